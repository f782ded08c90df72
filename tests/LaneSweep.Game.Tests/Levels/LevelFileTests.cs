/*
 * Checks that level files and the level list are either read with the right defaults or refused
 * with the file, the place and the fault. Most tests take Good, a small valid level, and alter it
 * by text replacement, so that the expected fault has a known cause. LevelReader.Read takes the
 * text of one level; LevelCatalog.Load takes a function from file name to content and follows the
 * list to its levels. On top of these, GameBootstrap turns a faulty file or option into a
 * GameStartException with an exit code.
 */
using LaneSweep.Game.Levels;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Tests.Levels;

public sealed class LevelFileTests
{
    /// <summary>
    /// Title, the area of the Blue lane and directionState are left out so that their defaults can
    /// be checked. The rows below search for exact pieces of this text: after a change of spacing
    /// or order here, a Replace may find nothing and leave the level valid, and its row then fails
    /// because nothing is thrown.
    /// </summary>
    private const string Good = """
        { "name": "Level_X", "mode": "run", "laneLength": 30,
          "lanes": [ { "colorName": "Red", "color": "#E8453C", "area": "Red" },
                     { "colorName": "Blue", "color": "#2F80ED" } ],
          "racers": { "rivals": 1, "humanSpeed": 7 } }
        """;

    [Fact]
    public void The_shipped_levels_load_and_start_with_the_plain_run()
    {
        var catalog = LevelCatalog.LoadShipped();
        Assert.NotEmpty(catalog.Levels);
        var first = catalog.Levels[0];
        Assert.Equal("run", first.Mode.Name);
        Assert.Equal(4, first.Lanes.Count);
        Assert.Equal(new[] { "Red", "Green", "Yellow", "Blue" }, first.Lanes.Select(l => l.ColorName));
        // The scene name in the levels list is the level's own name, which is why a name has to be
        // fit for a scene.
        Assert.Equal(first.Name, catalog.ToLevelsList().Levels[0].levelScene.SceneName);
    }

