using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Building;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;

namespace LaneSweep.Game.Modes.Run;

/// <summary>
/// The plain run: the lanes hold nothing but the way to the finish, and the rivals race it. Each
/// lane's door list holds its finish point only.
/// </summary>
public sealed class RunMode : LevelMode
{
    public override string Name => "run";

    public override Player AddRival(SceneObject racer, LevelBuildContext context) => racer.AddComponent<RunningRival>();

    public override void Build(LevelBuildContext context)
    {
        foreach (var lane in context.Lanes)
        {
            // Just past the finish line, inside the finish volume.
            var finish = new SceneObject("FinishPoint", lane.Root);
            finish.Node.LocalPosition = new System.Numerics.Vector3(0f, 0f, context.FinishZ + 0.8f);
            lane.Record.doorRecycle.Add(finish.Node);
        }
    }
}
