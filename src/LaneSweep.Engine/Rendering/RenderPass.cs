namespace LaneSweep.Engine.Rendering;

/// <summary>A piece of work a feature queues for one camera; the renderer runs it with a context.</summary>
public abstract class RenderPass
{
    public RenderPassTiming Timing { get; set; } = RenderPassTiming.BeforeRendering;

    /// <summary>Run hook: record command lists and have the context execute them.</summary>
    protected abstract void Run(RenderContext context);

    internal void InvokeRun(RenderContext context) => Run(context);
}
