using System.Diagnostics;
using Raylib_cs;

namespace LaneSweep.Hosting;

/// <summary>
/// Tries the window in a short-lived child process first. Where OpenGL is missing or too old,
/// the windowing library can crash the whole process instead of reporting the failure; a child
/// that crashes lets the program fall back (no multisampling) or explain in one sentence.
/// </summary>
public static class WindowProbe
{
    /// <summary>Set in the child's environment: "msaa" or "plain", the kind of window to try.</summary>
    public const string Variable = "LANESWEEP_WINDOW_PROBE";

    public enum Result { Works, Fails, Unknown }

    /// <summary>In the child: opens a hidden window of the asked kind; exit status 0 when it opened.</summary>
    public static int RunChild(string mode)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var flags = ConfigFlags.HiddenWindow;
        if (mode == "msaa")
            flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(64, 64, "probe");
        if (!Raylib.IsWindowReady())
            return 3;
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>Runs the program again as a probe; Unknown when the probe itself could not run.</summary>
    public static Result Try(bool multisampled)
    {
        var self = Environment.ProcessPath;
        if (string.IsNullOrEmpty(self))
            return Result.Unknown;
        var info = new ProcessStartInfo(self)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Started through the dotnet host, the program's own file comes first.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            info.ArgumentList.Add(typeof(WindowProbe).Assembly.Location);
        info.Environment[Variable] = multisampled ? "msaa" : "plain";
        try
        {
            using var p = Process.Start(info);
            if (p is null)
                return Result.Unknown;
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(15_000))
            {
                p.Kill(entireProcessTree: true);
                return Result.Unknown;
            }
            return p.ExitCode == 0 ? Result.Works : Result.Fails;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return Result.Unknown;
        }
    }
}
