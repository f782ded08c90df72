using LaneSweep.Engine.Hosting;
using Raylib_cs;

namespace LaneSweep.Rendering;

/// <summary>Draws the world's scene and UI model.</summary>
public sealed class Renderer : IDisposable
{
    public void Draw(World world, int width, int height)
    {
        Raylib.ClearBackground(new Color(40, 44, 52, 255));
    }

    public void Dispose()
    {
    }
}
