using LaneSweep.Engine.Hosting;
using LaneSweep.Game.Autopilot;
using LaneSweep.Game.Building;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Reporting;

namespace LaneSweep.Game;

/// <summary>The one call the program makes into the game: register its scenes and open the start scene.</summary>
public static class GameBootstrap
{
    /// <summary>
    /// Sets the game up in <paramref name="world"/> and asks for the start scene. A faulty level
    /// file or a bad option value is thrown as a <see cref="GameStartException"/>, whose message
    /// the program prints in one line.
    /// </summary>
    public static void Start(World world, GameStartOptions options) => Install(world, options);

    /// <summary>Reads the level list and files (the shipped ones unless a reader is given); a fault becomes a start problem.</summary>
    public static LevelCatalog LoadLevels(Func<string, string?>? readFile = null)
    {
        try
        {
            return readFile is null ? LevelCatalog.LoadShipped() : LevelCatalog.Load(readFile);
        }
        catch (LevelFileException e)
        {
            throw new GameStartException("level file " + e.Message, 1);
        }
    }

    /// <summary>
    /// Reads a designer's folder of levels (<c>--levels DIR</c>). Anything wrong with it, the folder
    /// or a file in it, is a bad option value: one line naming the file, the place and the fault.
    /// </summary>
    public static LevelCatalog LoadLevelFolder(string folder)
    {
        try
        {
            return LevelCatalog.LoadFolder(folder);
        }
        catch (LevelFolderException e)
        {
            throw new GameStartException($"--levels {folder}: {e.Message}", 2);
        }
        catch (LevelFileException e)
        {
            throw new GameStartException("level file " + e.MessageFor(Path.Join(folder, e.File)), 2);
        }
    }

    /// <summary>As <see cref="Start"/>, and returns what it set up.</summary>
    public static GameSession Install(World world, GameStartOptions options, LevelCatalog? catalog = null)
    {
        catalog ??= LoadLevels();
        // From here on the class-wide instances this code and its callers read are this world's.
        WorldInstances.Enter(world);

        if (options.Level is { } level)
        {
            if (level < 0 || level >= catalog.Levels.Count)
                throw new GameStartException($"--level {level} is not in the level list: it has levels 0 to {catalog.Levels.Count - 1}", 2);
            world.Settings.SetInt(StoredKeys.LevelIndex, level);
        }

        var levels = catalog.ToLevelsList();
        world.RegisterScene(GameInfo.StartScene, scene =>
        {
            var obj = scene.Create("LevelManager");
            // Each start scene brings its own copy of the list, as a scene's data would.
            var manager = new LevelManager { LevelsData = catalog.ToLevelsList() };
            obj.AddComponent(manager);
        });
        foreach (var def in catalog.Levels)
        {
            var definition = def;
            world.RegisterScene(def.Name, scene => LevelBuilder.Build(scene, definition));
        }

        // The application's own object lives across every load.
        var app = world.CreateScene("Application").Create("Application");
        app.AddComponent<TargetFPS>();
        app.AddComponent<GAInit>();
        app.AddComponent<HapticManager>();
        var recorder = app.AddComponent<MatchRecorder>();
        recorder.ReportPath = options.ReportPath;
        recorder.MatchesToPlay = options.Matches;
        recorder.Seed = options.Seed;
        recorder.Catalog = catalog;
        AutopilotDriver? driver = null;
        if (options.Autoplay)
        {
            driver = app.AddComponent<AutopilotDriver>();
            driver.PlanFor = name => catalog.Find(name)?.Mode.CreateAutopilotPlan() ?? new AutopilotPlan();
        }
        world.KeepAlive(app);

        world.LoadScene(GameInfo.StartScene);
        return new GameSession(catalog, levels, recorder, driver);
    }
}
