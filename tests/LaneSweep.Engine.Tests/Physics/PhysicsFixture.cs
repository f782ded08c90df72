/*
 * Builds the objects that physics tests put into a scene and records the trigger notifications
 * they receive. Box and Sphere add a collider without a body, while Racer adds a body that a test
 * can steer through its velocity. Log attaches a TriggerLog to an object and points it at the
 * caller's list.
 */
using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>Writes every trigger notification it receives, as "label:kind:other".</summary>
internal sealed class TriggerLog : Behaviour
{
    public List<string> Journal = new();
    public string Label = "t";

    /// <summary>
    /// The other side is written by its owner's name, so objects in a test need distinct names to
    /// be told apart.
    /// </summary>
    protected override void OnTriggerEntered(Collider other) => Journal.Add($"{Label}:entered:{other.Owner.Name}");
    protected override void OnTriggerStaying(Collider other) => Journal.Add($"{Label}:staying:{other.Owner.Name}");
    protected override void OnTriggerLeft(Collider other) => Journal.Add($"{Label}:left:{other.Owner.Name}");
}

internal static class PhysicsFixture
{
    /// <summary>
    /// Given a parent, the object is created beneath it and still gets no body of its own, which
    /// lets a test add colliders to a racer.
    /// </summary>
    public static SceneObject Box(this Scene scene, string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0, SceneObject? parent = null)
    {
        var o = parent is null ? scene.Create(name) : new SceneObject(name, parent);
        o.Layer = layer;
        o.Node.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return o;
    }

    public static SceneObject Sphere(this Scene scene, string name, Vector3 position, float radius, bool trigger = false, int layer = 0)
    {
        var o = scene.Create(name);
        o.Layer = layer;
        o.Node.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return o;
    }

    /// <summary>A racer: an upright capsule on a steering body (height and turning locked).</summary>
    public static SceneObject Racer(this Scene scene, string name, Vector3 position, float radius = 0.5f)
    {
        var o = scene.Create(name);
        o.Node.Position = position;
        var body = o.AddComponent<Body>();
        // With the height locked, a racer needs no floor to stay at the height it was placed at.
        body.Locks = BodyLocks.PositionY | BodyLocks.Rotation;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = 2f;
        return o;
    }

    public static TriggerLog Log(this SceneObject o, List<string> journal, string? label = null)
    {
        var log = o.AddComponent<TriggerLog>();
        // The list is used as it is, not copied, so several logs given the same one record their
        // notifications in a single sequence, told apart by label.
        log.Journal = journal;
        log.Label = label ?? o.Name;
        return log;
    }
}
