using LaneSweep.Engine.Maths;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Tools;

public class ViewConeTests
{
    // The decision the vacuum has always made: the angle in degrees, from the arc cosine.
    private static bool ByAngle(float dot, float m, float half)
    {
        var angle = m < 1e-15f ? 0f : FloatMath.Acos(Math.Clamp(dot / m, -1f, 1f)) * Angles.DegreesPerRadian;
        return !(angle >= half);
    }

    [Theory]
    [InlineData(70f)]     // the usual cone
    [InlineData(15f)]     // the narrowest a level may set
    [InlineData(90f)]
    [InlineData(0.001f)]
    [InlineData(179.99f)]
    [InlineData(180f)]    // a full cone: only the angles decide
    [InlineData(0f)]
    [InlineData(-5f)]
    public void The_cone_test_by_cosines_decides_as_the_angle_does_right_up_to_the_edge(float half)
    {
        var cosHalf = CleaningMechanics.ConeCosine(half);
        var edge = (float)Math.Cos(half * Math.PI / 180.0);
        // Every float within some thousand steps of the edge's cosine, on both sides...
        var c = edge;
        for (var i = 0; i < 3000; i++)
            c = float.BitDecrement(c);
        for (var i = 0; i < 6000; i++, c = float.BitIncrement(c))
        {
            if (c < -1.5f || c > 1.5f)
                continue;
            Assert.Equal(ByAngle(c, 1f, half), CleaningMechanics.InsideCone(c, 1f, half, cosHalf));
        }
        // ...and a sweep of the rest, with lengths other than 1 and beyond the clamp.
        for (var k = -1100; k <= 1100; k++)
        {
            var dot = k / 1000f;
            foreach (var m in new[] { 1f, 0.37f, 2.5f })
                Assert.Equal(ByAngle(dot * m, m, half), CleaningMechanics.InsideCone(dot * m, m, half, cosHalf));
        }
    }

    [Theory]
    [InlineData(0.5f, 0f, 70f)]           // a target at the racer's own position
    [InlineData(0.5f, 1e-16f, 70f)]
    [InlineData(0.5f, 0f, 0f)]            // ...and a cone of no width
    [InlineData(float.NaN, 1f, 70f)]      // a broken direction
    [InlineData(0.5f, 1f, float.NaN)]     // a broken cone
    [InlineData(0.5f, float.NaN, 70f)]
    public void Odd_inputs_get_the_angles_answer(float dot, float m, float half)
    {
        Assert.Equal(ByAngle(dot, m, half), CleaningMechanics.InsideCone(dot, m, half, CleaningMechanics.ConeCosine(half)));
    }
}
