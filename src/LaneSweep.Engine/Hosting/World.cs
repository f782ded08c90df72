using System.Collections.Concurrent;
using System.Reflection;
using System.Numerics;
using LaneSweep.Engine.Analytics;
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Diagnostics;
using LaneSweep.Engine.Haptics;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Settings;
using LaneSweep.Engine.Timing;
using LaneSweep.Engine.Tweening;
using LaneSweep.Engine.UI;

namespace LaneSweep.Engine.Hosting;

/// <summary>
/// The running game: the loaded scenes, every live component, the engine's services and the
/// frame loop. The host calls <see cref="Step"/> once per rendered frame; see the order there.
/// </summary>
public sealed class World
{
    /// <summary>At most this many physics steps run in one frame, so a slow frame cannot spiral.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    /// <summary>The scene that holds objects kept alive across scene loads.</summary>
    public const string KeptAliveSceneName = "KeptAlive";

    private readonly Dictionary<string, Action<Scene>> sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<Scene> loadedScenes = new();
    private readonly Scene keptAlive;

    private readonly List<SceneObject> liveObjects = new();
    private readonly List<Component> liveComponents = new();
    private readonly List<Behaviour> frameWork = new();
    private readonly List<Behaviour> physicsWork = new();
    private readonly List<Behaviour> lateWork = new();
    private readonly List<Behaviour> pendingStarts = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<SceneLoad> pendingLoads = new();
    private readonly List<SceneObject> walkBuffer = new();
    private bool anyDestroyed;
    private long nextCreationIndex = 1;
    private float physicsAccumulator;

    public World(int seed = 1, StoredSettings? settings = null)
    {
        Random = new SharedRandom(seed);
        Settings = settings ?? new StoredSettings();
        Sequences = new SequenceRunner(Time, Log, () => ThrowBehaviourErrors);
        Tweens = new Tweener(Log, () => ThrowBehaviourErrors);
        keptAlive = new Scene(this, KeptAliveSceneName) { IsLoaded = true };
        Animation = new AnimationWorld(this);
        Rendering = new RenderingWorld(this);
        Ui = new UiWorld(this);
    }

    public GameTime Time { get; } = new();
    public SharedRandom Random { get; }
    public DebugLog Log { get; } = new();
    public Application Application { get; } = new();
    public StoredSettings Settings { get; }
    public SequenceRunner Sequences { get; }
    public Tweener Tweens { get; }
    public PhysicsWorld Physics { get; } = new();
    public NavigationWorld Navigation { get; } = new();
    public AnimationWorld Animation { get; }
    public RenderingWorld Rendering { get; }
    public UiWorld Ui { get; }
    public InputState Input { get; } = new();
    public Audio.AudioWorld Audio { get; } = new();

    /// <summary>The haptics device; silent unless the host or a test puts another in.</summary>
    public IHapticsDevice Haptics { get; set; } = new SilentHapticsDevice();

    /// <summary>The analytics client; by default one that keeps events in memory only (the host gives it the data folder).</summary>
    public AnalyticsClient Analytics { get; set; } = new AnalyticsClient(null);

    /// <summary>
    /// When false (the default for the program), an exception in a behaviour's step is written
    /// to the debug log as an error and the frame goes on; tests set it to see the fault.
    /// </summary>
    public bool ThrowBehaviourErrors { get; set; }

    /// <summary>The scene new objects go to and the one the game calls active.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>The loaded scenes, in load order (the kept-alive scene is not among them).</summary>
    public IReadOnlyList<Scene> LoadedScenes => loadedScenes;

    /// <summary>The scene that holds objects kept alive across loads.</summary>
    public Scene KeptAliveScene => keptAlive;

    // ----- scenes -----

    /// <summary>Registers a scene: loading <paramref name="name"/> runs <paramref name="builder"/> on a new empty scene.</summary>
    public void RegisterScene(string name, Action<Scene> builder) => sceneBuilders[name] = builder;

    /// <summary>Asks for a scene to be loaded; it completes at the end of the frame.</summary>
    public SceneLoad LoadScene(string name, LoadMode mode = LoadMode.Single)
    {
        var load = new SceneLoad(name, mode, unload: false);
        pendingLoads.Add(load);
        return load;
    }

    /// <summary>Asks for a loaded scene to be unloaded; it completes at the end of the frame.</summary>
    public SceneLoad UnloadScene(string name)
    {
        var load = new SceneLoad(name, LoadMode.Additive, unload: true);
        pendingLoads.Add(load);
        return load;
    }

