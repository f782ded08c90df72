/*
 * Stateless easing curves grouped by shape, each worked out from progress alone; apart from
 * Circular.InOut and the fallback in Cubic.Ease, they first limit their input through the shared
 * Clamp.
 */
namespace LaneSweep.Game.Presentation;

/// <summary>Easing curves mapping progress t (0 start, 1 end) to an eased value, for presentation code.</summary>
public sealed class Ease
{
    private Ease()
    {
    }

    public enum EaseDirection
    {
        EaseIn = 0,
        EaseOut = 1,
        EaseInOut = 2,
    }

    /// <summary>
    /// NaN fails both comparisons and comes back as NaN.
    /// </summary>
    private static float Clamp(float t) => t < 0f ? 0f : t > 1f ? 1f : t;

    public sealed class Cubic
    {
        public static float In(float t)
        {
            var c = Clamp(t);
            return FloatMath.Pow(c, 3.0f);
        }

        public static float Out(float t)
        {
            var c = Clamp(t);
            return 1f - FloatMath.Pow(1f - c, 3.0f);
        }

        public static float InOut(float t)
        {
            var c = Clamp(t);
            // The halves meet at 0.5 and mirror each other: 0.25 gives 0.0625, 0.75 gives 0.9375.
            if (c < 0.5f)
                return c * (c * (c * 4f));
            return 1f + FloatMath.Pow(2f - (c + c), 3.0f) * -0.5f;
        }

        /// <summary>The curve for a direction; an unknown direction passes t through unclamped.</summary>
        public static float Ease(float t, EaseDirection direction) => direction switch
        {
            EaseDirection.EaseIn => In(t),
            EaseDirection.EaseOut => Out(t),
            EaseDirection.EaseInOut => InOut(t),
            _ => t,
        };
    }

    public sealed class Circular
    {
        public static float In(float t)
        {
            var c = Clamp(t);
            // Unclamped progress above 1 would put a negative number under the root.
            return 1f - FloatMath.Sqrt(1f - c * c);
        }

        public static float Out(float t)
        {
            var u = Clamp(t) - 1f;
            return FloatMath.Sqrt(1f - u * u);
        }

        /// <summary>Not clamped: callers keep t within [0, 1].</summary>
        public static float InOut(float t)
        {
            if (t < 0.5f)
            {
                var a = t + t;
                return 0.5f * (1f - FloatMath.Sqrt(1f - a * a));
            }
            // Past 1, b turns negative and the curve falls back: 1.1 gives about 0.99.
            var b = 2f - (t + t);
            return 0.5f * (FloatMath.Sqrt(1f - b * b) + 1f);
        }
    }

    public sealed class Elastic
    {
        public static float Out(float t)
        {
            var c = Clamp(t);
            // The 0.75 shift makes the sine -1 at c = 0, so the curve starts at 0; it overshoots
            // to about 1.35 at 0.15 and ends near 1.0005, not exactly 1.
            return 1f + FloatMath.Sin((c * 10f - 0.75f) * 2.0943952f) * FloatMath.Pow(2f, -10f * c);
        }
    }
}
