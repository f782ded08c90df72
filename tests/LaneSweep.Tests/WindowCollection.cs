using LaneSweep.Hosting;

namespace LaneSweep.Tests;

/// <summary>Tests that open the window share one: the windowing library allows one per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

/// <summary>The one window the window tests draw into (a real window; under a virtual display in CI).</summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        Host = DesktopHost.Open(GameWindow.DefaultWidth, GameWindow.DefaultHeight, resizable: false, probe: true);
    }

    public DesktopHost Host { get; }

    public void Dispose() => Host.Dispose();
}
