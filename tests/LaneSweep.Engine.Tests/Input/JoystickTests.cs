/*
 * Checks the on-screen joystick: how a press and drag, keys, a gamepad stick or axes set from code
 * become Axes, a vector no longer than 1. Tests feed input through UiFixture and read the stick
 * afterwards; while the pointer is down, another PointerDown call acts as a drag to the new place.
 * Screen y grows downwards and Vertical grows upwards, so the sign flips between them. Other tests
 * settle which source wins, which presses the stick accepts, and what makes it read zero.
 */
using System.Numerics;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.UI;
using LaneSweep.Engine.UI;

namespace LaneSweep.Engine.Tests.Input;

public class JoystickTests
{
    /// <summary>
    /// Gives a stick with easy numbers: at radius 100 a drag of 50 pixels reads 0.5, and the dead
    /// zone of 0.1 covers the first 10 pixels.
    /// </summary>
    private static (UiFixture ui, Joystick stick) Stick()
    {
        var ui = new UiFixture();
        // No rectangle: the whole canvas is its area.
        var stick = new SceneObject("Joystick", ui.Canvas.Owner).AddComponent<Joystick>();
        stick.Radius = 100f;
        stick.DeadZone = 0.1f;
        ui.Frame();
        return (ui, stick);
    }

    /// <summary>
    /// Lies 240 below the canvas centre (540, 960), so a base that floats to the press can be told
    /// from one left at rest.
    /// </summary>
    private static readonly Vector2 Press = new(540, 1200);

    /// <summary>
    /// An axis is the drag divided by the radius, with y negated: (60, -80) gives 0.6 and 0.8. A
    /// drag of 300 would give 3 and is cut to 1. The dead zone does not stretch the rest of the
    /// range, so 50 reads 0.5 exactly.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 1f, 0f)]       // right, at the rim
    [InlineData(-50f, 0f, -0.5f, 0f)]    // half left
    [InlineData(0f, -100f, 0f, 1f)]      // up the screen is up on the stick
    [InlineData(0f, 60f, 0f, -0.6f)]
    [InlineData(300f, 0f, 1f, 0f)]       // beyond the rim: clamped
    [InlineData(60f, -80f, 0.6f, 0.8f)]
    public void Dragging_from_where_the_press_landed_maps_to_the_axes(float dx, float dy, float h, float v)
    {
        var (ui, stick) = Stick();
        ui.PointerDown(Press);
        Assert.True(stick.IsHeld);
        Assert.Equal(Press, stick.BasePosition); // it floats to the press
        Assert.Equal(Vector2.Zero, stick.Axes);

        ui.PointerDown(Press + new Vector2(dx, dy));
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        // The small allowance covers rounding when a drag beyond the rim is cut back to it.
        Assert.True(stick.KnobOffset.Length() <= stick.Radius + 1e-3f);
    }

    [Fact]
    public void On_a_scaled_canvas_the_radius_is_in_canvas_units()
    {
        var ui = new UiFixture(540, 960); // half the reference resolution: one pixel is two canvas units
        ui.Canvas.ReferenceResolution = new Vector2(1080, 1920);
        var stick = new SceneObject("Joystick", ui.Canvas.Owner).AddComponent<Joystick>();
        stick.Radius = 100f;
        // Twice (270, 600) is the base expected below, (540, 1200). Measured in pixels the drag
        // would wrongly read 25 / 100 = 0.25.
        ui.PointerDown(new Vector2(270, 600));
        ui.PointerDown(new Vector2(295, 600)); // 25 px = 50 units
        Assert.Equal(0.5f, stick.Horizontal, 4);
        Assert.Equal(new Vector2(540, 1200), stick.BasePosition);
    }

    [Fact]
    public void A_stick_with_a_rectangle_takes_presses_only_inside_it()
    {
        var ui = new UiFixture();
        var stick = ui.Add<Joystick>("Joystick", new UiRectangle(0, 960, 1080, 960)); // the lower half
        ui.PointerDown(new Vector2(540, 400));
        Assert.False(stick.IsHeld);
        // The pointer is lifted first, so that the next call is a new press and not a drag into
        // the area.
        ui.PointerUp();
        ui.PointerDown(new Vector2(540, 1400));
        Assert.True(stick.IsHeld);
    }

