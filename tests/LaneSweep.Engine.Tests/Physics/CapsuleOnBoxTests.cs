using System.Numerics;
using LaneSweep.Engine.Physics;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>
/// A capsule on or near a box, the way a racer stands on the ground: whether the contact test
/// pushes must be exactly what the full search along the segment says, down to the last bit of
/// the height, also where a quick answer is taken.
/// </summary>
public class CapsuleOnBoxTests
{
    private const float Radius = 0.45f;
    private const float Segment = 1f;

    private sealed record Case(Vector3 BoxCenter, float BoxYawDegrees, Vector3 BoxHalf, float X, float Z, float TiltDegrees, bool Below = false);

    // The ground's top is at BoxCenter.Y + BoxHalf.Y; each capsule is swept through resting on it.
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["on a thin floor"] = new(Vector3.Zero, 0, new Vector3(10, 0.5f, 36), 2.45f, -32.5f, 0),
        ["on a thin floor turned about the up axis"] = new(new Vector3(3, 0, -4), 30, new Vector3(10, 0.5f, 36), 2.45f, 1.5f, 0),
        ["on a thick floor"] = new(new Vector3(0, -20, 0), 0, new Vector3(10, 20, 10), 1, 1, 0),
        ["on a floor high up"] = new(new Vector3(0, 40, 0), 0, new Vector3(10, 0.5f, 10), 1, 1, 0),
        ["at the very edge of the floor"] = new(Vector3.Zero, 0, new Vector3(10, 0.5f, 36), 9.9999f, 0, 0),
        ["just past the edge of the floor"] = new(Vector3.Zero, 0, new Vector3(10, 0.5f, 36), 10.2f, 0, 0),
        ["leaning on a floor"] = new(Vector3.Zero, 0, new Vector3(10, 0.5f, 36), 2, 3, 8),
        ["under a ceiling"] = new(Vector3.Zero, 0, new Vector3(10, 0.5f, 36), 2, 3, 0, Below: true),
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
            var expected = FullSearchPushes(capsule, box);
            seen.Add(expected);
            Assert.True(expected == ShapeMath.Penetration(capsule, box, out _, out _), $"{name}, lower end at {y:R}");
            Assert.True(expected == ShapeMath.Penetration(box, capsule, out _, out _), $"{name}, lower end at {y:R} (swapped)");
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

    /// <summary>The push decision taken from the search along the whole segment, as a contact makes it.</summary>
    private static bool FullSearchPushes(in WorldShape capsule, in WorldShape box)
    {
        if (!ShapeMath.AabbOverlap(capsule, box))
            return false;
        var d2 = ShapeMath.RoundBoxDistanceSquared(capsule, box, out _, out _);
        var r = capsule.Radius;
        if (d2 >= r * r)
            return false;
        Assert.True(d2 > 1e-8f, "the sweep stays clear of a segment reaching into the box");
        return r - FloatMath.Sqrt(d2) > 0f;
    }
}
