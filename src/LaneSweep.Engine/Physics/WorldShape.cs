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

    /// <summary>
    /// Places this shape as <see cref="Box(Vector3, Quaternion, Vector3)"/> would, writing the
    /// fields where they lie instead of building a new shape and copying it over this one. When
    /// it was a box placed with the same turn, bit for bit, the axes made from that turn then are
    /// the axes it would make now, so they are kept. Returns whether any bit of the shape changed
    /// (<see cref="PhysicsWorld.SameShape"/> of before and after, false).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool PlaceBox(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var changed = false;
        // An all-zero turn is what an unplaced shape holds, not one it was placed with.
        if (Kind != ShapeKind.Box || !SameBits(Rotation, rotation) || SameBits(Rotation, default))
        {
            if (Kind != ShapeKind.Box)
            {
                // A fresh box holds zeros where a round shape keeps its segment.
                this = default;
                changed = true;
            }
            var x = Vector3.Transform(Vector3.UnitX, rotation);
            var y = Vector3.Transform(Axes.Up, rotation);
            var z = Vector3.Transform(Vector3.UnitZ, rotation);
            changed |= !SameBits(AxisX, x) | !SameBits(AxisY, y) | !SameBits(AxisZ, z) | !SameBits(Rotation, rotation);
            AxisX = x;
            AxisY = y;
            AxisZ = z;
            Rotation = rotation;
        }
        half = Vector3.Abs(half);
        var ext = Vector3.Abs(AxisX) * half.X + Vector3.Abs(AxisY) * half.Y + Vector3.Abs(AxisZ) * half.Z;
        var min = center - ext;
        var max = center + ext;
        changed |= !SameBits(Center, center) | !SameBits(Half, half) | !SameBits(Min, min) | !SameBits(Max, max);
        Center = center;
        Half = half;
        Min = min;
        Max = max;
        return changed;
    }

    /// <summary>
    /// Places this shape as <see cref="Round"/> would, in place; returns whether any bit of it
    /// changed, as <see cref="PlaceBox"/> does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool PlaceRound(Vector3 p0, Vector3 p1, float radius, ShapeKind kind)
    {
        var changed = false;
        if (Kind != kind)
        {
            // A fresh round shape holds zeros where a box keeps its axes, size and turn.
            this = default;
            Kind = kind;
            changed = true;
        }
        var r = FloatMath.Abs(radius);
        var center = (p0 + p1) * 0.5f;
        var min = Vector3.Min(p0, p1) - new Vector3(r);
        var max = Vector3.Max(p0, p1) + new Vector3(r);
        changed |= !SameBits(Center, center) | !SameBits(P0, p0) | !SameBits(P1, p1)
            | BitConverter.SingleToUInt32Bits(Radius) != BitConverter.SingleToUInt32Bits(r)
            | !SameBits(Min, min) | !SameBits(Max, max);
        Center = center;
        P0 = p0;
        P1 = p1;
        Radius = r;
        Min = min;
        Max = max;
        return changed;
    }

    /// <summary>The same three floats bit for bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool SameBits(Vector3 a, Vector3 b)
        => a.AsVector128().AsUInt32() == b.AsVector128().AsUInt32();

    /// <summary>
    /// <paramref name="to"/> = <paramref name="from"/> in four wide moves and one narrow one: a
    /// plain copy of a struct this size is a call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Copy(in WorldShape from, ref WorldShape to)
    {
        if (Unsafe.SizeOf<WorldShape>() != 132)
        {
            to = from;
            return;
        }
        ref var s = ref Unsafe.As<WorldShape, byte>(ref Unsafe.AsRef(in from));
        ref var d = ref Unsafe.As<WorldShape, byte>(ref to);
        var a = Vector256.LoadUnsafe(ref s, 0);
        var b = Vector256.LoadUnsafe(ref s, 32);
        var c = Vector256.LoadUnsafe(ref s, 64);
        var e = Vector256.LoadUnsafe(ref s, 96);
        var tail = Unsafe.ReadUnaligned<uint>(ref Unsafe.Add(ref s, 128));
        a.StoreUnsafe(ref d, 0);
        b.StoreUnsafe(ref d, 32);
        c.StoreUnsafe(ref d, 64);
        e.StoreUnsafe(ref d, 96);
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref d, 128), tail);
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