    /// <summary>The loaded scene with this name, or null.</summary>
    public Scene? GetScene(string name)
    {
        foreach (var s in loadedScenes)
        {
            if (s.Name == name)
                return s;
        }
        return null;
    }

    /// <summary>Makes a loaded scene the active one. Returns false if it is not loaded.</summary>
    public bool SetActiveScene(Scene scene)
    {
        if (!loadedScenes.Contains(scene))
            return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>Makes an empty scene, loaded at once, for tests and tools.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(this, name) { IsLoaded = true };
        loadedScenes.Add(scene);
        ActiveScene ??= scene;
        return scene;
    }

    /// <summary>Keeps an object (with its top-level object) alive across scene loads.</summary>
    public void KeepAlive(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is not null)
            root = root.Parent;
        if (root.Scene == keptAlive || root.Scene is null)
            return;
        root.MoveToScene(keptAlive);
    }

    // ----- objects -----

    /// <summary>
    /// Copies a hierarchy (a template or a live object) into the world at a world position and
    /// rotation, under <paramref name="parent"/> or at the top level of the active scene.
    /// The copy's creation steps run at once.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneNode? parent = null)
    {
        var copy = HierarchyCopier.Copy(original);
        if (parent is not null)
        {
            var scene = parent.Owner.Scene ?? throw new InvalidOperationException($"parent '{parent.Owner.Name}' is not in a scene");
            copy.Scene = scene;
            copy.SetSceneRecursive(scene);
            copy.Node.SetParent(parent, keepWorldPlacement: false);
            copy.Node.SetWorldPlacement(position, rotation);
            if (scene.IsLoaded)
                BringToLife(copy);
        }
        else
        {
            copy.Node.SetWorldPlacement(position, rotation);
            (ActiveScene ?? throw new InvalidOperationException("no scene is loaded")).Add(copy);
        }
        return copy;
    }

    /// <summary>Copies a hierarchy keeping the original's local placement.</summary>
    public SceneObject Instantiate(SceneObject original, SceneNode? parent = null)
        => Instantiate(original, original.Node.Position, original.Node.Rotation, parent);

    /// <summary>Asks for an object and its descendants to be destroyed at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyQueued)
            return;
        obj.IsDestroyQueued = true;
        destroyQueue.Add(obj);
    }

    // ----- search -----

    /// <summary>Every live component of type T in creation order (inactive objects too only when asked).</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class
    {
        for (var i = 0; i < liveComponents.Count; i++)
        {
            var c = liveComponents[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy))
                into.Add(t);
        }
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>The first live component of type T in creation order, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < liveComponents.Count; i++)
        {
            var c = liveComponents[i];
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Owner.ActiveInHierarchy))
                return t;
        }
        return null;
    }

    /// <summary>The first active object with this tag in creation order, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (var i = 0; i < liveObjects.Count; i++)
        {
            var o = liveObjects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag)
                return o;
        }
        return null;
    }

    /// <summary>Every active object with this tag in creation order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        for (var i = 0; i < liveObjects.Count; i++)
        {
            var o = liveObjects[i];
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag)
                into.Add(o);
        }
    }

    /// <summary>Live objects in creation order, for the renderer and tools.</summary>
    public IReadOnlyList<SceneObject> LiveObjects => liveObjects;

    // ----- the frame loop -----

    /// <summary>
    /// One frame: input, UI events, start steps, fixed physics steps, per-frame work, timed
    /// sequences, tweens, animation, navigation, after-frame work, then the end of the frame
    /// (destruction, scene loads, settings written). The host draws after this returns.
    /// </summary>
    public void Step(float dt)
    {
        Time.BeginFrame(dt);
        Input.BeginFrame();
        Ui.ProcessEvents();
        RunStarts();

        physicsAccumulator += dt;
        var steps = 0;
        while (physicsAccumulator + 1e-6f >= GameTime.PhysicsStep && steps < MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= GameTime.PhysicsStep;
            steps++;
            Time.PhysicsStepCount++;
            Time.InPhysicsStep = true;
            RunWork(physicsWork, StepKind.Physics);
            Physics.Simulate(GameTime.PhysicsStep);
            Physics.DispatchTriggers();
            Time.InPhysicsStep = false;
        }
        if (steps == MaxPhysicsStepsPerFrame && physicsAccumulator > GameTime.PhysicsStep)
            physicsAccumulator = 0f; // drop the backlog of a frame that took too long
        if (physicsAccumulator < 0f)
            physicsAccumulator = 0f;

        RunWork(frameWork, StepKind.Frame);
        Sequences.Resume();
        Tweens.Advance(dt);
        Animation.Advance(dt);
        Navigation.MoveAgents(dt);
        RunWork(lateWork, StepKind.Late);
        EndFrame();
    }

    /// <summary>Step 12: destruction, then scene loads and unloads, then stored settings written.</summary>
    public void EndFrame()
    {
        // Loads bring objects whose creation steps may destroy objects or ask for more loads;
        // finish all of it now, with a bound in case a scene keeps loading itself.
        for (var round = 0; round < 16 && (destroyQueue.Count > 0 || pendingLoads.Count > 0); round++)
        {
            DestroyQueued();
            if (pendingLoads.Count > 0)
            {
                var loads = pendingLoads.ToArray();
                pendingLoads.Clear();
                foreach (var load in loads)
                    Complete(load);
            }
        }
        DestroyQueued();
        Compact();
        Settings.SaveIfChanged();
    }

    private enum StepKind { Frame, Physics, Late }

    private void RunWork(List<Behaviour> work, StepKind kind)
    {
        var count = work.Count;
        for (var i = 0; i < count; i++)
        {
            var b = work[i];
            if (!b.engineStarted || !b.IsOnAndActive)
                continue;
            try
            {
                switch (kind)
                {
                    case StepKind.Frame: b.InvokeFrame(); break;
                    case StepKind.Physics: b.InvokePhysicsStep(); break;
                    default: b.InvokeLateFrame(); break;
                }
            }
            catch (Exception e) when (!ThrowBehaviourErrors)
            {
                Log.Error($"{kind} step of {b} failed: {e}");
            }
        }
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.engineStarted || b.engineStartQueued)
            return;
        b.engineStartQueued = true;
        pendingStarts.Add(b);
    }

    private static readonly Comparison<Behaviour> ByCreation = static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex);

    private void RunStarts()
    {
        // Starts may enable more behaviours; run those too, each round in creation order.
        for (var round = 0; round < 8 && pendingStarts.Count > 0; round++)
        {
            if (pendingStarts.Count > 1)
                pendingStarts.Sort(ByCreation);
            var count = pendingStarts.Count;
            for (var i = 0; i < count; i++)
            {
                var b = pendingStarts[i];
                if (b.engineStarted || b.IsDestroyed || !b.IsOnAndActive)
                    continue;
                b.engineStarted = true;
                try
                {
                    b.InvokeStart();
                }
                catch (Exception e) when (!ThrowBehaviourErrors)
                {
                    Log.Error($"start step of {b} failed: {e}");
                }
            }
            // Keep only what was queued during these starts and can start now. A behaviour that is
            // off or on an inactive object leaves the queue: switching it on queues it again.
            var kept = 0;
            for (var i = 0; i < pendingStarts.Count; i++)
            {
                var b = pendingStarts[i];
                if (!b.engineStarted && !b.IsDestroyed && b.IsOnAndActive)
                    pendingStarts[kept++] = b;
                else
                    b.engineStartQueued = false;
            }
            pendingStarts.RemoveRange(kept, pendingStarts.Count - kept);
        }
    }

    // ----- life and death -----

    /// <summary>Brings a hierarchy that was added to a loaded scene to life: attach every component, then run creation steps.</summary>
    internal void BringToLife(SceneObject root) => BringToLife(new[] { root });

    /// <summary>Attaches every component of every hierarchy first, then runs the creation steps, so each sees all the others.</summary>
    private void BringToLife(SceneObject[] roots)
    {
        walkBuffer.Clear();
        foreach (var root in roots)
            root.Walk(walkBuffer);
        var objects = walkBuffer.ToArray();
        walkBuffer.Clear();
        var fresh = new List<Component>();
        foreach (var o in objects)
        {
            liveObjects.Add(o);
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

    internal void BringToLife(Component c)
    {
        Register(c);
        RunCreate(c);
    }

    private void Register(Component c)
    {
        c.CreationIndex = nextCreationIndex++;
        liveComponents.Add(c);
        if (c is Behaviour b)
        {
            var steps = StepsOf(b.GetType());
            if ((steps & Steps.Frame) != 0) frameWork.Add(b);
            if ((steps & Steps.Physics) != 0) physicsWork.Add(b);
            if ((steps & Steps.Late) != 0) lateWork.Add(b);
        }
        c.Attach(this);
    }

    private void RunCreate(Component c)
    {
        try
        {
            c.RunCreate();
        }
        catch (Exception e) when (!ThrowBehaviourErrors)
        {
            Log.Error($"creation step of {c} failed: {e}");
        }
    }

    private void DestroyQueued()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch)
                DestroyNow(o);
        }
    }

    private void DestroyNow(SceneObject root)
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
                catch (Exception e) when (!ThrowBehaviourErrors)
                {
                    Log.Error($"destroy step of {c} failed: {e}");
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
                    c.Detach(this);
                if (c is Behaviour b)
                    Sequences.StopAll(b);
            }
            o.IsDestroyed = true;
        }
        if (root.Parent is not null)
            root.Node.DetachFromParentSilently();
        root.Scene?.RemoveRoot(root);
        anyDestroyed = true;
    }

    private static readonly Predicate<Component> IsDestroyedComponent = static c => c.IsDestroyed;
    private static readonly Predicate<Behaviour> IsDestroyedBehaviour = static b => b.IsDestroyed;
    private static readonly Predicate<SceneObject> IsDestroyedObject = static o => o.IsDestroyed;

    private void Compact()
    {
        if (!anyDestroyed)
            return;
        anyDestroyed = false;
        liveObjects.RemoveAll(IsDestroyedObject);
        liveComponents.RemoveAll(IsDestroyedComponent);
        frameWork.RemoveAll(IsDestroyedBehaviour);
        physicsWork.RemoveAll(IsDestroyedBehaviour);
        lateWork.RemoveAll(IsDestroyedBehaviour);
        pendingStarts.RemoveAll(IsDestroyedBehaviour);
    }

    private void Complete(SceneLoad load)
    {
        if (load.IsUnload)
        {
            var scene = GetScene(load.SceneName);
            if (scene is null)
            {
                load.Error = $"cannot unload scene '{load.SceneName}': it is not loaded";
                Log.Error(load.Error);
            }
            else
            {
                Unload(scene);
            }
            load.IsDone = true;
            return;
        }

        if (!sceneBuilders.TryGetValue(load.SceneName, out var builder))
        {
            load.Error = $"cannot load scene '{load.SceneName}': no scene of that name is registered";
            Log.Error(load.Error);
            load.IsDone = true;
            return;
        }

        if (load.Mode == LoadMode.Single)
        {
            foreach (var s in loadedScenes.ToArray())
                Unload(s);
        }

        var sceneToBuild = new Scene(this, load.SceneName);
        loadedScenes.Add(sceneToBuild);
        if (load.Mode == LoadMode.Single || ActiveScene is null)
            ActiveScene = sceneToBuild;
        try
        {
            builder(sceneToBuild);
        }
        catch (Exception e) when (!ThrowBehaviourErrors)
        {
            load.Error = $"building scene '{load.SceneName}' failed: {e.Message}";
            Log.Error(load.Error + Environment.NewLine + e);
        }
        sceneToBuild.IsLoaded = true;
        BringToLife(sceneToBuild.MutableRoots.ToArray());
        load.Scene = sceneToBuild;
        load.IsDone = true;
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.MutableRoots.ToArray())
            DestroyNow(root);
        scene.IsUnloaded = true;
        scene.IsLoaded = false;
        loadedScenes.Remove(scene);
        if (ActiveScene == scene)
            ActiveScene = loadedScenes.Count > 0 ? loadedScenes[0] : null;
        anyDestroyed = true;
    }

    // ----- which steps a behaviour class defines -----

    [Flags]
    private enum Steps { None = 0, Frame = 1, Physics = 2, Late = 4 }

    private static readonly ConcurrentDictionary<Type, Steps> StepCache = new();

    private static Steps StepsOf(Type type) => StepCache.GetOrAdd(type, static t =>
    {
        var s = Steps.None;
        if (Overrides(t, "OnFrame")) s |= Steps.Frame;
        if (Overrides(t, "OnPhysicsStep")) s |= Steps.Physics;
        if (Overrides(t, "OnLateFrame")) s |= Steps.Late;
        return s;
    });

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
