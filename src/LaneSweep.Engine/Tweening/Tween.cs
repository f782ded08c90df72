using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tweening;

/// <summary>
/// A change of a value over game time. Tweens advance once per frame after the timed sequences;
/// when one reaches its end it applies the exact end value and calls its completion callback.
/// A tween whose target object is destroyed stops without calling back. The default ease is
/// <see cref="TweenEase.OutQuad"/>.
/// </summary>
public abstract class Tween
{
    private Action? whenDone;

    protected Tween(SceneObject? target, float duration)
    {
        Target = target;
        Duration = FloatMath.Max(0f, duration);
    }

    /// <summary>The object the tween works on; null for a free-standing value.</summary>
    public SceneObject? Target { get; }

    public float Duration { get; private set; }
    public float Elapsed { get; private set; }
    public TweenEase Ease { get; private set; } = TweenEase.OutQuad;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    // Whether the tweener's list holds it: a killed tween stays listed until the next advance.
    internal bool Listed;

    /// <summary>Sets the callback run once when the tween completes.</summary>
    public Tween WhenDone(Action callback)
    {
        whenDone = callback;
        return this;
    }

    public Tween WithEase(TweenEase ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Back to the start with a new duration, playing again (the ease and callback stay).</summary>
    private protected void Rewind(float duration)
    {
        Duration = FloatMath.Max(0f, duration);
        Elapsed = 0f;
        IsPlaying = true;
        IsComplete = false;
    }

    /// <summary>Stops the tween where it is; the callback does not run.</summary>
    public void Kill() => IsPlaying = false;

    /// <summary>Applies the value for progress <paramref name="t"/> in [0, 1] (raw) and its eased form.</summary>
    protected abstract void Apply(float raw, float eased);

    /// <summary>Returns true when the tween finished this call and its callback should run.</summary>
    internal bool Advance(float dt)
    {
        if (!IsPlaying)
            return false;
        if (Target is { IsDestroyed: true })
        {
            IsPlaying = false;
            return false;
        }
        Elapsed += dt;
        var raw = Duration <= 0f ? 1f : FloatMath.Min(1f, Elapsed / Duration);
        Apply(raw, raw >= 1f ? 1f : TweenEasing.Evaluate(Ease, raw));
        if (raw < 1f)
            return false;
        IsPlaying = false;
        IsComplete = true;
        return true;
    }

    internal void RunCallback() => whenDone?.Invoke();
}
