namespace LaneSweep.Engine.Tweening;

/// <summary>How a tween's progress is shaped over its duration.</summary>
public enum TweenEase
{
    Linear,
    InQuad,
    /// <summary>The default: fast at first, settling gently on the end value.</summary>
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutBack,
}
