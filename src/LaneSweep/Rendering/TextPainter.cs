using System.Numerics;
using Raylib_cs;

namespace LaneSweep.Rendering;

/// <summary>
/// Draws and measures text with one scalable font (a system TrueType font when fontconfig finds
/// one, the library's built-in font otherwise), without allocating per call.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; drawing scales them from there.</summary>
    private const int BakeSize = 64;

    private readonly int[] codepoints = new int[512];

    // Advance of each Latin-1 character in font units, looked up once: finding a glyph in the
    // library goes through its glyph list one by one, for every character of every label each frame.
    private readonly float[] latinAdvance = new float[256];
    private Font font;
    private readonly bool ownsFont;

    public TextPainter()
    {
        var path = FontFinder.FindSansSerif();
        if (path is not null)
        {
            // Latin-1 covers the names players type; more glyphs would only grow the atlas.
            var set = new int[224];
            for (var i = 0; i < set.Length; i++)
                set[i] = 32 + i;
            var loaded = Raylib.LoadFontEx(path, BakeSize, set, set.Length);
            if (Raylib.IsFontValid(loaded) && loaded.GlyphCount > 0)
            {
                font = loaded;
                ownsFont = true;
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                FontFile = path;
                ShapesSource = FindWhitePatch(font.Texture);
            }
        }
        if (!ownsFont)
            font = Raylib.GetFontDefault();
        for (var c = 0; c < latinAdvance.Length; c++)
            latinAdvance[c] = Advance(c);
    }

    private float Advance(int codepoint)
    {
        var g = Raylib.GetGlyphIndex(font, codepoint);
        var adv = font.Glyphs[g].AdvanceX;
        return adv != 0 ? adv : font.Recs[g].Width + font.Glyphs[g].OffsetX;
    }

    /// <summary>
    /// A texel of the glyph atlas that is plain opaque white with white all round it, for shapes to
    /// be drawn from (null when the atlas has none). Shapes and text drawn from one texture go to
    /// the driver as one draw instead of one per change between a label and a panel.
    /// </summary>
    public Rectangle? ShapesSource { get; }

    public Texture2D Texture => font.Texture;

    /// <summary>
    /// The library can bake a small white square into the bottom right corner of a glyph atlas for
    /// this use; it depends on how the library was built, so the texels are looked at, once.
    /// </summary>
    private static Rectangle? FindWhitePatch(Texture2D atlas)
    {
        if (atlas.Width < 3 || atlas.Height < 3)
            return null;
        var image = Raylib.LoadImageFromTexture(atlas);
        try
        {
            if (image.Width != atlas.Width || image.Height != atlas.Height)
                return null;
            for (var y = atlas.Height - 3; y < atlas.Height; y++)
            {
                for (var x = atlas.Width - 3; x < atlas.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255)
                        return null;
                }
            }
            // The middle texel: filtering at its edges blends only with white neighbours.
            return new Rectangle(atlas.Width - 2, atlas.Height - 2, 1, 1);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? FontFile { get; }

    public uint TextureId => font.Texture.Id;

    private static float Spacing(float size) => size / 20f;

    /// <summary>Width and height in pixels of <paramref name="text"/> at <paramref name="size"/> pixels.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        var n = ToCodepoints(text);
        if (n == 0)
            return new Vector2(0f, size);
        var scale = size / font.BaseSize;
        float width = 0f;
        for (var i = 0; i < n; i++)
        {
            var c = codepoints[i];
            width += (uint)c < (uint)latinAdvance.Length ? latinAdvance[c] : Advance(c);
        }
        return new Vector2(width * scale + (n - 1) * Spacing(size), size);
    }

    /// <summary>Draws text with its top-left corner at <paramref name="position"/>.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        var n = ToCodepoints(text);
        if (n == 0)
            return;
        fixed (int* p = codepoints)
            Raylib.DrawTextCodepoints(font, p, n, position, size, Spacing(size), color);
    }

    private int ToCodepoints(ReadOnlySpan<char> text)
    {
        var n = 0;
        for (var i = 0; i < text.Length && n < codepoints.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoints[n++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else if (c != '\r')
            {
                codepoints[n++] = c;
            }
        }
        return n;
    }

    public void Dispose()
    {
        if (ownsFont)
            Raylib.UnloadFont(font);
        font = default;
    }
}
