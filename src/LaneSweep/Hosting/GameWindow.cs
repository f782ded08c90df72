using System.Runtime.InteropServices;
using Raylib_cs;

namespace LaneSweep.Hosting;

/// <summary>
/// The desktop window: portrait by default (the game is laid out for phones), resizable and
/// multisampled on a graphics card. Only one can be open at a time because the windowing library is process-wide.
/// </summary>
public sealed class GameWindow : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "LaneSweep";

    /// <summary>The frame rate used when the game leaves the choice to the host.</summary>
    public const int DefaultFrameRate = 60;

    private const string NoOpenGl = "The game window could not be opened with OpenGL 3.3 on this display; check the graphics drivers, or play without a window: " + Options.HeadlessExample + ".";

    private static bool open;
    private int appliedFrameRate = int.MinValue;
    private bool disposed;

    private GameWindow()
    {
    }

    /// <summary>
    /// Opens the window or throws <see cref="HostError"/> saying why it cannot. With
    /// <paramref name="probe"/> the window is first tried in a child process (see <see cref="WindowProbe"/>).
    /// </summary>
    public static GameWindow Open(int width = DefaultWidth, int height = DefaultHeight, bool resizable = true, bool probe = false)
    {
        if (open)
            throw new InvalidOperationException("a window is already open");
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new HostError("There is no display to open the game window on (DISPLAY is not set); to play without a window, run with " + Options.HeadlessExample + ".");

        // A software rasteriser pays for every sample of every pixel and again to resolve them at
        // each swap, for edges a phone-sized window barely shows: there the window is opened
        // without multisampling. On a graphics card it is nearly free and stays.
        var multisample = !SoftwareByEnvironment();
        if (probe && multisample)
        {
            var tried = WindowProbe.Try(multisampled: true, out var renderer);
            if (tried == WindowProbe.Result.Fails)
            {
                if (WindowProbe.Try(multisampled: false) == WindowProbe.Result.Fails)
                    throw new HostError(NoOpenGl);
                multisample = false;
            }
            else if (IsSoftwareRenderer(renderer))
            {
                multisample = false;
            }
        }
        else if (probe && WindowProbe.Try(multisampled: false) == WindowProbe.Result.Fails)
        {
            throw new HostError(NoOpenGl);
        }

        try
        {
            // The library's own chatter goes to standard output; keep only real errors.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var flags = multisample ? ConfigFlags.Msaa4xHint : 0;
            if (resizable)
                flags |= ConfigFlags.ResizableWindow;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, Title);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            throw new HostError($"The graphics library could not be loaded ({FirstLine(e.Message)}); check that OpenGL is installed, or play without a window: {Options.HeadlessExample}.");
        }

        if (!Raylib.IsWindowReady())
            throw new HostError(NoOpenGl);

        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, closing is the window's job
        open = true;
        return new GameWindow { Multisampled = multisample };
    }

    /// <summary>True when the window's picture is multisampled.</summary>
    public bool Multisampled { get; private init; }

    /// <summary>
    /// Whether an OpenGL renderer name is one of the drivers that draw on the processor (the
    /// gallium software rasterisers, the generic software path, the portable software renderer).
    /// </summary>
    internal static bool IsSoftwareRenderer(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return false;
        foreach (var word in SoftwareRenderers)
        {
            if (name.Contains(word, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>True when the environment asks the driver for its software rasteriser.</summary>
    private static bool SoftwareByEnvironment()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } always && always != "0")
            return true;
        return IsSoftwareRenderer(Environment.GetEnvironmentVariable("GALLIUM_DRIVER"));
    }

    private static readonly string[] SoftwareRenderers = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader"];

    /// <summary>The current context's renderer name, or null where it cannot be asked.</summary>
    internal static string? RendererName()
    {
        try
        {
            var p = OperatingSystem.IsWindows() ? WindowsGl.glGetString(GlRenderer)
                : OperatingSystem.IsMacOS() ? MacGl.glGetString(GlRenderer)
                : LinuxGl.glGetString(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringAnsi(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null; // not known: keep the multisampling
        }
    }

    /// <summary>Samples per pixel of the current context's picture (0 or 1 without multisampling), or -1 where it cannot be asked.</summary>
    internal static unsafe int SampleCount()
    {
        var samples = -1;
        try
        {
            if (OperatingSystem.IsWindows()) WindowsGl.glGetIntegerv(GlSamples, &samples);
            else if (OperatingSystem.IsMacOS()) MacGl.glGetIntegerv(GlSamples, &samples);
            else LinuxGl.glGetIntegerv(GlSamples, &samples);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return -1;
        }
        return samples;
    }

    private const uint GlRenderer = 0x1F01;
    private const uint GlSamples = 0x80A9;

    private static class LinuxGl
    {
        [DllImport("libGL.so.1")]
        public static extern IntPtr glGetString(uint name);

        [DllImport("libGL.so.1")]
        public static extern unsafe void glGetIntegerv(uint name, int* value);
    }

    private static class WindowsGl
    {
        [DllImport("opengl32.dll")]
        public static extern IntPtr glGetString(uint name);

        [DllImport("opengl32.dll")]
        public static extern unsafe void glGetIntegerv(uint name, int* value);
    }

    private static class MacGl
    {
        [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL")]
        public static extern IntPtr glGetString(uint name);

        [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL")]
        public static extern unsafe void glGetIntegerv(uint name, int* value);
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>True once the player closed the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took, clamped so a stall (a drag of the window, a debugger) does not jump the game.</summary>
    public static float FrameSeconds()
    {
        var dt = Raylib.GetFrameTime();
        if (!(dt > 0f))
            return 1f / DefaultFrameRate;
        return FloatMath.Min(dt, 0.1f);
    }

    /// <summary>Follows the game's frame-rate target; zero or less lets the host choose.</summary>
    public void ApplyFrameRate(int target)
    {
        var fps = target > 0 ? target : DefaultFrameRate;
        if (fps == appliedFrameRate)
            return;
        appliedFrameRate = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>F11 toggles full screen (at the monitor's size, back to the window's size).</summary>
    public void HandleFullScreenKey()
    {
        if (!Raylib.IsKeyPressed(KeyboardKey.F11))
            return;
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Refuses a screenshot name that cannot be written, before any frame is run.</summary>
    public static void CheckScreenshotPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new HostError($"Cannot save the screenshot to '{path}': the name must end in .png.");
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            throw new HostError($"Cannot save the screenshot to '{path}': the folder '{dir}' does not exist.");
    }

    /// <summary>
    /// Saves what has been drawn so far this frame as a PNG. Call it after drawing and before
    /// the frame is presented; afterwards the back buffer's contents are undefined.
    /// </summary>
    public static void SaveScreenshot(string path)
    {
        CheckScreenshotPath(path);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, Path.GetFullPath(path)))
                throw new HostError($"Cannot save the screenshot to '{path}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        Raylib.CloseWindow();
        open = false;
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOfAny(['\r', '\n']);
        return (i >= 0 ? s[..i] : s).TrimEnd('.');
    }
}
