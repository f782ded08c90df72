using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Levels;

/// <summary>One lane of a level file.</summary>
public sealed record LaneDefinition(string ColorName, Color Color, NavMeshAreas Area);
