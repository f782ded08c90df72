using System.Text;
using LaneSweep.Engine.Hosting;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tests.Modes;

/// <summary>A shipped level played headless from the start scene, the autopilot at the stick unless told otherwise.</summary>
internal abstract class ShippedMatch
{
    public const float Frame = 1f / 60f;

    private static readonly Lazy<LevelCatalog> shipped = new(LevelCatalog.LoadShipped);

    public static LevelCatalog Catalog => shipped.Value;

    /// <summary>Indices of the shipped levels of mode <typeparamref name="TMode"/>.</summary>
    protected static IEnumerable<int> LevelsOf<TMode>() where TMode : LevelMode
    {
        for (var i = 0; i < Catalog.Levels.Count; i++)
        {
            if (Catalog.Levels[i].Mode is TMode)
                yield return i;
        }
    }

    public World World { get; }
    public GameSession Session { get; }
    public int Level { get; }

    /// <param name="drawing">As if a window drew the match: poses, particles and visual-only work run.</param>
    protected ShippedMatch(int level, int seed, bool autoplay, bool drawing)
    {
        Level = level;
        World = new World(seed) { ThrowBehaviourErrors = true, Drawing = drawing };
        Session = GameBootstrap.Install(World, new GameStartOptions { Seed = seed, Level = level, Autoplay = autoplay }, Catalog);
        World.Step(Frame);
        World.Step(Frame);
    }

    public GameManager Manager => WorldInstances.Of(World).Get<GameManager>()!;

    /// <summary>Presses Play (when no autopilot does) and steps until the first racer finishes; returns the frames stepped.</summary>
    public int PlayToFinish(float maxSeconds, Action? everyFrame = null)
    {
        var frames = (int)(maxSeconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            if (Manager.myGame == GameManager.GameState.GameOver)
                return i;
            if (Manager.myGame == GameManager.GameState.Menu && Session.Autopilot is null && i > 10)
                Manager.StartGame();
            World.Step(Frame);
            everyFrame?.Invoke();
        }
        throw new Xunit.Sdk.XunitException($"no finisher within {maxSeconds} s of game time on level {Level}:\n{Describe()}");
    }

    /// <summary>Every racer's state and every door's count, for a failing test's message.</summary>
    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (var p in Manager.players)
        {
            sb.Append($"{p.Owner.Name} {p.selectedColorName} at {p.Node.Position} ");
            DescribeRacer(p, sb);
            sb.AppendLine();
        }
        foreach (var d in World.FindAll<Door>())
            sb.AppendLine($"door {d.colorName} at {d.Node.Position.Z} {d.currentRecycler}/{d.recyclerNeeded} open {d.isOpen}");
        return sb.ToString();
    }

    /// <summary>The mode's own part of a racer's line: its tool's load and its rival's plan.</summary>
    protected abstract void DescribeRacer(Player racer, StringBuilder sb);
}
