/*
 * Assembles UI objects under a parent the caller supplies, so screens share one set of colours and
 * text settings. Text, Card and Button create an object, position it through Place, then add and
 * fill in their own component. Panel instead stretches its rectangle over the parent. Most helpers
 * return the component they configured, leaving the caller to adjust it further.
 */
using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;

namespace LaneSweep.Game.Building;

/// <summary>Small helpers that put the game's UI pieces together, all in the game's own look.</summary>
public static class UiKit
{
    public static readonly Color Ink = new(0.13f, 0.15f, 0.22f);
    public static readonly Color Paper = new(1f, 1f, 1f);
    public static readonly Color Shade = new(0.05f, 0.07f, 0.14f, 0.55f);
    public static readonly Color Accent = new(1f, 0.62f, 0.1f);
    public static readonly Color Go = new(0.2f, 0.75f, 0.35f);
    public static readonly Color Danger = new(0.9f, 0.3f, 0.28f);

    public static SceneObject Node(SceneObject parent, string name)
    {
        return new SceneObject(name, parent);
    }

    /// <summary>
    /// Reuses the rectangle already on the object and adds one only when it is missing, so calling
    /// this again repositions the same object.
    /// </summary>
    public static UiRect Place(SceneObject obj, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var rect = obj.Get<UiRect>() ?? obj.AddComponent<UiRect>();
        rect.Anchor(anchor, size, position);
        return rect;
    }

    public static SceneObject Panel(SceneObject parent, string name, Color? background = null)
    {
        var panel = new SceneObject(name, parent);
        panel.AddComponent<UiRect>().Stretch();
        // Null means no image component at all, which leaves a pure layout container; a fully
        // transparent colour would still add one.
        if (background is { } c)
        {
            var image = panel.AddComponent<UiImage>();
            image.Color = c;
            // Keeps a full-size background from taking pointer input meant for what lies behind
            // it.
            image.BlocksPointer = false;
        }
        return panel;
    }

    public static UiText Text(SceneObject parent, string name, string text, float size, Vector2 anchor, Vector2 box, Vector2 position = default, Color? color = null, bool bold = false, bool outline = false)
    {
        var obj = new SceneObject(name, parent);
        Place(obj, anchor, box, position);
        var label = obj.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        // Callers that pass no colour get Paper, which suits dark backgrounds; pass Ink on light
        // ones.
        label.Color = color ?? Paper;
        label.Bold = bold;
        label.Outline = outline;
        return label;
    }

    public static UiImage Card(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, float radius = 40f)
    {
        var obj = new SceneObject(name, parent);
        Place(obj, anchor, size, position);
        var image = obj.AddComponent<UiImage>();
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = radius;
        image.Color = color;
        image.BlocksPointer = false;
        return image;
    }

    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position, Color color, float fontSize = 64f)
    {
        var obj = new SceneObject(name, parent);
        Place(obj, anchor, size, position);
        var button = obj.AddComponent<Button>();
        button.Color = color;
        // Corners scale with the height, so a button 120 high gets a radius of 36.
        button.CornerRadius = size.Y * 0.3f;
        // The caption sits on a child stretched over the button, so it follows the button's size
        // and keeps its text settings apart from the button's own colour.
        var label = new SceneObject("Caption", obj);
        label.AddComponent<UiRect>().Stretch();
        var text = label.AddComponent<UiText>();
        text.Text = caption;
        text.FontSize = fontSize;
        text.Bold = true;
        text.Color = Paper;
        text.Outline = true;
        return button;
    }
}
