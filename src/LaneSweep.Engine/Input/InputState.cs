using System.Numerics;

namespace LaneSweep.Engine.Input;

/// <summary>
/// The input the world works with this frame. The host writes into <see cref="Snapshot"/>;
/// phase 1 of the frame (<see cref="Hosting.FramePhase.Input"/>) takes it into <see cref="Current"/> and works out what changed since the
/// last frame (keys pressed and released, pointers going down and up). The mouse and every
/// finger are <see cref="Pointers"/>.
/// </summary>
public sealed class InputState
{
    private readonly InputSnapshot previous = new();
    private readonly List<Pointer> pointers = new();
    private readonly List<Pointer> freePointers = new();
    private string typed = "";

    /// <summary>The host fills this before each step.</summary>
    public InputSnapshot Snapshot { get; } = new();

    /// <summary>The snapshot taken at the start of this frame.</summary>
    public InputSnapshot Current { get; } = new();

    /// <summary>Characters typed since the last frame.</summary>
    public string TypedText => typed;

    public Vector2 ScreenSize => Current.ScreenSize;

    /// <summary>The mouse and each finger, down now or released this frame.</summary>
    public IReadOnlyList<Pointer> Pointers => pointers;

    internal List<Pointer> PointerList => pointers;

    /// <summary>The window lost the focus since the last frame.</summary>
    public bool FocusLost => previous.WindowFocused && !Current.WindowFocused;

    public bool IsKeyDown(Key key) => Current.KeysDown.Contains(key);

    /// <summary>Went down since the last frame.</summary>
    public bool WasKeyPressed(Key key) => Current.KeysDown.Contains(key) && !previous.KeysDown.Contains(key);

    public bool WasKeyReleased(Key key) => !Current.KeysDown.Contains(key) && previous.KeysDown.Contains(key);

    public bool IsGamepadButtonDown(GamepadButtons button) => (Current.GamepadButtonsDown & button) != 0;

    public bool WasGamepadButtonPressed(GamepadButtons button)
        => (Current.GamepadButtonsDown & button) != 0 && (previous.GamepadButtonsDown & button) == 0;

    /// <summary>The pointer with this id, or null.</summary>
    public Pointer? GetPointer(int id)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id == id)
                return pointers[i];
        }
        return null;
    }

    /// <summary>Phase 1 of the frame (<see cref="Hosting.FramePhase.Input"/>): takes the host's latest snapshot.</summary>
    internal void BeginFrame()
    {
        Current.CopyLevelsTo(previous);
        Snapshot.CopyLevelsTo(Current);
        typed = Snapshot.TypedText.Length == 0 ? "" : Snapshot.TypedText.ToString();
        Snapshot.TypedText.Clear();
        var quickPress = Snapshot.PointerPressedSinceLastFrame;
        Snapshot.PointerPressedSinceLastFrame = false;
        UpdatePointers(quickPress);
    }

    private void UpdatePointers(bool quickPress)
    {
        // Pointers released last frame are gone now.
        for (var i = pointers.Count - 1; i >= 0; i--)
        {
            var p = pointers[i];
            p.PressedThisFrame = false;
            p.SeenThisFrame = false;
            if (!p.IsDown)
            {
                pointers.RemoveAt(i);
                freePointers.Add(p);
            }
        }
        if (Current.PointerDown)
            Touch(Pointer.MouseId, Current.PointerPosition);
        else if (GetPointer(Pointer.MouseId) is { } mouse)
            mouse.Position = Current.PointerPosition;
        foreach (var t in Current.Touches)
            Touch(t.Id, t.Position);
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            p.ReleasedThisFrame = false;
            if (p.IsDown && !p.SeenThisFrame)
            {
                p.IsDown = false;
                p.ReleasedThisFrame = true;
            }
        }
        if (quickPress && !Current.PointerDown && GetPointer(Pointer.MouseId) is null)
        {
            // Pressed and let go between two frames: the mouse goes down and up in this one frame,
            // so a button still sees a whole click.
            var p = Take(Pointer.MouseId);
            p.PressPosition = p.Position = Current.PointerPosition;
            p.PressedThisFrame = true;
            p.ReleasedThisFrame = true;
            p.IsDown = false;
            p.ConsumedByUi = false;
            p.Owner = null;
            pointers.Add(p);
        }
    }

    private void Touch(int id, Vector2 position)
    {
        var p = GetPointer(id);
        if (p is null)
        {
            p = Take(id);
            p.PressedThisFrame = true;
            p.PressPosition = position;
            p.IsDown = true;
            p.ConsumedByUi = false;
            p.Owner = null;
            pointers.Add(p);
        }
        p.Position = position;
        p.SeenThisFrame = true;
    }

    private Pointer Take(int id)
    {
        // Reuse objects of released pointers so that no frame allocates (touch ids may keep growing).
        if (freePointers.Count == 0)
            return new Pointer(id);
        var p = freePointers[^1];
        freePointers.RemoveAt(freePointers.Count - 1);
        p.Id = id;
        return p;
    }
}
