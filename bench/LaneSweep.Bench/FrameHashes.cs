using System.Globalization;
using LaneSweep.Engine.Hosting;
using LaneSweep.Game;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;

namespace LaneSweep.Bench;

/// <summary>
/// A check for speed work: plays seeded autopilot matches headless and hashes every racer's
/// position and score after every frame. Prints one line per match (seed, level, frames, hash of
/// all frames) and, with an output folder, writes each frame's hash to a file there, so two
/// builds can be compared frame by frame with diff.
/// </summary>
internal static class FrameHashes
{
    public const string Command = "framehash";
    private const float Frame = 1f / 60f;

    // The seeds and levels recorded: every shipped level, a few seeds each.
    private static readonly int[] Seeds = { 1, 2, 3, 5 };

    public static int Run(string[] args)
    {
        var outDir = args.Length > 1 ? args[1] : null;
        if (outDir is not null)
            Directory.CreateDirectory(outDir);
        var catalog = LevelCatalog.LoadShipped();
        for (var level = 0; level < catalog.Levels.Count; level++)
        {
            foreach (var seed in Seeds)
            {
                var frames = Play(catalog, level, seed);
                if (frames.Count == 0)
                {
                    Console.Error.WriteLine($"lanesweep-bench: {Command}: level {level} seed {seed} never started");
                    return 1;
                }
                ulong all = 14695981039346656037UL;
                foreach (var h in frames)
                    all = Mix(all, h);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed} level {catalog.Levels[level].Name} frames {frames.Count} hash {all:x16}"));
                if (outDir is not null)
                {
                    File.WriteAllLines(Path.Combine(outDir, $"{catalog.Levels[level].Name}_seed{seed}.txt"),
                        frames.ConvertAll(h => h.ToString("x16", CultureInfo.InvariantCulture)));
                }
            }
        }
        return 0;
    }

    /// <summary>One match from the menu to the finish and a little after; a hash per frame of the race.</summary>
    private static List<ulong> Play(LevelCatalog catalog, int level, int seed)
    {
        var world = new World(seed);
        GameBootstrap.Install(world, new GameStartOptions { Seed = seed, Level = level, Autoplay = true, Headless = true }, catalog);
        var hashes = new List<ulong>();
        for (var frame = 0; frame < 60 * 60 && !MatchProbe.Racing; frame++)
            world.Step(Frame);
        for (var frame = 0; frame < 60 * 600 && MatchProbe.Racing; frame++)
        {
            world.Step(Frame);
            hashes.Add(HashRacers());
        }
        for (var frame = 0; frame < 120; frame++)
        {
            world.Step(Frame);
            hashes.Add(HashRacers());
        }
        return hashes;
    }

    private static ulong HashRacers()
    {
        ulong h = 14695981039346656037UL;
        var players = GameManager.Instance?.players;
        if (players is null)
            return h;
        foreach (var p in players)
        {
            var at = p.Node.Position;
            h = Mix(h, BitConverter.SingleToUInt32Bits(at.X));
            h = Mix(h, BitConverter.SingleToUInt32Bits(at.Y));
            h = Mix(h, BitConverter.SingleToUInt32Bits(at.Z));
            h = Mix(h, (ulong)p.scoreAmount);
            h = Mix(h, (ulong)p.rank);
        }
        return h;
    }

    private static ulong Mix(ulong h, ulong v)
    {
        for (var i = 0; i < 8; i++)
        {
            h ^= (v >> (8 * i)) & 0xff;
            h *= 1099511628211UL;
        }
        return h;
    }
}
