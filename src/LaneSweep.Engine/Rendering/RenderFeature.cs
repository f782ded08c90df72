using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// A plug-in of the renderer, listed on a <see cref="RendererData"/> asset. The renderer calls
/// <see cref="Create"/> when the asset comes into use or its settings change, then, for every
/// camera every frame, <see cref="QueuePasses"/>, where the feature queues the passes that camera
/// should run.
/// </summary>
public abstract class RenderFeature
{
    public string Name { get; set; }

    /// <summary>A switched-off feature queues nothing.</summary>
    public bool IsActive { get; set; } = true;

    /// <summary>True once the creation hook has run for the current settings.</summary>
    public bool IsCreated { get; internal set; }

    protected RenderFeature(string? name = null) => Name = name ?? GetType().Name;

    /// <summary>Creation hook: build the passes and buffers the feature needs.</summary>
    protected abstract void Create(World world);

    /// <summary>Per-camera hook: queue passes on the camera's renderer.</summary>
    protected abstract void QueuePasses(CameraRenderer renderer);

    // The renderer calls the hooks through these, so features anywhere override them as protected.
    internal void InvokeCreate(World world) => Create(world);
    internal void InvokeQueuePasses(CameraRenderer renderer) => QueuePasses(renderer);

    public override string ToString() => Name;
}
