using System.Numerics;
using LaneSweep.Engine.Physics;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>Oriented boxes against each other: separated along a face axis, only along an edge cross axis, or touching.</summary>
public class BoxOverlapTests
{
    private static WorldShape Box(Vector3 center, float yawDegrees, float pitchDegrees, Vector3 half)
        => WorldShape.Box(center, Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, 0f), half);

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
        var lower = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        var upper = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4f);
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
}
