using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.UI;
using Raylib_cs;
using EngineColor = LaneSweep.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace LaneSweep.Rendering;

/// <summary>
/// Draws the UI model: first the world-space boards (labels, fill rings, name tags) over the 3D
/// picture, far to near, then the screen-space canvases in their order.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly TextPainter text = new();
    private readonly List<UiElement> elements = new();
    private readonly List<Canvas> boards = new();
    private readonly List<float> boardDepths = new();

    // The screen-space elements laid out by Prepare, with their canvas rectangles and scales.
    private readonly List<(UiElement Element, UiRectangle Rect, float Scale)> screenElements = new();
    private readonly List<Vector4> covers = new();

    // The screen in square cells, each with a bit for every cover (up to 32) that reaches into it.
    private const float CellSize = 16f;
    private uint[] cells = Array.Empty<uint>();
    private int columns;
    private int rows;

    /// <summary>Pixels nearer than this to an opaque shape's edge may blend with what lies under it.</summary>
    internal const float CoverMargin = 1.5f;

    /// <summary>How a canvas maps onto the screen for the element being drawn.</summary>
    private struct Placement
    {
        public Vector2 Origin;     // screen pixel of canvas point (0, 0)
        public Vector2 Scale;      // pixels per canvas unit along x and y
    }

    private enum Kind { None, Shape, Text }

    private Kind lastKind;
    private int breaks;

    public string? FontFile => text.FontFile;

    /// <summary>
    /// The seconds the text caret blinks by; none for the window's own clock. A bench that
    /// compares saved frames fixes it, as the window's clock differs from run to run.
    /// </summary>
    public double? CaretClock { get; set; }

    /// <summary>
    /// Lays out this frame's screen-space UI before the 3D view is drawn, and finds the screen
    /// rectangles (left, top, right, bottom, in pixels) that its opaque shapes paint over
    /// completely (<see cref="Covers"/>): whatever the 3D view draws wholly inside one of them is
    /// never seen.
    /// </summary>
    public void Prepare(World world, Vector2 screen)
    {
        elements.Clear();
        screenElements.Clear();
        covers.Clear();
        world.Ui.GetDrawList(elements);
        Canvas? canvas = null;
        var s = 1f;
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var c = e.Canvas;
            if (c is null)
                continue;
            if (!ReferenceEquals(c, canvas))
            {
                canvas = c;
                s = c.GetScaleFactor(screen);
            }
            var rect = e.GetCanvasRect(screen);
            screenElements.Add((e, rect, s));
            AddCover(e, rect, s);
        }
        elements.Clear();
        MarkCells(screen);
    }

    private void MarkCells(Vector2 screen)
    {
        columns = Math.Max(1, (int)FloatMath.Ceiling(screen.X / CellSize));
        rows = Math.Max(1, (int)FloatMath.Ceiling(screen.Y / CellSize));
        if (cells.Length < columns * rows)
            cells = new uint[columns * rows];
        else
            Array.Clear(cells, 0, columns * rows);
        for (var k = 0; k < covers.Count && k < 32; k++)
        {
            var c = covers[k];
            int x0 = CellOf(c.X, columns), x1 = CellOf(c.Z, columns), y0 = CellOf(c.Y, rows), y1 = CellOf(c.W, rows);
            for (var y = y0; y <= y1; y++)
            {
                for (var x = x0; x <= x1; x++)
                    cells[y * columns + x] |= 1u << k;
            }
        }
    }

    private static int CellOf(float pixel, int count) => Math.Clamp((int)FloatMath.Floor(pixel / CellSize), 0, count - 1);

    /// <summary>A bit for each cover (index in <see cref="Covers"/>) that may hold the screen point; 0 for none.</summary>
    public uint CoversNear(Vector2 pixel)
    {
        if (covers.Count == 0 || !(pixel.X >= 0f && pixel.Y >= 0f))
            return 0u;
        var x = (int)(pixel.X / CellSize);
        var y = (int)(pixel.Y / CellSize);
        return x < columns && y < rows ? cells[y * columns + x] : 0u;
    }

    /// <summary>The opaque rectangles found by the last <see cref="Prepare"/>.</summary>
    public ReadOnlySpan<Vector4> Covers => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(covers);

    /// <summary>The part of an element that <see cref="DrawElement"/> paints with an opaque colour, shrunk by the edge's blend.</summary>
    private void AddCover(UiElement e, UiRectangle canvasRect, float scale)
    {
        EngineColor colour;
        ImageShape shape;
        float corner;
        switch (e)
        {
            // A fill is partly its background; a switched-off button is drawn see-through, a
            // pressed one keeps its alpha; a text field's box is drawn as an image's.
            case FillImage:
                return;
            case Button { IsInteractive: false }:
                return;
            case UiImage image:
                (colour, shape, corner) = (image.Color, image.Shape, image.CornerRadius);
                break;
            default:
                return;
        }
        if (colour.ToBytes().A != 255 || shape == ImageShape.Circle)
            return;
        var x0 = canvasRect.X * scale;
        var y0 = canvasRect.Y * scale;
        var x1 = x0 + canvasRect.Width * scale;
        var y1 = y0 + canvasRect.Height * scale;
        if (!(x1 - x0 > 2f * CoverMargin && y1 - y0 > 2f * CoverMargin))
            return;
        var m = CoverMargin;
        if (shape == ImageShape.RoundedRectangle)
        {
            // As DrawShape rounds it: the corners' radius is at most half the shorter side. The
            // corners are left out, so the cover is the cross of the two straight-sided bands.
            var r = FloatMath.Min(corner * scale, FloatMath.Min(x1 - x0, y1 - y0) * 0.5f);
            if (r > 0f)
            {
                AddCover(x0 + r + m, y0 + m, x1 - r - m, y1 - m);
                AddCover(x0 + m, y0 + r + m, x1 - m, y1 - r - m);
                return;
            }
        }
        AddCover(x0 + m, y0 + m, x1 - m, y1 - m);
    }

    private void AddCover(float left, float top, float right, float bottom)
    {
        if (right > left && bottom > top)
            covers.Add(new Vector4(left, top, right, bottom));
    }

    /// <summary>
    /// Draws the UI laid out by <see cref="Prepare"/>; returns the 2D draw calls it caused, counted
    /// as the changes between shapes and text (at most that many when both come from the glyph atlas).
    /// </summary>
    public int Draw(World world, Camera? camera, Vector2 screen, Vector3 cameraOffset)
    {
        lastKind = Kind.None;
        breaks = 0;
        // Shapes from the glyph atlas's white texel while the UI draws, and the library's own
        // again after: nothing else sees the change, and no shape is left on a font let go of.
        var shared = text.ShapesSource;
        var ownShapes = default(Texture2D);
        var ownShapesSource = default(Rectangle);
        if (shared is { } source)
        {
            ownShapes = Raylib.GetShapesTexture();
            ownShapesSource = Raylib.GetShapesTextureRectangle();
            Raylib.SetShapesTexture(text.Texture, source);
        }
        if (camera is not null)
            DrawBoards(world, camera, screen);

        for (var i = 0; i < screenElements.Count; i++)
        {
            var (e, rect, s) = screenElements[i];
            DrawElement(e, rect, new Placement { Origin = Vector2.Zero, Scale = new Vector2(s, s) }, screen);
        }
        screenElements.Clear();
        DriverClock.Flush();
        if (shared is not null)
            Raylib.SetShapesTexture(ownShapes, ownShapesSource);
        return breaks + (lastKind == Kind.None ? 0 : 1);
    }

    private void DrawBoards(World world, Camera camera, Vector2 screen)
    {
        boards.Clear();
        boardDepths.Clear();
        world.Ui.GetWorldSpaceCanvases(boards);
        var eye = camera.Position;
        var forward = camera.Forward;
        for (var i = 0; i < boards.Count; i++)
        {
            boards[i].GetWorldPlacement(camera, out var centre, out _);
            boardDepths.Add(Vector3.Dot(centre - eye, forward));
        }
        // Far boards first, so nearer tags cover them (the lists are short: insertion sort).
        for (var i = 1; i < boards.Count; i++)
        {
            var b = boards[i];
            var d = boardDepths[i];
            var j = i - 1;
            while (j >= 0 && boardDepths[j] < d)
            {
                boards[j + 1] = boards[j];
                boardDepths[j + 1] = boardDepths[j];
                j--;
            }
            boards[j + 1] = b;
            boardDepths[j + 1] = d;
        }
        for (var i = 0; i < boards.Count; i++)
        {
            var board = boards[i];
            if (board.Hidden || !board.TryGetScreenPlacement(camera, screen, out var origin, out var scale))
                continue;
            var place = new Placement { Origin = origin, Scale = scale };
            elements.Clear();
            world.Ui.GetDrawList(board, elements);
            for (var k2 = 0; k2 < elements.Count; k2++)
            {
                var e = elements[k2];
                DrawElement(e, e.GetCanvasRect(screen), place, screen);
            }
        }
    }

    private void DrawElement(UiElement e, UiRectangle canvasRect, in Placement place, Vector2 screen)
    {
        var rect = new Rectangle(
            place.Origin.X + canvasRect.X * place.Scale.X,
            place.Origin.Y + canvasRect.Y * place.Scale.Y,
            canvasRect.Width * place.Scale.X,
            canvasRect.Height * place.Scale.Y);
        if (rect.Width <= 0f || rect.Height <= 0f)
            return;
        if (rect.X > screen.X || rect.Y > screen.Y || rect.X + rect.Width < 0f || rect.Y + rect.Height < 0f)
            return;
        var unit = FloatMath.Min(place.Scale.X, place.Scale.Y);
        switch (e)
        {
            case UiText t:
                DrawLabel(t.Text, rect, t.FontSize * place.Scale.Y, t.Alignment, t.Color, t.Outline, t.Bold, t.ShrinkToFit);
                break;
            case FillImage f:
                DrawFill(f, rect);
                break;
            case TextInputField field:
                DrawField(field, rect, place);
                break;
            case Button b:
            {
                var c = b.Color;
                if (!b.IsInteractive)
                    c = new EngineColor(c.R * 0.6f + 0.2f, c.G * 0.6f + 0.2f, c.B * 0.6f + 0.2f, c.A * 0.7f);
                else if (b.IsPressed)
                    c = new EngineColor(c.R * 0.75f, c.G * 0.75f, c.B * 0.75f, c.A);
                DrawShape(b.Shape, rect, b.CornerRadius * unit, c);
                break;
            }
            case UiImage image:
                DrawShape(image.Shape, rect, image.CornerRadius * unit, image.Color);
                break;
            case Joystick j:
                DrawJoystick(j, place);
                break;
        }
    }

    private void DrawShape(ImageShape shape, Rectangle rect, float cornerRadius, EngineColor color)
    {
        if (color.A <= 0f)
            return;
        Use(Kind.Shape);
        var c = ToRaylib(color);
        switch (shape)
        {
            case ImageShape.Circle:
                Raylib.DrawEllipse((int)(rect.X + rect.Width * 0.5f), (int)(rect.Y + rect.Height * 0.5f), rect.Width * 0.5f, rect.Height * 0.5f, c);
                break;
            case ImageShape.RoundedRectangle:
            {
                var shortest = FloatMath.Min(rect.Width, rect.Height);
                var roundness = shortest > 0f ? Math.Clamp(2f * cornerRadius / shortest, 0f, 1f) : 0f;
                Raylib.DrawRectangleRounded(rect, roundness, 8, c);
                break;
            }
            default:
                Raylib.DrawRectangleRec(rect, c);
                break;
        }
    }

    private void DrawFill(FillImage f, Rectangle rect)
    {
        Use(Kind.Shape);
        var amount = f.FillAmount;
        switch (f.Style)
        {
            case FillStyle.Horizontal:
                if (f.BackgroundColor.A > 0f)
                    Raylib.DrawRectangleRec(rect, ToRaylib(f.BackgroundColor));
                Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width * amount, rect.Height), ToRaylib(f.Color));
                break;
            case FillStyle.Vertical:
                if (f.BackgroundColor.A > 0f)
                    Raylib.DrawRectangleRec(rect, ToRaylib(f.BackgroundColor));
                var h = rect.Height * amount;
                Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y + rect.Height - h, rect.Width, h), ToRaylib(f.Color));
                break;
            default:
            {
                var centre = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
                var outer = FloatMath.Min(rect.Width, rect.Height) * 0.5f;
                var inner = outer * (1f - Math.Clamp(f.RingThickness, 0f, 1f));
                if (f.BackgroundColor.A > 0f)
                    Raylib.DrawRing(centre, inner, outer, 0f, 360f, 48, ToRaylib(f.BackgroundColor));
                if (amount <= 0f)
                    break;
                // Angles grow clockwise on a y-down screen; the fill starts at the top.
                var sweep = 360f * amount;
                var start = f.Clockwise ? -90f : -90f - sweep;
                Raylib.DrawRing(centre, inner, outer, start, start + sweep, Math.Max(4, (int)(48 * amount)), ToRaylib(f.Color));
                break;
            }
        }
    }

    private void DrawField(TextInputField field, Rectangle rect, in Placement place)
    {
        var unit = FloatMath.Min(place.Scale.X, place.Scale.Y);
        DrawShape(field.Shape, rect, field.CornerRadius * unit, field.Color);
        var size = field.FontSize * place.Scale.Y;
        var pad = FloatMath.Min(rect.Height * 0.25f, 16f * unit + 4f);
        var inside = new Rectangle(rect.X + pad, rect.Y, FloatMath.Max(0f, rect.Width - 2f * pad), rect.Height);
        if (field.ShowsPlaceholder)
            DrawLabel(field.Placeholder, inside, size, TextAlignment.Left, field.PlaceholderColor, false, false);
        else
            DrawLabel(field.Text, inside, size, TextAlignment.Left, field.TextColor, false, false);
        if (field.IsFocused && ((int)((CaretClock ?? Raylib.GetTime()) * 2.0) & 1) == 0)
        {
            // The caret blinks twice a second at its place in the text.
            var before = field.ShowsPlaceholder ? 0f : text.Measure(field.Text.AsSpan(0, Math.Min(field.CaretIndex, field.Text.Length)), size).X;
            var x = inside.X + before + 1f;
            Use(Kind.Shape);
            Raylib.DrawRectangleRec(new Rectangle(x, rect.Y + (rect.Height - size) * 0.5f, FloatMath.Max(2f, size / 14f), size), ToRaylib(field.TextColor));
        }
    }

    private void DrawJoystick(Joystick j, in Placement place)
    {
        if (!j.ShowsStick)
            return;
        Use(Kind.Shape);
        var s = FloatMath.Min(place.Scale.X, place.Scale.Y);
        var centre = place.Origin + j.BasePosition * place.Scale;
        var radius = j.Radius * s;
        Raylib.DrawCircleV(centre, radius, ToRaylib(j.Color));
        Raylib.DrawCircleV(centre + j.KnobOffset * place.Scale, radius * 0.45f, ToRaylib(j.KnobColor));
    }

    private void DrawLabel(string label, Rectangle rect, float size, TextAlignment alignment, EngineColor color, bool outline, bool bold, bool shrinkToFit = false)
    {
        if (label.Length == 0 || color.A <= 0f || size < 1f)
            return;
        Use(Kind.Text);
        var measured = text.Measure(label, size);
        var strokes = (outline ? 2f * FloatMath.Max(1f, size / 16f) : 0f) + (bold ? FloatMath.Max(1f, size / 32f) : 0f);
        if (shrinkToFit && measured.X + strokes > rect.Width && rect.Width > 0f)
        {
            // Widths grow with the letter size, and so do the outline's and the bold stroke's.
            size *= rect.Width / (measured.X + strokes);
            if (size < 1f)
                return;
            measured = text.Measure(label, size);
        }
        var x = alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - measured.X,
            _ => rect.X + (rect.Width - measured.X) * 0.5f,
        };
        var at = new Vector2(x, rect.Y + (rect.Height - measured.Y) * 0.5f);
        var c = ToRaylib(color);
        if (outline)
        {
            var edge = FloatMath.Max(1f, size / 16f);
            var dark = new RColor((byte)20, (byte)20, (byte)28, c.A);
            text.Draw(label, at + new Vector2(-edge, 0f), size, dark);
            text.Draw(label, at + new Vector2(edge, 0f), size, dark);
            text.Draw(label, at + new Vector2(0f, -edge), size, dark);
            text.Draw(label, at + new Vector2(0f, edge), size, dark);
        }
        text.Draw(label, at, size, c);
        if (bold)
            text.Draw(label, at + new Vector2(FloatMath.Max(1f, size / 32f), 0f), size, c);
    }

    private void Use(Kind kind)
    {
        if (lastKind != Kind.None && lastKind != kind)
            breaks++;
        lastKind = kind;
    }

    private static RColor ToRaylib(EngineColor c) => Renderer.ToRaylib(c);

    public void Dispose() => text.Dispose();
}
