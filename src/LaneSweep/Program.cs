using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Settings;

namespace LaneSweep;

public static class Program
{
    public static int Main(string[] args)
    {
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

        var dataDir = DataFolder.Resolve(options.DataDir);
        var settings = new StoredSettings(Path.Combine(dataDir, "settings.json"));
        var world = new World(options.Seed, settings);
        world.Log.EchoToStandardError = false;

        const float frameStep = 1f / 60f;
        for (long frame = 0; options.Frames is null || frame < options.Frames; frame++)
        {
            world.Step(frameStep);
            if (world.Application.QuitRequested)
                break;
        }
        return 0;
    }
}
