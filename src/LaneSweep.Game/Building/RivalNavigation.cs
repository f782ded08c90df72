using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Building;

/// <summary>Gives a rival its navigation agent; the rival's mode gives it a mind that uses it.</summary>
public static class RivalNavigation
{
    /// <summary>What every rival may walk on besides its lane's colour.</summary>
    public const NavMeshAreas Shared = NavMeshAreas.Walkable | NavMeshAreas.NotWalkable | NavMeshAreas.Jump;

    public static NavigationAgent Add(SceneObject rival, LevelBuildContext ctx)
    {
        var agent = rival.AddComponent<NavigationAgent>();
        agent.Speed = ctx.Level.Racers.RivalSpeed;
        agent.Radius = RacerTemplate.Radius;
        agent.Acceleration = 30f;
        agent.AngularSpeed = 540f;
        // Until a lane is handed out, only the shared ground.
        agent.AreaMask = (int)Shared;
        return agent;
    }
}
