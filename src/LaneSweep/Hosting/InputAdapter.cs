using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Input;
using Raylib_cs;

namespace LaneSweep.Hosting;

/// <summary>
/// Turns the mouse, touch points, the keyboard, typed characters and the first gamepad into the
/// world's input snapshot, once per frame before the world steps.
/// </summary>
public sealed class InputAdapter : IDisposable
{
    internal static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    private static readonly (GamepadButton From, GamepadButtons To)[] ButtonMap =
    [
        (GamepadButton.RightFaceDown, GamepadButtons.South),
        (GamepadButton.RightFaceRight, GamepadButtons.East),
        (GamepadButton.RightFaceLeft, GamepadButtons.West),
        (GamepadButton.RightFaceUp, GamepadButtons.North),
        (GamepadButton.LeftTrigger1, GamepadButtons.LeftShoulder),
        (GamepadButton.RightTrigger1, GamepadButtons.RightShoulder),
        (GamepadButton.MiddleRight, GamepadButtons.Start),
        (GamepadButton.MiddleLeft, GamepadButtons.Select),
        (GamepadButton.LeftFaceUp, GamepadButtons.DpadUp),
        (GamepadButton.LeftFaceDown, GamepadButtons.DpadDown),
        (GamepadButton.LeftFaceLeft, GamepadButtons.DpadLeft),
        (GamepadButton.LeftFaceRight, GamepadButtons.DpadRight),
    ];

    private readonly X11ButtonWatch? buttonWatch = X11ButtonWatch.TryOpen();
    private bool pointerWasDown;

    public void Fill(World world, int width, int height)
    {
        // Read every frame, so clicks made in another window are not taken for this one's.
        var (presses, releases) = buttonWatch?.Take() ?? (0, 0);
        var s = world.Input.Snapshot;
        s.ScreenSize = new Vector2(width, height);
        s.WindowFocused = Raylib.IsWindowFocused();
        if (!s.WindowFocused)
        {
            // Nothing stays held while the player is in another window.
            s.ReleaseAll();
            pointerWasDown = false;
            return;
        }

        var mouse = Raylib.GetMousePosition();
        s.PointerPosition = mouse;
        s.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // A press and its release both seen by the watch, over this window, make a whole click.
        var watchedClick = presses > 0 && releases > 0 && Raylib.IsCursorOnScreen();
        s.PointerPressedSinceLastFrame = QuickPress(s.PointerDown, pointerWasDown, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsGestureDetected(Gesture.Tap) || watchedClick);
        pointerWasDown = s.PointerDown;

        s.Touches.Clear();
        var touches = Raylib.GetTouchPointCount();
        for (var i = 0; i < touches; i++)
        {
            var at = Raylib.GetTouchPosition(i);
            // On a desktop the library reports a held mouse as touch 0 too; it is already the pointer.
            if (touches == 1 && s.PointerDown && Vector2.DistanceSquared(at, mouse) < 1f)
                continue;
            s.Touches.Add(new Touch(Raylib.GetTouchPointId(i), at));
        }

        s.KeysDown.Clear();
        for (var i = 0; i < KeyMap.Length; i++)
        {
            if (Raylib.IsKeyDown(KeyMap[i].From))
                s.KeysDown.Add(KeyMap[i].To);
        }

        // Characters typed since the last frame, for the focused text field; a held Backspace repeats.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000)
                s.TypedText.Append((char)c);
            else
                s.TypedText.Append(char.ConvertFromUtf32(c));
        }
        // A key pressed and let go between two frames never shows as held, so also read the
        // library's queue of presses: a quick tap still counts once, and every Backspace deletes.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var pressed = (KeyboardKey)k;
            if (pressed == KeyboardKey.Backspace)
                s.TypedText.Append('\b');
            for (var i = 0; i < KeyMap.Length; i++)
            {
                if (KeyMap[i].From == pressed)
                    s.KeysDown.Add(KeyMap[i].To);
            }
        }
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            s.TypedText.Append('\b');

        s.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (s.GamepadConnected)
        {
            // The library's stick Y grows downwards; the game's grows upwards.
            s.GamepadLeftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            s.GamepadRightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            var buttons = GamepadButtons.None;
            for (var i = 0; i < ButtonMap.Length; i++)
            {
                if (Raylib.IsGamepadButtonDown(0, ButtonMap[i].From))
                    buttons |= ButtonMap[i].To;
            }
            s.GamepadButtonsDown = buttons;
        }
        else
        {
            s.GamepadLeftStick = s.GamepadRightStick = Vector2.Zero;
            s.GamepadButtonsDown = GamepadButtons.None;
        }
    }

    /// <summary>
    /// Whether a press came and went between two frames. Such a click (or touchpad tap) never
    /// shows as held; the library may still report it as a press or a tap gesture, and on X11
    /// the button watch sees its press and release. Anything seen while the button is (or just
    /// was) held belongs to that ordinary press, so a click is never counted twice.
    /// </summary>
    internal static bool QuickPress(bool downNow, bool downLastFrame, bool pressedEvent, bool clickSeen) =>
        !downNow && !downLastFrame && (pressedEvent || clickSeen);

    public void Dispose() => buttonWatch?.Dispose();

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++)
            map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++)
            map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++)
            map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.Add((KeyboardKey.Left, Key.Left));
        map.Add((KeyboardKey.Right, Key.Right));
        map.Add((KeyboardKey.Up, Key.Up));
        map.Add((KeyboardKey.Down, Key.Down));
        map.Add((KeyboardKey.Space, Key.Space));
        map.Add((KeyboardKey.Enter, Key.Enter));
        map.Add((KeyboardKey.KpEnter, Key.Enter));
        map.Add((KeyboardKey.Escape, Key.Escape));
        map.Add((KeyboardKey.Backspace, Key.Backspace));
        map.Add((KeyboardKey.Delete, Key.Delete));
        map.Add((KeyboardKey.Tab, Key.Tab));
        map.Add((KeyboardKey.Home, Key.Home));
        map.Add((KeyboardKey.End, Key.End));
        map.Add((KeyboardKey.LeftShift, Key.LeftShift));
        map.Add((KeyboardKey.RightShift, Key.RightShift));
        map.Add((KeyboardKey.LeftControl, Key.LeftControl));
        map.Add((KeyboardKey.RightControl, Key.RightControl));
        return map.ToArray();
    }
}
