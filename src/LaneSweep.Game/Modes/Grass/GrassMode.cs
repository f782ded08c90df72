using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Building;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>
/// The grass mode: every racer pushes a mower and pulls a cart, the lanes hold grass sections in
/// two areas, each area closed by a recycler door, and the rivals are mowing rivals.
/// </summary>
public sealed class GrassMode : LevelMode
{
    public const string ModeName = "grass";

    public override string Name => ModeName;

    public override IReadOnlyList<string> HowToPlay { get; } = new[]
    {
        "MOW THE GRASS IN YOUR LANE",
        "EMPTY THE FULL CART AT YOUR RECYCLER",
        "THE DOOR OPENS THE WAY TO THE NEXT AREA",
        "THEN RACE TO THE FINISH!",
    };

    public override object? Read(LevelJson file, LevelDefinition level) => GrassLevelReader.Read(file, level);

    public override Player AddRival(SceneObject racer, LevelBuildContext context) => racer.AddComponent<IA_GamePlay_2>();

    public override Mechanics AddTool(SceneObject racer, bool human, LevelBuildContext context)
    {
        var settings = Settings(context);
        return MowerBuilder.Add(racer, human, settings, GrassContent.For(context), settings.Areas[0].Sections[0].Color);
    }

    public override void Build(LevelBuildContext context) => GrassLaneBuilder.Build(context, Settings(context), GrassContent.For(context));

    public override Autopilot.AutopilotPlan CreateAutopilotPlan() => new GrassAutopilotPlan();

    private static GrassSettings Settings(LevelBuildContext context)
        => context.Level.ModeData as GrassSettings
           ?? throw new InvalidOperationException($"level {context.Level.Name} was not read as a grass level");
}
