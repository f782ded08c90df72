/*
 * Checks how litter levels are read from JSON: a good one arrives as LitterSettings, and a faulty
 * one is refused with the place and the fault named. Level wraps the given areas and extra keys in
 * a small two-lane level, so each case spells out just the part it tests. The last test reads the
 * shipped catalogue instead and checks the shape of its litter levels.
 */
using LaneSweep.Game.Levels;
using LaneSweep.Game.Modes.Litter;

namespace LaneSweep.Game.Tests.Modes.Litter;

public class LitterLevelFileTests
{
    private const string TwoSections = """[ { "at": 2 }, { "at": 8 } ]""";

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so single ones stay plain JSON.
    /// The extra text follows the areas directly and must therefore bring its own leading comma.
    /// </summary>
    private static string Level(string areas, string extra = "") => $$"""
        { "name": "L", "mode": "litter", "laneLength": 50,
          "lanes": [ { "colorName": "Red", "color": "#E8453C" }, { "colorName": "Blue", "color": "#2F80ED" } ],
          "litter": { "areas": {{areas}} {{extra}} } }
        """;

    [Fact]
    public void A_good_litter_level_is_read_with_its_areas_sections_and_hazards()
    {
        // The two areas take 40 of the lane's 50, and the hazard names a lane that the level has.
        var level = LevelReader.Read("ok.json", Level($$"""[ { "length": 20, "doorNeeds": 12, "sections": {{TwoSections}} }, { "length": 20, "doorNeeds": 15, "sections": {{TwoSections}} } ]""",
            """, "capacity": 8, "hazards": [ { "lane": "Blue", "at": 12 } ]"""));
        var s = Assert.IsType<LitterSettings>(level.ModeData);
        Assert.Equal(8, s.Capacity);
        Assert.Equal(new[] { 12, 15 }, s.Areas.Select(a => a.DoorNeeds));
        // The second area starts where the first, 20 long, ends.
        Assert.Equal(20f, s.AreaStart(1));
        Assert.Equal("Blue", Assert.Single(s.Hazards).Lane);
    }

    /// <summary>
    /// Each row breaks one rule. In the third, two areas of 30 need 60 in a lane of 50, so the
    /// place is the whole list and not one area.
    /// </summary>
    [Theory]
    [InlineData("""[ { "length": 20, "doorNeeds": 12, "sections": [ { "at": 2 } ] } ]""", "", "litter.areas[0].sections", "at least two sections")]
    [InlineData("""[ { "length": 20, "doorNeeds": 12, "sections": [ { "at": 2 }, { "at": 16 } ] } ]""", "", "litter.areas[0].sections[1].at", "room up to 17")]
    [InlineData("""[ { "length": 30, "doorNeeds": 1, "sections": [ { "at": 2 }, { "at": 8 } ] }, { "length": 30, "doorNeeds": 1, "sections": [ { "at": 2 }, { "at": 8 } ] } ]""", "", "litter.areas", "lane is 50 long")]
    [InlineData("""[ { "length": 20, "doorNeeds": 12, "sections": [ { "at": 2, "columns": 5, "offset": 1 }, { "at": 8 } ] } ]""", "", "litter.areas[0].sections[0].columns", "do not fit")]
    [InlineData("""[ { "length": 20, "doorNeeds": 12, "sections": [ { "at": 2 }, { "at": 8 } ] } ]""", """, "hazards": [ { "lane": "Pink", "at": 5 } ]""", "litter.hazards[0].lane", "no lane \"Pink\"")]
    [InlineData("""[ { "length": 20, "doorNeeds": 12, "sections": [ { "at": 2 }, { "at": 8 } ] } ]""", """, "respawnSeconds": 1, "pullSeconds": 1.5""", "litter.respawnSeconds", "longer than pullSeconds")]
    [InlineData("""[ { "length": 20, "doorNeeds": 12, "sections": [ { "at": 2 }, { "at": 8, "rowz": 2 } ] } ]""", "", "litter.areas[0].sections[1].rowz", "unknown key")]
    public void A_faulty_litter_level_is_refused_naming_the_place_and_the_fault(string areas, string extra, string place, string fault)
    {
        // The place must match exactly, while the fault need only contain the given words, so the
        // rest of the message may be reworded.
        var e = Assert.Throws<LevelFileException>(() => LevelReader.Read("bad.json", Level(areas, extra)));
        Assert.Equal(place, e.Place);
        Assert.Contains(fault, e.Fault);
    }

    [Fact]
    public void The_shipped_list_holds_at_least_three_litter_levels_each_with_two_areas_of_two_or_more_sections()
    {
        var litter = LitterMatch.LitterLevels().Select(i => (LitterSettings)LitterMatch.Catalog.Levels[i].ModeData!).ToList();
        // The count comes first because a check over an empty list would pass.
        Assert.True(litter.Count >= 3);
        Assert.All(litter, s =>
        {
            Assert.Equal(2, s.Areas.Count);
            Assert.All(s.Areas, a => Assert.True(a.Sections.Count >= 2));
        });
    }
}
