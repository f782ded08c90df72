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
    public static void To(FillImage fill, float target, float seconds)
    {
        var ease = For(fill);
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
