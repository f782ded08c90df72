using System.Numerics;

namespace LaneSweep.Engine.Input;

/// <summary>
/// A mouse or a finger this frame: where it is, whether it is down, whether it went down or up
/// this frame, and whether the user interface took its press (a press that began on a UI
/// element belongs to the UI until it is released, so the joystick leaves it alone).
/// </summary>
public sealed class Pointer
{
    /// <summary>The id of the mouse; fingers use the host's touch ids.</summary>
    public const int MouseId = -1;

    internal Pointer(int id) => Id = id;

    public int Id { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>Where the current (or last) press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    public bool IsDown { get; internal set; }
    public bool PressedThisFrame { get; internal set; }
    public bool ReleasedThisFrame { get; internal set; }

    /// <summary>True while the press that is down began on a UI element.</summary>
    public bool ConsumedByUi { get; internal set; }

    /// <summary>Something (the UI or a joystick) owns this press; others must ignore it.</summary>
    public object? Owner { get; internal set; }

    internal bool SeenThisFrame;

    public override string ToString() => $"pointer {Id} at {Position} {(IsDown ? "down" : "up")}";
}
