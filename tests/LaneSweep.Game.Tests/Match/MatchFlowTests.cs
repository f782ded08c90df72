/*
 * Follows a match from the menu through play and finish to the result panel and the next load,
 * using a small test catalog whose levels are named Test_0, Test_1 and so on. Most tests build a
 * TestGame, press play, place a racer in the finish with PutInFinish and step the world until the
 * outcome shows. Progress between matches lives in the stored settings, so tests seed these before
 * building the game and read them afterwards. Nothing happens between steps by itself, so the
 * number of steps before a check is part of what is tested.
 */
using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Settings;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Match;

public sealed class MatchFlowTests
{
    [Fact]
    public void First_launch_opens_level_0_in_the_menu_with_the_default_name_and_count()
    {
        var game = new TestGame();
        var gm = game.Manager;
        Assert.Equal(GameManager.GameState.Menu, gm.myGame);
        Assert.Equal("Test_0", game.World.LoadedScenes[^1].Name);
        Assert.Equal("PLAYER", gm.SavedName);
        Assert.Equal(1, gm.GameCount);
        Assert.Equal(4, gm.players.Count);
        Assert.IsType<Human>(gm.players[0]);
        Assert.True(gm.players[0].Enabled);
        // All four racers exist in the menu already, but just the human is enabled; the rivals are
        // switched on by pressing play.
        Assert.All(gm.players.Skip(1), p => Assert.False(p.Enabled));
        Assert.True(game.Ui.mainMenuPanel!.ActiveSelf);
        Assert.False(game.Ui.inGamePanel!.ActiveSelf);
        Assert.False(game.Ui.Joystick!.ActiveSelf);
        Assert.Equal("PLAYER", game.Ui.inputPlayerName!.Text);
        Assert.Equal(-1, game.World.Application.SleepTimeout);
        Assert.Equal(60, game.World.Application.TargetFrameRate);
        Assert.False(game.World.Log.Enabled);
    }

    [Fact]
    public void Every_racer_takes_a_different_spawn_point_and_keeps_its_own_height()
    {
        // The world is built by hand here, because the test must step in between the building of
        // the level and the start of its behaviours.
        var world = new Engine.Hosting.World(3) { ThrowBehaviourErrors = true };
        GameBootstrap.Install(world, new GameStartOptions(), TestGame.Catalog());
        world.Step(TestGame.Frame); // the level is built at the end of this frame; nothing has started yet
        var racers = world.FindAll<Player>();
        // The positions are copied now because the manager's list is empty after the next step, as
        // the last check shows.
        var spawns = world.FindFirst<GameManager>()!.playersSpawnPos.Select(n => n.Position).ToList();
        for (var i = 0; i < racers.Count; i++)
            racers[i].Node.Position = new Vector3(50f + i, 0.25f * (i + 1), -50f);
        world.Step(TestGame.Frame);
        var taken = new HashSet<Vector3>();
        for (var i = 0; i < racers.Count; i++)
        {
            var p = racers[i].Node.Position;
            Assert.Equal(0.25f * (i + 1), p.Y, 3);
            // Only X and Z are compared, since Y stays the racer's own. Single throws if no spawn
            // point matches, or more than one.
            var spawn = spawns.Single(s => FloatMath.Abs(s.X - p.X) < 1e-3f && FloatMath.Abs(s.Z - p.Z) < 1e-3f);
            // Add returns false for a point already in the set, which is how two racers sharing a
            // spawn point would be caught.
            Assert.True(taken.Add(spawn));
        }
        Assert.Empty(GameManager.Instance!.playersSpawnPos);
    }

