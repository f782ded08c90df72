/*
 * Drives a TextInputField on a simulated canvas and checks its text, caret, focus and events.
 * Field() builds the fixture, places the field and records each ValueChanged text in a list, so a
 * test can compare the whole sequence of events and not just the final text. Text arrives by two
 * routes: the Text setter, which works without focus, and UiFixture.Type, which reaches the field
 * once a tap or Focus() has focused it. Type, Keys and Tap step the world themselves, so their
 * effect can be checked as soon as they return.
 */
using System.Numerics;
using LaneSweep.Engine.Settings;
using LaneSweep.Engine.UI;

namespace LaneSweep.Engine.Tests.UI;

public class TextInputFieldTests
{
    /// <summary>
    /// A maxLength of 0 means no limit, as the ten-letter row with 0 further down shows.
    /// </summary>
    private static (UiFixture ui, TextInputField field, List<string> events) Field(int maxLength = 0)
    {
        var ui = new UiFixture();
        var field = ui.Add<TextInputField>("name", new UiRectangle(100, 100, 600, 120));
        field.MaxLength = maxLength;
        var events = new List<string>();
        // Subscribed before any handler a test adds, so the list receives each text before a later
        // handler can change it.
        field.ValueChanged += events.Add;
        return (ui, field, events);
    }

    [Fact]
    public void Setting_from_code_raises_the_event_with_the_new_text_and_the_same_text_raises_nothing()
    {
        var (_, field, events) = Field();
        field.Text = "PLAYER";
        field.Text = "PLAYER";
        field.Text = "";
        field.Text = "";
        Assert.Equal(new[] { "PLAYER", "" }, events.ToArray());
    }

    /// <summary>The name entry of the main menu: every change upper-cases the field and stores it.</summary>
    [Fact]
    public void An_upper_casing_handler_turns_typed_bob_into_BOB_storing_each_keystroke()
    {
        var (ui, field, events) = Field();
        var settings = new StoredSettings();
        var stored = new List<string>();
        // Setting Text inside the handler raises the event again, nested. Typing "b" raises "b";
        // the handler sets "B", which raises "B"; the nested call sets "B" once more, which raises
        // nothing and so ends the recursion. Both calls then store "B", which is why each
        // keystroke gives two events and two stored entries.
        field.ValueChanged += _ =>
        {
            field.Text = field.Text.ToUpperInvariant();
            var saved = field.Text.ToUpperInvariant();
            settings.SetText("PlayerUsername", saved);
            stored.Add(saved);
        };

        // The field covers x 100 to 700 and y 100 to 220, so this point is inside it.
        ui.Tap(new Vector2(300, 150));
        Assert.True(field.IsFocused);
        ui.Type("b");
        ui.Type("o");
        ui.Type("b");

        Assert.Equal("BOB", field.Text);
        Assert.Equal("BOB", settings.GetText("PlayerUsername"));
        Assert.Equal(new[] { "b", "B", "Bo", "BO", "BOb", "BOB" }, events.ToArray());
        Assert.Equal(new[] { "B", "B", "BO", "BO", "BOB", "BOB" }, stored.ToArray());
        // The handler replaces the whole text while the user types, and the caret must still end
        // up after the last letter, or the next one would land in the wrong place.
        Assert.Equal(3, field.CaretIndex);
    }

    [Fact]
    public void Typed_text_goes_to_the_focused_field_only_and_a_press_elsewhere_ends_the_edit()
    {
        var (ui, field, events) = Field();
        // These letters must be dropped, not held back until the field gets focus: the events
        // checked below begin with "a".
        ui.Type("ignored");
        Assert.Equal("", field.Text);

        ui.Tap(new Vector2(300, 150));
        ui.Type("ab");
        Assert.Equal(new[] { "a", "ab" }, events.ToArray()); // one event per keystroke, even in one frame

        var ended = new List<string>();
        field.FocusLost += ended.Add;
        // On the 1080 by 1920 screen but outside the field.
        ui.Tap(new Vector2(900, 1800));
        Assert.False(field.IsFocused);
        Assert.Null(ui.World.Ui.Focused);
        Assert.Equal(new[] { "ab" }, ended.ToArray());
        ui.Type("c");
        Assert.Equal("ab", field.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_remove_characters()
    {
        var (ui, field, _) = Field();
        field.Text = "ABCD";
        field.Focus();
        // The caret starts at 4, after D. Left moves it to 3, so Backspace takes the character
        // before it, C.
        ui.Keys(LaneSweep.Engine.Input.Key.Left);
        // A frame with no key held, so the next call counts as a new press.
        ui.Keys();
        ui.Keys(LaneSweep.Engine.Input.Key.Backspace); // removes C
        ui.Keys();
        Assert.Equal("ABD", field.Text);
        ui.Keys(LaneSweep.Engine.Input.Key.Home);
        // Delete takes the A after the caret and leaves the caret at 0, so the backspace below
        // finds nothing to remove and the X goes in front.
        ui.Keys(LaneSweep.Engine.Input.Key.Delete);
        Assert.Equal("BD", field.Text);
        ui.Keys();
        ui.Type("\b"); // a host may send a backspace as a character; nothing before the caret
        Assert.Equal("BD", field.Text);
        ui.Type("X");
        Assert.Equal("XBD", field.Text);
    }

    /// <summary>
    /// The text is cut before the event is raised: handlers get "ABCDE" once and do not see the ten
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("ABCDEFGHIJ", 5, "ABCDE")]
    [InlineData("ABC", 5, "ABC")]
    [InlineData("ABCDEFGHIJ", 0, "ABCDEFGHIJ")]
    public void The_maximum_length_cuts_text_set_from_code(string set, int max, string kept)
    {
        var (_, field, events) = Field(max);
        field.Text = set;
        Assert.Equal(kept, field.Text);
        Assert.Equal(new[] { kept }, events.ToArray());
    }

    [Fact]
    public void Typing_at_the_maximum_length_changes_nothing_and_raises_nothing()
    {
        var (ui, field, events) = Field(3);
        field.Focus();
        ui.Type("abcde");
        Assert.Equal("abc", field.Text);
        // Five keystrokes give three events; "d" and "e" are refused without one.
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Enter_submits_and_ends_the_edit_and_control_characters_are_not_typed()
    {
        var (ui, field, _) = Field();
        var submitted = new List<string>();
        field.Submitted += submitted.Add;
        field.Focus();
        // All four characters arrive in one frame and are handled in order: the tab is skipped,
        // and the carriage return submits the "ab" typed before it.
        ui.Type("a\tb\r");
        Assert.Equal("ab", field.Text);
        Assert.Equal(new[] { "ab" }, submitted.ToArray());
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Hiding_the_panel_of_the_focused_field_ends_the_edit()
    {
        var (ui, field, _) = Field();
        field.Focus();
        // The canvas object is the parent of the field, so the field is hidden without being
        // touched itself. Type steps the frame in which the focus must be given up and the "x"
        // ignored.
        ui.Canvas.Owner.SetActive(false);
        ui.Type("x");
        Assert.False(field.IsFocused);
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void The_placeholder_shows_while_the_text_is_empty()
    {
        var (_, field, _) = Field();
        field.Placeholder = "Your name";
        Assert.True(field.ShowsPlaceholder);
        field.Text = "A";
        Assert.False(field.ShowsPlaceholder);
    }
}
