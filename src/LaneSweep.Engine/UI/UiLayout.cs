using System.Numerics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.UI;

/// <summary>
/// Works out rectangles: an object's rectangle is its <see cref="UiRect"/> placed in its parent's
/// rectangle (or the parent's rectangle when it has none); a canvas's rectangle is its area. The
/// host draws with these and hit-testing uses the same numbers, so they always agree.
/// </summary>
public static class UiLayout
{
    /// <summary>The nearest canvas at or above the object, or null.</summary>
    public static Canvas? FindCanvas(SceneObject obj) => obj.GetInParents<Canvas>();

    /// <summary>The object's rectangle in canvas units.</summary>
    public static UiRectangle GetCanvasRect(SceneObject obj, Vector2 screenSize)
    {
        if (obj.Get<Canvas>() is { } canvas)
            return canvas.GetCanvasArea(screenSize);
        var parentRect = obj.Parent is { } parent
            ? GetCanvasRect(parent, screenSize)
            : new UiRectangle(0f, 0f, screenSize.X, screenSize.Y);
        return obj.Get<UiRect>() is { } rect ? rect.Place(parentRect) : parentRect;
    }

    /// <summary>
    /// The object's rectangle in screen pixels (origin top-left, y down) for screen-space
    /// canvases; for world-space canvases, in the board's canvas units.
    /// </summary>
    public static UiRectangle GetScreenRect(SceneObject obj, Vector2 screenSize)
    {
        var r = GetCanvasRect(obj, screenSize);
        var canvas = FindCanvas(obj);
        return canvas is null ? r : r.Scaled(canvas.GetScaleFactor(screenSize));
    }
}
