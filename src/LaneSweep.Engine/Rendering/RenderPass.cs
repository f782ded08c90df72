namespace LaneSweep.Engine.Rendering;

/// <summary>Where in a camera's drawing a pass runs; passes run in this order.</summary>
public enum RenderPassTiming
{
    /// <summary>Before anything of the camera is drawn.</summary>
    BeforeRendering = 0,
    BeforeSolids = 100,
    AfterSolids = 200,
    BeforeTransparent = 300,
    AfterRendering = 1000,
}

/// <summary>A piece of work a feature queues for one camera; the renderer runs it with a context.</summary>
public abstract class RenderPass
{
    public RenderPassTiming Timing { get; set; } = RenderPassTiming.BeforeRendering;

    /// <summary>Run hook: record command lists and have the context execute them.</summary>
    protected abstract void Run(RenderContext context);

    internal void InvokeRun(RenderContext context) => Run(context);
}
