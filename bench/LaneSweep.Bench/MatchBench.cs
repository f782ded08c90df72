using System.Diagnostics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Game;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Modes.Grass;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Match;

namespace LaneSweep.Bench;

/// <summary>
/// A headless match of each mode played by the autopilot, from the start scene: simulated seconds per
/// wall-clock second over the whole match, and the bytes allocated per frame once play is under way.
/// </summary>
public sealed class MatchBench : IBenchGroup
{
    private const float Frame = 1f / 60f;

    public string Name => "match";

    /// <summary>The modes measured, the first level of each in the list, and the prefix of their figures.</summary>
    private static readonly (Type Mode, string Prefix)[] Modes =
    {
        (typeof(LitterMode), "match."),
        (typeof(GrassMode), "match.grass."),
    };

    public void Run()
    {
        var catalog = LevelCatalog.LoadShipped();
        foreach (var (mode, prefix) in Modes)
        {
            var level = -1;
            for (var i = 0; i < catalog.Levels.Count && level < 0; i++)
            {
                if (catalog.Levels[i].Mode.GetType() == mode)
                    level = i;
            }
            if (level < 0)
            {
                Console.Error.WriteLine($"lanesweep-bench: the level list has no {mode.Name} level");
                continue;
            }

            // One match first, so the timed one runs warm.
            PlayMatch(catalog, level, seed: 1, out _, out _, out _);
            PlayMatch(catalog, level, seed: 2, out var simulated, out var wall, out var bytesPerFrame);
            Figure.Print(prefix + "realtime_factor", simulated / wall, "x");
            Figure.Print(prefix + "alloc_bytes_per_frame", bytesPerFrame, "bytes");
        }
    }

    private static void PlayMatch(LevelCatalog catalog, int level, int seed, out double simulated, out double wall, out double bytesPerFrame)
    {
        var world = new World(seed);
        GameBootstrap.Install(world, new GameStartOptions { Seed = seed, Level = level, Autoplay = true }, catalog);
        var watch = Stopwatch.StartNew();
        var frames = 0;
        // Up to play, then ten seconds in, where every racer is collecting.
        while (GameManager.Instance is not { myGame: GameManager.GameState.StartGame } && frames < 3600)
        {
            world.Step(Frame);
            frames++;
        }
        for (var i = 0; i < 600; i++, frames++)
            world.Step(Frame);

        var steady = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (GameManager.Instance is { myGame: GameManager.GameState.StartGame } && frames < 60 * 300)
        {
            world.Step(Frame);
            frames++;
            steady++;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The end sequence and the result panel.
        for (var i = 0; i < 180; i++, frames++)
            world.Step(Frame);
        watch.Stop();
        simulated = frames * (double)Frame;
        wall = watch.Elapsed.TotalSeconds;
        bytesPerFrame = steady > 0 ? (double)allocated / steady : double.NaN;
    }
}
