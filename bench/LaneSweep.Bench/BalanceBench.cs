using System.Globalization;
using System.Text.Json.Nodes;
using LaneSweep.Engine.Hosting;
using LaneSweep.Game;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Bench;

/// <summary>
/// How fair and how finishable each level is: 40 seeded headless matches per level, the autopilot
/// at the stick, from the start scene as a player would meet them. Per level the human's win
/// rate, each lane's win rate (whoever raced in it), the spread of the lanes' win rates, the
/// matches in which any racer stood outside its own lane, and the match lengths.
/// </summary>
public sealed class BalanceBench : IBenchGroup
{
    public const int MatchesPerLevel = 40;
    public const double MaxLaneSpreadPoints = 15;
    public const double ShortestMatchSeconds = 45;
    public const double LongestMatchSeconds = 150;

    private const float Frame = 1f / 60f;

    /// <summary>A match that has not ended after this long is counted as unfinished.</summary>
    private const int MaxFrames = 60 * 60 * 5;

    public string Name => "balance";

    /// <summary>What one match gave.</summary>
    public sealed record Outcome(bool Finished, bool HumanWon, string HumanLane, string WinnerLane, double Seconds, bool LeftLane, string Note);

    /// <summary>
    /// Set to level names (or their starts), separated by commas, to run only those levels, as
    /// when tuning some of them.
    /// </summary>
    public const string LevelFilterVariable = "LANESWEEP_BALANCE_LEVELS";

    public void Run() => Run(Environment.GetEnvironmentVariable(LevelFilterVariable) is { Length: > 0 } only ? only : null);

    /// <summary>
    /// Runs the levels whose names start with one of the comma-separated <paramref name="only"/>,
    /// or all of them. A filter that names no level is a mistake, not a run whose goals all hold.
    /// </summary>
    public void Run(string? only)
    {
        var catalog = LevelCatalog.LoadShipped();
        var wanted = only?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        bool Selected(string name) => wanted is null || wanted.Any(w => name.StartsWith(w, StringComparison.Ordinal));
        var names = catalog.Levels.Select(l => l.Name).ToList();
        var unmatched = wanted?.Where(w => !names.Any(n => n.StartsWith(w, StringComparison.Ordinal))).ToList();
        if (wanted is not null && (wanted.Length == 0 || unmatched!.Count > 0))
        {
            var what = unmatched is { Count: > 0 } ? $"no level's name starts with \"{unmatched[0]}\"" : "it names no level";
            Console.Error.WriteLine($"lanesweep-bench: balance: {LevelFilterVariable}=\"{only}\": {what}; levels: {string.Join(", ", names)}");
            Environment.ExitCode = 2;
            return;
        }
        var spreadMax = 0.0;
        var leftTotal = 0;
        var unfinishedTotal = 0;
        var humanRates = new List<double>();
        for (var level = 0; level < catalog.Levels.Count; level++)
        {
            var name = catalog.Levels[level].Name;
            if (!Selected(name))
                continue;
            var outcomes = new Outcome[MatchesPerLevel];
            var l = level;
            Parallel.For(0, MatchesPerLevel, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
                i => outcomes[i] = Play(catalog, l, seed: i + 1));

            var prefix = "balance." + name;
            var finished = outcomes.Where(o => o.Finished).ToList();
            var unfinished = outcomes.Length - finished.Count;
            unfinishedTotal += unfinished;
            var humanRate = Percent(outcomes.Count(o => o.HumanWon), outcomes.Length);
            humanRates.Add(humanRate);
            var lanes = catalog.Levels[level].Lanes.Select(d => d.ColorName).ToList();
            var laneRates = lanes.Select(lane => Percent(finished.Count(o => o.WinnerLane == lane), outcomes.Length)).ToList();
            var mean = laneRates.Count > 0 ? laneRates.Average() : 0;
            var spread = laneRates.Count > 0 ? laneRates.Max(r => Math.Abs(r - mean)) : 0;
            spreadMax = Math.Max(spreadMax, spread);
            var left = outcomes.Count(o => o.LeftLane);
            leftTotal += left;
            var lengths = finished.Select(o => o.Seconds).OrderBy(s => s).ToList();

            var pastFirst = level > 0;
            Print(prefix + ".human_win_rate", humanRate, "%",
                pastFirst ? "above 0 and below 100" : null,
                !pastFirst || (humanRate > 0 && humanRate < 100));
            for (var k = 0; k < lanes.Count; k++)
            {
                var lane = lanes[k];
                Print(prefix + ".lane." + lane + ".win_rate", laneRates[k], "%");
                var inLane = outcomes.Count(o => o.HumanLane == lane);
                Print(prefix + ".lane." + lane + ".human_win_rate", inLane > 0 ? Percent(outcomes.Count(o => o.HumanLane == lane && o.HumanWon), inLane) : double.NaN, "%");
            }
            Print(prefix + ".lane_spread_points", spread, "points", "<= " + Format(MaxLaneSpreadPoints), spread <= MaxLaneSpreadPoints);
            Print(prefix + ".left_lane_matches", left, "matches", "0", left == 0);
            Print(prefix + ".unfinished_matches", unfinished, "matches", "0", unfinished == 0);
            Print(prefix + ".length_p50_s", Quantile(lengths, 0.5), "s");
            Print(prefix + ".length_p95_s", Quantile(lengths, 0.95), "s");
            var shortest = lengths.Count > 0 ? lengths[0] : double.NaN;
            var longest = lengths.Count > 0 ? lengths[^1] : double.NaN;
            var between = Format(ShortestMatchSeconds) + " to " + Format(LongestMatchSeconds);
            Print(prefix + ".length_min_s", shortest, "s", between, shortest >= ShortestMatchSeconds && shortest <= LongestMatchSeconds);
            Print(prefix + ".length_max_s", longest, "s", between, longest >= ShortestMatchSeconds && longest <= LongestMatchSeconds);
            foreach (var o in outcomes.Where(o => o.Note.Length > 0).Take(3))
                Console.Error.WriteLine($"lanesweep-bench: {name}: {o.Note}");
        }

        Print("balance.lane_spread_points.max", spreadMax, "points", "<= " + Format(MaxLaneSpreadPoints), spreadMax <= MaxLaneSpreadPoints);
        Print("balance.left_lane_matches.total", leftTotal, "matches", "0", leftTotal == 0);
        Print("balance.unfinished_matches.total", unfinishedTotal, "matches", "0", unfinishedTotal == 0);
        var falling = humanRates.Count < 2 || humanRates.Zip(humanRates.Skip(1)).All(p => p.Second < p.First);
        Print("balance.human_win_rate.falling", falling ? 1 : 0, "bool", "1 (each level's rate below the one before)", falling);
    }

