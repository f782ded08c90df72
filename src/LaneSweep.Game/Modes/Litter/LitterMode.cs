/*
 * Plugs litter levels into the shared level flow by handing each step to a litter class. Read
 * turns the level file into LitterSettings; AddTool and Build take those settings back from the
 * level's ModeData, so reading has to come first. The mode holds no per-level state itself.
 */
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Autopilot;
using LaneSweep.Game.Building;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>
/// The litter mode: every racer carries a vacuum, the lanes hold litter fields in two areas,
/// each area closed by a recycler door, and the rivals are cleaning rivals.
/// </summary>
public sealed class LitterMode : LevelMode
{
    public const string ModeName = "litter";

    public override string Name => ModeName;

    public override IReadOnlyList<string> HowToPlay { get; } = new[]
    {
        "SUCK UP THE LITTER IN YOUR LANE",
        "EMPTY THE FULL BAG AT YOUR RECYCLER",
        "THE DOOR OPENS THE WAY TO THE NEXT AREA",
        "THEN RACE TO THE FINISH!",
    };

    public override object? Read(LevelJson file, LevelDefinition level) => LitterLevelReader.Read(file, level);

    public override Player AddRival(SceneObject racer, LevelBuildContext context)
    {
        var rival = racer.AddComponent<IA>();
        rival.mecanicType = MechanicTypeIA.Cleaning;
        return rival;
    }

    /// <summary>
    /// Human and rival vacuums share the same settings and content; only the human flag tells the
    /// builder them apart.
    /// </summary>
    public override Mechanics AddTool(SceneObject racer, bool human, LevelBuildContext context)
        => VacuumBuilder.Add(racer, human, Settings(context), LitterContent.For(context));

    public override void Build(LevelBuildContext context) => LitterLaneBuilder.Build(context, Settings(context), LitterContent.For(context));

    public override Autopilot.AutopilotPlan CreateAutopilotPlan() => new LitterAutopilotPlan();

    /// <summary>
    /// The "as" cast turns both missing ModeData and another mode's data into null, so either one
    /// throws here with the level's name rather than reaching a builder.
    /// </summary>
    private static LitterSettings Settings(LevelBuildContext context)
        => context.Level.ModeData as LitterSettings
           ?? throw new InvalidOperationException($"level {context.Level.Name} was not read as a litter level");
}
