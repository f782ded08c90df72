using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;

namespace LaneSweep.Rendering;

/// <summary>Draws the UI model: world-space labels and rings over the 3D picture, then the screen-space canvases.</summary>
internal sealed class UiPainter : IDisposable
{
    private readonly TextPainter text = new();

    public string? FontFile => text.FontFile;

    /// <summary>Draws the UI; returns the 2D draw calls it caused.</summary>
    public int Draw(World world, Camera? camera, Vector2 screen, Vector3 cameraOffset)
    {
        return 0;
    }

    public void Dispose() => text.Dispose();
}
