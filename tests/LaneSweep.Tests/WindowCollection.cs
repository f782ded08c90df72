using LaneSweep.Engine.Hosting;
using LaneSweep.Hosting;

namespace LaneSweep.Tests;

/// <summary>Tests that open the window share one: the windowing library allows one per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>
/// The one window the window tests draw into (a real window, or one on a virtual display when
/// there is none). Where no display can be had the tests are skipped and no window is opened.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly IDisposable? display;
    private readonly DesktopHost? host;

    public WindowFixture()
    {
        if (VirtualDisplay.Unavailable is not null)
            return;
        display = VirtualDisplay.Hold();
        try
        {
            host = DesktopHost.Open(GameWindow.DefaultWidth, GameWindow.DefaultHeight, resizable: false, probe: true);
        }
        catch
        {
            display.Dispose();
            throw;
        }
    }

    public DesktopHost Host => host ?? throw new InvalidOperationException(VirtualDisplay.Unavailable);


    /// <summary>
    /// Draws <paramref name="world"/> into the window and saves the frame as <paramref name="name"/>
    /// in the tests' picture folder, optionally with every drawing saving switched off; returns its path.
    /// </summary>
    public string Shot(World world, string name, bool naive = false)
    {
        var path = TestPictures.PathOf(name);
        File.Delete(path);
        Host.Renderer.Naive = naive;
        try
        {
            Host.Draw(world, path);
        }
        finally
        {
            Host.Renderer.Naive = false;
        }
        return path;
    }

    public void Dispose()
    {
        host?.Dispose();
        display?.Dispose();
    }
}
