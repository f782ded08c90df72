namespace LaneSweep.Engine.Navigation;

/// <summary>The world's navigation: the navigation mesh and the agents that walk it.</summary>
public sealed class NavigationWorld
{
    private readonly List<NavigationAgent> agents = new();
    private NavigationMesh? mesh;

    /// <summary>The level's mesh; agents plan over it. Replacing it makes agents plan afresh on their next destination.</summary>
    public NavigationMesh? Mesh
    {
        get => mesh;
        set
        {
            mesh = value;
            for (var i = 0; i < agents.Count; i++)
                agents[i].ForgetPlan();
        }
    }

    /// <summary>Agents in the world, switched on or off.</summary>
    public int AgentCount => agents.Count;

    internal void Add(NavigationAgent agent)
    {
        if (!agents.Contains(agent))
            agents.Add(agent);
    }

    internal void Remove(NavigationAgent agent) => agents.Remove(agent);

    /// <summary>Moves every agent along its path (phase 9 of the frame, <see cref="Hosting.FramePhase.Navigation"/>).</summary>
    internal void MoveAgents(float dt)
    {
        if (!(dt > 0f))
            return;
        for (var i = 0; i < agents.Count; i++)
            agents[i].Advance(dt);
    }
}
