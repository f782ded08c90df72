using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tweening;

/// <summary>Drives any float (a fill amount, a weight) from its current value to an end value.</summary>
public sealed class FloatTween : Tween
{
    private readonly Action<float> setter;
    private readonly float from, to;

    internal FloatTween(float from, float to, Action<float> setter, float duration, SceneObject? target) : base(target, duration)
    {
        this.from = from;
        this.to = to;
        this.setter = setter;
    }

    protected override void Apply(float raw, float eased) => setter(from + (to - from) * eased);
}
