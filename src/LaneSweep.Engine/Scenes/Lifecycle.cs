using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// Brings scene objects to life (their components join the registry, then their creation steps
/// run) and destroys them: <see cref="Destroy"/> queues an object, the end of the frame
/// (<see cref="FramePhase.EndOfFrame"/>) runs the destroy steps and takes it out of its scene.
/// </summary>
internal sealed class Lifecycle
{
    private readonly World world;
    private readonly ObjectRegistry registry;
    private readonly List<SceneObject> destroyQueue = new();
    // Scratch of bringing objects to life, shared by the worlds of a thread: a match makes a new
    // world, and each would otherwise grow its own to the size of a level. Calls nested in
    // creation steps (of this world or another) each work on their own tail; see BringWalkedToLife.
    [ThreadStatic]
    private static List<SceneObject>? walkScratch;
    [ThreadStatic]
    private static List<Component>? freshScratch;

    private static List<SceneObject> WalkBuffer => walkScratch ??= new List<SceneObject>();
    private static List<Component> FreshBuffer => freshScratch ??= new List<Component>();
    private readonly List<SceneObject> destroyWalk = new();

    internal Lifecycle(World world, ObjectRegistry registry)
    {
        this.world = world;
        this.registry = registry;
    }

    /// <summary>True while objects wait to be destroyed.</summary>
    internal bool HasQueuedDestruction => destroyQueue.Count > 0;

    /// <summary>Attaches every component of every hierarchy first, then runs the creation steps, so each sees all the others.</summary>
    internal void BringToLife(IReadOnlyList<SceneObject> roots)
    {
        var walkBuffer = WalkBuffer;
        var start = walkBuffer.Count;
        for (var i = 0; i < roots.Count; i++)
            roots[i].Walk(walkBuffer);
        BringWalkedToLife(walkBuffer, start);
    }

    /// <summary>One hierarchy made while the scene is live (a copy put under a live parent).</summary>
    internal void BringToLife(SceneObject root)
    {
        var walkBuffer = WalkBuffer;
        var start = walkBuffer.Count;
        root.Walk(walkBuffer);
        BringWalkedToLife(walkBuffer, start);
    }

    /// <summary>
    /// Brings to life the objects walked into <paramref name="walkBuffer"/> from <paramref name="start"/>.
    /// The buffers are shared by calls nested in creation steps (a step that makes a copy): each
    /// call works on its own tail by index and cuts the buffers back to where it began.
    /// </summary>
    private void BringWalkedToLife(List<SceneObject> walkBuffer, int start)
    {
        var freshBuffer = FreshBuffer;
        var end = walkBuffer.Count;
        var freshStart = freshBuffer.Count;
        try
        {
            // Room for every new object, component and collider at once, before the first one joins.
            var colliders = 0;
            var fresh = 0;
            for (var i = start; i < end; i++)
            {
                var components = walkBuffer[i].ComponentSpan;
                for (var k = 0; k < components.Length; k++)
                {
                    if (components[k].CreationIndex != 0)
                        continue;
                    fresh++;
                    if (components[k] is Physics.Collider)
                        colliders++;
                }
            }
            registry.Reserve(end - start, fresh);
            freshBuffer.Capacity = Math.Max(freshBuffer.Capacity, freshStart + fresh);
            if (colliders > 0)
                world.Physics.ReserveColliders(colliders);
            for (var i = start; i < end; i++)
            {
                var o = walkBuffer[i];
                registry.AddObject(o);
                var components = o.ComponentSpan;
                for (var k = 0; k < components.Length; k++)
                {
                    var c = components[k];
                    if (c.CreationIndex != 0)
                        continue;
                    Register(c);
                    ComponentLists.Append(freshBuffer, c);
                }
            }
            var freshEnd = freshBuffer.Count;
            for (var i = freshStart; i < freshEnd; i++)
            {
                var c = freshBuffer[i];
                if (c.IsDestroyed)
                    continue;
                RunCreate(c);
            }
        }
        finally
        {
            walkBuffer.RemoveRange(start, walkBuffer.Count - start);
            freshBuffer.RemoveRange(freshStart, freshBuffer.Count - freshStart);
        }
    }

    /// <summary>A component added to an object that is already live.</summary>
    internal void BringToLife(Component c)
    {
        Register(c);
        RunCreate(c);
    }

    private void Register(Component c)
    {
        registry.AddComponent(c);
        c.Attach(world);
    }

    private void RunCreate(Component c)
    {
        try
        {
            c.RunCreate();
        }
        catch (Exception e) when (!world.ThrowBehaviourErrors)
        {
            world.Log.Error($"creation step of {c} failed: {e}");
        }
    }

    /// <summary>Queues an object and its descendants for destruction at the end of the frame.</summary>
    internal void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyQueued)
            return;
        obj.IsDestroyQueued = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys everything queued, including what destroy steps queue meanwhile.</summary>
    internal void DestroyQueued()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch)
                DestroyNow(o);
        }
    }

    /// <summary>Runs the destroy steps of a hierarchy, then detaches it from the world and its scene.</summary>
    internal void DestroyNow(SceneObject root)
    {
        if (root.IsDestroyed)
            return;
        // Its own buffer: a destroy may come from inside a creation step, while the walk buffer is in use.
        destroyWalk.Clear();
        root.Walk(destroyWalk);
        var objects = destroyWalk.ToArray();
        destroyWalk.Clear();
        foreach (var o in objects)
        {
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed || c.CreationIndex == 0)
                    continue;
                try
                {
                    c.RunDestroy();
                }
                catch (Exception e) when (!world.ThrowBehaviourErrors)
                {
                    world.Log.Error($"destroy step of {c} failed: {e}");
                }
            }
        }
        foreach (var o in objects)
        {
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed)
                    continue;
                c.IsDestroyed = true;
                if (c.CreationIndex != 0)
                    c.Detach(world);
                if (c is Behaviour b)
                    world.Sequences.StopAll(b);
            }
            o.IsDestroyed = true;
        }
        if (root.Parent is not null)
            root.Node.DetachFromParentSilently();
        root.Scene?.RemoveRoot(root);
        registry.NoteDestroyed();
    }
}
