using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Settings;
using LaneSweep.Game;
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
        var dataDir = DataFolder.Resolve(options.DataDir);
        var settings = new StoredSettings(Path.Combine(dataDir, "settings.json"));
        var world = new World(options.Seed, settings);
        world.Log.EchoToStandardError = false;
        try
        {
            return RunWorld(world, options, dataDir);
        }
        finally
        {
            // Give the analytics sender a moment to deliver; whatever it cannot send stays in the file for next time.
            world.Analytics.Dispose();
        }
    }

    private static int RunWorld(World world, Options options, string dataDir)
    {

        if (options.Headless)
        {
            // Without a window nothing may touch the graphics library: this must run on a machine with no display.
            if (options.IdleWarning is { } idle)
                Console.Error.WriteLine($"lanesweep: {idle}");
            Start(world, options, dataDir);
            FrameLoop.RunHeadless(world, options.Frames);
            return 0;
        }

        if (options.Screenshot is not null)
            GameWindow.CheckScreenshotPath(options.Screenshot);
        // Open the window first, so a missing display is reported before the game does any work.
        using var host = DesktopHost.Open(probe: true);
        host.Attach(world);
        Start(world, options, dataDir);
        FrameLoop.RunWindowed(host, world, options.Frames, options.Screenshot);
        return 0;
    }

    private static void Start(World world, Options options, string dataDir) =>
        GameBootstrap.Start(world, new GameStartOptions
        {
            Level = options.Level,
            Autoplay = options.Autoplay,
            Matches = options.Matches,
            ReportPath = options.Report,
            DataDir = dataDir,
            Seed = options.Seed,
            Headless = options.Headless,
        });
}
