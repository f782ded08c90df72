using System.Numerics;
using LaneSweep.Engine.Navigation;
using LaneSweep.Game.Rivals;

namespace LaneSweep.Game.Content.Litter;

/// <summary>
/// The litter level's navigation mesh and the rivals' agents. The start and finish areas are
/// open to everyone; each lane is walkable only on its own colour's area, so a rival keeps to its
/// lane (the walls between lanes are left out of the mesh). Door blockers are not obstacles here:
/// a rival only heads past a gate once its door has opened.
/// </summary>
public static class LitterNavigation
{
    public const float CellSize = 0.5f;
    public const float AgentRadius = 0.35f;

    public static void Build(LevelBuildContext ctx)
    {
        var level = ctx.Level;
        var builder = new NavigationMeshBuilder();
        var inner = ctx.TrackWidth / 2f - LevelBuilder.WallThickness;
        builder.AddWalkable(new Vector3(-inner, 0f, ctx.StartZ - level.StartAreaDepth), new Vector3(inner, 0f, ctx.StartZ + 0.3f), NavigationAreas.Walkable);
        // Past the finish line a rival only needs to reach its finish point, so the mesh stops
        // short there: every path the rivals plan searches less.
        builder.AddWalkable(new Vector3(-inner, 0f, ctx.FinishZ - 0.3f), new Vector3(inner, 0f, ctx.FinishZ + 2f), NavigationAreas.Walkable);
        foreach (var lane in ctx.Lanes)
        {
            var half = level.LaneWidth / 2f;
            builder.AddWalkable(new Vector3(lane.CenterX - half, 0f, ctx.StartZ), new Vector3(lane.CenterX + half, 0f, ctx.FinishZ), (int)lane.Definition.Area);
        }
        ctx.World.Navigation.Mesh = builder.Build(CellSize, AgentRadius);

        foreach (var racer in ctx.Racers)
        {
            if (racer is not IA)
                continue;
            var agent = racer.Owner.Get<NavigationAgent>() ?? racer.Owner.AddComponent<NavigationAgent>();
            agent.Speed = level.Racers.RivalSpeed;
            agent.Acceleration = 30f;
            agent.AngularSpeed = 720f;
            agent.Radius = AgentRadius;
        }
    }
}
