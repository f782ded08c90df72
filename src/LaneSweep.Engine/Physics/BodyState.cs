namespace LaneSweep.Engine.Physics;

/// <summary>The physics world's bookkeeping for one body.</summary>
internal sealed class BodyState
{
    public readonly List<Collider> Colliders = new();
    public int Index = -1;
}
