namespace LaneSweep.Engine.Animation;

/// <summary>A state of an animator: a clip played at a speed (a state without a clip just holds the pose).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, int index)
    {
        Name = name;
        Clip = clip;
        Index = index;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }

    /// <summary>Multiplier of the clip's playing speed.</summary>
    public float Speed { get; set; } = 1f;

    internal int Index { get; }

    public override string ToString() => Name;
}
