using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Physics;

/// <summary>
/// A shape on a scene object that takes part in contacts, trigger notifications and queries,
/// on its object's layer. Its centre and size are in its object's space. It belongs to the
/// nearest <see cref="Physics.Body"/> on its object or above it, so a child trigger (a tool's
/// reach) moves with and reports to the body it hangs under.
/// </summary>
/// <remarks>
/// Trigger pairs and changes while overlapping. A pair ends with a left notification, sent in
/// the next trigger dispatch to every party that can still receive it (an object that is active
/// and not destroyed), when the collider is switched off, destroyed, or its object (or a parent)
/// is made inactive. Switching it back on (or showing the object again) while still overlapping
/// starts a new pair, which is entered again: an object hidden and shown later is
/// entered afresh. Turning a trigger solid ends its pairs the same way (left on the next step)
/// unless the other side is a trigger too; turning a solid collider into a trigger starts pairs
/// (entered on the next step) and it stops pushing bodies from that step on.
/// </remarks>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector3 center;

    // Run-time state owned by the physics world; cleared on a copy.
    internal PhysicsWorld? physics;
    internal int serial;
    internal int proxy = -1;
    internal int activeIndex = -1;
    internal Body? body;
    // The hierarchy version `body` was looked up at; another version means look it up again.
    internal int bodyVersion;
    internal WorldShape shape;
    // Moved, switched on, or changed its trigger flag or body since the last trigger pair search.
    internal bool pairsStale;

    /// <summary>A trigger reports overlaps instead of pushing bodies out. It may change at any time.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value)
                return;
            isTrigger = value;
            physics?.ColliderTriggerChanged(this);
        }
    }

    /// <summary>The shape's centre in its object's space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>The nearest body on this object or above it, or null.</summary>
    public Body? Body => IsLive ? Owner.GetInParents<Body>() : null;

    /// <summary>The shape's world-space box, as placed now.</summary>
    public Bounds Bounds
    {
        get
        {
            var s = ComputeShape();
            return new Bounds(s.Min, s.Max);
        }
    }

    /// <summary>The shape placed in the world from the object's node.</summary>
    internal WorldShape ComputeShape()
    {
        var s = shape;
        PlaceShape(Node, ref s);
        return s;
    }

    /// <summary>
    /// Places the shape from <paramref name="node"/>, the object's own node (the physics keeps
    /// it at hand), into <paramref name="s"/>, the shape it was last placed as (what it worked
    /// out from an unchanged turn is kept), and tells whether any bit of it changed. The physics
    /// places the kept shape where it lies: no copy in or out.
    /// </summary>
    internal abstract bool PlaceShape(SceneNode node, ref WorldShape s);

    /// <summary>Size settings changed: refresh the shape at once.</summary>
    private protected void ShapeChanged() => physics?.ColliderShapeChanged(this);

    internal override void Attach(World world)
    {
        physics = world.Physics;
        physics.AddCollider(this, world);
    }

    internal override void Detach(World world)
    {
        physics?.RemoveCollider(this);
        physics = null;
    }

    internal override void OnAndActiveChanged() => physics?.ColliderActivationChanged(this);

    internal override void ResetAfterCopy()
    {
        physics = null;
        serial = 0;
        proxy = -1;
        activeIndex = -1;
        body = null;
        bodyVersion = 0;
        shape = default;
        pairsStale = false;
    }

    private protected static float MaxAbs(Vector3 v) => FloatMath.Max(FloatMath.Abs(v.X), FloatMath.Max(FloatMath.Abs(v.Y), FloatMath.Abs(v.Z)));
}
