namespace LaneSweep.Engine.Navigation;

/// <summary>
/// Area ids of the navigation mesh, one bit each, so an agent's area mask is their sum.
/// <see cref="NotWalkable"/> is never walked, whatever the mask says. The engine names the
/// areas it knows; a game names its own from <see cref="FirstCustom"/> up.
/// </summary>
public static class NavigationAreas
{
    public const int Walkable = 1;
    public const int NotWalkable = 2;
    public const int Jump = 4;

    /// <summary>The first bit free for the game's own areas; each further area takes the next bit up.</summary>
    public const int FirstCustom = 8;

    /// <summary>Every area.</summary>
    public const int All = -1;

    /// <summary>True for a single area bit.</summary>
    public static bool IsSingleArea(int area) => area != 0 && (area & (area - 1)) == 0;
}
