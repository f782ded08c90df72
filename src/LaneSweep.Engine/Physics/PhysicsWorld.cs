namespace LaneSweep.Engine.Physics;

/// <summary>The world's physics: bodies, colliders, contacts, trigger notifications and queries.</summary>
public sealed class PhysicsWorld
{
    /// <summary>Moves the bodies by one fixed step and resolves contacts.</summary>
    internal void Simulate(float dt)
    {
    }

    /// <summary>Raises the trigger notifications of the step just simulated.</summary>
    internal void DispatchTriggers()
    {
    }
}
