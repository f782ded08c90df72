using System.Text;
using LaneSweep.Engine.Hosting;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Modes.Grass;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tests.Modes.Litter;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Grass;

/// <summary>A shipped grass level played headless from the start scene, the autopilot at the stick unless told otherwise.</summary>
internal sealed class GrassMatch
{
    public const float Frame = 1f / 60f;

    public static LevelCatalog Catalog => LitterMatch.Catalog;

    /// <summary>Indices of the grass levels in the shipped list.</summary>
    public static IEnumerable<int> GrassLevels()
    {
        for (var i = 0; i < Catalog.Levels.Count; i++)
        {
            if (Catalog.Levels[i].Mode is GrassMode)
                yield return i;
        }
    }

    public World World { get; }
    public GameSession Session { get; }
    public int Level { get; }

    public GrassMatch(int level, int seed, bool autoplay = true)
    {
        Level = level;
        World = new World(seed) { ThrowBehaviourErrors = true };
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

    public string Describe()
    {
        var sb = new StringBuilder();
        foreach (var p in Manager.players)
        {
            var tool = p.Owner.Get<MowingMechanics>()!;
            sb.Append($"{p.Owner.Name} {p.selectedColorName} at {p.Node.Position} load {tool.currentVacuum}/{tool.vacuumSizeMax} bales {tool.StackedContent.Count} stop {p.stopMove} cuts {tool.cuts} deposited {tool.unitsDeposited}");
            if (p is IA_GamePlay_2 ia)
                sb.Append($" area {ia.CurrentAreaIndex} dest {ia.destination} left {ia.Agent?.RemainingDistance} section {ia.currentGrassSection?.Owner.Name}");
            sb.AppendLine();
        }
        foreach (var d in World.FindAll<Door>())
            sb.AppendLine($"door {d.colorName} at {d.Node.Position.Z} {d.currentRecycler}/{d.recyclerNeeded} open {d.isOpen}");
        return sb.ToString();
    }
}
