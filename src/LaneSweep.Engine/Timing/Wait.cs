namespace LaneSweep.Engine.Timing;

/// <summary>What a timed sequence waits for before it goes on.</summary>
public readonly struct Wait
{
    private Wait(float seconds, bool frame, bool woken = false)
    {
        Seconds = seconds;
        IsFrame = frame;
        IsUntilWoken = woken;
    }

    /// <summary>Seconds of game time to wait (when not a frame wait).</summary>
    public float Seconds { get; }

    /// <summary>Wait until the next frame.</summary>
    public bool IsFrame { get; }

    /// <summary>Go on at the first frame whose game time is at least this many seconds later.</summary>
    public static Wait ForSeconds(float seconds) => new(seconds, false);

    /// <summary>Go on in the next frame.</summary>
    public static Wait NextFrame => new(0, true);

    /// <summary>Wait until <see cref="Sequence.Wake"/> is called.</summary>
    public bool IsUntilWoken { get; }

    /// <summary>
    /// Sleep until <see cref="Sequence.Wake"/>. A woken sequence goes on exactly when it would
    /// have had it waited for the next frame again and again since it fell asleep, so a routine
    /// that only polls an empty queue can sleep instead without changing when anything happens.
    /// </summary>
    public static Wait UntilWoken => new(0, true, true);
}
