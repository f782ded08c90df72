/*
 * Plays and wins one match with stored counters already at the largest int, to check that they
 * stay there and that the analytics events still carry a positive level number.
 */
using LaneSweep.Engine.Settings;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Tests.Match;

public class StoredCounterTests
{
    [Fact]
    public void Counters_edited_up_to_the_largest_value_stay_there_after_a_match_and_the_level_number_never_turns_negative()
    {
        var settings = new StoredSettings();
        // One more added with ordinary int arithmetic would wrap from 2147483647 to -2147483648,
        // so the counting has to stop at the top.
        settings.SetInt(StoredKeys.GameCount, int.MaxValue);
        settings.SetInt(StoredKeys.LevelIndexAnalytics, int.MaxValue);
        var game = new TestGame(settings: settings, catalog: TestGame.Catalog(2));
        game.PressPlay();
        game.PutInFinish(game.Human);
        game.StepUntil(() => game.Ui.winPanel!.ActiveSelf, 4f);
        Assert.True(game.ButtonOn(game.Ui.winPanel!, PanelNames.Next).PerformClick());

        Assert.Equal(int.MaxValue, settings.GetInt(StoredKeys.GameCount));
        Assert.Equal(int.MaxValue, settings.GetInt(StoredKeys.LevelIndexAnalytics));
        Assert.NotEmpty(game.World.Analytics.RecentEvents);
        Assert.All(game.World.Analytics.RecentEvents, e => Assert.Contains($"\"Level {int.MaxValue}\"", e));
    }
}
