namespace LaneSweep.Engine.Hosting;

/// <summary>Application-wide settings that the host honours: frame-rate target, screen sleep, quitting.</summary>
public sealed class Application
{
    /// <summary>Screen sleep timeout meaning "never sleep".</summary>
    public const int NeverSleep = -1;

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Seconds before the screen may sleep, or <see cref="NeverSleep"/>.</summary>
    public int SleepTimeout { get; set; } = -2;

    public bool KeepScreenAwake => SleepTimeout == NeverSleep;

    /// <summary>True once someone asked the application to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
