/*
 * Plays the main menu through complete simulated games and checks the name entry, the tutorial
 * page, control by keyboard and the layout. Each test builds its own TestGame, changes the input
 * snapshot or clicks a button, and then reads the panels, the manager and the settings. Tests
 * about stored names pass in a StoredSettings object that they keep, so they can inspect what was
 * written or start a second game from it. Input put into the snapshot has no effect until the game
 * is stepped, while setting a field's text or clicking a button acts at once.
 */
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Settings;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tests.Match;

public sealed class MenuAndNameTests
{
    /// <summary>
    /// Sends one character per step. Nothing here empties TypedText, so the step has to consume it;
    /// otherwise typing "bob" would repeat the earlier letters.
    /// </summary>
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
        // The field starts with a name in it, so it is emptied first, and it needs the focus for
        // typed text to reach it.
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
        // The fallback "absent" tells a name stored as empty from a key that was never written.
        Assert.Equal("", settings.GetText(StoredKeys.PlayerUsername, "absent"));
        game.PressPlay();
        Assert.Equal("", game.Human.playerName);

        // A second game on the same settings object plays the part of the next launch.
        var next = new TestGame(settings: settings);
        Assert.Equal("", next.Manager.SavedName);
        Assert.Equal("", next.Ui.inputPlayerName!.Text);
    }

    [Fact]
    public void Play_without_touching_the_field_stores_the_shown_name_and_races_under_it()
    {
        var settings = new StoredSettings();
        // Stored in lower case on purpose, so that the upper-casing done at start can be seen.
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
        // The manager takes the new name immediately, but the racer keeps the one it was given
        // when Play was pressed.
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
        // One step with the key down and one with it up, so that a second tap of the same key
        // counts as a new press.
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
        // Waiting for either panel ends the run on a defeat too, which the assertion below then
        // reports.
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
        // While the field has the focus, H must count as typing and leave the tutorial page
        // closed.
        keys.Add(Key.H);
        game.Step();
        keys.Remove(Key.H);
        Assert.False(game.Ui.tutoPlayer!.ActiveSelf);
    }

    [Theory]
    [InlineData(540f, 960f)]
    [InlineData(1280f, 720f)]
    [InlineData(1920f, 1080f)]
    [InlineData(800f, 600f)]
    public void The_main_menu_parts_stay_apart_and_on_screen_in_any_window_shape(float w, float h)
    {
        var game = new TestGame();
        var screen = new System.Numerics.Vector2(w, h);
        var menu = game.Ui.mainMenuPanel!;
        string[] parts = ["TitleBand", "NameCard", PanelNames.Play, PanelNames.HowToPlay];
        var rects = parts.Select(n => menu.FindChild(n)!.Get<Engine.UI.UiElement>()!.GetScreenRect(screen)).ToArray();
        for (var i = 0; i < rects.Length; i++)
        {
            var r = rects[i];
            // The right and bottom edges get half a pixel of slack for rounding; the left and top
            // edges get none.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= w + 0.5f && r.Y + r.Height <= h + 0.5f, $"{parts[i]} leaves the screen: {r}");
            for (var j = i + 1; j < rects.Length; j++)
            {
                var o = rects[j];
                // Two rectangles are apart when one ends before the other begins on either axis.
                // Touching edges pass: a part from 0 to 100 and one starting at 100 do not
                // overlap.
                var apart = r.X + r.Width <= o.X || o.X + o.Width <= r.X || r.Y + r.Height <= o.Y || o.Y + o.Height <= r.Y;
                Assert.True(apart, $"{parts[i]} {r} overlaps {parts[j]} {o}");
            }
        }
    }
}
