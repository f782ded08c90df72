namespace LaneSweep.Engine.Navigation;

/// <summary>The world's navigation: the navigation mesh and the agents that walk it.</summary>
public sealed class NavigationWorld
{
    /// <summary>Moves every agent along its path (step 9 of the frame).</summary>
    internal void MoveAgents(float dt)
    {
    }
}
