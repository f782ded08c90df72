using System.Numerics;
using LaneSweep.Engine.Scenes;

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

    internal override bool PlaceShape(SceneNode node, ref WorldShape s)
    {
        var c = Vector3.Transform(Center, node.LocalToWorld);
        return s.PlaceRound(c, c, radius * MaxAbs(node.WorldScale), ShapeKind.Sphere);
    }
}
