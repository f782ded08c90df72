/*
 * Pins the easing curves to known numbers, inside and outside the range 0 to 1. The curves are
 * pure functions, so the tests need no scene and no order. The cubic ones hold at 0 and 1 beyond
 * the range, while the circular in-out curve keeps following its formula until that has no real
 * result.
 */
using LaneSweep.Game.Presentation;

namespace LaneSweep.Game.Tests.Presentation;

public sealed class EaseTests
{
    /// <summary>
    /// Cubic.InOut at 0.75 is 1 - 4 * 0.25^3 = 0.9375. Elastic.Out overshoots and ends at 1 + 0.5 /
    /// 1024, not at exactly 1, so code that needs the exact end must set it itself.
    /// </summary>
    public static TheoryData<string, float, float> Values => new()
    {
        { "Cubic.In", -0.5f, 0f }, { "Cubic.In", 1.5f, 1f }, { "Cubic.In", 0.5f, 0.125f },
        { "Cubic.Out", -1f, 0f }, { "Cubic.Out", 2f, 1f }, { "Cubic.Out", 0.5f, 0.875f },
        { "Cubic.InOut", -1f, 0f }, { "Cubic.InOut", 0.25f, 0.0625f }, { "Cubic.InOut", 0.5f, 0.5f },
        { "Cubic.InOut", 0.75f, 0.9375f }, { "Cubic.InOut", 3f, 1f },
        { "Circular.In", 0f, 0f }, { "Circular.In", 0.5f, 0.1339746f }, { "Circular.In", 1f, 1f },
        { "Circular.Out", 0f, 0f }, { "Circular.Out", 0.5f, 0.8660254f }, { "Circular.Out", 1f, 1f },
        { "Circular.InOut", 0.25f, 0.0669873f }, { "Circular.InOut", 0.75f, 0.9330127f }, { "Circular.InOut", 1.2f, 0.9582576f },
        { "Elastic.Out", 0f, 0f }, { "Elastic.Out", 0.1f, 1.25f }, { "Elastic.Out", 0.5f, 1.015625f }, { "Elastic.Out", 1f, 1.00048828125f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Curves_give_the_listed_values(string curve, float t, float expected)
    {
        var actual = curve switch
        {
            "Cubic.In" => Ease.Cubic.In(t),
            "Cubic.Out" => Ease.Cubic.Out(t),
            "Cubic.InOut" => Ease.Cubic.InOut(t),
            "Circular.In" => Ease.Circular.In(t),
            "Circular.Out" => Ease.Circular.Out(t),
            "Circular.InOut" => Ease.Circular.InOut(t),
            "Elastic.Out" => Ease.Elastic.Out(t),
            _ => throw new ArgumentException(curve),
        };
        Assert.Equal(expected, actual, 5);
    }

    /// <summary>
    /// The last two rows cast numbers outside the enum; t then comes back unclamped, 1.7 as 1.7.
    /// </summary>
    [Theory]
    [InlineData(Ease.EaseDirection.EaseIn, 0.5f, 0.125f)]
    [InlineData(Ease.EaseDirection.EaseOut, 0.5f, 0.875f)]
    [InlineData(Ease.EaseDirection.EaseInOut, 0.25f, 0.0625f)]
    [InlineData((Ease.EaseDirection)3, 1.7f, 1.7f)]
    [InlineData((Ease.EaseDirection)(-1), -0.3f, -0.3f)]
    public void Cubic_ease_picks_the_curve_by_direction_and_passes_unknown_directions_through(Ease.EaseDirection direction, float t, float expected)
    {
        Assert.Equal(expected, Ease.Cubic.Ease(t, direction), 5);
    }

    [Fact]
    public void Circular_in_out_is_not_a_number_far_outside_its_range()
    {
        // The root is taken of 1 - (2t - 2)^2, here 1 - 1.44, which is negative. At 1.2 it is 0.84
        // and still gives a number.
        Assert.True(float.IsNaN(Ease.Circular.InOut(1.6f)));
        Assert.True(float.IsNaN(Ease.Circular.InOut(-0.6f)));
    }
}
