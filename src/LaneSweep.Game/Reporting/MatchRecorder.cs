using System.Text.Json;
using System.Text.Json.Nodes;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Reporting;

/// <summary>
/// Watches the matches as they are played: counts each finished match, writes the JSON report
/// after every one (so it is there even if the run is stopped), and asks the application to
/// quit once the wanted number of matches is done. It lives across level loads.
/// </summary>
public sealed class MatchRecorder : Behaviour
{
    /// <summary>The recorder watching the matches of <paramref name="world"/>, or null when none is.</summary>
    public static MatchRecorder? Of(World world) => WorldInstances.Of(world).Get<MatchRecorder>();

    /// <summary>The report's file, or null for none.</summary>
    public string? ReportPath;

    /// <summary>Quit after this many finished matches, or null to go on.</summary>
    public int? MatchesToPlay;

    public int Seed;

    /// <summary>The game's levels, to name each match's mode.</summary>
    public LevelCatalog? Catalog;

    /// <summary>
    /// Called with each match's entry before it is written, so a mode can add its own figures.
    /// </summary>
    public event Action<JsonObject, GameManager>? Recording;

    private readonly JsonArray matches = new();
    private GameManager? match;
    private bool started;
    private bool recorded;
    private double startTime;
    private long startFrame;

    /// <summary>Matches finished so far.</summary>
    public int MatchesFinished { get; private set; }

    /// <summary>The entries so far.</summary>
    public JsonArray Matches => matches;

    protected override void OnCreate()
    {
        WorldInstances.Register(this);
    }

    protected override void OnDestroyed()
    {
        WorldInstances.Release(this);
    }

    protected override void OnLateFrame()
    {
        // The own world's: the current one during its step, read without the thread's ambient world.
        var gm = WorldInstances.Of(LiveWorld).Get<GameManager>();
        if (gm is null || gm.IsDestroyed)
            return;
        if (gm != match)
        {
            match = gm;
            started = false;
            recorded = false;
        }
        if (!started && gm.myGame == GameManager.GameState.StartGame)
        {
            started = true;
            startTime = Time.Time;
            startFrame = Time.FrameCount;
        }
        // The first end sequence decides the result and sets this; later ones of the same match only count.
        if (started && !recorded && gm.checkLevelComplete)
        {
            recorded = true;
            Record(gm);
        }
    }

    private void Record(GameManager gm)
    {
        var levels = LevelManager.Instance;
        var index = levels?.levelSelected ?? 0;
        var sceneName = levels is not null && index < levels.LevelsData.Levels.Count
            ? levels.LevelsData.Levels[index].levelScene.SceneName
            : "";
        var human = gm.player?.Get<Player>();
        Player? winner = null;
        var racers = new JsonArray();
        foreach (var p in gm.players)
        {
            if (p.rank == 1 && winner is null)
                winner = p;
        }
        for (var i = 0; i < gm.players.Count; i++)
        {
            var p = gm.players[i];
            racers.Add(new JsonObject
            {
                ["name"] = p.playerName,
                ["lane"] = p.selectedColorName,
                ["human"] = p == human,
                ["rank"] = p.rank,
                ["place"] = RaceStandings.PlaceOf(p),
                ["score"] = p.scoreAmount,
            });
        }
        var won = UIManager.Instance?.winPanel?.ActiveSelf ?? (human?.rank == 1);
        var entry = new JsonObject
        {
            ["level"] = index,
            ["levelName"] = sceneName,
            ["mode"] = Catalog?.Find(sceneName)?.Mode.Name ?? "",
            ["result"] = won ? "win" : "fail",
            ["humanRank"] = human?.rank ?? 0,
            ["humanPlace"] = human is null ? 0 : RaceStandings.PlaceOf(human),
            ["winner"] = winner?.playerName ?? "",
            ["winnerIsHuman"] = winner is not null && winner == human,
            ["simulatedSeconds"] = Math.Round(Time.Time - startTime, 3),
            ["frames"] = Time.FrameCount - startFrame,
            ["racers"] = racers,
        };
        Recording?.Invoke(entry, gm);
        matches.Add(entry);
        MatchesFinished++;
        WriteReport();
        if (MatchesToPlay is { } wanted && MatchesFinished >= wanted)
            LiveWorld.Application.Quit();
    }

    /// <summary>The report as JSON text.</summary>
    public string ReportJson()
    {
        var report = new JsonObject
        {
            ["seed"] = Seed,
            ["matches"] = matches.DeepClone(),
        };
        return report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    private void WriteReport()
    {
        if (ReportPath is null)
            return;
        try
        {
            var full = Path.GetFullPath(ReportPath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // Written beside and renamed over, so a reader never sees half a report. The temporary
            // name is fresh and made exclusively, so a link left at a fixed name is never followed.
            var temp = full + ".tmp-" + Guid.NewGuid().ToString("N");
            try
            {
                using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                using (var writer = new StreamWriter(stream))
                    writer.Write(ReportJson());
                File.Move(temp, full, overwrite: true);
            }
            finally
            {
                if (File.Exists(temp))
                    File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LiveWorld.Log.Error($"could not write the report {ReportPath}: {e.Message}");
            Console.Error.WriteLine($"lanesweep: could not write the report {ReportPath}: {e.Message}");
        }
    }
}
