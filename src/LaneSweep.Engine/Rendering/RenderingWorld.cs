using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// What the renderer reads: the live cameras, lights, renderers and particle effects (in
/// creation order), the global shader properties and the render features of the renderer data
/// in use. The host calls <see cref="RunFeatures"/> for each camera before drawing it (phase 11
/// of the frame, <see cref="Hosting.FramePhase.Render"/>); headless runs and tests may call <see cref="RunFeaturesForAllCameras"/>.
/// </summary>
public sealed class RenderingWorld
{
    private readonly World world;
    private readonly List<Renderer> renderers = new();
    private readonly List<Camera> cameras = new();
    private readonly List<DirectionalLight> lights = new();
    private readonly List<ParticleEffect> particleEffects = new();
    private readonly List<Camera> cameraOrder = new();
    private readonly CameraRenderer cameraRenderer;
    private readonly RenderContext context;
    private RendererData? rendererData;
    private int createdVersion = -1;

    internal RenderingWorld(World world)
    {
        this.world = world;
        cameraRenderer = new CameraRenderer(world);
        context = new RenderContext(world, this);
    }

    public IReadOnlyList<Renderer> Renderers => renderers;

    /// <summary>The live renderers as a span, for the host's walk over all of them each frame; valid until one is added or removed.</summary>
    public ReadOnlySpan<Renderer> RendererSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(renderers);
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<DirectionalLight> Lights => lights;
    public IReadOnlyList<ParticleEffect> ParticleEffects => particleEffects;

    /// <summary>Shader values shared by every material.</summary>
    public GlobalShaderProperties GlobalProperties { get; } = new();

    public CommandListPool CommandLists { get; } = new();

    /// <summary>How many command lists contexts have executed (for tests and the profiler overlay).</summary>
    public long ExecutedCommandLists { get; internal set; }

    /// <summary>
    /// The renderer settings in use. Assigning runs the creation hook of each of its features at
    /// once; a later change of the asset runs them again before the next camera.
    /// </summary>
    public RendererData? RendererData
    {
        get => rendererData;
        set
        {
            rendererData = value;
            createdVersion = -1;
            EnsureFeaturesCreated();
        }
    }

    /// <summary>The switched-on camera with the lowest draw order (the first made among equals), or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsOnAndActive && (best is null || c.DrawOrder < best.DrawOrder))
                    best = c;
            }
            return best;
        }
    }

    /// <summary>The switched-on cameras in drawing order (by draw order, then creation).</summary>
    public void GetCamerasInOrder(List<Camera> into)
    {
        var first = into.Count;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].IsOnAndActive)
                into.Add(cameras[i]);
        }
        // Insertion sort: stable, and the list is tiny.
        for (var i = first + 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= first && into[j].DrawOrder > c.DrawOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    /// <summary>
    /// Gathers and runs the render features for one camera: each active feature queues its passes
    /// for the camera, then the queued passes run in order of their timing (queue order among equals).
    /// </summary>
    public void RunFeatures(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (rendererData is null)
            return;
        EnsureFeaturesCreated();
        cameraRenderer.Camera = camera;
        context.Camera = camera;
        var queued = cameraRenderer.Queued;
        queued.Clear();
        var features = rendererData.Features;
        for (var i = 0; i < features.Count; i++)
        {
            var f = features[i];
            if (!f.IsActive || !f.IsCreated)
                continue;
            Guard(f, static (feature, r) => feature.InvokeQueuePasses(r), cameraRenderer, "pass hook");
        }
        for (var i = 1; i < queued.Count; i++)
        {
            var p = queued[i];
            var j = i - 1;
            while (j >= 0 && queued[j].Timing > p.Timing)
            {
                queued[j + 1] = queued[j];
                j--;
            }
            queued[j + 1] = p;
        }
        for (var i = 0; i < queued.Count; i++)
        {
            var pass = queued[i];
            try
            {
                pass.InvokeRun(context);
            }
            catch (Exception e) when (!world.ThrowBehaviourErrors)
            {
                world.Log.Error($"render pass {pass.GetType().Name} failed: {e}");
            }
        }
        queued.Clear();
    }

    /// <summary>Runs the features for every switched-on camera, in drawing order.</summary>
    public void RunFeaturesForAllCameras()
    {
        cameraOrder.Clear();
        GetCamerasInOrder(cameraOrder);
        for (var i = 0; i < cameraOrder.Count; i++)
            RunFeatures(cameraOrder[i]);
        cameraOrder.Clear();
    }

    private void EnsureFeaturesCreated()
    {
        if (rendererData is null || createdVersion == rendererData.Version)
            return;
        createdVersion = rendererData.Version;
        var features = rendererData.Features;
        for (var i = 0; i < features.Count; i++)
        {
            var f = features[i];
            // A hook that failed stays off until the asset changes again, instead of failing every frame.
            f.IsCreated = Guard(f, static (feature, w) => feature.InvokeCreate(w), world, "creation hook");
        }
    }

    private bool Guard<T>(RenderFeature feature, Action<RenderFeature, T> hook, T arg, string what)
    {
        try
        {
            hook(feature, arg);
            return true;
        }
        catch (Exception e) when (!world.ThrowBehaviourErrors)
        {
            world.Log.Error($"{what} of render feature {feature.Name} failed: {e}");
            return false;
        }
    }

    internal void Add(Renderer r) => renderers.Add(r);
    internal void Remove(Renderer r) => renderers.Remove(r);
    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(DirectionalLight l) => lights.Add(l);
    internal void Remove(DirectionalLight l) => lights.Remove(l);
    internal void Add(ParticleEffect p) => particleEffects.Add(p);
    internal void Remove(ParticleEffect p) => particleEffects.Remove(p);

    /// <summary>A host starts drawing: every effect makes the room it left out while nothing drew.</summary>
    internal void ReserveParticleRoom()
    {
        foreach (var p in particleEffects)
            p.ReserveRoom();
    }
}
