using System.Numerics;
using LaneSweep.Engine.Physics;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>Oriented boxes against each other: separated along a face axis, only along an edge cross axis, or touching.</summary>
public class BoxOverlapTests
{
    private static WorldShape Box(Vector3 center, float yawDegrees, float pitchDegrees, Vector3 half)
        => WorldShape.Box(center, Quaternion.CreateFromYawPitchRoll(yawDegrees * FloatMath.PI / 180f, pitchDegrees * FloatMath.PI / 180f, 0f), half);

    private static readonly Dictionary<string, (WorldShape A, WorldShape B)> Pairs = new()
    {
        ["apart along x"] = (Box(Vector3.Zero, 0, 0, Vector3.One), Box(new Vector3(2.5f, 0, 0), 0, 0, Vector3.One)),
        ["one inside the other"] = (Box(Vector3.Zero, 0, 0, new Vector3(3)), Box(new Vector3(0.5f, 0, 0), 30, 0, new Vector3(0.5f))),
        ["faces touching"] = (Box(Vector3.Zero, 0, 0, Vector3.One), Box(new Vector3(2, 0, 0), 0, 0, Vector3.One)),
        // A blade turned 45 degrees beside an upright piece: their boxes overlap, the turned face axis parts them.
        ["turned, apart along its own face"] = (Box(Vector3.Zero, 0, 0, Vector3.One), Box(new Vector3(1.9f, 0, 1.9f), 45, 0, Vector3.One)),
        ["turned, corner inside"] = (Box(Vector3.Zero, 0, 0, Vector3.One), Box(new Vector3(2.3f, 0, 0), 45, 0, Vector3.One)),
        // A top edge along z under a bottom edge along x (each box turned 45 degrees about that
        // edge), 2.83 apart when they touch: no face axis of either box parts them, only the
        // vertical, the cross of the two edges.
        // vertical, the cross of the two edges. The pair is turned as a whole so that this axis
        // is none of the world's and the boxes' bounds overlap.
        ["edges apart, only a cross axis parts them"] = CrossedEdges(2.9f),
        ["edges crossing"] = CrossedEdges(2.7f),
    };

