namespace LaneSweep.Game.Match;

/// <summary>Navigation areas as bits; a racer's lane holds one colour bit.</summary>
[Flags]
public enum NavMeshAreas
{
    None = 0,
    Walkable = 1,
    NotWalkable = 2,
    Jump = 4,
    Red = 8,
    Green = 16,
    Yellow = 32,
    Blue = 64,
    All = -1,
}
