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
    private readonly List<SceneObject> walkBuffer = new();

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
        walkBuffer.Clear();
        foreach (var root in roots)
            root.Walk(walkBuffer);
        var objects = walkBuffer.ToArray();
        walkBuffer.Clear();
        var fresh = new List<Component>();
        foreach (var o in objects)
        {
            registry.AddObject(o);
            foreach (var c in o.Components)
            {
                if (c.CreationIndex != 0)
                    continue;
                Register(c);
                fresh.Add(c);
            }
        }
        foreach (var c in fresh)
        {
            if (c.IsDestroyed)
                continue;
            RunCreate(c);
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
        walkBuffer.Clear();
        root.Walk(walkBuffer);
        var objects = walkBuffer.ToArray();
        walkBuffer.Clear();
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
