using System.Diagnostics;
using Raylib_cs;

namespace LaneSweep.Rendering;

/// <summary>
/// Time spent inside the graphics driver's calls (draws, buffer uploads, batch flushes, clears),
/// kept apart from the renderer's own work. A software driver transforms every vertex inside the
/// draw call, so without this split the renderer's cost would hide behind the driver's. Off by
/// default: when off, timing a call is one branch and reads no clock.
/// </summary>
internal static class DriverClock
{
    /// <summary>Whether calls are timed.</summary>
    public static bool Enabled;

    /// <summary>Stopwatch ticks spent inside timed calls since the last <see cref="Reset"/>.</summary>
    public static long Ticks;

    public static void Reset() => Ticks = 0;

    /// <summary>The start of a timed call: pass the result to <see cref="Stop"/> when it returns.</summary>
    public static long Start() => Enabled ? Stopwatch.GetTimestamp() : 0;

    public static void Stop(long start)
    {
        if (start != 0)
            Ticks += Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Sends the library's pending 2D batch to the driver, timed.</summary>
    public static void Flush()
    {
        var clock = Start();
        Rlgl.DrawRenderBatchActive();
        Stop(clock);
    }

    /// <summary>Clears the screen, timed.</summary>
    public static void Clear(Color color)
    {
        var clock = Start();
        Raylib.ClearBackground(color);
        Stop(clock);
    }

    /// <summary>Changes the blend mode, timed: a change flushes the library's pending batch.</summary>
    public static void Blend(BlendMode mode)
    {
        var clock = Start();
        Rlgl.SetBlendMode(mode);
        Stop(clock);
    }
}
