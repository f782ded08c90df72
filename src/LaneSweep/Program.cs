using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Settings;
using LaneSweep.Game;
using LaneSweep.Game.Autopilot;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Reporting;
using LaneSweep.Hosting;

namespace LaneSweep;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Environment.GetEnvironmentVariable(WindowProbe.Variable) is { Length: > 0 } probe)
            return WindowProbe.RunChild(probe);

        var options = Options.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"lanesweep: {error}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        try
        {
            return Run(options);
        }
        catch (HostError e)
        {
            Console.Error.WriteLine($"lanesweep: {e.Message}");
            return 1;
        }
        catch (GameStartException e)
        {
            // A faulty level file or an option value the game cannot use: one line, no stack trace.
            Console.Error.WriteLine($"lanesweep: {e.Message}");
            return e.ExitCode;
        }
    }

    private static int Run(Options options)
    {
        // A designer's folder is read and checked before anything else, so a fault in it costs nothing.
        var catalog = options.Levels is null ? null : GameBootstrap.LoadLevelFolder(options.Levels);
        var dataDir = DataFolder.Resolve(options.DataDir);
        using var folderLock = DataFolder.TryLock(dataDir, out var lockProblem);
        if (folderLock is null)
        {
            Console.Error.WriteLine($"lanesweep: another instance is already using the data folder {dataDir}; close it first, or give this one its own --data-dir");
            return 1;
        }
        if (lockProblem is not null)
            Console.Error.WriteLine($"lanesweep: {lockProblem}");
        if (options.Report is not null && CannotWriteReport(options.Report) is { } reportProblem)
        {
            Console.Error.WriteLine($"lanesweep: cannot write the report {options.Report}: {reportProblem}");
            return 1;
        }

        var settings = new StoredSettings(Path.Combine(dataDir, "settings.json"));
        // Disposing the world gives its analytics sender a moment to deliver; whatever it cannot send stays in the file for next time.
        using var world = new World(options.Seed, settings, dataDir);
        world.Log.EchoToStandardError = false;
        try
        {
            var status = RunWorld(world, options, catalog, dataDir, out var session);
            if (status == 0 && options.Report is not null && session is not null && !IsReportWritten(options.Report, session.Recorder))
            {
                // The recorder said why when it failed; the run as a whole did not do its job.
                Console.Error.WriteLine($"lanesweep: the report {options.Report} was not written");
                return 1;
            }
            return status;
        }
        finally
        {
            // A save still waiting out a pause after a failure gets one last try.
            settings.Flush();
        }
    }

    private static int RunWorld(World world, Options options, LevelCatalog? catalog, string dataDir, out GameSession? session)
    {
        session = null;
        if (options.Headless)
        {
            // Without a window nothing may touch the graphics library: this must run on a machine with no display.
            if (options.IdleWarning is { } idle)
                Console.Error.WriteLine($"lanesweep: {idle}");
            session = Start(world, options, catalog, dataDir);
            FrameLoop.RunHeadless(world, options.Frames);
            return 0;
        }

        if (options.Screenshot is not null)
            GameWindow.CheckScreenshotPath(options.Screenshot);
        // Open the window first, so a missing display is reported before the game does any work.
        using var host = DesktopHost.Open(probe: true);
        host.Attach(world);
        session = Start(world, options, catalog, dataDir);
        FrameLoop.RunWindowed(host, world, options.Frames, options.Screenshot);
        return 0;
    }

    private static GameSession Start(World world, Options options, LevelCatalog? catalog, string dataDir) =>
        GameBootstrap.Install(world, new GameStartOptions
        {
            Level = options.Level,
            Autoplay = options.Autoplay,
            Matches = options.Matches,
            ReportPath = options.Report,
            DataDir = dataDir,
            Seed = options.Seed,
            Headless = options.Headless,
        }, catalog);

    /// <summary>Why a report could not be written at <paramref name="path"/>, found before any match is played; null when it can.</summary>
    private static string? CannotWriteReport(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full))
                return "it is a folder";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using var probe = new FileStream(full + ".probe-" + Guid.NewGuid().ToString("N"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>True when the report on disk is the recorder's latest (or there was nothing to write).</summary>
    private static bool IsReportWritten(string path, MatchRecorder recorder)
    {
        if (recorder.MatchesFinished == 0)
            return true;
        try
        {
            return File.ReadAllText(Path.GetFullPath(path)) == recorder.ReportJson();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
