/*
 * Checks how a world's input state turns a raw snapshot into facts about one frame: keys going
 * down and up, loss of focus, typed text and pointers. Each test writes to Snapshot, steps the
 * world and reads the result, so a change shows no earlier than the next step. Held keys, touches
 * and buttons stay in the snapshot until the test changes them, while typed text and the
 * short-press flag are used up by one step.
 */
using System.Numerics;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Keys_report_the_frame_they_went_down_and_up()
    {
        var world = TestWorld.Create(out _);
        var input = world.Input;
        input.Snapshot.KeysDown.Add(Key.Space);
        world.Step(TestWorld.Frame);
        Assert.True(input.WasKeyPressed(Key.Space));
        Assert.True(input.IsKeyDown(Key.Space));
        // The snapshot is unchanged, so the key is still down but its press is no longer news.
        world.Step(TestWorld.Frame);
        Assert.False(input.WasKeyPressed(Key.Space));
        Assert.True(input.IsKeyDown(Key.Space));
        input.Snapshot.KeysDown.Clear();
        world.Step(TestWorld.Frame);
        Assert.True(input.WasKeyReleased(Key.Space));
        Assert.False(input.IsKeyDown(Key.Space));
    }

    [Fact]
    public void Losing_the_window_focus_is_reported_in_the_frame_it_happens_only()
    {
        var world = TestWorld.Create(out _);
        var input = world.Input;
        world.Step(TestWorld.Frame);
        Assert.False(input.FocusLost);
        input.Snapshot.WindowFocused = false;
        world.Step(TestWorld.Frame);
        Assert.True(input.FocusLost);
        // Still without focus: the loss is the change from focused to unfocused, not the state.
        // Gaining focus again further down is no loss either.
        world.Step(TestWorld.Frame);
        Assert.False(input.FocusLost);
        input.Snapshot.WindowFocused = true;
        world.Step(TestWorld.Frame);
        Assert.False(input.FocusLost);
    }

    [Fact]
    public void Typed_text_belongs_to_one_frame()
    {
        var world = TestWorld.Create(out _);
        world.Input.Snapshot.TypedText.Append("ab");
        world.Step(TestWorld.Frame);
        Assert.Equal("ab", world.Input.TypedText);
        // The step empties the builder; otherwise the same "ab" would be typed again in the next
        // frame.
        Assert.Equal(0, world.Input.Snapshot.TypedText.Length);
        world.Step(TestWorld.Frame);
        Assert.Equal("", world.Input.TypedText);
    }

    [Fact]
    public void Fingers_and_the_mouse_become_pointers_that_go_down_move_and_come_up()
    {
        var world = TestWorld.Create(out _);
        var input = world.Input;
        input.Snapshot.Touches.Add(new Touch(7, new Vector2(10, 20)));
        input.Snapshot.PointerDown = true;
        input.Snapshot.PointerPosition = new Vector2(300, 400);
        world.Step(TestWorld.Frame);
        Assert.Equal(2, input.Pointers.Count);
        // The pointer takes the touch's id, 7. The same object is read after later steps, so it
        // must be updated in place for as long as the finger is down.
        var finger = input.GetPointer(7)!;
        Assert.True(finger.PressedThisFrame && finger.IsDown);
        Assert.Equal(new Vector2(10, 20), finger.PressPosition);
        Assert.True(input.GetPointer(Pointer.MouseId)!.PressedThisFrame);

        // The same id at a new place is a move: Position follows while PressPosition keeps (10,
        // 20).
        input.Snapshot.Touches[0] = new Touch(7, new Vector2(50, 60));
        world.Step(TestWorld.Frame);
        Assert.False(finger.PressedThisFrame);
        Assert.Equal(new Vector2(50, 60), finger.Position);
        Assert.Equal(new Vector2(10, 20), finger.PressPosition);

        input.Snapshot.Touches.Clear();
        input.Snapshot.PointerDown = false;
        world.Step(TestWorld.Frame);
        Assert.True(finger.ReleasedThisFrame);
        Assert.False(finger.IsDown);
        Assert.Equal(new Vector2(50, 60), finger.Position); // where it left the screen

        // A released pointer stays listed for the frame of its release, so that readers can see
        // it, and is gone one step later.
        world.Step(TestWorld.Frame);
        Assert.Empty(input.Pointers);
    }

    [Fact]
    public void Letting_go_of_everything_releases_every_pointer_and_key()
    {
        var world = TestWorld.Create(out _);
        var snap = world.Input.Snapshot;
        snap.KeysDown.Add(Key.W);
        snap.PointerDown = true;
        snap.GamepadLeftStick = Vector2.One;
        world.Step(TestWorld.Frame);
        // Lets go in the snapshot alone; the releases are reported by the step that follows.
        snap.ReleaseAll();
        world.Step(TestWorld.Frame);
        Assert.True(world.Input.WasKeyReleased(Key.W));
        Assert.True(world.Input.GetPointer(Pointer.MouseId)!.ReleasedThisFrame);
        Assert.Equal(Vector2.Zero, world.Input.Current.GamepadLeftStick);
    }

    [Fact]
    public void A_mouse_press_shorter_than_a_frame_is_a_pointer_that_goes_down_and_up_in_one_frame()
    {
        var world = TestWorld.Create(out _);
        var input = world.Input;
        input.Snapshot.PointerPosition = new Vector2(30, 40);
        // PointerDown stays false: the button went down and up between two frames, and without
        // this flag the press would be lost.
        input.Snapshot.PointerPressedSinceLastFrame = true;
        world.Step(TestWorld.Frame);
        var mouse = input.GetPointer(Pointer.MouseId)!;
        Assert.True(mouse.PressedThisFrame && mouse.ReleasedThisFrame && !mouse.IsDown);
        Assert.Equal(new Vector2(30, 40), mouse.PressPosition);
        world.Step(TestWorld.Frame);
        Assert.Null(input.GetPointer(Pointer.MouseId));
    }
}
