using System.Numerics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Physics;

/// <summary>A box of <see cref="Size"/> around the centre, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full size along the object's axes, before the object's scale.</summary>
    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override bool PlaceShape(SceneNode node, ref WorldShape s)
    {
        var m = node.LocalToWorld;
        return s.PlaceBox(Vector3.Transform(Center, m), node.Rotation, size * 0.5f * node.WorldScale);
    }
}
