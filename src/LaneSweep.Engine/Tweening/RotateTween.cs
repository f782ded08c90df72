using System.Numerics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tweening;

/// <summary>Turns a node to a rotation (the shorter way), in world or local space.</summary>
public sealed class RotateTween : Tween
{
    private readonly SceneNode node;
    private Quaternion from, to;
    private bool local;

    internal RotateTween(SceneNode node, Quaternion to, float duration, bool local) : base(node.Owner, duration)
    {
        this.node = node;
        this.to = to;
        this.local = local;
        from = local ? node.LocalRotation : node.Rotation;
    }

    /// <summary>The node this tween turns.</summary>
    public SceneNode Node => node;

    /// <summary>Starts again from the node's rotation now, as a new tween of the same node would.</summary>
    internal void Restart(Quaternion newTo, float duration, bool newLocal)
    {
        to = newTo;
        local = newLocal;
        from = local ? node.LocalRotation : node.Rotation;
        Rewind(duration);
    }

    protected override void Apply(float raw, float eased)
    {
        var q = eased >= 1f ? to : Quaternion.Slerp(from, to, eased);
        if (local)
            node.LocalRotation = q;
        else
            node.Rotation = q;
    }
}
