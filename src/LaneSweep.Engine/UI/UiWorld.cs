using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.UI;

/// <summary>
/// The world's user interface: its canvases and elements, the drawing order, hit-testing, the
/// focused text field, and the UI events of phase 2 of the frame (<see cref="Hosting.FramePhase.UiEvents"/>: presses on buttons and fields,
/// typed text, then the joysticks, which get only the presses the UI did not take).
/// Screen-space canvases draw in order of their draw order (then creation); inside a canvas a
/// parent draws before its children, children in order. Presses go to the topmost element.
/// Elements on world-space canvases are drawn by the host in the 3D view and take no presses.
/// </summary>
public sealed class UiWorld
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<UiElement> elements = new();
    private readonly List<Joystick> joysticks = new();
    private readonly List<Canvas> rootOrder = new();
    private readonly List<UiElement> drawList = new();

    internal UiWorld(World world) => this.world = world;

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Every live UI element in creation order.</summary>
    public IReadOnlyList<UiElement> Elements => elements;

    /// <summary>The text field that typed characters go to, or null.</summary>
    public TextInputField? Focused { get; private set; }

    public Vector2 ScreenSize => world.Input.ScreenSize;

    /// <summary>
    /// The visible elements of screen-space canvases, back to front (the order to draw them).
    /// </summary>
    public void GetDrawList(List<UiElement> into)
    {
        rootOrder.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.Mode != CanvasMode.ScreenSpace || !c.IsOnAndActive || IsNested(c))
                continue;
            var j = rootOrder.Count;
            rootOrder.Add(c);
            while (j > 0 && rootOrder[j - 1].DrawOrder > c.DrawOrder)
            {
                rootOrder[j] = rootOrder[j - 1];
                j--;
            }
            rootOrder[j] = c;
        }
        for (var i = 0; i < rootOrder.Count; i++)
            Collect(rootOrder[i].Owner, into);
        rootOrder.Clear();
    }

    /// <summary>The switched-on world-space canvases (boards in the 3D view), in creation order.</summary>
    public void GetWorldSpaceCanvases(List<Canvas> into)
    {
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.Mode == CanvasMode.WorldSpace && c.IsOnAndActive)
                into.Add(c);
        }
    }

    /// <summary>The visible elements under one canvas (a world-space board), back to front.</summary>
    public void GetDrawList(Canvas canvas, List<UiElement> into)
    {
        if (canvas.IsOnAndActive)
            Collect(canvas.Owner, into);
    }

    /// <summary>The topmost visible element that takes presses at a screen point, or null.</summary>
    public UiElement? HitTest(Vector2 screenPoint)
    {
        drawList.Clear();
        GetDrawList(drawList);
        var screen = ScreenSize;
        UiElement? hit = null;
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var e = drawList[i];
            if (!e.BlocksPointer || e is Joystick)
                continue;
            if (e.GetScreenRect(screen).Contains(screenPoint))
            {
                hit = e;
                break;
            }
        }
        drawList.Clear();
        return hit;
    }

    /// <summary>Gives the focus to a field (or to none).</summary>
    public void SetFocus(TextInputField? field)
    {
        if (Focused == field)
            return;
        var old = Focused;
        Focused = field;
        old?.SetFocused(false);
        field?.SetFocused(true);
    }

    /// <summary>Phase 2 of the frame, <see cref="Hosting.FramePhase.UiEvents"/>.</summary>
    internal void ProcessEvents()
    {
        var input = world.Input;
        var pointers = input.PointerList;
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p.PressedThisFrame)
                Press(p);
        }
        for (var i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p.ReleasedThisFrame && p.Owner is Button b)
                Release(p, b);
        }
        if (Focused is { } field)
        {
            if (!field.IsOnAndActive || field.IsDestroyed)
                SetFocus(null);
            else
                Edit(field, input);
        }
        var count = joysticks.Count;
        for (var i = 0; i < count && i < joysticks.Count; i++)
        {
            var j = joysticks[i];
            if (!j.IsDestroyed)
                j.Process(input, keyboardFree: Focused is null);
        }
    }

    private void Press(Pointer p)
    {
        var hit = HitTest(p.Position);
        if (hit is null)
        {
            // A press on the open screen ends text editing.
            SetFocus(null);
            return;
        }
        p.ConsumedByUi = true;
        p.Owner = hit;
        switch (hit)
        {
            case Button b:
                b.IsPressed = true;
                SetFocus(null);
                break;
            case TextInputField f when f.IsInteractive:
                SetFocus(f);
                break;
            default:
                SetFocus(null);
                break;
        }
    }

    private void Release(Pointer p, Button b)
    {
        if (!b.IsPressed)
            return;
        b.IsPressed = false;
        if (b.IsDestroyed || !b.IsOnAndActive)
            return;
        if (b.GetScreenRect(ScreenSize).Contains(p.Position))
        {
            try
            {
                b.PerformClick();
            }
            catch (Exception e) when (!world.ThrowBehaviourErrors)
            {
                world.Log.Error($"click handler of {b} failed: {e}");
            }
        }
    }

    private void Edit(TextInputField field, InputState input)
    {
        try
        {
            if (input.TypedText.Length > 0)
                field.Type(input.TypedText);
            if (!field.IsFocused)
                return;
            if (input.WasKeyPressed(Key.Backspace) && input.TypedText.IndexOf('\b') < 0)
                field.Backspace();
            if (input.WasKeyPressed(Key.Delete))
                field.DeleteForward();
            if (input.WasKeyPressed(Key.Left))
                field.CaretIndex--;
            if (input.WasKeyPressed(Key.Right))
                field.CaretIndex++;
            if (input.WasKeyPressed(Key.Home))
                field.CaretIndex = 0;
            if (input.WasKeyPressed(Key.End))
                field.CaretIndex = field.Text.Length;
            if (input.WasKeyPressed(Key.Enter) && input.TypedText.IndexOf('\r') < 0 && input.TypedText.IndexOf('\n') < 0)
                field.Submit();
            else if (input.WasKeyPressed(Key.Escape))
                field.Blur();
        }
        catch (Exception e) when (!world.ThrowBehaviourErrors)
        {
            world.Log.Error($"editing {field} failed: {e}");
        }
    }

    private static bool IsNested(Canvas c) => c.Owner.Parent?.GetInParents<Canvas>() is not null;

    private static void Collect(SceneObject obj, List<UiElement> into)
    {
        if (!obj.ActiveInHierarchy)
            return;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiElement e && e.IsOnAndActive)
                into.Add(e);
        }
        var children = obj.Node.ChildList;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i].Owner, into);
    }

    internal void Add(Canvas c) => canvases.Add(c);
    internal void Remove(Canvas c) => canvases.Remove(c);

    internal void Add(UiElement e)
    {
        elements.Add(e);
        if (e is Joystick j)
            joysticks.Add(j);
    }

    internal void Remove(UiElement e)
    {
        elements.Remove(e);
        if (e is Joystick j)
            joysticks.Remove(j);
        if (Focused == e)
            Focused = null;
    }
}
