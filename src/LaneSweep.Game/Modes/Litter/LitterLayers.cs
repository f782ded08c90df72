using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>The engine layers the litter mode uses: where litter lies and what hides it from a vacuum.</summary>
public static class LitterLayers
{
    public const int Litter = 9;
    public const int LitterObstacle = 10;

    public static LayerMask LitterMask => new(1 << Litter);

    /// <summary>What blocks a vacuum's line of sight: the lane walls, blockers and recycler machines.</summary>
    public static LayerMask ObstacleMask => new(1 << LitterObstacle);
}
