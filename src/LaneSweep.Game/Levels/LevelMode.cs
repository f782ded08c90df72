using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Autopilot;
using LaneSweep.Game.Building;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Levels;

/// <summary>
/// What a game mode adds to a level: its own keys of the level file, the rivals' racer
/// component, the tool every racer carries and whatever it lays out in the lanes. Every
/// concrete mode class is listed in <see cref="Make"/>; its <see cref="Name"/> is what a level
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

    private static readonly Lazy<Dictionary<string, LevelMode>> modes = new(MakeModes);

    /// <summary>Every mode of the game by name.</summary>
    public static IReadOnlyDictionary<string, LevelMode> All => modes.Value;

    /// <summary>
    /// Every mode class of the game, by hand: scanning the assembly's types for them cost a natively
    /// compiled game about a millisecond of its first match. A test checks that no mode class is
    /// missing here.
    /// </summary>
    internal static LevelMode[] Make() => new LevelMode[] { new Modes.Litter.LitterMode(), new Modes.Grass.GrassMode(), new Modes.Run.RunMode() };

    private static Dictionary<string, LevelMode> MakeModes()
    {
        var found = new Dictionary<string, LevelMode>(StringComparer.Ordinal);
        foreach (var mode in Make())
            found.Add(mode.Name, mode);
        return found;
    }
}
