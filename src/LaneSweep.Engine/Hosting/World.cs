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
/// The running game: it puts the engine's services together (scenes, objects, physics,
/// navigation, animation, tweens, UI, input, stored settings, analytics) and runs the frame
/// loop. The host calls <see cref="Step"/> once per rendered frame; <see cref="FramePhase"/>
/// numbers its phases. Disposing the world closes its analytics client.
/// </summary>
public sealed class World : IDisposable
{
    /// <summary>The scene that holds objects kept alive across scene loads.</summary>
    public const string KeptAliveSceneName = "KeptAlive";

    /// <summary>The phases <see cref="Step"/> runs, in order (the host draws between the last two).</summary>
    internal static readonly FramePhase[] Pipeline =
    {
        FramePhase.Input,
        FramePhase.UiEvents,
        FramePhase.Starts,
        FramePhase.Physics,
        FramePhase.FrameWork,
        FramePhase.Sequences,
        FramePhase.Tweens,
        FramePhase.Animation,
        FramePhase.Navigation,
        FramePhase.LateFrame,
        FramePhase.EndOfFrame,
    };

    // The world whose step runs on this thread (a step is never spread over threads). Thread-static
    // rather than flowing with tasks: setting it must cost nothing, as it changes twice a frame.
    [ThreadStatic]
    private static World? current;

    private readonly SceneLoader scenes;
    private readonly Lifecycle lifecycle;
    private readonly StartQueue starts;
    private float physicsAccumulator;
    private bool disposed;

    /// <param name="seed">Seed of the shared random generator.</param>
    /// <param name="settings">The stored settings; in memory only when null.</param>
    /// <param name="dataFolder">Where the analytics client keeps its events and reads its configuration; in memory only when null.</param>
    public World(int seed = 1, StoredSettings? settings = null, string? dataFolder = null)
    {
        Random = new SharedRandom(seed);
        Settings = settings ?? new StoredSettings();
        Analytics = new AnalyticsClient(dataFolder);
        Sequences = new SequenceRunner(Time, Log, () => ThrowBehaviourErrors);
        Tweens = new Tweener(Log, () => ThrowBehaviourErrors);
        lifecycle = new Lifecycle(this, Objects);
        starts = new StartQueue(this);
        scenes = new SceneLoader(this, lifecycle, KeptAliveSceneName);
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

    /// <summary>Every live object and component, with the searches over them.</summary>
    public ObjectRegistry Objects { get; } = new();

    /// <summary>
    /// Whatever the game keeps for this world alone (the engine never reads it): one field that
    /// code reached through class-wide names can find from <see cref="Current"/> without a table.
    /// </summary>
    public object? GameState { get; set; }

    /// <summary>The haptics device; silent unless the host or a test puts another in.</summary>
    public IHapticsDevice Haptics { get; set; } = new SilentHapticsDevice();

    /// <summary>The analytics client, made from the world's data folder and closed with the world.</summary>
    public AnalyticsClient Analytics { get; }

    /// <summary>
    /// When false (the default for the program), an exception in a behaviour's step is written
    /// to the debug log as an error and the frame goes on; tests set it to see the fault.
    /// </summary>
    public bool ThrowBehaviourErrors { get; set; }

    /// <summary>
    /// True when a host draws the world's frames. While false (headless, the default) the work
    /// that only serves the picture is left out: poses of animated nodes, particles and the steps
    /// of <see cref="VisualOnlyAttribute"/> behaviours. The simulation is the same either way.
    /// Set it between frames.
    /// </summary>
    public bool Drawing
    {
        get => Objects.Drawing;
        set
        {
            if (Phase != FramePhase.None)
                throw new InvalidOperationException("drawing is switched on or off between frames, not during one");
            Objects.SetDrawing(value);
            if (value)
                Rendering.ReserveParticleRoom();
        }
    }

    /// <summary>
    /// While paused, game time stands still: a frame takes the input, handles the UI's events,
    /// runs the start steps and the per-frame work of behaviours that answer while paused
    /// (<see cref="Behaviour.RunsWhilePaused"/>), and ends as usual (destruction, scene loads,
    /// stored settings). Physics, the rest of the per-frame work, sequences, tweens, animation,
    /// navigation and after-frame work wait, and <see cref="GameTime.Time"/> does not move.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>The phase <see cref="Step"/> is in, or <see cref="FramePhase.None"/> between frames.</summary>
    public FramePhase Phase { get; private set; }

    // ----- scenes -----

    /// <summary>The scene new objects go to and the one the game calls active.</summary>
    public Scene? ActiveScene => scenes.Active;

    /// <summary>The loaded scenes, in load order (the kept-alive scene is not among them).</summary>
    public IReadOnlyList<Scene> LoadedScenes => scenes.Loaded;

    /// <summary>The scene that holds objects kept alive across loads.</summary>
    public Scene KeptAliveScene => scenes.KeptAlive;

    /// <summary>Registers a scene: loading <paramref name="name"/> runs <paramref name="builder"/> on a new empty scene.</summary>
    public void RegisterScene(string name, Action<Scene> builder) => scenes.Register(name, builder);

    /// <summary>Asks for a scene to be loaded; it completes at the end of the frame.</summary>
    public SceneLoad LoadScene(string name, LoadMode mode = LoadMode.Single) => scenes.Ask(name, mode, unload: false);

    /// <summary>Asks for a loaded scene to be unloaded; it completes at the end of the frame.</summary>
    public SceneLoad UnloadScene(string name) => scenes.Ask(name, LoadMode.Additive, unload: true);

    /// <summary>The loaded scene with this name, or null.</summary>
    public Scene? GetScene(string name) => scenes.Get(name);

    /// <summary>Makes a loaded scene the active one. Returns false if it is not loaded.</summary>
    public bool SetActiveScene(Scene scene) => scenes.SetActive(scene);

    /// <summary>Makes an empty scene, loaded at once, for tests and tools.</summary>
    public Scene CreateScene(string name) => scenes.CreateEmpty(name);

    /// <summary>Keeps an object (with its top-level object) alive across scene loads.</summary>
    public void KeepAlive(SceneObject obj) => scenes.KeepAlive(obj);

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
            PlaceUnder(copy.Node, parent, position, rotation);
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

    // The inverse placement of the parent the last copy went under: a level puts hundreds of
    // copies under the same unmoving parent, and inverting its matrix again gives the same bits.
    private SceneNode? placedUnder;
    private int placedUnderStamp;
    private Matrix4x4 placedUnderInverse;
    private Quaternion placedUnderInverseRotation;

    /// <summary>Gives <paramref name="node"/>, a child of <paramref name="parent"/>, this world placement.</summary>
    private void PlaceUnder(SceneNode node, SceneNode parent, Vector3 position, Quaternion rotation)
    {
        var stamp = parent.ChangeStamp;
        if (!ReferenceEquals(parent, placedUnder) || stamp != placedUnderStamp)
        {
            placedUnderInverse = parent.WorldToLocal;
            placedUnderInverseRotation = Quaternion.Inverse(parent.Rotation);
            placedUnder = parent;
            placedUnderStamp = stamp;
        }
        // As the world placement setters do it, in the same order.
        node.LocalPosition = Vector3.Transform(position, placedUnderInverse);
        node.LocalRotation = placedUnderInverseRotation * rotation;
    }

    /// <summary>Copies a hierarchy keeping the original's local placement.</summary>
    public SceneObject Instantiate(SceneObject original, SceneNode? parent = null)
        => Instantiate(original, original.Node.Position, original.Node.Rotation, parent);

    /// <summary>Asks for an object and its descendants to be destroyed at the end of the frame.</summary>
    public void Destroy(SceneObject obj) => lifecycle.Destroy(obj);

    /// <summary>Every live component of type T in creation order (inactive objects too only when asked).</summary>
    public void FindAll<T>(List<T> into, bool includeInactive = false) where T : class => Objects.FindAll(into, includeInactive);

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Objects.FindAll(list, includeInactive);
        return list;
    }

