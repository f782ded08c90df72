using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using LaneSweep.Engine.Hosting;
using LaneSweep.Game;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Match;

namespace LaneSweep.Bench;

/// <summary>
/// Headless matches played by the autopilot from the start scene, one mode at a time, each mode
/// in a fresh child process pinned to one core. The first match of that process is what a player
/// sees (the level list read, the level built and every method compiled on the way); the steady
/// figure is the median over the matches after a warm-up. Allocation is counted per frame in
/// steady play: from the moment every racer has made its first deposit until the race is decided.
/// Each mode is measured twice: under the JIT, and natively compiled (the fast headless path), whose
/// figures are named <c>match.MODE.native.*</c>.
/// </summary>
public sealed class MatchBench : IBenchGroup
{
    /// <summary>The argument that makes the bench program a match child instead of the group runner.</summary>
    public const string ChildCommand = "match-child";

    private const float Frame = 1f / 60f;
    private const int WarmupMatches = 5;
    private const int SteadyMatches = 31;

    private static readonly Goal SteadyGoal = Goal.Min(3000, moonshot: 10000);
    private static readonly Goal FirstGoal = Goal.Min(1000);
    private static readonly Goal AllocatingFramesGoal = Goal.Max(0);

    public string Name => "match";

    public void Run()
    {
        var core = ChildProcess.PickCore();
        // The JIT child as the shared host starts it, then the same matches natively compiled.
        foreach (var (mode, level) in BenchModes.All)
        {
            if (!ChildProcess.Run(new[] { ChildCommand, mode, level }, core))
                Fail($"the {mode} child failed");
        }
        var (native, missing) = NativeBuild.Find();
        if (native is null)
        {
            Console.Error.WriteLine($"lanesweep-bench: match: no native figures: {missing}");
            return;
        }
        foreach (var (mode, level) in BenchModes.All)
        {
            if (!ChildProcess.Run(new[] { ChildCommand, mode, level }, core, executable: native))
                Fail($"the native {mode} child ({native}) failed");
        }
    }

    private static void Fail(string what)
    {
        Console.Error.WriteLine("lanesweep-bench: match: " + what);
        Environment.ExitCode = 1;
    }

    /// <summary>
    /// The figures' prefix: the child names its own runtime, so a figure can never be credited to
    /// the wrong build. Natively compiled code has no JIT behind it.
    /// </summary>
    internal static string Prefix(string mode, bool jitCompiled) => "match." + mode + "." + (jitCompiled ? "" : "native.");

    /// <summary>The child's side: plays the matches and prints the figures of one mode.</summary>
    public static int RunAsChild(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine($"lanesweep-bench: usage: {ChildCommand} MODE LEVEL");
            return 2;
        }
        var (mode, levelName) = (args[1], args[2]);

        var watch = Stopwatch.StartNew();
        var catalog = LevelCatalog.LoadShipped();
        var levelsWall = watch.Elapsed.TotalSeconds;
        var level = IndexOf(catalog, levelName);
        if (level < 0)
        {
            Console.Error.WriteLine($"lanesweep-bench: match: the level list has no level \"{levelName}\"");
            return 1;
        }
        var first = PlayMatch(catalog, level, seed: 1);
        if (!first.Finished)
            return Unfinished(levelName, 1);
        // The first match pays for reading the level list too, as a player's would.
        var firstWall = watch.Elapsed.TotalSeconds;
        var firstFactor = first.Simulated / firstWall;
        // Fresh memory costs a new process dearly (each page is faulted in and cleared once).
        var firstAllocated = GC.GetTotalAllocatedBytes();
        var firstCollections = GC.CollectionCount(0);

        for (var i = 0; i < WarmupMatches; i++)
        {
            if (!PlayMatch(catalog, level, seed: 2 + i).Finished)
                return Unfinished(levelName, 2 + i);
        }
        var factors = new double[SteadyMatches];
        var toStart = new double[SteadyMatches];
        long allocated = 0, steadyFrames = 0;
        var worstAllocatingFrames = 0;
        for (var i = 0; i < SteadyMatches; i++)
        {
            var m = PlayMatch(catalog, level, seed: 100 + i);
            if (!m.Finished)
                return Unfinished(levelName, 100 + i);
            factors[i] = m.Simulated / m.Wall;
            toStart[i] = m.WallToStart;
            allocated += m.AllocatedBytes;
            steadyFrames += m.SteadyFrames;
            worstAllocatingFrames = Math.Max(worstAllocatingFrames, m.AllocatingFrames);
            if (m.SteadyFrames == 0)
                Console.Error.WriteLine($"lanesweep-bench: match: seed {100 + i} never reached steady play (not every racer deposited before the finish)");
        }
        Array.Sort(factors);
        Array.Sort(toStart);

