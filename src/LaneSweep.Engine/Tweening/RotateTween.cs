using System.Numerics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tweening;

/// <summary>Turns a node to a rotation (the shorter way), in world or local space.</summary>
public sealed class RotateTween : Tween
{
    private readonly SceneNode node;
    private readonly Quaternion from, to;
    private readonly bool local;

    internal RotateTween(SceneNode node, Quaternion to, float duration, bool local) : base(node.Owner, duration)
    {
        this.node = node;
        this.to = to;
        this.local = local;
        from = local ? node.LocalRotation : node.Rotation;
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
