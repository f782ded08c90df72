namespace LaneSweep.Engine.UI;

public enum CanvasMode
{
    /// <summary>Drawn over the 3D view, laid out in reference-resolution units.</summary>
    ScreenSpace,
    /// <summary>A flat board in the 3D world (name tags, counters over an object).</summary>
    WorldSpace,
}
