using System.Diagnostics;
using System.Runtime.InteropServices;

namespace LaneSweep.Tests;

/// <summary>
/// A display for the tests that open a window. With DISPLAY set, that display is used. Without
/// one, a virtual display server (Xvfb) is started on a free display number while any window
/// test holds it, and stopped when the last one lets go. With neither, the window tests are
/// skipped, saying why.
/// </summary>
public static partial class VirtualDisplay
{
    private const string Server = "Xvfb";
    private static readonly object gate = new();
    private static Process? server;
    private static int holders;

    /// <summary>Why no window can be opened here, or null when one can.</summary>
    public static string? Unavailable { get; } = FindReason();

    private static string? FindReason()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        if (!OperatingSystem.IsLinux())
            return null; // other systems have their own desktop; the window tests try it
        return OnPath(Server) ? null : $"no display: DISPLAY is not set and {Server} is not installed to start a virtual one";
    }

    /// <summary>Whether an executable of this name is on PATH.</summary>
    public static bool OnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            if (File.Exists(Path.Combine(dir, program)))
                return true;
        }
        return false;
    }

    /// <summary>Makes sure there is a display until the returned handle is disposed.</summary>
    public static IDisposable Hold()
    {
        if (Unavailable is { } reason)
            throw new InvalidOperationException(reason);
        lock (gate)
        {
            if (holders++ == 0 && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                StartServer();
        }
        return new Handle();
    }

    private static void StartServer()
    {
        // -displayfd: the server picks a free display number itself and writes it here once it
        // accepts connections, so there is no guessing and no race with other servers.
        var info = new ProcessStartInfo(Server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException($"{Server} did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            Stop(p);
            throw new InvalidOperationException($"{Server} did not report its display number");
        }
        server = p;
        SetDisplay(":" + number);
    }

    private static void Release()
    {
        lock (gate)
        {
            if (--holders > 0 || server is null)
                return;
            Stop(server);
            server = null;
            SetDisplay(null);
        }
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        finally
        {
            p.Dispose();
        }
    }

    // The windowing library reads the C environment, which the runtime's own copy does not
    // reach, so both are set (child processes get the runtime's copy).
    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        if (display is null)
            _ = unsetenv("DISPLAY");
        else
            _ = setenv("DISPLAY", display, 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    private sealed class Handle : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
                Release();
        }
    }
}

/// <summary>
/// A test that opens a window: skipped, with the reason, where no display can be had, and where
/// a program it runs (<see cref="Needs"/>) is missing.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = VirtualDisplay.Unavailable!;
    }

    /// <summary>A program the test runs besides the game, skipped without it.</summary>
    public string? Needs
    {
        get => needs;
        set
        {
            needs = value;
            if (Skip is null && value is not null && !VirtualDisplay.OnPath(value))
                Skip = $"{value} is not installed";
        }
    }

    private string? needs;
}