    [Fact]
    public void Every_mode_class_of_the_game_is_a_mode_a_level_file_can_name()
    {
        // The modes are listed by hand; a new mode class left out of the list could never be played.
        var classes = typeof(LevelMode).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(LevelMode).IsAssignableFrom(t))
            .Select(t => t.FullName).Order(StringComparer.Ordinal);
        // Both sides are sorted the same way, so the order of listing does not matter, but a
        // missing class or one listed twice does.
        var listed = LevelMode.All.Values.Select(m => m.GetType().FullName).Order(StringComparer.Ordinal);
        Assert.Equal(classes, listed);
        // The key and the mode's own Name must agree, so that a mode goes by one name throughout.
        Assert.All(LevelMode.All, pair => Assert.Equal(pair.Key, pair.Value.Name));
    }

    [Fact]
    public void A_good_file_reads_with_its_defaults()
    {
        var level = LevelReader.Read("x.json", Good);
        Assert.Equal("Level_X", level.Name);
        // Without a title, the name serves as one.
        Assert.Equal("Level_X", level.Title);
        Assert.Equal(30f, level.LaneLength);
        // The Blue lane states no area and gets the one that matches its colour name.
        Assert.Equal(NavMeshAreas.Blue, level.Lanes[1].Area);
        // One rival plus the human.
        Assert.Equal(2, level.RacerCount);
        Assert.Equal(1, level.Racers.DirectionState);
    }

    /// <summary>
    /// Each row holds the text, the file name, the start of the place and a part of the fault. The
    /// place is a path with indices from 0, a line and column when the JSON does not parse, or
    /// empty when the root is not an object. Two lanes leave room for one rival, hence the range 0
    /// to 1. The row with the empty lane list moves the old lanes to a key "extra", and still
    /// expects the fault at "lanes", not at the unknown key.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { Good.Replace("\"mode\": \"run\"", "\"mode\": \"racing\""), "x.json", "mode", "unknown mode \"racing\"" },
        { Good.Replace("\"laneLength\": 30", "\"laneLength\": 3"), "x.json", "laneLength", "3 is out of range" },
        { Good.Replace("\"laneLength\": 30", "\"laneLenght\": 30"), "x.json", "laneLenght", "unknown key" },
        { Good.Replace("#2F80ED", "blue"), "x.json", "lanes[1].color", "expected a colour" },
        { Good.Replace("\"area\": \"Red\"", "\"area\": \"Pink\""), "x.json", "lanes[0].area", "not a lane area" },
        { Good.Replace("\"colorName\": \"Blue\", \"color\": \"#2F80ED\"", "\"colorName\": \"Red\", \"color\": \"#2F80ED\", \"area\": \"Blue\""), "x.json", "lanes[1].colorName", "already named \"Red\"" },
        { Good.Replace("\"rivals\": 1", "\"rivals\": 2"), "x.json", "racers.rivals", "2 is out of range: it must be from 0 to 1" },
        { Good.Replace("\"rivals\": 1", "\"rivals\": 1.5"), "x.json", "racers.rivals", "expected a whole number" },
        { Good.Replace("\"name\": \"Level_X\", ", ""), "x.json", "name", "this value is missing" },
        { Good.Replace("Level_X", "Level X/1"), "x.json", "name", "cannot name a scene" },
        { Good.Replace("Level_X", "MainMenu"), "x.json", "name", "start scene" },
        { Good.Replace("\"racers\": { \"rivals\": 1, \"humanSpeed\": 7 }", "\"racers\": { \"directionState\": 0 }"), "x.json", "racers.directionState", "must be 1 or -1" },
        { Good.Replace("\"lanes\": [", "\"lanes\": [ ], \"x\": [").Replace("\"x\"", "\"extra\""), "x.json", "lanes", "expected from 1 to 4 entries, found 0" },
        { "[1, 2]", "x.json", "", "one JSON object" },
        { "{ \"name\": \"A\",\n  \"mode\": }", "x.json", "line 2, column", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_file_is_refused_naming_the_file_the_place_and_the_fault(string text, string file, string place, string fault)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelReader.Read(file, text));
        Assert.Equal(file, e.File);
        // Only the start is compared, so a row can leave the column number open.
        Assert.StartsWith(place, e.Place);
        Assert.Contains(fault, e.Fault);
        Assert.StartsWith(file + ": ", e.Message);
        Assert.DoesNotContain(" at ", e.Message);
    }

    /// <summary>
    /// The backslashes are JSON escapes, so the loader sees ..\a.json and C:\a.json, and must
    /// refuse both whatever system the test runs on. The path sub/../a.json stays inside the folder
    /// but is refused for naming one. In the last row both files hold the same level, and the
    /// repeated name is reported against the later file, b.json, not against the list.
    /// </summary>
    [Theory]
    [InlineData("""{ "levels": [ { "file": "missing.json" } ] }""", "levels.json", "levels[0].file", "no level file")]
    [InlineData("""{ "levels": [ { "file": "../etc/a.json" } ] }""", "levels.json", "levels[0].file", "\"../etc/a.json\" climbs out of the folder with \"..\": a level list must not read files outside its folder")]
    [InlineData("""{ "levels": [ { "file": "sub/../../a.json" } ] }""", "levels.json", "levels[0].file", "climbs out of the folder")]
    [InlineData("""{ "levels": [ { "file": "..\\a.json" } ] }""", "levels.json", "levels[0].file", "climbs out of the folder")]
    [InlineData("""{ "levels": [ { "file": "/tmp/a.json" } ] }""", "levels.json", "levels[0].file", "\"/tmp/a.json\" is an absolute path: a level list must not read files outside its folder")]
    [InlineData("""{ "levels": [ { "file": "C:\\a.json" } ] }""", "levels.json", "levels[0].file", "is an absolute path")]
    [InlineData("""{ "levels": [ { "file": "sub/../a.json" } ] }""", "levels.json", "levels[0].file", "names a folder")]
    [InlineData("""{ "levels": [ { "file": "a.txt" } ] }""", "levels.json", "levels[0].file", "must be the name of a .json file")]
    [InlineData("""{ "levels": [ { "file": "" } ] }""", "levels.json", "levels[0].file", "needs a file name")]
    [InlineData("""{ "levels": [ ] }""", "levels.json", "levels", "expected from 1")]
    [InlineData("""{ "levels": [ { "file": "a.json" }, { "file": "b.json" } ] }""", "b.json", "name", "already used by a.json")]
    public void A_faulty_level_list_is_refused_the_same_way(string list, string file, string place, string fault)
    {
        var files = new Dictionary<string, string>
        {
            ["levels.json"] = list,
            ["a.json"] = Good,
            ["b.json"] = Good,
        };
        // Null tells the loader that there is no such file, which the missing.json row relies on.
        var e = Assert.Throws<LevelFileException>(() => LevelCatalog.Load(f => files.TryGetValue(f, out var t) ? t : null));
        Assert.Equal(file, e.File);
        Assert.Equal(place, e.Place);
        Assert.Contains(fault, e.Fault);
    }

    [Fact]
    public void Start_up_reports_a_faulty_level_as_a_start_problem_in_one_line()
    {
        // Four digits instead of six make the colour invalid.
        var files = new Dictionary<string, string> { ["levels.json"] = """{ "levels": [ { "file": "a.json" } ] }""", ["a.json"] = Good.Replace("#E8453C", "#E845") };
        var e = Assert.Throws<GameStartException>(() => GameBootstrap.LoadLevels(f => files.TryGetValue(f, out var t) ? t : null));
        // Exit code 1 stands for a faulty level file; the bad option in the next test gives 2.
        Assert.Equal(1, e.ExitCode);
        // Compared whole, because this is the line a user gets: the file, the place in it, what
        // was expected and what was found.
        Assert.Equal("level file a.json: lanes[0].color: expected a colour written \"#RRGGBB\" (for example \"#E8453C\"), found \"#E845\"", e.Message);
    }

    /// <summary>
    /// The values lie just outside both ends of a catalog of two levels, whose valid indices are 0
    /// and 1.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_start_level_outside_the_list_is_a_bad_option(int level)
    {
        var world = new Engine.Hosting.World();
        var e = Assert.Throws<GameStartException>(() => GameBootstrap.Install(world, new GameStartOptions { Level = level }, TestGame.Catalog(2)));
        Assert.Equal(2, e.ExitCode);
        Assert.Contains("levels 0 to 1", e.Message);
    }
}
