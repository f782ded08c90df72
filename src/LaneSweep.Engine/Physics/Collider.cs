using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Physics;

/// <summary>A shape on a scene object that takes part in contacts, triggers and queries.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps instead of pushing bodies out.</summary>
    public bool IsTrigger { get; set; }
}
