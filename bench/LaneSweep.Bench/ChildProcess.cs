using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace LaneSweep.Bench;

/// <summary>
/// Runs this bench program again as a child (a fresh process, optionally on one core or with
/// its own environment) and passes the figures it prints through to our output.
/// </summary>
internal static class ChildProcess
{
    /// <summary>The environment variable that picks the core a pinned child runs on (default: the last one this process may use).</summary>
    public const string CoreVariable = "LANESWEEP_BENCH_CORE";

    /// <summary>
    /// Starts the child, copies its standard output line by line, and says whether it ended well.
    /// The child is this program again unless <paramref name="executable"/> names another build of it
    /// (the natively compiled one).
    /// </summary>
    public static bool Run(IReadOnlyList<string> args, int? core = null, IReadOnlyDictionary<string, string>? environment = null, string? executable = null)
    {
        var self = executable ?? Environment.ProcessPath ?? "dotnet";
        var command = new List<string>();
        // Under the shared host the program is the assembly; as an app or a native binary it is the executable itself.
        var assembly = Assembly.GetEntryAssembly()?.Location;
        if (executable is null && Path.GetFileNameWithoutExtension(self) == "dotnet" && !string.IsNullOrEmpty(assembly))
            command.Add(assembly);
        command.AddRange(args);

        // taskset pins every thread the runtime will make (the compiler's background thread too);
        // setting the affinity after the start would pin only the threads that exist by then.
        var taskset = core is null ? null : FindOnPath("taskset");
        var info = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        if (taskset is not null)
        {
            info.FileName = taskset;
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(core!.Value.ToString(CultureInfo.InvariantCulture));
            info.ArgumentList.Add(self);
        }
        else
        {
            info.FileName = self;
        }
        foreach (var a in command)
            info.ArgumentList.Add(a);
        if (environment is not null)
        {
            foreach (var (key, value) in environment)
                info.Environment[key] = value;
        }

        using var child = Process.Start(info);
        if (child is null)
            return false;
        var where = "";
        if (core is { } c)
        {
            where = $" on core {c}";
            if (taskset is null && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
            {
                child.ProcessorAffinity = (IntPtr)(1L << c);
                where += " (affinity set after the start)";
            }
        }
        Console.Error.WriteLine($"lanesweep-bench: {string.Join(' ', args)}: process {child.Id}{where}");
        string? line;
        while ((line = child.StandardOutput.ReadLine()) is not null)
            Console.WriteLine(line);
        child.WaitForExit();
        return child.ExitCode == 0;
    }

    /// <summary>The core a pinned child runs on: the one <see cref="CoreVariable"/> names, else the last one we may use.</summary>
    public static int PickCore()
    {
        if (Environment.GetEnvironmentVariable(CoreVariable) is { Length: > 0 } text)
        {
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var chosen) && chosen < 64)
                return chosen;
            Console.Error.WriteLine($"lanesweep-bench: {CoreVariable}=\"{text}\" is not a core number from 0 to 63; using the default");
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())
            return 0;
        var mask = (long)Process.GetCurrentProcess().ProcessorAffinity;
        for (var core = 63; core >= 0; core--)
        {
            if ((mask & (1L << core)) != 0)
                return core;
        }
        return 0;
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
