/*
 * Queues scene loads and unloads and carries them out later, in one batch. Ask returns a SceneLoad
 * at once; CompletePending hands it to Complete, which fills in its Error or Scene and sets
 * IsDone. A load runs the registered builder on a fresh scene, then brings its roots to life; an
 * unload destroys the roots and drops the scene from the loaded list. Whichever path changes
 * Active, it stays a scene in that list or null.
 */
using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// The world's scenes: the registered builders, the loaded scenes, the active one and the scene
/// of objects kept alive across loads. Loads and unloads asked for during a frame complete at
/// its end (<see cref="FramePhase.EndOfFrame"/>).
/// </summary>
internal sealed class SceneLoader
{
    private readonly World world;
    private readonly Lifecycle lifecycle;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<Scene> loaded = new();
    private readonly List<SceneLoad> pending = new();

    internal SceneLoader(World world, Lifecycle lifecycle, string keptAliveName)
    {
        this.world = world;
        this.lifecycle = lifecycle;
        // Never added to the loaded list, so a Single load does not unload it, and Get and
        // SetActive do not find it.
        KeptAlive = new Scene(world, keptAliveName) { IsLoaded = true };
    }

    internal Scene KeptAlive { get; }
    internal Scene? Active { get; private set; }
    internal IReadOnlyList<Scene> Loaded => loaded;
    internal bool HasPending => pending.Count > 0;

    /// <summary>
    /// Registering a name again replaces its builder.
    /// </summary>
    internal void Register(string name, Action<Scene> builder) => builders[name] = builder;

    internal SceneLoad Ask(string name, LoadMode mode, bool unload)
    {
        var load = new SceneLoad(name, mode, unload);
        pending.Add(load);
        return load;
    }

    internal Scene? Get(string name)
    {
        foreach (var s in loaded)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }

    internal bool SetActive(Scene scene)
    {
        if (!loaded.Contains(scene))
            return false;
        Active = scene;
        return true;
    }

    internal Scene CreateEmpty(string name)
    {
        var scene = new Scene(world, name) { IsLoaded = true };
        loaded.Add(scene);
        Active ??= scene;
        return scene;
    }

    internal void KeepAlive(SceneObject obj)
    {
        // Climbs to the top because the whole hierarchy moves: only a parentless object is
        // switched between the scenes' root lists.
        var root = obj;
        while (root.Parent is not null)
            root = root.Parent;
        if (root.Scene == KeptAlive || root.Scene is null)
            return;
        root.MoveToScene(KeptAlive);
    }

    /// <summary>Completes the loads and unloads asked for so far, in the order they were asked.</summary>
    internal void CompletePending()
    {
        if (pending.Count == 0)
            return;
        // Copied and cleared first, so a request made while these complete waits for the next call
        // instead of disturbing this loop.
        var loads = pending.ToArray();
        pending.Clear();
        foreach (var load in loads)
            Complete(load);
    }

    private void Complete(SceneLoad load)
    {
        if (load.IsUnload)
        {
            var scene = Get(load.SceneName);
            if (scene is null)
            {
                load.Error = $"cannot unload scene '{load.SceneName}': it is not loaded";
                world.Log.Error(load.Error);
            }
            else
            {
                Unload(scene);
            }
            load.IsDone = true;
            return;
        }

        if (!builders.TryGetValue(load.SceneName, out var builder))
        {
            load.Error = $"cannot load scene '{load.SceneName}': no scene of that name is registered";
            world.Log.Error(load.Error);
            load.IsDone = true;
            return;
        }

        if (load.Mode == LoadMode.Single)
        {
            // Loops over a copy because Unload removes from the list.
            foreach (var s in loaded.ToArray())
                Unload(s);
        }

        // IsLoaded stays false while the builder runs, so AddComponent does not bring components
        // to life one by one in a half-built scene.
        var sceneToBuild = new Scene(world, load.SceneName);
        loaded.Add(sceneToBuild);
        if (load.Mode == LoadMode.Single || Active is null)
            Active = sceneToBuild;
        try
        {
            builder(sceneToBuild);
        }
        catch (Exception e) when (!world.ThrowBehaviourErrors)
        {
            // A failed build is not rolled back: what was built still comes to life, and the load
            // ends with both Error and Scene set.
            load.Error = $"building scene '{load.SceneName}' failed: {e.Message}";
            world.Log.Error(load.Error + Environment.NewLine + e);
        }
        sceneToBuild.IsLoaded = true;
        lifecycle.BringToLife(sceneToBuild.MutableRoots.ToArray());
        load.Scene = sceneToBuild;
        load.IsDone = true;
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.MutableRoots.ToArray())
            lifecycle.DestroyNow(root);
        scene.IsUnloaded = true;
        scene.IsLoaded = false;
        loaded.Remove(scene);
        // With A (active) and B loaded, unloading A makes B active; unloading B as well leaves
        // null.
        if (Active == scene)
            Active = loaded.Count > 0 ? loaded[0] : null;
    }
}
