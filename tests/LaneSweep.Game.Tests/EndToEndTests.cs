/*
 * Lets the autopilot play a TestGame from the menu on and checks what the run leaves behind. The
 * first class plays two matches up to the quit request and then reads the report file, the stored
 * settings and the analytics events. The second looks at single matches: the path the human takes
 * down the lane, and the replay after a defeat. The tests advance the game with StepUntil, which
 * takes a condition and a time limit, so each waits for a state, acts, and waits for the next.
 */
using System.Text.Json;
using LaneSweep.Engine.Settings;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Tests;

public sealed class EndToEndTests
{
    [Fact]
    public void The_autopilot_plays_whole_matches_through_the_menus_and_the_report_lists_them()
    {
        // Report and settings go into a folder of this run's own, which the finally block removes
        // even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("lanesweep-e2e-");
        try
        {
            var report = Path.Combine(dir.FullName, "report.json");
            var settings = new StoredSettings(Path.Combine(dir.FullName, "settings.json"));
            var game = new TestGame(seed: 1, settings: settings, options: new GameStartOptions
            {
                Autoplay = true,
                Matches = 2,
                ReportPath = report,
                Seed = 1,
                Headless = true,
            });
            game.StepUntil(() => game.World.Application.QuitRequested, maxSeconds: 120f);
            Assert.Equal(0, game.World.Log.ErrorCount);

            // ReadAllText closes the file before parsing, so the open document does not stand in
            // the way of deleting the folder.
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            Assert.Equal(1, doc.RootElement.GetProperty("seed").GetInt32());
            var matches = doc.RootElement.GetProperty("matches");
            Assert.Equal(2, matches.GetArrayLength());
            for (var i = 0; i < 2; i++)
            {
                var m = matches[i];
                // Rivals stand still in the plain run, so the autopilot wins and moves on to the next level.
                Assert.Equal(i, m.GetProperty("level").GetInt32());
                Assert.Equal("Test_" + i, m.GetProperty("levelName").GetString());
                Assert.Equal("run", m.GetProperty("mode").GetString());
                Assert.Equal("win", m.GetProperty("result").GetString());
                Assert.Equal(1, m.GetProperty("humanRank").GetInt32());
                Assert.True(m.GetProperty("winnerIsHuman").GetBoolean());
                Assert.Equal("PLAYER", m.GetProperty("winner").GetString());
                var seconds = m.GetProperty("simulatedSeconds").GetDouble();
                Assert.InRange(seconds, 2.5, 30.0);
                // Ties the two figures together at 60 frames a second, to one decimal: 600 frames
                // must be reported as 10.0 seconds.
                Assert.Equal(seconds, m.GetProperty("frames").GetInt64() / 60.0, 1);
                Assert.Equal(4, m.GetProperty("racers").GetArrayLength());
            }
            Assert.Equal(3, game.World.Settings.GetInt(StoredKeys.GameCount));
            // A second store opened on the same path shows that the values reached the disk and
            // not only the memory of the game.
            var saved = new StoredSettings(Path.Combine(dir.FullName, "settings.json"));
            Assert.Equal(3, saved.GetInt(StoredKeys.GameCount));
            // The run ends on the second result panel, before anyone presses Next again.
            Assert.Equal(1, saved.GetInt(StoredKeys.LevelIndex));
            Assert.Equal(1, saved.GetInt(StoredKeys.LevelIndexAnalytics));
            var events = game.World.Analytics.RecentEvents;
            Assert.Equal(4, events.Count);
            // Event texts count levels from 1, while "level" in the report counts from 0.
            Assert.Contains("Level 1", events[0]);
            Assert.Contains("Level 2", events[3]);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

public sealed class AutopilotTests
{
    [Fact]
    public void The_autopilot_runs_down_its_own_lane_to_the_finish()
    {
        var game = new TestGame(seed: 4, options: new GameStartOptions { Autoplay = true, Seed = 4 });
        game.StepUntil(() => game.Manager.myGame == GameManager.GameState.StartGame, 3f);
        var human = game.Human;
        // Single also demands that exactly one lane has the human's colour.
        var lane = game.World.FindAll<LaneInfo>().Single(l => l.colorName == human.selectedColorName);
        var xs = new List<float>();
        // The condition doubles as a probe: it collects the human's X each time it is evaluated,
        // but only between one unit past the start and the finish line.
        game.StepUntil(() =>
        {
            if (human.Node.Position.Z > lane.StartZ + 1f && human.Node.Position.Z < lane.FinishZ)
                xs.Add(human.Node.Position.X);
            return game.Manager.myGame == GameManager.GameState.GameOver;
        }, 30f);
        // Without samples the range check below would pass without testing anything.
        Assert.NotEmpty(xs);
        Assert.All(xs, x => Assert.InRange(x, lane.CenterX - lane.Width / 2f, lane.CenterX + lane.Width / 2f));
        Assert.Equal(1, human.scoreAmount);
    }

    [Fact]
    public void After_a_defeat_the_autopilot_presses_replay_and_the_same_level_comes_back()
    {
        var game = new TestGame(options: new GameStartOptions { Autoplay = true });
        game.StepUntil(() => game.Manager.myGame == GameManager.GameState.StartGame, 3f);
        // Kept for two uses: a different GameManager.Instance later shows that the level was
        // loaded anew, and the ranks of the lost match are read from this object at the end.
        var first = game.Manager;
        // Places a rival in the finish, so the human loses.
        game.PutInFinish(first.players[1]);
        game.StepUntil(() => game.Ui.defeatPanel!.ActiveSelf, 4f);
        game.StepUntil(() => GameManager.Instance != first, 3f);
        // The last loaded scene is level 0 again; after a win the autopilot would have moved on to
        // the next level.
        Assert.Equal("Test_0", game.World.LoadedScenes[^1].Name);
        // The default of -1 keeps a missing key from passing as a stored value.
        Assert.Equal(1, game.World.Settings.GetInt(StoredKeys.StartGame, -1));
        // Single: the replay has begun, but only the lost match is on record.
        var entry = game.Session.Recorder.Matches.Single()!;
        Assert.Equal("fail", (string?)entry["result"]);
        Assert.False((bool)entry["winnerIsHuman"]!);
        Assert.NotEqual(1, (int)entry["humanRank"]!);
        Assert.Equal(first.players.Single(p => p.rank == 1).playerName, (string?)entry["winner"]);
    }
}
