/*
 * Reads a level file's JSON strictly and turns a bad value into a LevelFileException that names
 * the file and the place in it. Bytes go through Decode to text; Parse then builds the document,
 * checks the whole tree once and returns a reader for the root object. The typed getters look keys
 * up through TryGet or Need, which also note the key as read, and pass the value to a shared As...
 * method that checks its kind and range. Object, OptionalObject and Objects open nested readers,
 * each with its own path and its own set of read keys. RefuseUnknownKeys must therefore be called
 * on each reader separately, and only after its last key was asked for.
 */
using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using LaneSweep.Engine.Rendering;

namespace LaneSweep.Game.Levels;

/// <summary>
/// A JSON object of a level file being read, with its place in the file, so that every fault
/// names the file and the place. Every key must be read by someone: <see cref="RefuseUnknownKeys"/>
/// reports a key nobody asked for (usually a misspelling).
/// </summary>
public sealed class LevelJson
{
    private readonly JsonElement element;
    /// <summary>
    /// Holds the keys asked for through this instance, whether or not the file has them. Opening
    /// the same nested object twice gives two readers with separate sets, so the one that reads the
    /// keys must also be the one asked to refuse unknown ones.
    /// </summary>
    private readonly HashSet<string> read = new(StringComparer.Ordinal);

    /// <summary>
    /// The element must be a JSON object, because TryGetProperty and EnumerateObject throw
    /// InvalidOperationException on other kinds. The callers in this class check the kind first, so
    /// that the designer gets a fault with a place instead.
    /// </summary>
    internal LevelJson(string file, string place, JsonElement element)
    {
        File = file;
        Place = place;
        this.element = element;
    }

    public string File { get; }
    public string Place { get; }

    /// <summary>Reads a level file's bytes: UTF-8, with or without a byte order mark.</summary>
    public static LevelJson Parse(string file, byte[] utf8) => Parse(file, Decode(file, utf8));

    public static LevelJson Parse(string file, string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            var place = e.LineNumber is { } line ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" : "";
            throw new LevelFileException(file, place, "the file is not valid JSON (" + FirstSentence(e.Message) + ")");
        }
        catch (ArgumentException)
        {
            // A text handed over with half of a surrogate pair in it cannot become JSON at all.
            var at = LoneSurrogateIndex(text);
            throw new LevelFileException(file, at < 0 ? "" : LineAndColumn(text, at), "the file holds a broken character (half of a surrogate pair)");
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new LevelFileException(file, "", "the file must hold one JSON object { ... }");
        // Checked once for the whole file, so that no reader later meets a key written twice or a
        // text that cannot be decoded (the JSON library throws on those as late as the first look-up).
        CheckTree(file, "", doc.RootElement);
        // The document is left undisposed on purpose of use: this reader and those opened from it
        // hold elements that point into it, and they would throw ObjectDisposedException after a
        // Dispose.
        return new LevelJson(file, "", doc.RootElement);
    }

    /// <summary>The text of a level file's bytes; a byte that is not UTF-8 is refused with its line and column.</summary>
    public static string Decode(string file, byte[] utf8)
    {
        // A byte order mark is cut off first, since GetString would keep it as a character at the
        // head of the text. The loop then only checks; the text itself is made at the end, where
        // GetString would quietly put replacement characters in place of bad bytes.
        ReadOnlySpan<byte> bytes = utf8;
        if (bytes.StartsWith(ByteOrderMark))
            bytes = bytes[ByteOrderMark.Length..];
        // Both counts start at 1 and move by whole characters, so a two-byte "é" advances the
        // column by one. Only '\n' starts a new line; a '\r' before it counts as a column.
        var line = 1;
        var column = 1;
        var rest = bytes;
        while (!rest.IsEmpty)
        {
            // A character cut short by the end of the file gives NeedMoreData rather than
            // InvalidData; comparing with Done refuses both.
            if (Rune.DecodeFromUtf8(rest, out var rune, out var used) != OperationStatus.Done)
                throw new LevelFileException(file, $"line {line}, column {column}", $"the file is not UTF-8 text (byte 0x{rest[0]:X2} cannot be read as a character)");
            if (rune.Value == '\n')
            {
                line++;
                column = 1;
            }
            else
            {
                column++;
            }
            rest = rest[used..];
        }
        return Encoding.UTF8.GetString(bytes);
    }

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// Worded to follow a subject: CheckTree puts "a key name " or "this text " in front of it.
    /// </summary>
    private const string BrokenEscape = "has a \\u escape that is no character (\\uD800 to \\uDFFF only come in pairs, high then low)";