    [Fact]
    public void Play_hands_every_racer_a_name_and_a_different_lane_and_starts_play()
    {
        var game = new TestGame(seed: 5);
        game.PressPlay();
        var gm = game.Manager;
        Assert.Equal(GameManager.GameState.StartGame, gm.myGame);
        Assert.True(gm.isGameStarted);
        // The pool of lane colours is used up: four racers draw from four colours, which leaves
        // none over.
        Assert.Empty(gm.colors);
        // Sorted by name, because the draw is random and only the set of colours is fixed.
        Assert.Equal(new[] { "Blue", "Green", "Red", "Yellow" }, gm.players.Select(p => p.selectedColorName).Order());
        Assert.Equal("PLAYER", game.Human.playerName);
        Assert.All(gm.players, p => Assert.Equal(p.playerName, p.playerNameText!.Text));
        Assert.All(gm.players.Skip(1), p => Assert.NotEqual("PLAYER", p.playerName));
        Assert.All(gm.players, p => Assert.True(p.Enabled));
        // PlayersList runs parallel to players: entry i describes racer i, with a playerNum that
        // counts from 1. The Same checks require the very objects of the drawn lane, its door and
        // accessory, since an equal copy would not be the one in the scene.
        for (var i = 0; i < gm.PlayersList.Count; i++)
        {
            var entry = gm.PlayersList[i];
            Assert.Equal(i + 1, entry.playerNum);
            Assert.Same(gm.players[i], entry.playerScript);
            Assert.Same(gm.players[i].Owner.Get<Mechanics>(), entry.playerMechanic);
            Assert.Equal(entry.playerColor.colorName, gm.players[i].selectedColorName);
            Assert.Equal(entry.playerColor.Color, gm.players[i].selectedColor);
            Assert.Same(entry.playerColor.doorRecycle, gm.players[i].trashDoor);
            Assert.Same(entry.playerColor.ColorAcc, entry.playerMechanic!.colorAcc);
            Assert.Equal(entry.playerColor.areaNavMesh, gm.players[i].navMeshAreas);
        }
        Assert.False(game.Ui.mainMenuPanel!.ActiveSelf);
        Assert.True(game.Ui.inGamePanel!.ActiveSelf);
        Assert.True(game.Ui.Joystick!.ActiveSelf);
        Assert.True(game.Ui.tutoPlayer!.ActiveSelf);
        // The number reported counts from 1, so a stored value of 0 is sent as "Level 1".
        Assert.Contains("\"Level 1\"", game.World.Analytics.RecentEvents[^1]);
        Assert.Contains("start", game.World.Analytics.RecentEvents[^1], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Lanes_are_drawn_at_random_and_each_used_once_per_match()
    {
        var orders = new HashSet<string>();
        for (var seed = 1; seed <= 12; seed++)
        {
            var game = new TestGame(seed);
            game.PressPlay();
            var lanes = game.Manager.players.Select(p => p.selectedColorName).ToList();
            Assert.Equal(4, lanes.Distinct().Count());
            orders.Add(string.Join(",", lanes));
        }
        // Four lanes can be ordered in 24 ways. Asking for more than 3 different orders in 12
        // seeds leaves room for repeats, yet fails if the draw ignores the seed.
        Assert.True(orders.Count > 3, "the lanes should come out in different orders across seeds");
    }

    [Fact]
    public void The_human_finishing_first_wins_and_two_seconds_later_the_win_panel_shows()
    {
        var game = new TestGame();
        game.PressPlay();
        var human = game.Human;
        game.PutInFinish(human);
        // Two steps are enough for the finish to be noticed and the match to end, but far too few
        // for the delayed panel; this is why winPanel must still be hidden below.
        game.Step(2);
        var gm = game.Manager;
        Assert.Equal(GameManager.GameState.GameOver, gm.myGame);
        Assert.Equal(1, human.scoreAmount);
        Assert.Equal(1, human.rank);
        // Only first place is settled by finishing; the order of the others is not checked.
        Assert.All(gm.players.Where(p => p != human), p => Assert.NotEqual(1, p.rank));
        Assert.Equal(CameraController.FinalState, CameraController.Instance!.camAnimator!.CurrentStateName);
        Assert.All(gm.players, p => Assert.False(p.playerNameText!.Owner.ActiveSelf));
        Assert.All(gm.players, p => Assert.False(p.Owner.Get<Mechanics>()!.Enabled));
        Assert.False(game.Ui.winPanel!.ActiveSelf);

        // The limit of 3 s leaves a margin over the two-second delay, so a panel that never
        // appears fails the test.
        game.StepUntil(() => game.Ui.winPanel!.ActiveSelf, 3f);
        Assert.False(game.Ui.defeatPanel!.ActiveSelf);
        Assert.False(game.Ui.inGamePanel!.ActiveSelf);
        Assert.False(gm.isGameStarted);
        // The count is 1 at first launch, so one finished match stores 2.
        Assert.Equal(2, game.World.Settings.GetInt(StoredKeys.GameCount));
        Assert.Contains("complete", game.World.Analytics.RecentEvents[^1], StringComparison.OrdinalIgnoreCase);
        Assert.Contains("\"Level 1\"", game.World.Analytics.RecentEvents[^1]);
        // The winner stands on the podium.
        game.Step(30);
        Assert.True(Vector3.Distance(gm.winPos!.Position, human.Node.Position) < 0.01f);
        Assert.Equal(RacerModel.WinState, human.MyAnim!.CurrentStateName);
        Assert.Equal(RacerModel.LoseState, gm.players.First(p => p != human).MyAnim!.CurrentStateName);
    }

    [Fact]
    public void A_rival_finishing_first_wins_and_the_human_sees_the_defeat_panel()
    {
        var haptics = new Engine.Haptics.RecordingHapticsDevice();
        var game = new TestGame();
        // The recorder has to be in place before the finish, or the pulse would go to another
        // device and Played would stay empty.
        game.World.Haptics = haptics;
        game.PressPlay();
        var rival = game.Manager.players[2];
        game.PutInFinish(rival);
        game.Step(2);
        Assert.Equal(1, rival.scoreAmount);
        Assert.Equal(1, rival.rank);
        // The rival holds rank 1, so the human gets one of the places 2 to 4; which one is left
        // open.
        Assert.InRange(game.Human.rank, 2, 4);
        Assert.Contains(Engine.Haptics.HapticPattern.Success, haptics.Played);
        game.StepUntil(() => game.Ui.defeatPanel!.ActiveSelf, 3f);
        Assert.False(game.Ui.winPanel!.ActiveSelf);
        Assert.Contains("fail", game.World.Analytics.RecentEvents[^1], StringComparison.OrdinalIgnoreCase);
        // A defeat moves the match count on just as a win does.
        Assert.Equal(2, game.World.Settings.GetInt(StoredKeys.GameCount));
    }

    [Fact]
    public void Two_finishers_both_score_the_first_run_decides_and_the_match_counts_twice()
    {
        var game = new TestGame();
        game.PressPlay();
        var rival = game.Manager.players[1];
        // Both racers are placed before the world is stepped, so neither finish has been handled
        // when the other is set up.
        game.PutInFinish(game.Human);
        game.PutInFinish(rival);
        game.Step(2);
        Assert.Equal(1, game.Human.scoreAmount);
        Assert.Equal(1, rival.scoreAmount);
        // This wait must outlast the two-second delay for both finishers, so that a second result
        // would have had time to show.
        game.Step(150);
        // The exclusive or is true only when one panel is active and the other is not, so it
        // rejects both panels as well as none. Which of the two shows is left open.
        var shown = game.Ui.winPanel!.ActiveSelf ^ game.Ui.defeatPanel!.ActiveSelf;
        Assert.True(shown, "exactly one result panel shows");
        // Each finisher adds one to the count, 1 + 2 = 3, while the check below allows only a
        // single result event.
        Assert.Equal(3, game.World.Settings.GetInt(StoredKeys.GameCount));
        var results = game.World.Analytics.RecentEvents.Count(e => e.Contains("complete", StringComparison.OrdinalIgnoreCase) || e.Contains("fail", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(1, results);
    }

    /// <summary>
    /// The rows cover a plain advance (0 to 1 of two levels), the wrap after the last (1 back to 0)
    /// and a catalog of one level, which leads back to itself. The analytics number goes up by one
    /// in each, so it must not be derived from the level index.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1, 5, 6)]
    [InlineData(1, 2, 0, 5, 6)]
    [InlineData(0, 1, 0, 0, 1)]
    public void Next_advances_the_level_wrapping_after_the_last_while_the_analytics_number_keeps_counting(
        int index, int levels, int nextIndex, int analytics, int nextAnalytics)
    {
        var settings = new StoredSettings();
        settings.SetInt(StoredKeys.LevelIndex, index);
        settings.SetInt(StoredKeys.LevelIndexAnalytics, analytics);
        var game = new TestGame(settings: settings, catalog: TestGame.Catalog(levels));
        Assert.Equal("Test_" + index, game.World.LoadedScenes[^1].Name);
        game.PressPlay();
        // The stored number is zero-based while the event is not: a stored 5 is reported as "Level
        // 6".
        Assert.Contains($"\"Level {analytics + 1}\"", game.World.Analytics.RecentEvents[^1]);
        game.PutInFinish(game.Human);
        game.StepUntil(() => game.Ui.winPanel!.ActiveSelf, 4f);
        Assert.True(game.ButtonOn(game.Ui.winPanel!, PanelNames.Next).PerformClick());
        // Read before any step: the click itself must store the new index, because the reload that
        // follows picks its level from it.
        Assert.Equal(nextIndex, settings.GetInt(StoredKeys.LevelIndex));
        Assert.Equal(nextAnalytics, settings.GetInt(StoredKeys.LevelIndexAnalytics));
        game.Step(2);
        Assert.Equal("Test_" + nextIndex, game.World.LoadedScenes[^1].Name);
        Assert.Equal(nextIndex, LevelManager.Instance!.levelSelected);
        Assert.Equal(GameManager.GameState.Menu, game.Manager.myGame);
    }

    [Theory]
    [InlineData(PanelNames.Replay, 1)]
    [InlineData(PanelNames.MainMenuButton, 0)]
    public void Replay_and_main_menu_reload_the_same_level_and_differ_only_in_the_stored_start_flag(string button, int startFlag)
    {
        // Index 1 and number 3 are values a reset to zero would change, so the checks below can
        // tell "left alone" from "started over".
        var settings = new StoredSettings();
        settings.SetInt(StoredKeys.LevelIndex, 1);
        settings.SetInt(StoredKeys.LevelIndexAnalytics, 3);
        var game = new TestGame(settings: settings);
        game.PressPlay();
        game.PutInFinish(game.Manager.players[1]);
        game.StepUntil(() => game.Ui.defeatPanel!.ActiveSelf, 4f);
        // Kept from before the click, because game.Manager gives the new scene's manager after the
        // reload and the old one could no longer be checked.
        var oldManager = game.Manager;
        Assert.True(game.ButtonOn(game.Ui.defeatPanel!, button).PerformClick());
        game.Step(2);
        Assert.Equal(startFlag, settings.GetInt(StoredKeys.StartGame));
        Assert.Equal(1, settings.GetInt(StoredKeys.LevelIndex));
        Assert.Equal(3, settings.GetInt(StoredKeys.LevelIndexAnalytics));
        Assert.Equal("Test_1", game.World.LoadedScenes[^1].Name);
        Assert.NotSame(oldManager, game.Manager);
        Assert.True(oldManager.IsDestroyed);
        // Even with the start flag stored as 1 by Replay, the reloaded level waits in the menu
        // here.
        Assert.Equal(GameManager.GameState.Menu, game.Manager.myGame);
        Assert.True(game.Ui.mainMenuPanel!.ActiveSelf);
    }

    [Fact]
    public void Exactly_one_level_manager_survives_any_number_of_reloads()
    {
        var game = new TestGame();
        var first = LevelManager.Instance;
        // The two managers live differently: the LevelManager must stay the same object across
        // reloads, while a GameManager belongs to its level and must not pile up.
        for (var i = 0; i < 5; i++)
        {
            game.Manager.InistGame();
            game.Step();
            Assert.Single(game.World.FindAll<LevelManager>());
            Assert.Same(first, LevelManager.Instance);
            Assert.Single(game.World.FindAll<GameManager>());
        }
    }

    [Fact]
    public void A_stored_level_index_outside_the_list_starts_over_at_the_first_level()
    {
        var settings = new StoredSettings();
        // The index is not clamped: the default catalog also has a Test_1, yet the result must be
        // level 0.
        settings.SetInt(StoredKeys.LevelIndex, 7);
        var game = new TestGame(settings: settings);
        Assert.Equal("Test_0", game.World.LoadedScenes[^1].Name);
        Assert.Equal(0, LevelManager.Instance!.levelSelected);
    }

    [Fact]
    public void The_start_level_option_opens_that_level()
    {
        // The option counts from zero, so 1 opens the second level of the catalog.
        var game = new TestGame(options: new GameStartOptions { Level = 1 });
        Assert.Equal("Test_1", game.World.LoadedScenes[^1].Name);
    }

    [Fact]
    public void Leaving_the_finish_effect_volume_switches_the_confetti_on_and_only_the_human_feels_it()
    {
        var haptics = new Engine.Haptics.RecordingHapticsDevice();
        var game = new TestGame();
        game.World.Haptics = haptics;
        game.PressPlay();
        var volume = game.World.FindWithTag("fxWin")!;
        // The confetti is found by position, as the first child of the volume's parent, so
        // reordering those children in the level builder breaks this lookup.
        var confetti = volume.Node.Parent!.GetChild(0).Owner;
        var rival = game.Manager.players[1];
        Assert.False(confetti.ActiveSelf);

        var at = volume.Node.Position;
        // The rival is put inside the volume and stepped, so that its entry is registered; moving
        // it 3 units back along Z and stepping again then makes the exit that switches the
        // confetti on.
        rival.Node.Position = new Vector3(rival.Node.Position.X, 0f, at.Z);
        game.Step(2);
        rival.Node.Position = new Vector3(rival.Node.Position.X, 0f, at.Z - 3f);
        game.Step(2);
        Assert.True(confetti.ActiveSelf);
        // Checked before the human moves, so the single pulse expected at the end can only be the
        // human's.
        Assert.Empty(haptics.Played);

        var human = game.Human;
        human.Node.Position = new Vector3(human.Node.Position.X, 0f, at.Z);
        game.Step(2);
        human.Node.Position = new Vector3(human.Node.Position.X, 0f, at.Z - 3f);
        game.Step(2);
        // Comparing the whole list demands exactly one pulse, and shows that the human still feels
        // the exit although the rival has already switched the confetti on.
        Assert.Equal(new[] { Engine.Haptics.HapticPattern.SoftImpact }, haptics.Played);
    }
}
