namespace LaneSweep.Engine.Navigation;

/// <summary>
/// Area ids of the navigation mesh, one bit each, so an agent's area mask is their sum.
/// <see cref="NotWalkable"/> is never walked, whatever the mask says.
/// </summary>
public static class NavigationAreas
{
    public const int Walkable = 1;
    public const int NotWalkable = 2;
    public const int Jump = 4;
    public const int Red = 8;
    public const int Green = 16;
    public const int Yellow = 32;
    public const int Blue = 64;

    /// <summary>Every area.</summary>
    public const int All = -1;

    /// <summary>True for a single area bit.</summary>
    public static bool IsSingleArea(int area) => area != 0 && (area & (area - 1)) == 0;
}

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
