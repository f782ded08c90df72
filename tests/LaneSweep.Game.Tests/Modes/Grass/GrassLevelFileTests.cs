/*
 * Checks how LevelReader turns the JSON of a grass level into GrassSettings, and how it refuses
 * faulty levels. Both tests build their text with one helper, which wraps the given sections in a
 * level that is otherwise fixed. The fault cases compare file, place and message exactly, so
 * rewording a message in the reader means changing it here too.
 */
using LaneSweep.Game.Levels;
using LaneSweep.Game.Modes.Grass;

namespace LaneSweep.Game.Tests.Modes.Grass;

public class GrassLevelFileTests
{
    /// <summary>
    /// The area is 20 long with a door needing 100. The grass argument is pasted straight after the
    /// areas array, so a non-empty value must begin with its own comma, as the capacity case does.
    /// </summary>
    private static string Level(string sections = """{ "at": 1 }, { "at": 9, "length": 7, "line": 3, "color": "#112233", "regrowSeconds": 4 }""", string grass = "") => $$"""
        { "name": "G", "mode": "grass", "laneLength": 50,
          "lanes": [ { "colorName": "Red", "color": "#E8453C" }, { "colorName": "Blue", "color": "#2F80ED" } ],
          "grass": { "areas": [ { "length": 20, "doorNeeds": 100, "sections": [ {{sections}} ] } ] {{grass}} } }
        """;

    [Fact]
    public void A_grass_level_reads_its_mower_areas_and_sections_with_defaults_for_what_it_leaves_out()
    {
        var level = LevelReader.Read("g.json", Level());
        var s = Assert.IsType<GrassSettings>(level.ModeData);
        Assert.Equal((100, 10), (s.Capacity, s.Batch));
        var area = Assert.Single(s.Areas);
        Assert.Equal((20f, 100), (area.Length, area.DoorNeeds));
        var (first, second) = (area.Sections[0], area.Sections[1]);
        // A section that gives just its position gets 4 rows of 6, which is 24 pieces, and 10 s to
        // regrow.
        Assert.Equal((24, 4, 6, GrassSection.DefaultColor, 10f), (first.Length, first.Line, first.Rows, first.Color, first.RegrowSeconds));
        // Rows are rounded up: 7 pieces in lines of 3 need 3 rows, the last holding one piece.
        Assert.Equal((7, 3, 3, 4f), (second.Length, second.Line, second.Rows, second.RegrowSeconds));
        Assert.Equal(new Engine.Rendering.Color(0x11 / 255f, 0x22 / 255f, 0x33 / 255f), second.Color);
    }

    /// <summary>
    /// Sections text, extra grass text, the place named in the error, and its message. The area is
    /// 20 long and 3 are kept for the recycler, which is where the limit of 17 comes from.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults() => new()
    {
        { """{ "at": 1 }""", "", "grass.areas[0].sections", "an area needs at least two sections, so that a rival always has another section to go to" },
        { """{ "at": 1 }, { "at": 9, "rows": 2, "length": 8 }""", "", "grass.areas[0].sections[1].rows", "give either rows and columns or length and line, not both" },
        { """{ "at": 1 }, { "at": 14 }""", "", "grass.areas[0].sections[1].at", "the section's rows reach 20 but the area leaves room up to 17 (its length less 3 for the recycler)" },
        { """{ "at": 1 }, { "at": 9, "length": 10, "line": 6 }""", "", "grass.areas[0].sections[1].line", "6 columns shifted by 0 do not fit in a lane 4.5 wide" },
        { """{ "at": 1 }, { "at": 9 }""", """, "capacity": 0""", "grass.capacity", "0 is out of range: it must be from 1 to 500" },
        { """{ "at": 1 }, { "at": 9, "regrowSeconds": 0 }""", "", "grass.areas[0].sections[1].regrowSeconds", "0 is out of range: it must be from 1 to 120" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_grass_level_is_refused_naming_the_place(string sections, string grass, string place, string fault)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelReader.Read("bad.json", Level(sections, grass)));
        Assert.Equal(("bad.json", place, fault), (e.File, e.Place, e.Fault));
    }
}
