using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.UI;

/// <summary>
/// Something drawn on a canvas inside its object's rectangle. It is drawn while switched on and
/// its object is active (a panel is simply a scene object switched on and off). A press landing
/// on an element with <see cref="BlocksPointer"/> belongs to the UI and goes no further.
/// </summary>
public abstract class UiElement : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether presses on this element are taken by the UI (and hidden from the joystick).</summary>
    public bool BlocksPointer { get; set; } = true;

    public bool IsVisible => IsOnAndActive;

    /// <summary>The canvas this element is drawn on, or null.</summary>
    public Canvas? Canvas => UiLayout.FindCanvas(Owner);

    /// <summary>This element's rectangle in screen pixels (see <see cref="UiLayout.GetScreenRect"/>).</summary>
    public UiRectangle GetScreenRect(Vector2 screenSize) => UiLayout.GetScreenRect(Owner, screenSize);

    /// <summary>This element's rectangle in canvas units.</summary>
    public UiRectangle GetCanvasRect(Vector2 screenSize) => UiLayout.GetCanvasRect(Owner, screenSize);

    internal override void Attach(World world) => world.Ui.Add(this);

    internal override void Detach(World world) => world.Ui.Remove(this);
}
