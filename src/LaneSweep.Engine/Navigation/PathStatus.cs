namespace LaneSweep.Engine.Navigation;

/// <summary>How much of the way to a destination a planned path covers.</summary>
public enum PathStatus
{
    /// <summary>No path: no mesh, or nothing walkable for the mask near the start.</summary>
    None,

    /// <summary>The path ends at the closest reachable point to an unreachable or off-mesh destination.</summary>
    Partial,

    /// <summary>The path ends at the destination.</summary>
    Complete,
}
