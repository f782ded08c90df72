using LaneSweep.Engine.Input;
using LaneSweep.Engine.Settings;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tests.Match;

public sealed class MenuAndNameTests
{
    private static void Type(TestGame game, string text)
    {
        foreach (var c in text)
        {
            game.World.Input.Snapshot.TypedText.Append(c);
            game.Step();
        }
    }

    [Fact]
    public void Typing_into_the_name_entry_upper_cases_it_and_stores_each_keystroke()
    {
        var settings = new StoredSettings();
        var game = new TestGame(settings: settings);
        var field = game.Ui.inputPlayerName!;
        field.Text = "";
        field.Focus();
        var stored = new List<string>();
        foreach (var c in "bob")
        {
            Type(game, c.ToString());
            stored.Add(settings.GetText(StoredKeys.PlayerUsername, "?"));
        }
        Assert.Equal("BOB", field.Text);
        Assert.Equal("BOB", game.Manager.SavedName);
        Assert.Equal(new[] { "B", "BO", "BOB" }, stored);
    }

    [Fact]
    public void A_cleared_name_is_stored_empty_and_the_next_launch_shows_it_empty()
    {
        var settings = new StoredSettings();
        var game = new TestGame(settings: settings);
        game.Ui.inputPlayerName!.Text = "";
        Assert.Equal("", settings.GetText(StoredKeys.PlayerUsername, "absent"));
        game.PressPlay();
        Assert.Equal("", game.Human.playerName);

        var next = new TestGame(settings: settings);
        Assert.Equal("", next.Manager.SavedName);
        Assert.Equal("", next.Ui.inputPlayerName!.Text);
    }

    [Fact]
    public void Play_without_touching_the_field_stores_the_shown_name_and_races_under_it()
    {
        var settings = new StoredSettings();
        settings.SetText(StoredKeys.PlayerUsername, "ada");
        var game = new TestGame(settings: settings);
        // The start step shows the stored text, and showing it stores it again upper-cased.
        Assert.Equal("ADA", game.Ui.inputPlayerName!.Text);
        Assert.Equal("ADA", settings.GetText(StoredKeys.PlayerUsername));
        game.PressPlay();
        Assert.Equal("ADA", game.Human.playerName);
        Assert.Equal("ADA", game.Human.playerNameText!.Text);
    }

    [Fact]
    public void A_name_typed_after_play_does_not_rename_the_human_during_the_match()
    {
        var game = new TestGame();
        game.PressPlay();
        game.Ui.inputPlayerName!.Text = "later";
        Assert.Equal("LATER", game.Manager.SavedName);
        Assert.Equal("PLAYER", game.Human.playerName);
    }

    [Fact]
    public void How_to_play_shows_and_hides_the_tutorial_from_the_main_menu()
    {
        var game = new TestGame();
        var tutorial = game.Ui.tutoPlayer!;
        Assert.False(tutorial.ActiveSelf);
        Assert.True(game.ButtonOn(game.Ui.mainMenuPanel!, PanelNames.HowToPlay).PerformClick());
        Assert.True(tutorial.ActiveSelf);
        Assert.True(game.ButtonOn(tutorial, PanelNames.CloseTutorial).PerformClick());
        Assert.False(tutorial.ActiveSelf);
    }

    [Fact]
    public void The_keyboard_plays_the_whole_flow_without_a_mouse()
    {
        var game = new TestGame();
        var keys = game.World.Input.Snapshot.KeysDown;
        void Tap(Key k)
        {
            keys.Add(k);
            game.Step();
            keys.Remove(k);
            game.Step();
        }

        Tap(Key.Enter);
        Assert.Equal(GameManager.GameState.StartGame, game.Manager.myGame);
        keys.Add(Key.Up);
        game.StepUntil(() => game.Ui.winPanel!.ActiveSelf || game.Ui.defeatPanel!.ActiveSelf, 30f);
        keys.Remove(Key.Up);
        // Straight up from any start point runs down some lane to the finish; nobody else moves.
        Assert.True(game.Ui.winPanel!.ActiveSelf);
        var oldManager = game.Manager;
        Tap(Key.Enter);
        Assert.NotSame(oldManager, game.Manager);
        Assert.Equal("Test_1", game.World.LoadedScenes[^1].Name);
    }

    [Fact]
    public void Tab_gives_the_name_entry_the_focus_and_typing_then_does_not_press_buttons()
    {
        var game = new TestGame();
        var keys = game.World.Input.Snapshot.KeysDown;
        keys.Add(Key.Tab);
        game.Step();
        keys.Remove(Key.Tab);
        Assert.True(game.Ui.inputPlayerName!.IsFocused);
        keys.Add(Key.H);
        game.Step();
        keys.Remove(Key.H);
        Assert.False(game.Ui.tutoPlayer!.ActiveSelf);
    }
}
