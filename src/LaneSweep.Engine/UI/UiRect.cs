using System.Numerics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.UI;

/// <summary>
/// Where a UI object sits inside its parent's rectangle. Coordinates are canvas units with the
/// origin at the top-left and y pointing down. <see cref="AnchorMin"/> and <see cref="AnchorMax"/>
/// pick a box inside the parent (fractions: (0,0) its top-left, (1,1) its bottom-right); the
/// rectangle is that box grown by <see cref="Size"/>, placed so that its <see cref="Pivot"/>
/// lies <see cref="Position"/> away from the same fraction of the anchor box.
/// With both anchors at one point, <see cref="Size"/> is simply the width and height.
/// An object without a UiRect fills its parent's rectangle.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the rectangle that <see cref="Position"/> places (fractions of its size).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Width and height added to the anchor box.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Offset of the pivot from the anchor box's pivot point.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Anchored at one point of the parent: (0,0) top-left, (0.5,0.5) centre, (1,1) bottom-right.</summary>
    public UiRect Anchor(Vector2 point, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = point;
        Size = size;
        Position = position;
        Pivot = pivot ?? point;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="margin"/> on every side.</summary>
    public UiRect Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        Size = new Vector2(-2f * margin);
        Position = Vector2.Zero;
        return this;
    }

    /// <summary>The rectangle inside a parent rectangle.</summary>
    public UiRectangle Place(UiRectangle parent)
    {
        var minX = parent.X + AnchorMin.X * parent.Width;
        var maxX = parent.X + AnchorMax.X * parent.Width;
        var minY = parent.Y + AnchorMin.Y * parent.Height;
        var maxY = parent.Y + AnchorMax.Y * parent.Height;
        var w = maxX - minX + Size.X;
        var h = maxY - minY + Size.Y;
        var pivotX = minX + (maxX - minX) * Pivot.X + Position.X;
        var pivotY = minY + (maxY - minY) * Pivot.Y + Position.Y;
        return new UiRectangle(pivotX - Pivot.X * w, pivotY - Pivot.Y * h, w, h);
    }

    /// <summary>The rectangle in canvas units of the canvas above (see <see cref="UiLayout"/>).</summary>
    public UiRectangle GetCanvasRect(Vector2 screenSize) => UiLayout.GetCanvasRect(Owner, screenSize);
}
