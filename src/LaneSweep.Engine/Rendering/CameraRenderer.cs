using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Rendering;

/// <summary>The renderer of one camera for one frame: features queue their passes here.</summary>
public sealed class CameraRenderer
{
    private readonly List<RenderPass> queued = new();

    internal CameraRenderer(World world) => World = world;

    public World World { get; }

    /// <summary>The camera being drawn.</summary>
    public Camera Camera { get; internal set; } = null!;

    public void QueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        queued.Add(pass);
    }

    internal List<RenderPass> Queued => queued;
}