    /// <summary>
    /// The lower half starts at y = 960 and is 960 high, so its centre is at 960 + 480 = 1440.
    /// </summary>
    [Theory]
    [InlineData(false, 540f, 960f)]  // the whole canvas
    [InlineData(true, 540f, 1440f)]  // the lower half
    public void At_rest_the_base_sits_at_the_centre_of_the_area_and_returns_there_after_a_press(bool lowerHalf, float x, float y)
    {
        var ui = new UiFixture();
        var stick = lowerHalf
            ? ui.Add<Joystick>("Joystick", new UiRectangle(0, 960, 1080, 960))
            : new SceneObject("Joystick", ui.Canvas.Owner).AddComponent<Joystick>();
        ui.Frame();
        Assert.Equal(new Vector2(x, y), stick.BasePosition);

        ui.PointerDown(Press);
        Assert.Equal(Press, stick.BasePosition);
        ui.PointerDown(Press + new Vector2(30, 0));
        Assert.Equal(Press, stick.BasePosition); // a drag leaves the base where the press landed
        ui.PointerUp();
        ui.Frame();
        Assert.Equal(new Vector2(x, y), stick.BasePosition);
    }

    /// <summary>
    /// With radius 100, 9 and 9.9 pixels are 0.09 and 0.099, under the dead zone of 0.1, while 11
    /// pixels is 0.11 and counts.
    /// </summary>
    [Theory]
    [InlineData(9f, 0f, true)]
    [InlineData(0f, -9.9f, true)]
    [InlineData(11f, 0f, false)]
    public void Inside_the_dead_zone_it_reads_zero(float dx, float dy, bool zero)
    {
        var (ui, stick) = Stick();
        ui.PointerDown(Press);
        ui.PointerDown(Press + new Vector2(dx, dy));
        Assert.Equal(zero, stick.Axes == Vector2.Zero);
    }

