using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Physics;

/// <summary>
/// Makes its object (and the colliders on it and below it) a physical body. A body that is not
/// kinematic moves by <see cref="Velocity"/> in every physics step and is pushed out of solid
/// colliders; a kinematic one moves only when code, a tween or a navigation agent moves its node,
/// and is itself solid to the others. Locked position axes never change in the simulation
/// (neither by velocity nor by push-out). The simulation never turns a body, so rotation locks
/// only record intent. A switched-off body is not simulated; its colliders still belong to it.
/// </summary>
public sealed class Body : Component
{
    private PhysicsWorld? physics;

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Moved only by code; never by velocity or contacts.</summary>
    public bool IsKinematic { get; set; }

    /// <summary>Axes the simulation may not move the body along.</summary>
    public BodyLocks Locks { get; set; }

    /// <summary>Run-time state kept by the physics world (a plain class, so a copied body never shares it).</summary>
    internal BodyState? state;

    /// <summary>Simulated this step: switched on, active, not kinematic.</summary>
    internal bool IsSimulated => !IsKinematic && IsOnAndActive;

    internal override void Attach(World world)
    {
        physics = world.Physics;
        physics.AddBody(this, world);
    }

    internal override void Detach(World world)
    {
        physics?.RemoveBody(this);
        physics = null;
    }

    internal override void ResetAfterCopy()
    {
        physics = null;
        state = null;
    }
}
