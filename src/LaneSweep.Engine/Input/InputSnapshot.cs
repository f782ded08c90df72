using System.Numerics;
using System.Text;

namespace LaneSweep.Engine.Input;

/// <summary>
/// What the host saw of the player since the last frame. The host fills
/// <see cref="InputState.Snapshot"/> before each <c>World.Step</c>: levels (what is held now)
/// are overwritten each frame; <see cref="TypedText"/> collects characters and is emptied by
/// the world when it takes the snapshot. Positions are screen pixels, origin top-left, y down.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>The drawable area in pixels; the UI lays itself out in it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080f, 1920f);

    /// <summary>Whether the game's window has the focus; a window that loses it usually means the player looked away.</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>The mouse (or a pen), as a pointer.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the primary mouse button is held.</summary>
    public bool PointerDown { get; set; }

    /// <summary>
    /// The primary button went down at some moment since the last frame, even if it is up again
    /// now: a click or a touchpad tap shorter than a frame. Like <see cref="TypedText"/> it is
    /// an event, cleared when the world takes the snapshot.
    /// </summary>
    public bool PointerPressedSinceLastFrame { get; set; }

    /// <summary>Fingers on the screen now, each with an id that stays the same while it is down.</summary>
    public List<Touch> Touches { get; } = new();

    /// <summary>Keys held now.</summary>
    public HashSet<Key> KeysDown { get; } = new();

    /// <summary>Characters typed since the last frame, in order ('\b' may stand for a backspace).</summary>
    public StringBuilder TypedText { get; } = new();

    public bool GamepadConnected { get; set; }

    /// <summary>Left stick, each axis -1..1, +Y up.</summary>
    public Vector2 GamepadLeftStick { get; set; }

    /// <summary>Right stick, each axis -1..1, +Y up.</summary>
    public Vector2 GamepadRightStick { get; set; }

    public GamepadButtons GamepadButtonsDown { get; set; }

    /// <summary>Lets go of everything (for a window that lost focus).</summary>
    public void ReleaseAll()
    {
        PointerDown = false;
        PointerPressedSinceLastFrame = false;
        Touches.Clear();
        KeysDown.Clear();
        TypedText.Clear();
        GamepadLeftStick = Vector2.Zero;
        GamepadRightStick = Vector2.Zero;
        GamepadButtonsDown = GamepadButtons.None;
    }

    internal void CopyLevelsTo(InputSnapshot into)
    {
        into.ScreenSize = ScreenSize;
        into.WindowFocused = WindowFocused;
        into.PointerPosition = PointerPosition;
        into.PointerDown = PointerDown;
        into.Touches.Clear();
        into.Touches.AddRange(Touches);
        into.KeysDown.Clear();
        foreach (var k in KeysDown)
            into.KeysDown.Add(k);
        into.GamepadConnected = GamepadConnected;
        into.GamepadLeftStick = GamepadLeftStick;
        into.GamepadRightStick = GamepadRightStick;
        into.GamepadButtonsDown = GamepadButtonsDown;
    }
}