    private static (WorldShape, WorldShape) CrossedEdges(float height)
    {
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0.6f, 0.3f);
        var lower = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FloatMath.PI / 4f);
        var upper = Quaternion.CreateFromAxisAngle(Vector3.UnitX, FloatMath.PI / 4f);
        var at = new Vector3(1f, 2f, 3f);
        return (WorldShape.Box(at, Quaternion.Concatenate(lower, turn), Vector3.One),
                WorldShape.Box(at + Vector3.Transform(new Vector3(0, height, 0), turn), Quaternion.Concatenate(upper, turn), Vector3.One));
    }

    [Theory]
    [InlineData("apart along x", false)]
    [InlineData("one inside the other", true)]
    [InlineData("faces touching", true)]
    [InlineData("turned, apart along its own face", false)]
    [InlineData("turned, corner inside", true)]
    [InlineData("edges apart, only a cross axis parts them", false)]
    [InlineData("edges crossing", true)]
    public void Boxes_overlap_unless_some_axis_parts_them(string name, bool expected)
    {
        var (a, b) = Pairs[name];
        Assert.True(expected == ShapeMath.Overlap(a, b), name);
        Assert.True(expected == ShapeMath.Overlap(b, a), name + " (swapped)");
    }

    private static WorldShape Upright(float x, float y, float z, float yawDegrees, float hx, float hy, float hz)
        => WorldShape.Box(new Vector3(x, y, z), Quaternion.CreateFromAxisAngle(Axes.Up, yawDegrees * FloatMath.PI / 180f), new Vector3(hx, hy, hz));

    // A wide floor whose top is at height 0, and blades turned about the up axis on and near it.
    private static readonly WorldShape Floor = Upright(0, -0.5f, 29, 0, 10, 0.5f, 36);

    [Theory]
    [InlineData("resting on the floor, square", 2.45f, 0.3f, -2.5f, 0f, true)]
    [InlineData("resting on the floor, turned", 8.241007f, 0.3f, 4.212325f, -63f, true)]
    [InlineData("a hair above the floor", 2.45f, 0.3001f, -2.5f, 30f, false)]
    [InlineData("sunk into the floor", 2.45f, 0.1f, 10f, 30f, true)]
    [InlineData("turned corner just over the side edge", 10.85f, 0.25f, 0f, 45f, true)]
    [InlineData("turned corner short of the side edge", 10.9f, 0.25f, 0f, 45f, false)]
    [InlineData("side faces touching", 10.75f, 0.25f, 0f, 0f, true)]
    public void Upright_boxes_on_a_floor(string name, float x, float y, float z, float yaw, bool expected)
    {
        var blade = Upright(x, y, z, yaw, 0.75f, 0.3f, 0.5f);
        Assert.True(expected == ShapeMath.Overlap(blade, Floor), name);
        Assert.True(expected == ShapeMath.Overlap(Floor, blade), name + " (swapped)");

        // Upside down (half a turn about a level axis) it is the same box.
        var flipped = WorldShape.Box(blade.Center, Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitX, FloatMath.PI), blade.Rotation), blade.Half);
        Assert.True(expected == ShapeMath.Overlap(flipped, Floor), name + " (upside down)");
    }

    [Fact]
    public void Resting_boxes_are_parted_exactly_as_the_general_axis_test_parts_them()
    {
        // Upright boxes stacked to within a few units in the last place, so that the up and
        // cross axes decide by rounding: the short form must give the general form's answer.
        var random = new Random(23);
        float Next(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        float[] yaws = [0f, 90f, 180f, 45f, -63f];
        var parted = 0;
        for (var i = 0; i < 4000; i++)
        {
            var yawA = i % 7 < yaws.Length ? yaws[i % 7] : Next(-180, 180);
            var yawB = i % 5 == 0 ? yawA : Next(-180, 180);
            var a = Upright(Next(-30, 30), Next(-2, 2), Next(-30, 30), yawA, Next(0.1f, 3), Next(0.05f, 1), Next(0.1f, 3));
            // Upside down by an exact half turn, so it is still upright to the last bit.
            if (i % 3 == 0)
                a = WorldShape.Box(a.Center, Quaternion.Concatenate(new Quaternion(1f, 0f, 0f, 0f), a.Rotation), a.Half);
            var hb = new Vector3(Next(0.1f, 3), Next(0.05f, 1), Next(0.1f, 3));
            var y = a.Center.Y + a.Half.Y + hb.Y;
            for (var k = random.Next(-3, 4); k != 0; k -= Math.Sign(k))
                y = k > 0 ? float.BitIncrement(y) : float.BitDecrement(y);
            var b = Upright(a.Center.X + Next(-1, 1), y, a.Center.Z + Next(-1, 1), yawB, hb.X, hb.Y, hb.Z);
            Assert.True(StandsStraight(a) && StandsStraight(b), $"pair {i} is not upright");
            var expected = ShapeMath.RestingSeparatesInGeneral(a, b, a.Center - b.Center);
            Assert.True(expected == ShapeMath.RestingSeparates(a, b, a.Center - b.Center), $"pair {i}");
            Assert.True(ShapeMath.RestingSeparatesInGeneral(b, a, b.Center - a.Center) == ShapeMath.RestingSeparates(b, a, b.Center - a.Center), $"pair {i} (swapped)");
            if (expected)
                parted++;
        }
        // Both answers must be well represented, or the comparison shows little.
        Assert.InRange(parted, 400, 3600);
    }

    private static bool StandsStraight(in WorldShape s)
        => s.AxisY.X == 0f && s.AxisY.Z == 0f && s.AxisX.Y == 0f && s.AxisZ.Y == 0f;

    [Theory]
    [InlineData("an endless floor", float.PositiveInfinity, 0f)]
    [InlineData("a broken size", float.NaN, 0f)]
    [InlineData("endlessly far aside", 1f, float.PositiveInfinity)]
    public void Resting_boxes_with_sizes_beyond_numbers_take_the_general_test(string name, float halfX, float offsetX)
    {
        var a = Upright(0, 0, 0, 30, halfX, 0.5f, 1);
        var b = Upright(offsetX, 1f, 0, 0, 1, 0.5f, 1);
        var between = a.Center - b.Center;
        Assert.True(ShapeMath.RestingSeparatesInGeneral(a, b, between) == ShapeMath.RestingSeparates(a, b, between), name);
    }

    [Fact]
    public void Upright_pairs_agree_with_the_push_out_test()
    {
        // The overlap test takes short cuts for boxes turned about the up axis only; the push-out
        // test always tries every axis. Away from exact touching they must agree.
        var random = new Random(11);
        float Next(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var overlapping = 0;
        for (var i = 0; i < 4000; i++)
        {
            var a = Upright(Next(-3, 3), Next(-1, 1), Next(-3, 3), Next(0, 360), Next(0.1f, 2), Next(0.1f, 1), Next(0.1f, 2));
            var b = Upright(Next(-3, 3), Next(-1, 1), Next(-3, 3), i % 4 == 0 ? 0 : Next(0, 360), Next(0.1f, 2), Next(0.1f, 1), Next(0.1f, 2));
            var expected = ShapeMath.Penetration(a, b, out _, out _);
            Assert.True(expected == ShapeMath.Overlap(a, b), $"pair {i}");
            Assert.True(expected == ShapeMath.Overlap(b, a), $"pair {i} (swapped)");
            if (expected)
                overlapping++;
        }
        // Both answers must be well represented, or the comparison shows little.
        Assert.InRange(overlapping, 1000, 3000);
    }

    [Fact]
    public void Round_shapes_against_turned_boxes_agree_with_the_distance()
    {
        var random = new Random(5);
        float Next(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        for (var i = 0; i < 4000; i++)
        {
            var box = WorldShape.Box(new Vector3(Next(-2, 2), Next(-2, 2), Next(-2, 2)),
                Quaternion.CreateFromYawPitchRoll(Next(0, 6), Next(0, 6), Next(0, 6)), new Vector3(Next(0.1f, 2), Next(0.1f, 2), Next(0.1f, 2)));
            var p0 = new Vector3(Next(-4, 4), Next(-4, 4), Next(-4, 4));
            // Spheres too: a segment of no length.
            var p1 = i % 3 == 0 ? p0 : p0 + new Vector3(Next(-2, 2), Next(-2, 2), Next(-2, 2));
            var round = WorldShape.Round(p0, p1, Next(0.05f, 1.5f), i % 3 == 0 ? ShapeKind.Sphere : ShapeKind.Capsule);
            var expected = ShapeMath.RoundBoxDistanceSquared(round, box, out _, out _) <= round.Radius * round.Radius;
            Assert.True(expected == ShapeMath.Overlap(round, box), $"pair {i}");
            Assert.True(expected == ShapeMath.Overlap(box, round), $"pair {i} (swapped)");
        }
    }

    // A grass-sized piece (0.55 across, 0.5 high, standing on the ground) and an upright capsule
    // of radius 0.4 from the ground to a height of 1.8, its foot at (x, z) from the piece's centre.
    [Theory]
    [InlineData("beside a face, clear of it", 0.7f, 0f, 0f)]
    [InlineData("beside a face, in reach", 0.6f, 0f, 0f)]
    [InlineData("beside a face, just touching", 0.675f, 0f, 0f)]
    [InlineData("off a corner, in reach of both faces but not of the corner", 0.55f, 0.55f, 0f)]
    [InlineData("off a corner, in reach of the corner", 0.5f, 0.5f, 0f)]
    [InlineData("off a corner of a turned piece, clear of it", 0.75f, 0f, 45f)]
    [InlineData("off a corner of a turned piece, in reach", 0.7f, 0f, 45f)]
    [InlineData("far off, its box clear of the piece", 3f, 1f, 0f)]
    public void Upright_capsules_beside_a_piece_agree_with_the_distance(string name, float x, float z, float yaw)
    {
        var piece = Upright(0, 0.25f, 0, yaw, 0.275f, 0.25f, 0.275f);
        var capsule = WorldShape.Round(new Vector3(x, 0.4f, z), new Vector3(x, 1.4f, z), 0.4f, ShapeKind.Capsule);
        var expected = ShapeMath.RoundBoxDistanceSquared(capsule, piece, out _, out _) <= capsule.Radius * capsule.Radius;
        Assert.True(expected == ShapeMath.Overlap(capsule, piece), name);
        Assert.True(expected == ShapeMath.Overlap(piece, capsule), name + " (swapped)");
    }
}
