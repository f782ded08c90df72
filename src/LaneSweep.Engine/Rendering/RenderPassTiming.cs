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