    /// <summary>
    /// Walks the tree depth first and builds the path on the way: "lanes" in the root, then
    /// "lanes[2]", then "lanes[2].color". The parser's default depth limit of 64 bounds the
    /// recursion. Numbers, true, false and null have nothing to decode and pass straight through.
    /// </summary>
    private static void CheckTree(string file, string place, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in element.EnumerateObject())
                {
                    string name;
                    // Names are unescaped only when Name is read, so a broken escape shows up
                    // here. The name cannot be shown then, and the fault gives the place of the
                    // enclosing object.
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        throw new LevelFileException(file, place, "a key name " + BrokenEscape);
                    }
                    var path = place.Length == 0 ? name : place + "." + name;
                    if (!seen.Add(name))
                        throw new LevelFileException(file, path, $"the key \"{name}\" is written twice in the same object; keep one");
                    CheckTree(file, path, p.Value);
                }
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                    CheckTree(file, $"{place}[{i++}]", item);
                break;
            case JsonValueKind.String:
                try
                {
                    // The result is dropped; the call is made for its decoding, which throws on a
                    // broken escape.
                    element.GetString();
                }
                catch (InvalidOperationException)
                {
                    throw new LevelFileException(file, place, "this text " + BrokenEscape);
                }
                break;
        }
    }

    /// <summary>
    /// Returns the index of the first surrogate that is not part of a high-low pair, or -1 when
    /// there is none. A proper pair is stepped over as a whole, otherwise its low half would be
    /// taken for a lone one.
    /// </summary>
    private static int LoneSurrogateIndex(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return i;
        }
        return -1;
    }

    private static string LineAndColumn(string text, int index)
    {
        var line = 1;
        var column = 1;
        for (var i = 0; i < index; i++)
        {
            if (text[i] == '\n')
            {
                line++;
                column = 1;
            }
            else
            {
                column++;
            }
        }
        return $"line {line}, column {column}";
    }

    /// <summary>
    /// The JSON library appends the path and position to its message, and the fault already gives
    /// the place. "'x' is invalid. LineNumber: 3 | BytePositionInLine: 6." is cut to "'x' is
    /// invalid", without the full stop because the text goes inside brackets.
    /// </summary>
    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0)
            cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }

    public string PathOf(string key) => Place.Length == 0 ? key : Place + "." + key;

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw
    /// entry.Fault(...)". The compiler then knows the path ends there, and the call also fits after
    /// "??".
    /// </summary>
    public LevelFileException Fault(string key, string fault) => new(File, PathOf(key), fault);

    public LevelFileException Fault(string fault) => new(File, Place, fault);

    /// <summary>True when the key is there and not null; a key asked about counts as read.</summary>
    public bool Has(string key) => TryGet(key, out _);

    /// <summary>
    /// The key is noted before the look-up, so a key written as null also counts as read. Null is
    /// then treated like an absent key: optional getters give their fallback and Need reports the
    /// value as missing.
    /// </summary>
    private bool TryGet(string key, out JsonElement value)
    {
        read.Add(key);
        return element.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null;
    }

    private JsonElement Need(string key)
    {
        if (!TryGet(key, out var v))
            throw Fault(key, "this value is missing");
        return v;
    }

    public string Text(string key) => AsText(Need(key), PathOf(key));

    /// <summary>
    /// An empty text is a value like another and does not bring in the fallback; a caller that
    /// needs content checks for it, as LevelCatalog.FileNameProblem does.
    /// </summary>
    public string Text(string key, string fallback) => TryGet(key, out var v) ? AsText(v, PathOf(key)) : fallback;

    private string AsText(JsonElement v, string place)
    {
        if (v.ValueKind != JsonValueKind.String)
            throw new LevelFileException(File, place, $"expected a text in quotes, found {Describe(v)}");
        return v.GetString()!;
    }

    public float Number(string key, float min, float max) => AsNumber(Need(key), PathOf(key), min, max);

    /// <summary>
    /// The fallback is returned as given, without a range check, so the caller must pass one that
    /// suits the key.
    /// </summary>
    public float Number(string key, float min, float max, float fallback)
        => TryGet(key, out var v) ? AsNumber(v, PathOf(key), min, max) : fallback;

    private float AsNumber(JsonElement v, string place, float min, float max)
    {
        // The kind comes first because TryGetDouble throws on a value that is not a number. A
        // number too large for a double, such as 1e999, can come back as infinity, which IsFinite
        // refuses before the range is looked at.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new LevelFileException(File, place, $"expected a number, found {Describe(v)}");
        if (d < min || d > max)
            throw new LevelFileException(File, place, $"{Show(d)} is out of range: it must be from {Show(min)} to {Show(max)}");
        return (float)d;
    }

    /// <summary>The value of <paramref name="key"/> in this object, checked against its range; its default when left out.</summary>
    public float Number(NumberKey key)
        => key.Fallback is { } f ? Number(key.Name, key.Min, key.Max, f) : Number(key.Name, key.Min, key.Max);

    /// <summary>As <see cref="Number(NumberKey)"/> for a whole number.</summary>
    public int Integer(WholeKey key) => Integer(key, key.Max);

    /// <summary>As <see cref="Integer(WholeKey)"/>, with the top of the range lowered to what this level allows.</summary>
    public int Integer(WholeKey key, int max)
    {
        // The caller can only lower the top: with a key maximum of 3, passing 1 gives 1 and
        // passing 5 still gives 3. A key with a null Fallback is read as required, so a default
        // that depends on the level must come from the caller.
        max = Math.Min(max, key.Max);
        return key.Fallback is { } f ? Integer(key.Name, key.Min, max, f) : Integer(key.Name, key.Min, max);
    }

    public int Integer(string key, int min, int max) => AsInteger(Need(key), PathOf(key), min, max);

    public int Integer(string key, int min, int max, int fallback)
        => TryGet(key, out var v) ? AsInteger(v, PathOf(key), min, max) : fallback;

    private int AsInteger(JsonElement v, string place, int min, int max)
    {
        // TryGetInt32 takes whole numbers in plain digits within 32 bits, so 2.5, 3.0 and
        // 3000000000 all get this message instead of the range one.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            throw new LevelFileException(File, place, $"expected a whole number, found {Describe(v)}");
        if (i < min || i > max)
            throw new LevelFileException(File, place, $"{i} is out of range: it must be from {min} to {max}");
        return i;
    }

    /// <summary>
    /// Only the bare words true and false are taken; 1 or "true" in quotes is a fault, not a guess.
    /// </summary>
    public bool Flag(string key, bool fallback)
    {
        if (!TryGet(key, out var v))
            return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fault(key, $"expected true or false, found {Describe(v)}"),
        };
    }

    /// <summary>A colour written "#RRGGBB" or "#RRGGBBAA".</summary>
    public Color Colour(string key) => AsColour(Need(key), PathOf(key));

    public Color Colour(string key, Color fallback) => TryGet(key, out var v) ? AsColour(v, PathOf(key)) : fallback;

    private Color AsColour(JsonElement v, string place)
    {
        var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        if (TryParseColour(s, out var c))
            return c;
        throw new LevelFileException(File, place, $"expected a colour written \"#RRGGBB\" (for example \"#E8453C\"), found {Describe(v)}");
    }

    public static bool TryParseColour(string s, out Color colour)
    {
        colour = default;
        if (s.Length is not (7 or 9) || s[0] != '#')
            return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
            return false;
        // Six digits carry no alpha, so they are moved up a byte and filled with FF: "#E8453C"
        // becomes E8453CFF, fully opaque. Both forms then share the order red, green, blue, alpha
        // from the top byte down.
        if (s.Length == 7)
            bits = (bits << 8) | 0xFF;
        colour = Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
        return true;
    }

    /// <summary>A point written [x, y, z].</summary>
    public Vector3 Vector(string key, Vector3 fallback)
    {
        if (!TryGet(key, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw Fault(key, $"expected three numbers [x, y, z], found {Describe(v)}");
        var place = PathOf(key);
        return new Vector3(
            AsNumber(v[0], place + "[0]", -10000f, 10000f),
            AsNumber(v[1], place + "[1]", -10000f, 10000f),
            AsNumber(v[2], place + "[2]", -10000f, 10000f));
    }

    /// <summary>A point written [x, y, z], each part checked against the key's range; its default when left out.</summary>
    public Vector3 Vector(VectorKey key)
    {
        // The fallback replaces the vector as a whole: a list of two numbers is a fault, and
        // missing parts are not filled in. A bad part is reported with its own index, as in
        // "racers.turnOffset[1]".
        if (!TryGet(key.Name, out var v))
            return key.Fallback;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            throw Fault(key.Name, $"expected three numbers [x, y, z], found {Describe(v)}");
        var place = PathOf(key.Name);
        return new Vector3(
            AsNumber(v[0], place + "[0]", key.Min, key.Max),
            AsNumber(v[1], place + "[1]", key.Min, key.Max),
            AsNumber(v[2], place + "[2]", key.Min, key.Max));
    }

    public LevelJson Object(string key)
    {
        var v = Need(key);
        if (v.ValueKind != JsonValueKind.Object)
            throw Fault(key, $"expected an object {{ ... }}, found {Describe(v)}");
        return new LevelJson(File, PathOf(key), v);
    }

    /// <summary>
    /// Returns null for an absent key and for one written as null; a value of another kind is still
    /// a fault.
    /// </summary>
    public LevelJson? OptionalObject(string key)
    {
        if (!TryGet(key, out var v))
            return null;
        if (v.ValueKind != JsonValueKind.Object)
            throw Fault(key, $"expected an object {{ ... }}, found {Describe(v)}");
        return new LevelJson(File, PathOf(key), v);
    }

    /// <summary>A list of objects; each comes with its place ("lanes[2]").</summary>
    public List<LevelJson> Objects(string key, int minCount, int maxCount)
    {
        // The key must be there even when minCount is 0; only then does an empty list pass.
        // LaneFit.Sections relies on this, asking from 0 so that it can explain a count below 2 in
        // its own words.
        var v = Need(key);
        if (v.ValueKind != JsonValueKind.Array)
            throw Fault(key, $"expected a list [ ... ], found {Describe(v)}");
        var n = v.GetArrayLength();
        if (n < minCount || n > maxCount)
            throw Fault(key, minCount == maxCount
                ? $"expected exactly {minCount} entries, found {n}"
                : $"expected from {minCount} to {maxCount} entries, found {n}");
        var list = new List<LevelJson>(n);
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var place = $"{PathOf(key)}[{i}]";
            if (item.ValueKind != JsonValueKind.Object)
                throw new LevelFileException(File, place, $"expected an object {{ ... }}, found {Describe(item)}");
            list.Add(new LevelJson(File, place, item));
            i++;
        }
        return list;
    }

    /// <summary>Refuses keys that nobody read: a misspelt key would otherwise be ignored without a word.</summary>
    public void RefuseUnknownKeys()
    {
        // Stops at the first unread key in file order. Names are compared exactly, so "Unlocked"
        // is refused where "unlocked" was asked for.
        foreach (var p in element.EnumerateObject())
        {
            if (!read.Contains(p.Name))
                throw Fault(p.Name, "unknown key (is it misspelt?)");
        }
    }

    /// <summary>
    /// GetString cannot throw here, because CheckTree has already decoded the file's texts. Numbers
    /// are shown as the designer wrote them, and null falls to "nothing".
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => "\"" + v.GetString() + "\"",
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// Three decimals at most hide the noise of widening a float limit: 0.05f would otherwise show
    /// as 0.05000000074505806. The invariant culture keeps the decimal point on every system.
    /// </summary>
    private static string Show(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);
}
