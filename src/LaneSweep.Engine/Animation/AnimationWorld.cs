namespace LaneSweep.Engine.Animation;

/// <summary>Advances animation controllers, clip players and particle effects (step 8 of the frame).</summary>
public sealed class AnimationWorld
{
    internal void Advance(float dt)
    {
    }
}