        var prefix = Prefix(mode, RuntimeFeature.IsDynamicCodeCompiled);
        Figure.Print(prefix + "first_realtime_factor", firstFactor, "x", FirstGoal);
        // Where the first match's time goes: reading the levels, the menu and building the level, against the race itself.
        Figure.Print(prefix + "first_wall_ms", firstWall * 1000, "ms");
        Figure.Print(prefix + "first_levels_ms", levelsWall * 1000, "ms");
        Figure.Print(prefix + "first_to_start_ms", (firstWall - first.Wall + first.WallToStart) * 1000, "ms");
        Figure.Print(prefix + "first_allocated_mb", firstAllocated / (1024.0 * 1024.0), "MB");
        Figure.Print(prefix + "first_collections", firstCollections, "collections");
        Figure.Print(prefix + "simulated_s", first.Simulated, "s");
        Figure.Print(prefix + "realtime_factor", factors[SteadyMatches / 2], "x", SteadyGoal);
        // Building the level and its menu frames, up to the first racing frame, in steady play.
        Figure.Print(prefix + "to_start_ms", toStart[SteadyMatches / 2] * 1000, "ms");
        Figure.Print(prefix + "realtime_factor.min", factors[0], "x");
        Figure.Print(prefix + "realtime_factor.max", factors[^1], "x");
        Figure.Print(prefix + "allocating_frames", worstAllocatingFrames, "frames", AllocatingFramesGoal);
        Figure.Print(prefix + "alloc_bytes_per_frame", steadyFrames > 0 ? (double)allocated / steadyFrames : double.NaN, "bytes");
        Figure.Print(prefix + "steady_frames_per_match", (double)steadyFrames / SteadyMatches, "frames");
        return 0;
    }

    /// <summary>A match that never started or never finished has no honest figure: say so and fail.</summary>
    private static int Unfinished(string level, int seed)
    {
        Console.Error.WriteLine($"lanesweep-bench: match: {level} with seed {seed} did not play to a finish; no figures");
        return 1;
    }

    private readonly record struct MatchResult(bool Finished, double Simulated, double Wall, double WallToStart, long AllocatedBytes, int SteadyFrames, int AllocatingFrames);

    private static MatchResult PlayMatch(LevelCatalog catalog, int level, int seed)
    {
        var watch = Stopwatch.StartNew();
        var world = new World(seed);
        GameBootstrap.Install(world, new GameStartOptions { Seed = seed, Level = level, Autoplay = true, Headless = true }, catalog);
        var frames = 0;
        // The menu, until the autopilot has pressed Play.
        while (!MatchProbe.Racing && frames < 60 * 60)
        {
            world.Step(Frame);
            frames++;
        }

        var started = MatchProbe.Racing;
        var wallToStart = watch.Elapsed.TotalSeconds;
        var probe = new MatchProbe();
        probe.Attach(world);
        long allocated = 0;
        int steadyFrames = 0, allocatingFrames = 0;
        while (MatchProbe.Racing && frames < 60 * 600)
        {
            var steady = probe.FirstDepositsMade();
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(Frame);
            frames++;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame that decides the race is the finish, not steady play.
            if (steady && MatchProbe.Racing)
            {
                steadyFrames++;
                allocated += bytes;
                if (bytes > 0)
                    allocatingFrames++;
            }
        }

        var finished = started && !MatchProbe.Racing;

        // The end sequence and the result panel.
        for (var i = 0; i < 180; i++, frames++)
            world.Step(Frame);
        watch.Stop();
        return new MatchResult(finished, frames * (double)Frame, watch.Elapsed.TotalSeconds, wallToStart, allocated, steadyFrames, allocatingFrames);
    }

    internal static int IndexOf(LevelCatalog catalog, string name)
    {
        for (var i = 0; i < catalog.Levels.Count; i++)
        {
            if (catalog.Levels[i].Name == name)
                return i;
        }
        return -1;
    }
}
