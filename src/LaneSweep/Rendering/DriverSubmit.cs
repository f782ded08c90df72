using System.Runtime.InteropServices;

namespace LaneSweep.Rendering;

/// <summary>
/// Hands the commands sent so far to the driver without waiting for them (the GL flush). A
/// software driver only sorts triangles into screen tiles while draw calls come in; its
/// rasterising threads start on a batch of work when it is handed over, so handing over part of
/// a frame early lets them colour it while this thread is still sending the rest. It never
/// changes the picture: the commands run in the same order either way.
/// </summary>
internal static class DriverSubmit
{
    private static bool unavailable;

    /// <summary>Hands the pending commands over, timed as driver work; does nothing where the GL library cannot be reached.</summary>
    public static void Now()
    {
        if (unavailable)
            return;
        var clock = DriverClock.Start();
        try
        {
            if (OperatingSystem.IsWindows()) WindowsGl.glFlush();
            else if (OperatingSystem.IsMacOS()) MacGl.glFlush();
            else LinuxGl.glFlush();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // The swap at the end of the frame hands everything over anyway; only the overlap is lost.
            unavailable = true;
        }
        DriverClock.Stop(clock);
    }

    private static class LinuxGl
    {
        [DllImport("libGL.so.1")]
        public static extern void glFlush();
    }

    private static class WindowsGl
    {
        [DllImport("opengl32.dll")]
        public static extern void glFlush();
    }

    private static class MacGl
    {
        [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL")]
        public static extern void glFlush();
    }
}
