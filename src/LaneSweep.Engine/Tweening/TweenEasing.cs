/*
 * Maps raw progress to shaped progress with one polynomial per ease, each going from 0 at t = 0 to
 * 1 at t = 1.
 */
namespace LaneSweep.Engine.Tweening;

/// <summary>Evaluates a <see cref="TweenEase"/> at a progress in [0, 1].</summary>
public static class TweenEasing
{
    public static float Evaluate(TweenEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case TweenEase.Linear: return t;
            case TweenEase.InQuad: return t * t;
            case TweenEase.OutQuad: return t * (2f - t);
            // The halves meet at t = 0.5: the second gives -1 + 3 * 0.5 = 0.5.
            case TweenEase.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case TweenEase.InCubic: return t * t * t;
            case TweenEase.OutCubic: { var u = t - 1f; return u * u * u + 1f; }
            case TweenEase.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f + 4f * (t - 1f) * (t - 1f) * (t - 1f);
            case TweenEase.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                var u = t - 1f;
                // Overshoots before settling: t = 0.5 gives 1 - 0.338 + 0.425, about 1.088.
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            default: return t;
        }
    }
}