    [Fact]
    public void Releasing_reads_zero_in_the_same_frame()
    {
        var (ui, stick) = Stick();
        ui.PointerDown(Press);
        ui.PointerDown(Press + new Vector2(80, 0));
        Assert.Equal(0.8f, stick.Horizontal, 4);
        ui.PointerUp();
        // No extra Frame() call comes before these checks, so the thumb's last direction cannot
        // linger for a frame.
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Axes);
        Assert.False(stick.ShowsStick);
    }

    [Fact]
    public void A_press_on_a_button_never_moves_the_stick()
    {
        var (ui, stick) = Stick();
        // Covers x 340 to 740 and y 1500 to 1650, on top of a stick whose area is the whole
        // canvas, so both could claim the press.
        var button = ui.Add<Button>("Next", new UiRectangle(340, 1500, 400, 150));
        var clicks = 0;
        button.Click += () => clicks++;

        ui.PointerDown(new Vector2(540, 1575));
        ui.PointerDown(new Vector2(640, 1575)); // drags as if steering
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Axes);
        // Back at the starting point before letting go: the small drag must not cost the button
        // its click.
        ui.PointerDown(new Vector2(540, 1575));
        ui.PointerUp();
        Assert.Equal(1, clicks);
        Assert.True(ui.World.Input.Pointers.Count <= 1);
    }

    [Fact]
    public void Switched_off_it_is_hidden_lets_go_reads_zero_and_ignores_presses()
    {
        var (ui, stick) = Stick();
        ui.PointerDown(Press);
        ui.PointerDown(Press + new Vector2(100, 0));
        Assert.True(stick.ShowsStick);

        // Switched off in the middle of a drag. The axes are read before another frame runs, so
        // they must drop to zero at once.
        stick.Enabled = false;
        Assert.Equal(Vector2.Zero, stick.Axes);
        Assert.False(stick.ShowsStick);
        // The pointer that was held when the stick was switched off goes on moving and must have
        // no effect.
        ui.PointerDown(Press + new Vector2(50, 0));
        Assert.Equal(0f, stick.Horizontal);
        ui.PointerUp();

        ui.PointerDown(Press);
        Assert.False(stick.IsHeld);

        // Back on, a fresh press steers again.
        stick.Enabled = true;
        // The press made while the stick was off is still down, so it has to end before a fresh
        // one can begin.
        ui.PointerUp();
        ui.PointerDown(Press);
        ui.PointerDown(Press + new Vector2(-100, 0));
        Assert.Equal(-1f, stick.Horizontal, 4);
    }

    [Fact]
    public void An_inactive_object_reads_zero()
    {
        var (ui, stick) = Stick();
        ui.PointerDown(Press);
        ui.PointerDown(Press + new Vector2(0, -100));
        // Takes effect without a frame in between, although the pointer is still down and dragged
        // to full up.
        stick.Owner.SetActive(false);
        Assert.Equal(0f, stick.Vertical);
    }

    /// <summary>
    /// Two keys at right angles give (1, 1), which is shortened to length 1: 1 / √2 = 0.7071 on
    /// each axis, so diagonals are no faster. Opposite keys cancel out.
    /// </summary>
    public static TheoryData<Key[], float, float> KeyCases() => new()
    {
        { new[] { Key.Right }, 1f, 0f },
        { new[] { Key.A }, -1f, 0f },
        { new[] { Key.Up }, 0f, 1f },
        { new[] { Key.S }, 0f, -1f },
        { new[] { Key.W, Key.D }, 0.70710677f, 0.70710677f },
        { new[] { Key.Left, Key.Right }, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Arrow_keys_and_WASD_drive_the_same_axes(Key[] keys, float h, float v)
    {
        var (ui, stick) = Stick();
        ui.Keys(keys);
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
        // Called with no keys, this lets go of the ones held before.
        ui.Keys();
        Assert.Equal(Vector2.Zero, stick.Axes);
    }

    /// <summary>
    /// A tilt of 0.05 is inside the dead zone and reads zero. The corner (1, 1) has length 1.414
    /// and is cut to 0.7071 on each axis, as with keys.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]
    public void The_gamepad_left_stick_drives_the_axes_with_the_same_dead_zone(float x, float y, float h, float v)
    {
        var (ui, stick) = Stick();
        ui.World.Input.Snapshot.GamepadConnected = true;
        ui.World.Input.Snapshot.GamepadLeftStick = new Vector2(x, y);
        ui.Frame();
        Assert.Equal(h, stick.Horizontal, 4);
        Assert.Equal(v, stick.Vertical, 4);
    }

    [Fact]
    public void A_held_press_wins_over_keys_and_keys_are_left_to_a_focused_text_field()
    {
        var (ui, stick) = Stick();
        // Left stays down through the press, so the same key shows both that the press overrides
        // it (+1) and that it takes over again on release (-1).
        ui.World.Input.Snapshot.KeysDown.Add(Key.Left);
        ui.PointerDown(Press);
        ui.PointerDown(Press + new Vector2(100, 0));
        Assert.Equal(1f, stick.Horizontal, 4);
        ui.PointerUp();
        Assert.Equal(-1f, stick.Horizontal, 4);

        var field = ui.Add<TextInputField>("name", new UiRectangle(0, 0, 500, 100));
        // While the field has the focus, A is text and must not steer.
        field.Focus();
        ui.Keys(Key.A);
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void Axes_driven_from_code_steer_like_a_thumb_until_let_go()
    {
        var (ui, stick) = Stick();
        ui.World.Input.Snapshot.KeysDown.Add(Key.Left);
        stick.DrivenAxes = new Vector2(0f, 2f);
        ui.Frame();
        Assert.Equal(new Vector2(0f, 1f), stick.Axes); // clamped to the rim, and ahead of the keys
        // Switching off also beats the driven axes, which are still set at this point.
        stick.Enabled = false;
        Assert.Equal(Vector2.Zero, stick.Axes);
        stick.Enabled = true;
        // As long as a value is set the keys are ignored; null hands control back to Left, which
        // has been down all along.
        stick.DrivenAxes = null;
        ui.Frame();
        Assert.Equal(-1f, stick.Horizontal, 4);
    }

    [Fact]
    public void A_fixed_stick_takes_only_presses_on_its_base()
    {
        var (ui, stick) = Stick();
        // The base now stays at the canvas centre. The press at (560, 960) is 20 units from it,
        // within the radius of 100, and must not pull the base along.
        stick.Floating = false;
        ui.PointerDown(new Vector2(100, 100)); // far from the centre of the canvas
        Assert.False(stick.IsHeld);
        ui.PointerUp();
        ui.PointerDown(new Vector2(560, 960));
        Assert.True(stick.IsHeld);
        Assert.Equal(new Vector2(540, 960), stick.BasePosition);
    }

    [Fact]
    public void A_second_finger_does_not_steal_the_stick()
    {
        var (ui, stick) = Stick();
        var touches = ui.World.Input.Snapshot.Touches;
        touches.Add(new Touch(1, Press));
        ui.Frame();
        touches[0] = new Touch(1, Press + new Vector2(50, 0));
        // The second finger lands in the same frame in which the first one moves, while the first
        // still owns the stick.
        touches.Add(new Touch(2, new Vector2(100, 100)));
        ui.Frame();
        Assert.Equal(0.5f, stick.Horizontal, 4);
        // Finger 2 is still down, but it did not start the hold, so the stick lets go and does not
        // pass to it.
        touches.RemoveAt(0);
        ui.Frame();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Axes);
    }
}
