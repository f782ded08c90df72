using LaneSweep.Engine.Hosting;

namespace LaneSweep.Hosting;

/// <summary>The two ways the program drives the world: flat out without a window, or in real time with one.</summary>
public static class FrameLoop
{
    /// <summary>The fixed frame of a run without a window.</summary>
    public const float HeadlessStep = 1f / 60f;

    /// <summary>Steps the world at a fixed 1/60 s as fast as possible; returns the frames run.</summary>
    public static long RunHeadless(World world, long? frames)
    {
        long frame = 0;
        while (frames is null || frame < frames)
        {
            world.Step(HeadlessStep);
            frame++;
            if (world.Application.QuitRequested)
                break;
        }
        return frame;
    }

    /// <summary>
    /// Steps the world with real frame time and draws after each step, until the game quits,
    /// the window is closed or <paramref name="frames"/> have run. With a screenshot path the
    /// last frame is saved as PNG before returning.
    /// </summary>
    public static long RunWindowed(DesktopHost host, World world, long? frames, string? screenshot)
    {
        long frame = 0;
        while ((frames is null || frame < frames) && !host.CloseRequested)
        {
            host.Frame(world);
            frame++;
            if (world.Application.QuitRequested)
                break;
        }
        if (screenshot is not null)
            host.Draw(world, screenshot); // the world is unchanged since the last step: this is the last frame
        return frame;
    }
}
