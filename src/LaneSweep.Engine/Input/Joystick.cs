using System.Numerics;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.UI;

namespace LaneSweep.Engine.Input;

/// <summary>
/// The on-screen stick. <see cref="Horizontal"/> and <see cref="Vertical"/> run from -1 to 1
/// (right and up positive) and read 0 when nothing holds it. It floats: a press anywhere in its
/// area that the UI did not take places the stick's base under the finger, and dragging moves
/// the knob up to <see cref="Radius"/> away; within the dead zone it reads 0. Arrow keys, WASD
/// and a gamepad's left stick drive the same axes when no press holds it. Switched off (or on an
/// inactive object) it is hidden, lets go and reads 0. Its area is its object's rectangle, or the
/// whole canvas when the object has no <see cref="UiRect"/>.
/// </summary>
public sealed class Joystick : UiElement
{
    private Vector2 value;
    private int pointerId;
    private Vector2 basePosition;
    // At rest the base sits at the area's centre, worked out when asked for: most frames
    // nobody touches the stick and the layout walk would be wasted.
    private bool baseAtCentre = true;
    private Vector2 lastScreen;
    private Vector2 knobOffset;

    public Joystick()
    {
        BlocksPointer = false;
        Color = new Color(1f, 1f, 1f, 0.35f);
    }

    /// <summary>-1 (left) to 1 (right); 0 when released or switched off.</summary>
    public float Horizontal => IsOnAndActive ? value.X : 0f;

    /// <summary>-1 (down) to 1 (up); 0 when released or switched off.</summary>
    public float Vertical => IsOnAndActive ? value.Y : 0f;

    public Vector2 Axes => new(Horizontal, Vertical);

    /// <summary>How far the knob travels from the base, in canvas units.</summary>
    public float Radius { get; set; } = 150f;

    /// <summary>Fraction of the radius (or of a gamepad stick's travel) that still reads 0.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>When false the base stays at the centre of the area and a press must land on it.</summary>
    public bool Floating { get; set; } = true;

    public bool KeyboardControl { get; set; } = true;
    public bool GamepadControl { get; set; } = true;

    /// <summary>Draw the base and knob at rest even when nothing holds the stick.</summary>
    public bool ShowWhenReleased { get; set; }

    public Color KnobColor { get; set; } = new(1f, 1f, 1f, 0.8f);

    /// <summary>
    /// Axes pushed from code (the autopilot) as a player's thumb would; null lets go. They win
    /// over keys and gamepad but not over a press holding the stick, and read 0 while switched off.
    /// </summary>
    public Vector2? DrivenAxes { get; set; }

    /// <summary>True while a press holds the stick.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>What the host should draw: switched on and held (or shown at rest).</summary>
    public bool ShowsStick => IsOnAndActive && (IsHeld || ShowWhenReleased);

    /// <summary>Where the base is, in canvas units.</summary>
    public Vector2 BasePosition => baseAtCentre ? GetCanvasRect(lastScreen).Center : basePosition;

    /// <summary>Where the knob is relative to the base, in canvas units (within the radius).</summary>
    public Vector2 KnobOffset => knobOffset;

    /// <summary>In phase 2 (<see cref="Hosting.FramePhase.UiEvents"/>), after the UI: follow the holding press, or take a new one, or read keys and gamepad.</summary>
    internal void Process(InputState input, bool keyboardFree)
    {
        if (!IsOnAndActive)
        {
            Release(input);
            return;
        }
        var screen = input.ScreenSize;
        lastScreen = screen;
        if (!IsHeld || !Floating)
            baseAtCentre = true;

        if (IsHeld)
        {
            var p = input.GetPointer(pointerId);
            if (p is null || !p.IsDown)
            {
                Release(input);
            }
            else
            {
                Drag(ToCanvas(Canvas, p.Position, screen));
                return;
            }
        }

        var pointers = input.PointerList;
        UiRectangle? area = null;
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (!p.PressedThisFrame || p.ConsumedByUi || p.Owner is not null)
                continue;
            var at = ToCanvas(Canvas, p.Position, screen);
            area ??= GetCanvasRect(screen);
            if (!area.Value.Contains(at))
                continue;
            if (!Floating && Vector2.Distance(at, area.Value.Center) > Radius)
                continue;
            p.Owner = this;
            pointerId = p.Id;
            IsHeld = true;
            if (Floating)
            {
                basePosition = at;
                baseAtCentre = false;
            }
            Drag(at);
            return;
        }

        knobOffset = Vector2.Zero;
        value = Vector2.Zero;
        if (DrivenAxes is { } driven)
        {
            var len = driven.Length();
            if (len > DeadZone)
            {
                value = len > 1f ? driven / len : driven;
                knobOffset = new Vector2(value.X, -value.Y) * Radius;
            }
            return;
        }
        if (KeyboardControl && keyboardFree)
        {
            var k = new Vector2(
                (Down(input, Key.Right, Key.D) ? 1f : 0f) - (Down(input, Key.Left, Key.A) ? 1f : 0f),
                (Down(input, Key.Up, Key.W) ? 1f : 0f) - (Down(input, Key.Down, Key.S) ? 1f : 0f));
            if (k != Vector2.Zero)
            {
                // Diagonals stay on the unit circle, like a stick pushed to its rim.
                value = Vector2.Normalize(k);
                knobOffset = new Vector2(value.X, -value.Y) * Radius;
                return;
            }
        }
        if (GamepadControl && input.Current.GamepadConnected)
        {
            var s = input.Current.GamepadLeftStick;
            var len = s.Length();
            if (len > DeadZone)
            {
                value = len > 1f ? s / len : s;
                knobOffset = new Vector2(value.X, -value.Y) * Radius;
            }
        }
    }

    private void Drag(Vector2 at)
    {
        var offset = at - BasePosition;
        var len = offset.Length();
        var radius = FloatMath.Max(1e-3f, Radius);
        if (len > radius)
        {
            offset *= radius / len;
            len = radius;
        }
        knobOffset = offset;
        // Screen y points down; the stick's vertical axis points up.
        value = len < DeadZone * radius ? Vector2.Zero : new Vector2(offset.X / radius, -offset.Y / radius);
    }

    private void Release(InputState input)
    {
        if (IsHeld && input.GetPointer(pointerId) is { } p && p.Owner == this)
            p.Owner = null;
        IsHeld = false;
        value = Vector2.Zero;
        knobOffset = Vector2.Zero;
    }

    private static Vector2 ToCanvas(Canvas? canvas, Vector2 screenPoint, Vector2 screen)
        => canvas is null ? screenPoint : canvas.ScreenToCanvas(screenPoint, screen);

    private static bool Down(InputState input, Key a, Key b) => input.IsKeyDown(a) || input.IsKeyDown(b);

    internal override void OnAndActiveChanged()
    {
        if (!IsOnAndActive)
        {
            IsHeld = false;
            value = Vector2.Zero;
            knobOffset = Vector2.Zero;
        }
    }

    internal override void ResetAfterCopy()
    {
        IsHeld = false;
        value = Vector2.Zero;
        knobOffset = Vector2.Zero;
    }
}
