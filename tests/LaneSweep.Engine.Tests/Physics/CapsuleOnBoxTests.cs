using System.Numerics;
using LaneSweep.Engine.Physics;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>
/// A capsule on or near a box, the way a racer stands on the ground: the distance (and the
/// closest points) must be bit for bit what the full search along the segment gives, also where
/// the search's known course is taken instead, and so must the contact's push decision.
/// </summary>
public class CapsuleOnBoxTests
{
    private const float Radius = 0.45f;
    private const float Segment = 1f;

    private sealed record Case(Vector3 BoxCenter, float BoxYawDegrees, Vector3 BoxHalf, float X, float Z, float TiltDegrees, bool Known, bool Below = false);

    // The ground's top is at BoxCenter.Y + BoxHalf.Y; each capsule is swept through resting on it.
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["on a thin floor"] = new(Vector3.Zero, 0, new Vector3(10, 0.5f, 36), 2.45f, -32.5f, 0, Known: true),
        ["on a thin floor turned about the up axis"] = new(new Vector3(3, 0, -4), 30, new Vector3(10, 0.5f, 36), 2.45f, 1.5f, 0, Known: true),
        ["on a thick floor"] = new(new Vector3(0, -20, 0), 0, new Vector3(10, 20, 10), 1, 1, 0, Known: false),
        ["on a floor high up"] = new(new Vector3(0, 40, 0), 0, new Vector3(10, 0.5f, 10), 1, 1, 0, Known: true),
        ["at the very edge of the floor"] = new(Vector3.Zero, 0, new Vector3(10, 0.5f, 36), 9.9999f, 0, 0, Known: true),
        ["just past the edge of the floor"] = new(Vector3.Zero, 0, new Vector3(10, 0.5f, 36), 10.2f, 0, 0, Known: false),
        ["leaning on a floor"] = new(Vector3.Zero, 0, new Vector3(10, 0.5f, 36), 2, 3, 8, Known: false),
        ["under a ceiling"] = new(Vector3.Zero, 0, new Vector3(10, 0.5f, 36), 2, 3, 0, Known: false, Below: true),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Pushes_exactly_when_the_full_search_says_so(string name)
    {
        var c = Cases[name];
        var box = WorldShape.Box(c.BoxCenter, Quaternion.CreateFromAxisAngle(Axes.Up, c.BoxYawDegrees * FloatMath.PI / 180f), c.BoxHalf);
        var face = c.Below ? c.BoxCenter.Y - c.BoxHalf.Y : c.BoxCenter.Y + c.BoxHalf.Y;
        var resting = c.Below ? face - Radius - Segment : face + Radius;
        var around = Vector3.Transform(new Vector3(c.X, 0, c.Z), Quaternion.CreateFromAxisAngle(Axes.Up, c.BoxYawDegrees * FloatMath.PI / 180f)) + c.BoxCenter;
        var up = Vector3.Transform(Axes.Up, Quaternion.CreateFromAxisAngle(Vector3.UnitX, c.TiltDegrees * FloatMath.PI / 180f));
        var seen = new HashSet<bool>();
        foreach (var y in Heights(resting))
        {
            var low = new Vector3(around.X, y, around.Z);
            var capsule = WorldShape.Round(low, low + up * Segment, Radius, ShapeKind.Capsule);
            var at = $"{name}, lower end at {y:R}";
            var (a, b) = (box.ToBoxLocal(capsule.P0), box.ToBoxLocal(capsule.P1));
            // Lying clear above the top face, the search's course is known; the other cases
            // show that it is not assumed where it is not.
            if (y > resting - 0.2f)
                Assert.True(c.Known == ShapeMath.SearchEndsAtLowerEnd(a, b, box.Half), at + ": the known course");
            var searched = ShapeMath.SearchSegmentBox(a, b, box.Half, out var searchedP, out var searchedQ);
            var answered = ShapeMath.SegmentBoxDistanceSquared(a, b, box.Half, out var answeredP, out var answeredQ);
            Assert.Equal(Bits(searched, searchedP, searchedQ), Bits(answered, answeredP, answeredQ));

            var expected = ShapeMath.AabbOverlap(capsule, box) && Pushes(searched, capsule.Radius);
            seen.Add(expected);
            Assert.True(expected == ShapeMath.Penetration(capsule, box, out _, out _), at);
            Assert.True(expected == ShapeMath.Penetration(box, capsule, out _, out _), at + " (swapped)");
        }
        // The sweep crosses from pushing to clear, so both answers were asked for.
        Assert.Equal(2, seen.Count);
    }

    /// <summary>Heights a few units in the last place either side of resting, and a little way off.</summary>
    private static IEnumerable<float> Heights(float resting)
    {
        var y = resting;
        for (var i = 0; i < 8; i++)
            y = float.BitDecrement(y);
        for (var i = 0; i < 17; i++, y = float.BitIncrement(y))
            yield return y;
        yield return resting - 0.01f;
        yield return resting + 0.01f;
        yield return resting + 0.3f;
        yield return resting - 0.3f;
    }

    private static (int, int, int, int, int, int, int) Bits(float d2, Vector3 p, Vector3 q)
        => (BitConverter.SingleToInt32Bits(d2), BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z),
            BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z));

    /// <summary>The push decision a contact takes from the search's squared distance, once the bounds overlap.</summary>
    private static bool Pushes(float d2, float r)
    {
        if (d2 >= r * r)
            return false;
        Assert.True(d2 > 1e-8f, "the sweep stays clear of a segment reaching into the box");
        return r - FloatMath.Sqrt(d2) > 0f;
    }
}
