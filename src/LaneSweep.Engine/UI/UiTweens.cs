using LaneSweep.Engine.Tweening;

namespace LaneSweep.Engine.UI;

/// <summary>Tweens of UI values.</summary>
public static class UiTweens
{
    /// <summary>Moves a fill image's fill amount to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static FloatTween Fill(this Tweener tweener, FillImage image, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return tweener.Float(image.FillAmount, to, v => image.FillAmount = v, duration, image.Owner);
    }
}
