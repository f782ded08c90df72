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
        // The parent chooses its multisampling by the driver: say which one drew.
        Console.Out.WriteLine(RendererLine + (GameWindow.RendererName() ?? ""));
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>How the child's line naming the OpenGL renderer starts.</summary>
    private const string RendererLine = "renderer: ";

    /// <summary>Runs the program again as a probe; Unknown when the probe itself could not run.</summary>
    public static Result Try(bool multisampled) => Try(multisampled, out _);

    /// <summary>As <see cref="Try(bool)"/>, also giving the OpenGL renderer's name when the child could tell it.</summary>
    public static Result Try(bool multisampled, out string? renderer)
    {
        renderer = null;
        // The probe is this program's own entry point. From the program itself, run the same
        // executable again; from a host of ours (tests, benchmarks), run the program's file
        // through the dotnet host.
        var self = Environment.ProcessPath;
        var ourFile = typeof(WindowProbe).Assembly.Location;
        var startedAsProgram = System.Reflection.Assembly.GetEntryAssembly() == typeof(WindowProbe).Assembly;
        var throughDotnet = !string.IsNullOrEmpty(self)
            && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase);
        string exe;
        if (startedAsProgram && !string.IsNullOrEmpty(self))
            exe = self;
        else if (throughDotnet)
            exe = self!;
        else
            exe = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        if (string.IsNullOrEmpty(ourFile))
            return Result.Unknown;
        var info = new ProcessStartInfo(exe)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (!startedAsProgram || throughDotnet)
            info.ArgumentList.Add(ourFile);
        info.Environment[Variable] = multisampled ? "msaa" : "plain";
        try
        {
            using var p = Process.Start(info);
            if (p is null)
                return Result.Unknown;
            var output = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(15_000))
            {
                p.Kill(entireProcessTree: true);
                return Result.Unknown;
            }
            if (p.ExitCode != 0)
                return Result.Fails;
            if (output.Wait(1_000))
                renderer = RendererIn(output.Result);
            return Result.Works;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return Result.Unknown;
        }
    }

    /// <summary>The renderer's name in a probe's output, or null when no line names it.</summary>
    internal static string? RendererIn(string output)
    {
        foreach (var line in output.Split('\n'))
        {
            var l = line.TrimEnd('\r');
            if (l.StartsWith(RendererLine, StringComparison.Ordinal) && l.Length > RendererLine.Length)
                return l[RendererLine.Length..];
        }
        return null;
    }
}
