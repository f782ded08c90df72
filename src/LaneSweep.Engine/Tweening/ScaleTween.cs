using System.Numerics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tweening;

/// <summary>Scales a node's local scale.</summary>
public sealed class ScaleTween : Tween
{
    private readonly SceneNode node;
    private Vector3 from, to;

    internal ScaleTween(SceneNode node, Vector3 to, float duration) : base(node.Owner, duration)
    {
        this.node = node;
        this.to = to;
        from = node.LocalScale;
    }

    /// <summary>The node this tween scales.</summary>
    public SceneNode Node => node;

    /// <summary>Starts again from the node's scale now towards <paramref name="newTo"/>.</summary>
    internal void Restart(Vector3 newTo, float duration)
    {
        from = node.LocalScale;
        to = newTo;
        Rewind(duration);
    }

    protected override void Apply(float raw, float eased) => node.LocalScale = Vector3.Lerp(from, to, eased);
}
