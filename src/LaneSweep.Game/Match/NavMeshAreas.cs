using LaneSweep.Engine.Navigation;

namespace LaneSweep.Game.Match;

/// <summary>Navigation areas as bits; a racer's lane holds one colour bit.</summary>
[Flags]
public enum NavMeshAreas
{
    None = 0,
    Walkable = NavigationAreas.Walkable,
    NotWalkable = NavigationAreas.NotWalkable,
    Jump = NavigationAreas.Jump,
    Red = NavigationAreas.FirstCustom,
    Green = Red << 1,
    Yellow = Red << 2,
    Blue = Red << 3,
    All = NavigationAreas.All,
}
