using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Physics;

/// <summary>
/// An upright capsule: a cylinder along the object's up axis with half-sphere ends.
/// <see cref="Height"/> is the full height, ends included; it is never less than two radii.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    // The up axis last worked out and the turn it came from: a racer mostly moves without turning.
    private Quaternion upFrom;
    private Vector3 up;
    private bool hasUp;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => height;
        set { height = value; ShapeChanged(); }
    }

    internal override bool PlaceShape(SceneNode node, ref WorldShape s)
    {
        var scale = node.WorldScale;
        var r = FloatMath.Abs(radius) * FloatMath.Max(FloatMath.Abs(scale.X), FloatMath.Abs(scale.Z));
        var h = FloatMath.Abs(height) * FloatMath.Abs(scale.Y);
        var half = FloatMath.Max(0f, h * 0.5f - r);
        var c = Vector3.Transform(Center, node.LocalToWorld);
        var rotation = node.Rotation;
        if (!hasUp || !WorldShape.SameBits(rotation, upFrom))
        {
            // Exactly what the node's own up would be.
            up = Vector3.Transform(Axes.Up, rotation);
            upFrom = rotation;
            hasUp = true;
        }
        return s.PlaceRound(c - up * half, c + up * half, r, ShapeKind.Capsule);
    }
}
