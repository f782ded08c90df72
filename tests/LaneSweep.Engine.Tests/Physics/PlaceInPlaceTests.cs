using System.Numerics;
using LaneSweep.Engine.Physics;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>
/// A collider's shape is placed where it is kept, over the shape it was placed as before, and
/// says whether anything changed. Whatever lay there, the result must be exactly the shape
/// placed afresh, and "changed" exactly whether any bit differs from what lay there.
/// </summary>
public class PlaceInPlaceTests
{
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, -0.2f)), 0.8f);
    private static readonly Vector3 At = new(1.25f, 0.5f, -3f);
    private static readonly Vector3 Half = new(0.5f, 0.25f, 1.5f);

    /// <summary>How the new shape is asked for: a box or a round shape, in the arguments the colliders pass.</summary>
    internal sealed record Ask(ShapeKind Kind, Vector3 A, Vector3 B, Quaternion Rotation, float Radius)
    {
        public static Ask Box(Vector3 center, Quaternion rotation, Vector3 half) => new(ShapeKind.Box, center, half, rotation, 0f);
        public static Ask Round(Vector3 p0, Vector3 p1, float radius, ShapeKind kind) => new(kind, p0, p1, default, radius);

        public WorldShape Fresh() => Kind == ShapeKind.Box ? WorldShape.Box(A, Rotation, B) : WorldShape.Round(A, B, Radius, Kind);

        public bool PlaceInto(ref WorldShape s) => Kind == ShapeKind.Box ? s.PlaceBox(A, Rotation, B) : s.PlaceRound(A, B, Radius, Kind);
    }

    private static readonly Ask Placed = Ask.Box(At, Turn, Half);
    private static readonly Ask Capsule = Ask.Round(At, At + Axes.Up, 0.4f, ShapeKind.Capsule);

    private static readonly Dictionary<string, (WorldShape Before, Ask Ask, bool Changes)> Table = new()
    {
        ["unplaced, then a box"] = (default, Placed, true),
        // An unplaced shape holds an all-zero turn whatever its axes hold: they are never kept.
        ["unplaced, then a box with an all-zero turn"] = (new WorldShape { AxisX = new Vector3(9f), AxisY = new Vector3(9f), AxisZ = new Vector3(9f) }, Ask.Box(At, default, Half), true),
        ["the same box again"] = (Placed.Fresh(), Placed, false),
        ["the same box from a negative size"] = (Placed.Fresh(), Ask.Box(At, Turn, -Half), false),
        ["a box moved"] = (Placed.Fresh(), Ask.Box(At + new Vector3(0f, 0f, 1e-5f), Turn, Half), true),
        ["a box turned"] = (Placed.Fresh(), Ask.Box(At, Quaternion.Identity, Half), true),
        // The same turn but not the same bits: the axes are worked out again and the turn stored.
        ["a box turned by a zero's sign"] = (Ask.Box(At, new Quaternion(0f, 0f, 0f, 1f), Half).Fresh(), Ask.Box(At, new Quaternion(-0f, 0f, 0f, 1f), Half), true),
        // A size far below the centre's precision changes nothing but the stored size.
        ["a box whose size alone changes"] = (Ask.Box(Vector3.One, Quaternion.Identity, new Vector3(0f, 0.5f, 0.5f)).Fresh(), Ask.Box(Vector3.One, Quaternion.Identity, new Vector3(1e-30f, 0.5f, 0.5f)), true),
        ["a box where a capsule was"] = (Capsule.Fresh(), Placed, true),
        ["a box where a sphere was"] = (Ask.Round(At, At, 0.5f, ShapeKind.Sphere).Fresh(), Placed, true),
        ["a capsule where a box was"] = (Placed.Fresh(), Capsule, true),
        ["a sphere where a capsule was, on the same points"] = (Ask.Round(At, At, 0.4f, ShapeKind.Capsule).Fresh(), Ask.Round(At, At, 0.4f, ShapeKind.Sphere), true),
        ["the same capsule again"] = (Capsule.Fresh(), Capsule, false),
        ["the same capsule from a negative radius"] = (Capsule.Fresh(), Ask.Round(Capsule.A, Capsule.B, -0.4f, ShapeKind.Capsule), false),
        // Its centre and box stay: only the ends tell.
        ["a capsule turned end over end"] = (Capsule.Fresh(), Ask.Round(Capsule.B, Capsule.A, 0.4f, ShapeKind.Capsule), true),
        ["a capsule grown"] = (Capsule.Fresh(), Ask.Round(Capsule.A, Capsule.B, 0.45f, ShapeKind.Capsule), true),
        ["a sphere with a radius of -0 after 0"] = (Ask.Round(At, At, 0f, ShapeKind.Sphere).Fresh(), Ask.Round(At, At, -0f, ShapeKind.Sphere), false),
        ["a sphere at NaN again"] = (Ask.Round(new Vector3(float.NaN), new Vector3(float.NaN), 1f, ShapeKind.Sphere).Fresh(), Ask.Round(new Vector3(float.NaN), new Vector3(float.NaN), 1f, ShapeKind.Sphere), false),
    };

    public static TheoryData<string> Cases => new(Table.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Placing_over_a_kept_shape_gives_the_fresh_shape_and_tells_a_change(string what)
    {
        var (before, ask, changes) = Table[what];
        var s = before;
        var changed = ask.PlaceInto(ref s);
        Assert.True(PhysicsWorld.SameShape(ask.Fresh(), s), what);
        Assert.Equal(!PhysicsWorld.SameShape(before, s), changed);
        Assert.Equal(changes, changed);
    }

    [Fact]
    public void A_copied_shape_is_the_same_bit_for_bit()
    {
        var from = WorldShape.Box(At, Turn, Half);
        from.P0 = new Vector3(1f, 2f, 3f);
        // The last float, past the wide moves.
        from.Max.Z = 12.5f;
        var to = WorldShape.Round(Vector3.Zero, Vector3.One, 3f, ShapeKind.Capsule);
        WorldShape.Copy(from, ref to);
        Assert.True(PhysicsWorld.SameShape(from, to));
        Assert.Equal(12.5f, to.Max.Z);
        Assert.Equal(from.Kind, to.Kind);
    }
}
