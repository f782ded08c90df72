using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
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
        => Box(center, rotation, half, Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Axes.Up, rotation), Vector3.Transform(Vector3.UnitZ, rotation));

    /// <summary>
    /// <see cref="Box(Vector3, Quaternion, Vector3)"/> for a box placed before as
    /// <paramref name="previous"/>: when its turn is the same, bit for bit, the axes made from it
    /// then are the axes it would make now, so only the centre and size are worked out again.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half, in WorldShape previous)
    {
        // An all-zero turn is what an unplaced shape holds, not one it was placed with.
        if (previous.Kind == ShapeKind.Box && SameBits(previous.Rotation, rotation) && !SameBits(previous.Rotation, default))
            return Box(center, rotation, half, previous.AxisX, previous.AxisY, previous.AxisZ);
        return Box(center, rotation, half);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half, Vector3 axisX, Vector3 axisY, Vector3 axisZ)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = axisX,
            AxisY = axisY,
            AxisZ = axisZ,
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

    /// <summary>The same four floats bit for bit (so -0 and 0 differ, and a NaN equals itself).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SameBits(Quaternion a, Quaternion b)
        => Unsafe.As<Quaternion, Vector128<uint>>(ref a) == Unsafe.As<Quaternion, Vector128<uint>>(ref b);

    /// <summary>A point in the box's own frame (box shapes only).</summary>
    public readonly Vector3 ToBoxLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 FromBoxLocal(Vector3 l) => Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;
}
