using System.Numerics;

namespace LaneSweep.Engine.Physics;

/// <summary>What a ray cast hit: the collider, the point on its surface and the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance);
