namespace LaneSweep.Engine.Timing;

/// <summary>What a timed sequence waits for before it goes on.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool frame)
    {
        Seconds = seconds;
        IsFrame = frame;
    }

    /// <summary>Seconds of game time to wait (when not a frame wait).</summary>
    public float Seconds { get; }

    /// <summary>Wait until the next frame.</summary>
    public bool IsFrame { get; }

    /// <summary>Go on at the first frame whose game time is at least this many seconds later.</summary>
    public static Wait ForSeconds(float seconds) => new(seconds, false);

    /// <summary>Go on in the next frame.</summary>
    public static Wait NextFrame => new(0, true);
}
