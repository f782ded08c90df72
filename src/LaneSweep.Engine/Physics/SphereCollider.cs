using System.Numerics;

namespace LaneSweep.Engine.Physics;

/// <summary>A sphere around the centre; the object's largest scale grows its radius.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override bool PlaceShape(ref WorldShape s)
    {
        var node = Node;
        var c = Vector3.Transform(Center, node.LocalToWorld);
        return s.PlaceRound(c, c, radius * MaxAbs(node.WorldScale), ShapeKind.Sphere);
    }
}
