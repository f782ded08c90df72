using System.Text;
using LaneSweep.Game.Levels;

namespace LaneSweep.Game.Tests.Levels;

/// <summary>Files damaged by an editor, a bad copy or a careless hand: each one gives one line with the file, the place and the fault.</summary>
public sealed class DamagedLevelFileTests
{
    private const string Good = """
        { "name": "Level_X", "title": "Warm-up", "mode": "run", "laneLength": 30,
          "lanes": [ { "colorName": "Red", "color": "#E8453C" },
                     { "colorName": "Blue", "color": "#2F80ED" } ],
          "racers": { "rivals": 1, "humanSpeed": 7 } }
        """;

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary><see cref="Good"/> with <paramref name="find"/> replaced by raw bytes.</summary>
    private static byte[] WithBytes(string find, params byte[] bytes)
    {
        var at = Good.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, find);
        return [.. Bytes(Good[..at]), .. bytes, .. Bytes(Good[(at + find.Length)..])];
    }

    private static byte[] With(string find, string replace)
    {
        Assert.Contains(find, Good);
        return Bytes(Good.Replace(find, replace, StringComparison.Ordinal));
    }

    public static TheoryData<string, byte[], string, string> Damaged => new()
    {
        // Bytes that are not UTF-8: a stray 0xFF, a character cut short, a surrogate encoded on its own.
        { "a byte that is never UTF-8", WithBytes("Warm", 0xFF), "line 1, column 32", "not UTF-8 text (byte 0xFF" },
        { "a character cut short", WithBytes("Warm-up\"", 0xC3, (byte)'"'), "line 1, column 32", "byte 0xC3" },
        { "an encoded lone surrogate", WithBytes("Blue\"", 0xED, 0xA0, 0x80, (byte)'"'), "line 3, column 30", "byte 0xED" },
        // Escapes that decode to half a surrogate pair, in a value, a nested value and a key name.
        { "a lone high surrogate in a text", With("Warm-up", "\\ud800"), "title", "no character" },
        { "a high surrogate without its low half", With("Warm-up", "\\ud800x\\u0041"), "title", "no character" },
        { "a lone low surrogate in a lane", With("\"Blue\"", "\"\\udc00\""), "lanes[1].colorName", "no character" },
        { "a broken escape in a key name", With("\"humanSpeed\"", "\"\\ud800\""), "racers", "a key name has a \\u escape" },
        { "a broken escape in a key nobody reads", With("\"laneLength\"", "\"extra\": \"\\udfff\", \"laneLength\""), "extra", "no character" },
        // Keys written twice, at every depth.
        { "a top-level key twice", With("\"mode\": \"run\"", "\"mode\": \"run\", \"mode\": \"litter\""), "mode", "the key \"mode\" is written twice" },
        { "a key twice in an object", With("\"humanSpeed\": 7", "\"humanSpeed\": 7, \"humanSpeed\": \"fast\""), "racers.humanSpeed", "written twice" },
        { "a key twice in a list entry", With("\"color\": \"#2F80ED\"", "\"color\": \"#2F80ED\", \"color\": \"#2F80ED\""), "lanes[1].color", "written twice" },
        // Values the reader would take but that make the level unplayable.
        { "a heading turned a quarter", With("\"humanSpeed\": 7", "\"turnOffset\": [0, 90, 0]"), "racers.turnOffset[1]", "90 is out of range: it must be from -30 to 30" },
        { "a heading tipped over", With("\"humanSpeed\": 7", "\"turnOffset\": [-45, 0, 0]"), "racers.turnOffset[0]", "-45 is out of range" },
        // Structure the JSON library itself refuses.
        { "nesting too deep", With("\"laneLength\": 30", "\"laneLength\": " + new string('[', 100) + new string(']', 100)), "line 1, column", "not valid JSON" },
        { "an empty file", [], "", "not valid JSON" },
        { "cut off half way", Bytes(Good[..60]), "line 1, column", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_gives_one_line_with_the_file_the_place_and_the_fault(string damage, byte[] file, string place, string fault)
    {
        var files = new Dictionary<string, byte[]>
        {
            [LevelCatalog.ListFile] = Bytes("""{ "levels": [ { "file": "a.json" } ] }"""),
            ["a.json"] = file,
        };
        // Only a LevelFileException may come out: anything else would crash start-up.
        var e = Assert.Throws<LevelFileException>(() => LevelCatalog.Load(f => files.TryGetValue(f, out var b) ? b : null));
        Assert.Equal("a.json", e.File);
        Assert.True(e.Place.StartsWith(place, StringComparison.Ordinal), $"{damage}: place {e.Place}");
        Assert.True(e.Fault.Contains(fault, StringComparison.Ordinal), $"{damage}: fault {e.Fault}");
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_damaged_level_list_is_refused_the_same_way()
    {
        var list = Bytes("""{ "levels": [ { "file": "a.json" } ], "levels": [ { "file": "\ud800" } ] }""".Replace("\ud800", "\\ud800", StringComparison.Ordinal));
        var e = Assert.Throws<LevelFileException>(() => LevelCatalog.Load(f => f == LevelCatalog.ListFile ? list : Bytes(Good)));
        Assert.Equal((LevelCatalog.ListFile, "levels"), (e.File, e.Place));
        Assert.Contains("written twice", e.Fault);
    }

    [Fact]
    public void A_text_with_half_a_surrogate_pair_in_it_is_refused_at_its_line_and_column()
    {
        var text = Good.Replace("Warm-up", "Warm\ud800up", StringComparison.Ordinal);
        var e = Assert.Throws<LevelFileException>(() => LevelReader.Read("a.json", text));
        Assert.Equal("line 1, column 36", e.Place);
        Assert.Contains("broken character", e.Fault);
    }

    [Fact]
    public void What_editors_write_without_harm_still_reads()
    {
        // A byte order mark, a character outside the basic plane, a surrogate pair written as escapes,
        // and a null where a value may be left out.
        byte[] file = [0xEF, 0xBB, 0xBF, .. With("\"Warm-up\"", "\"Warm-up \U0001F3C1 \\ud83d\\ude00\", \"laneWidth\": null")];
        var level = LevelReader.Read("a.json", file);
        Assert.Equal("Warm-up \U0001F3C1 \U0001F600", level.Title);
        Assert.Equal(LevelKeys.LaneWidth.Value, level.LaneWidth);
    }
}
