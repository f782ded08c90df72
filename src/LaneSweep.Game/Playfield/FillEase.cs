using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tweening;
using LaneSweep.Engine.UI;

namespace LaneSweep.Game.Playfield;

/// <summary>
/// Eases a fill image's fill amount to a target over a duration, as a fill tween would, but
/// kept on the image for its whole life: the load ring and the door's gauge change on every
/// unit, so making a new tween each time would allocate in every physics step of a deposit.
/// </summary>
[VisualOnly]
public sealed class FillEase : Behaviour
{
    private FillImage? image;
    private float from;
    private float to;
    private float duration;
    private float elapsed;
    private bool running;

    /// <summary>The ease kept on <paramref name="fill"/>, added when the gauge is set up so the race adds none.</summary>
    public static FillEase For(FillImage fill) => fill.Owner.Get<FillEase>() ?? fill.Owner.AddComponent<FillEase>();

    /// <summary>Starts easing <paramref name="fill"/> from where it is to <paramref name="target"/>.</summary>
    public static void To(FillImage fill, float target, float seconds) => To(For(fill), fill, target, seconds);

    /// <summary>As <see cref="To(FillImage, float, float)"/>, with the gauge's ease kept by the caller.</summary>
    public static void To(ref Kept kept, FillImage fill, float target, float seconds) => To(kept.For(fill), fill, target, seconds);

    private static void To(FillEase ease, FillImage fill, float target, float seconds)
    {
        ease.image = fill;
        ease.from = fill.FillAmount;
        ease.to = target;
        ease.duration = seconds;
        ease.elapsed = 0f;
        ease.running = true;
        // Nothing to see headless: the gauge takes its new value at once.
        if (seconds <= 0f || !ease.IsLive || !ease.LiveWorld.Drawing)
            ease.Finish();
    }

    /// <summary>
    /// A gauge's ease found once and kept, for gauges set on every unit: it is looked up again only
    /// for another gauge or once it is destroyed (the one kept was the first live one on its object,
    /// and stays so while it lives).
    /// </summary>
    public struct Kept
    {
        private FillImage? fill;
        private FillEase? ease;

        public FillEase For(FillImage gauge)
        {
            if (ReferenceEquals(fill, gauge) && ease is { IsDestroyed: false } known)
                return known;
            fill = gauge;
            return ease = FillEase.For(gauge);
        }
    }

    protected override void OnFrame()
    {
        if (!running || image is null)
            return;
        elapsed += Time.DeltaTime;
        if (elapsed >= duration)
        {
            Finish();
            return;
        }
        var t = elapsed / duration;
        image.FillAmount = from + (to - from) * TweenEasing.Evaluate(TweenEase.OutQuad, t);
    }

    private void Finish()
    {
        running = false;
        if (image is not null)
            image.FillAmount = to;
    }
}
