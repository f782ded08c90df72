using System.Diagnostics;
using System.Runtime.InteropServices;

namespace LaneSweep.Bench;

/// <summary>
/// The natively compiled build of this bench program, for measuring the game the way the fast
/// headless path runs it. Either the one <see cref="Variable"/> names (so that repeated runs skip
/// the minute of compiling), or one published now from the sources this program was built from.
/// </summary>
internal static class NativeBuild
{
    /// <summary>The environment variable naming a natively compiled bench program to use as it is.</summary>
    public const string Variable = "LANESWEEP_BENCH_NATIVE";

    private const string ProjectFile = "LaneSweep.Bench.csproj";
    private const string ProgramName = "LaneSweep.Bench";

    /// <summary>The native program, or null with the reason it is missing (one line, for the reader).</summary>
    public static (string? Path, string? Missing) Find()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
        {
            return File.Exists(given)
                ? (Path.GetFullPath(given), null)
                : (null, $"{Variable}=\"{given}\" is not a file");
        }
        var project = FindProject(AppContext.BaseDirectory);
        if (project is null)
            return (null, $"the bench's project file ({ProjectFile}) was not found above {AppContext.BaseDirectory}, so nothing can be published; set {Variable} to a native build");
        return Publish(project);
    }

    /// <summary>The bench project this program was built from: the nearest folder above its own that holds the project file.</summary>
    internal static string? FindProject(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ProjectFile);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static (string? Path, string? Missing) Publish(string project)
    {
        var dotnet = ChildProcess.FindOnPath("dotnet");
        if (dotnet is null)
            return (null, "no dotnet on PATH to publish with");
        var output = Path.Combine(Path.GetDirectoryName(project)!, "bin", "native");
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier, "-p:PublishAot=true", "-o", output, "-nologo" })
            info.ArgumentList.Add(a);

        Console.Error.WriteLine($"lanesweep-bench: match: publishing the native bench into {output} (a minute or two; set {Variable} to reuse one)");
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info);
        if (process is null)
            return (null, "dotnet publish could not be started");
        // Both streams are read at once: a full pipe would stop the compiler.
        var errors = process.StandardError.ReadToEndAsync();
        var log = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var program = Path.Combine(output, OperatingSystem.IsWindows() ? ProgramName + ".exe" : ProgramName);
        if (process.ExitCode != 0 || !File.Exists(program))
            return (null, $"dotnet publish -p:PublishAot=true failed (exit {process.ExitCode}): {FirstError(log + errors.Result)}");
        Console.Error.WriteLine($"lanesweep-bench: match: published {program} in {watch.Elapsed.TotalSeconds:0} s");
        return (program, null);
    }

    /// <summary>The compiler's first error line, which usually says what is missing (the native tool chain, a linker).</summary>
    private static string FirstError(string log)
    {
        foreach (var line in log.Split('\n'))
        {
            if (line.Contains("error", StringComparison.OrdinalIgnoreCase))
                return line.Trim();
        }
        return "no error line in its output";
    }
}
