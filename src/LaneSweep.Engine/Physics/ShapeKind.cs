/*
 * Selects which ray test ShapeMath.Ray runs.
 */
namespace LaneSweep.Engine.Physics;

/// <summary>
/// Ray's default case treats any added kind as a capsule.
/// </summary>
internal enum ShapeKind : byte { Box, Sphere, Capsule }
