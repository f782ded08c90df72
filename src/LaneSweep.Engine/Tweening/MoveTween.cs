/*
 * Fixes the start position at construction, then writes a blend of start and end on each advance,
 * overwriting position changes made in between.
 */
using System.Numerics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tweening;

/// <summary>Moves a node to a position, in world or local space.</summary>
public sealed class MoveTween : Tween
{
    private readonly SceneNode node;
    private readonly Vector3 from, to;
    private readonly bool local;

    internal MoveTween(SceneNode node, Vector3 to, float duration, bool local) : base(node.Owner, duration)
    {
        this.node = node;
        this.to = to;
        this.local = local;
        from = local ? node.LocalPosition : node.Position;
    }

    protected override void Apply(float raw, float eased)
    {
        // Lerp does not clamp, so an OutBack ease above 1 carries the node past its end.
        var p = Vector3.Lerp(from, to, eased);
        if (local)
            node.LocalPosition = p;
        else
            node.Position = p;
    }
}
