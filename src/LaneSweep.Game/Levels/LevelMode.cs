using System.Reflection;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Autopilot;
using LaneSweep.Game.Building;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Levels;

/// <summary>
/// What a game mode adds to a level: its own keys of the level file, the rivals' racer
/// component, the tool every racer carries and whatever it lays out in the lanes. Every
/// concrete mode class in the game is found by itself; its <see cref="Name"/> is what a level
/// file writes under "mode".
/// </summary>
public abstract class LevelMode
{
    public abstract string Name { get; }

    /// <summary>Reads and checks the mode's own keys of the file; what it returns lands in <see cref="LevelDefinition.ModeData"/>.</summary>
    public virtual object? Read(LevelJson file, LevelDefinition level) => null;

    /// <summary>Puts the racer component on a rival (it must derive from <see cref="Player"/>).</summary>
    public virtual Player AddRival(SceneObject racer, LevelBuildContext context) => racer.AddComponent<Player>();

    /// <summary>Puts the tool on a racer; the racer component is already there.</summary>
    public virtual Mechanics AddTool(SceneObject racer, bool human, LevelBuildContext context) => racer.AddComponent<Mechanics>();

    /// <summary>Lays out the lanes' contents and fills the lanes' door lists, after the common parts exist.</summary>
    public virtual void Build(LevelBuildContext context)
    {
    }

    /// <summary>The goal of the mode in a few short lines, for its "How to play" page (after the steering lines).</summary>
    public virtual IReadOnlyList<string> HowToPlay { get; } = new[] { "RUN DOWN YOUR LANE TO THE FINISH!" };

    /// <summary>How the autopilot plays this mode.</summary>
    public virtual Autopilot.AutopilotPlan CreateAutopilotPlan() => new();

    private static readonly Lazy<Dictionary<string, LevelMode>> modes = new(FindModes);

    /// <summary>Every mode of the game by name.</summary>
    public static IReadOnlyDictionary<string, LevelMode> All => modes.Value;

    private static Dictionary<string, LevelMode> FindModes()
    {
        var found = new Dictionary<string, LevelMode>(StringComparer.Ordinal);
        foreach (var t in typeof(LevelMode).Assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(LevelMode).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null)
                continue;
            var mode = (LevelMode)Activator.CreateInstance(t)!;
            found.Add(mode.Name, mode);
        }
        return found;
    }
}
