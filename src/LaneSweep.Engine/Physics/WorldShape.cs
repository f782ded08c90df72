using System.Numerics;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Physics;

/// <summary>
/// A collider's shape placed in the world. Spheres and capsules are "round": a segment
/// (<see cref="P0"/> to <see cref="P1"/>, one point for a sphere) grown by <see cref="Radius"/>.
/// A box is oriented: centre, three unit axes and half extents along them.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Quaternion Rotation;
    public Vector3 P0, P1;
    public float Radius;
    public Vector3 Min, Max;

    public readonly bool IsRound => Kind != ShapeKind.Box;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Axes.Up, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = Vector3.Abs(half),
            Rotation = rotation,
        };
        var ext = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Min = center - ext;
        s.Max = center + ext;
        return s;
    }

    public static WorldShape Round(Vector3 p0, Vector3 p1, float radius, ShapeKind kind)
    {
        var r = FloatMath.Abs(radius);
        var s = new WorldShape
        {
            Kind = kind,
            Center = (p0 + p1) * 0.5f,
            P0 = p0,
            P1 = p1,
            Radius = r,
        };
        s.Min = Vector3.Min(p0, p1) - new Vector3(r);
        s.Max = Vector3.Max(p0, p1) + new Vector3(r);
        return s;
    }

    /// <summary>A point in the box's own frame (box shapes only).</summary>
    public readonly Vector3 ToBoxLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBoxLocal(Vector3 l) => Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;
}