    /// <summary>One seeded match of <paramref name="level"/>, watched frame by frame for racers outside their lanes.</summary>
    public static Outcome Play(LevelCatalog catalog, int level, int seed)
    {
        var world = new World(seed);
        var session = GameBootstrap.Install(world, new GameStartOptions { Seed = seed, Level = level, Autoplay = true, Matches = 1, Headless = true }, catalog);
        var lanes = new Dictionary<string, LaneInfo>();
        var note = "";
        var left = false;
        for (var frame = 0; frame < MaxFrames && !world.Application.QuitRequested; frame++)
        {
            world.Step(Frame);
            var gm = GameManager.Instance;
            if (left || gm is not { myGame: GameManager.GameState.StartGame })
                continue;
            if (lanes.Count == 0)
            {
                foreach (var info in world.FindAll<LaneInfo>())
                    lanes[info.colorName] = info;
            }
            foreach (var racer in gm.players)
            {
                if (!lanes.TryGetValue(racer.selectedColorName, out var lane))
                    continue;
                var p = racer.Node.Position;
                // Inside the lanes' stretch a racer belongs between its own lane's walls.
                if (p.Z > lane.StartZ && p.Z < lane.FinishZ && Math.Abs(p.X - lane.CenterX) > lane.Width / 2f)
                {
                    left = true;
                    note = $"seed {seed}: {racer.Owner.Name} ({racer.selectedColorName}) at x {p.X:0.##} z {p.Z:0.##}, its lane spans x {lane.CenterX - lane.Width / 2f:0.##} to {lane.CenterX + lane.Width / 2f:0.##}";
                    break;
                }
            }
        }
        if (session.Recorder.Matches.Count == 0)
            return new Outcome(false, false, "", "", double.NaN, left, note.Length > 0 ? note : $"seed {seed}: no finish within {MaxFrames / 60} s");
        var m = session.Recorder.Matches[0]!.AsObject();
        var humanLane = "";
        var winnerLane = "";
        foreach (var r in m["racers"]!.AsArray())
        {
            if (r is not JsonObject row)
                continue;
            if ((bool)row["human"]!)
                humanLane = (string)row["lane"]!;
            if ((int)row["rank"]! == 1 && (int)row["score"]! > 0 && winnerLane.Length == 0)
                winnerLane = (string)row["lane"]!;
        }
        return new Outcome(true, (string?)m["result"] == "win", humanLane, winnerLane, (double)m["simulatedSeconds"]!, left, note);
    }

    private static double Percent(int count, int of) => of > 0 ? 100.0 * count / of : double.NaN;

    /// <summary>The nearest-rank quantile of sorted values.</summary>
    private static double Quantile(List<double> sorted, double q)
    {
        if (sorted.Count == 0)
            return double.NaN;
        var rank = (int)Math.Ceiling(q * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }

    private static string Format(double v) => double.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "null";

    /// <summary>A figure line, with its goal and whether it holds when it has one.</summary>
    private static void Print(string name, double value, string unit, string? goal = null, bool met = true)
    {
        var line = $"{{\"name\": \"{name}\", \"value\": {Format(value)}, \"unit\": \"{unit}\"";
        if (goal is not null)
            line += $", \"goal\": \"{goal}\", \"met\": {(met ? "true" : "false")}";
        Console.WriteLine(line + "}");
    }
}