    /// <summary>The first live component of type T in creation order, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class => Objects.FindFirst<T>(includeInactive);

    /// <summary>The first active object with this tag in creation order, or null.</summary>
    public SceneObject? FindWithTag(string tag) => Objects.FindWithTag(tag);

    /// <summary>Every active object with this tag in creation order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into) => Objects.FindAllWithTag(tag, into);

    /// <summary>Live objects in creation order, for the renderer and tools.</summary>
    public IReadOnlyList<SceneObject> LiveObjects => Objects.LiveObjects;

    internal void BringToLife(SceneObject root) => lifecycle.BringToLife(root);

    internal void BringToLife(Component c) => lifecycle.BringToLife(c);

    internal void QueueStart(Behaviour b) => starts.Add(b);

    // ----- the frame loop -----

    /// <summary>
    /// The world being stepped on the calling thread, or null outside any <see cref="Step"/>.
    /// Code that keeps per-world state behind class-wide fields reads it to find its own world
    /// when several worlds are stepped in turn on one thread.
    /// </summary>
    public static World? Current => current;

    /// <summary>One frame: every phase of <see cref="FramePhase"/> but the host's drawing, in order.</summary>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // A world stepped from inside another's step (a tool, a test) hands the ambient back afterwards.
        var outer = current;
        current = this;
        try
        {
            var paused = Paused;
            Time.BeginFrame(paused ? 0f : dt);
            foreach (var phase in Pipeline)
            {
                if (paused && !RunsWhilePaused(phase))
                    continue;
                Phase = phase;
                if (paused && phase == FramePhase.FrameWork)
                    RunWork(Objects.FrameWork, StepKind.PausedFrame);
                else
                    Run(phase, dt);
            }
        }
        finally
        {
            Phase = FramePhase.None;
            current = outer;
        }
    }

    /// <summary>The phases a paused frame runs: nothing that moves game time on.</summary>
    private static bool RunsWhilePaused(FramePhase phase) => phase is FramePhase.Input or FramePhase.UiEvents
        or FramePhase.Starts or FramePhase.FrameWork or FramePhase.EndOfFrame;

    private void Run(FramePhase phase, float dt)
    {
        switch (phase)
        {
            case FramePhase.Input: Input.BeginFrame(); break;
            case FramePhase.UiEvents: Ui.ProcessEvents(); break;
            case FramePhase.Starts: starts.RunStarts(); break;
            case FramePhase.Physics: RunPhysicsSteps(dt); break;
            case FramePhase.FrameWork: RunWork(Objects.FrameWork, StepKind.Frame); break;
            case FramePhase.Sequences: Sequences.Resume(); break;
            case FramePhase.Tweens: Tweens.Advance(dt); break;
            case FramePhase.Animation: Animation.Advance(dt); break;
            case FramePhase.Navigation: Navigation.MoveAgents(dt); break;
            case FramePhase.LateFrame: RunWork(Objects.LateWork, StepKind.Late); break;
            case FramePhase.EndOfFrame: EndFrame(); break;
            default: throw new InvalidOperationException($"the world does not run phase {phase}");
        }
    }

    /// <summary>Phase 4: fixed steps from the accumulator, each physics-step work, simulation, triggers.</summary>
    private void RunPhysicsSteps(float dt)
    {
        physicsAccumulator += dt;
        var steps = 0;
        while (physicsAccumulator + 1e-6f >= GameTime.PhysicsStep && steps < LoopLimits.MaxPhysicsStepsPerFrame)
        {
            physicsAccumulator -= GameTime.PhysicsStep;
            steps++;
            Time.PhysicsStepCount++;
            Time.InPhysicsStep = true;
            RunWork(Objects.PhysicsWork, StepKind.Physics);
            Physics.Simulate(GameTime.PhysicsStep);
            Physics.DispatchTriggers();
            Time.InPhysicsStep = false;
        }
        if (steps == LoopLimits.MaxPhysicsStepsPerFrame && physicsAccumulator > GameTime.PhysicsStep)
        {
            // Drop the backlog of a frame that took too long rather than spiral.
            var dropped = (int)(physicsAccumulator / GameTime.PhysicsStep);
            Log.Error($"frame of {dt:0.###} s needed more than {LoopLimits.MaxPhysicsStepsPerFrame} physics steps: {dropped} dropped");
            physicsAccumulator = 0f;
        }
        if (physicsAccumulator < 0f)
            physicsAccumulator = 0f;
    }

    /// <summary>Phase 12: destruction, then scene loads and unloads, then stored settings written.</summary>
    private void EndFrame()
    {
        // Loads bring objects whose creation steps may destroy objects or ask for more loads;
        // finish all of it now, with a bound in case a scene keeps loading itself.
        var round = 0;
        for (; round < LoopLimits.MaxEndOfFrameRounds && (lifecycle.HasQueuedDestruction || scenes.HasPending); round++)
        {
            lifecycle.DestroyQueued();
            scenes.CompletePending();
        }
        if (scenes.HasPending)
            Log.Error($"scene loads kept asking for more loads: the rest waits for the next frame after {LoopLimits.MaxEndOfFrameRounds} rounds");
        lifecycle.DestroyQueued();
        Objects.Compact();
        starts.Compact();
        Settings.SaveIfChanged();
    }

    private enum StepKind { Frame, Physics, Late, PausedFrame }

    private struct WorkStep : IWorkStep
    {
        public World World;
        public StepKind Kind;

        public readonly void Run(Behaviour b)
        {
            // While paused only the behaviours that answer while paused take their frame step.
            if (Kind == StepKind.PausedFrame && !b.RunsWhilePaused)
                return;
            try
            {
                switch (Kind)
                {
                    case StepKind.Frame:
                    case StepKind.PausedFrame: b.InvokeFrame(); break;
                    case StepKind.Physics: b.InvokePhysicsStep(); break;
                    default: b.InvokeLateFrame(); break;
                }
            }
            catch (Exception e) when (!World.ThrowBehaviourErrors)
            {
                World.Log.Error($"{Kind} step of {b} failed: {e}");
            }
        }
    }

    private void RunWork(WorkList work, StepKind kind)
    {
        var step = new WorkStep { World = this, Kind = kind };
        work.Walk(ref step, Objects.NextCreationIndex, Drawing);
    }

    /// <summary>Closes the analytics client (it gets a moment to deliver what it holds). The world steps no more.</summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Analytics.Dispose();
    }
}
