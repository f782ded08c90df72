/*
 * Keeps the level format's key table, its documentation page and the level reader in agreement.
 * DocumentedKeys parses the key tables of docs/levels.md, found by LevelsPage, and the first test
 * compares them with LevelKeys.All in both directions. The other tests feed small JSON levels
 * built by Level to LevelReader.Read and check the refusals, the defaults and the handling of
 * null. A change to a key's range, default or meaning therefore has to be made in the table and on
 * the page together.
 */
using System.Text.RegularExpressions;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Levels;

public partial class LevelKeyTableTests
{
    /// <summary>
    /// Splits a row into four cells, with the key in backquotes: "| `a` | int | 5 | text |" gives
    /// key a, type int, default 5 and meaning text. The groups are greedy, so an extra " | " inside
    /// a cell would shift text into the type.
    /// </summary>
    [GeneratedRegex(@"^\| `(?<key>[^`]+)` \| (?<type>.*) \| (?<default>.*) \| (?<meaning>.*) \|$")]
    private static partial Regex KeyRow();

    private static string LevelsPage()
    {
        // Tests run from a build output directory, so the search climbs from there through each
        // parent until one holds docs/levels.md.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var page = Path.Combine(dir.FullName, "docs", "levels.md");
            if (File.Exists(page))
                return page;
        }
        throw new FileNotFoundException("docs/levels.md not found above " + AppContext.BaseDirectory);
    }

    /// <summary>The rows of the page's key tables (those with a type and a default), by key.</summary>
    private static Dictionary<string, (string Type, string Default, string Meaning)> DocumentedKeys()
    {
        var rows = new Dictionary<string, (string, string, string)>(StringComparer.Ordinal);
        var inKeyTable = false;
        foreach (var line in File.ReadLines(LevelsPage()))
        {
            // Rows count only below this exact header, which keeps the page's other tables out;
            // the first line that does not begin with a pipe ends the table.
            if (line.StartsWith("| key | type, range | default | meaning |", StringComparison.Ordinal))
            {
                inKeyTable = true;
                continue;
            }
            if (!line.StartsWith('|'))
            {
                inKeyTable = false;
                continue;
            }
            if (!inKeyTable || line.StartsWith("|---", StringComparison.Ordinal))
                continue;
            var m = KeyRow().Match(line);
            // An unreadable row fails here with its own text; if it were skipped, its key would be
            // reported as undocumented, which would mislead.
            Assert.True(m.Success, "a key row the test cannot read: " + line);
            Assert.True(rows.TryAdd(m.Groups["key"].Value, (m.Groups["type"].Value, m.Groups["default"].Value, m.Groups["meaning"].Value)),
                "documented twice: " + m.Groups["key"].Value);
        }
        return rows;
    }

    [Fact]
    public void The_level_format_page_lists_exactly_the_table_s_keys_with_the_same_range_default_and_meaning()
    {
        var documented = DocumentedKeys();
        var table = LevelKeys.All.ToDictionary(k => k.Path, StringComparer.Ordinal);
        // Except works one way only, so two checks are needed: this one finds keys the page lacks,
        // the next finds keys the page lists but the table does not have.
        Assert.Empty(table.Keys.Except(documented.Keys));
        Assert.Empty(documented.Keys.Except(table.Keys));
        Assert.All(LevelKeys.All, key =>
        {
            var row = documented[key.Path];
            // The path stands on both sides so that a failure shows which key differs; it cannot
            // cause the mismatch itself.
            Assert.Equal((key.Path, key.Type), (key.Path, row.Type));
            Assert.Equal((key.Path, key.Default), (key.Path, row.Default));
            Assert.Equal((key.Path, key.Meaning), (key.Path, row.Meaning));
        });
    }

    /// <summary>
    /// Both arguments are spliced in after an existing member, so a non-empty one must start with a
    /// comma: litter ", \"capacity\": 0" adds that key after "areas". With two dollar signs, single
    /// braces are plain JSON and double braces mark the holes.
    /// </summary>
    private static string Level(string racers = "", string litter = "") => $$"""
        { "name": "L", "mode": "litter", "laneLength": 50,
          "lanes": [ { "colorName": "Red", "color": "#E8453C" }, { "colorName": "Blue", "color": "#2F80ED" } ],
          "racers": { "rivals": 1 {{racers}} },
          "litter": { "areas": [ { "length": 20, "doorNeeds": 12, "sections": [ { "at": 2 }, { "at": 8 } ] } ] {{litter}} } }
        """;

    /// <summary>
    /// The rows cover both ends of a range: 0.1 lies below the 0.3 minimum of eatDistance, and 600
    /// above the maximum of 60 for respawnSeconds. The fault must match in full, including the
    /// limits as printed.
    /// </summary>
    [Theory]
    [InlineData("", """, "viewAngle": 1""", "litter.viewAngle", "1 is out of range: it must be from 30 to 360")]
    [InlineData("", """, "respawnSeconds": 600""", "litter.respawnSeconds", "600 is out of range: it must be from 1 to 60")]
    [InlineData("", """, "capacity": 0""", "litter.capacity", "0 is out of range: it must be from 1 to 200")]
    [InlineData("", """, "eatDistance": 0.1""", "litter.eatDistance", "0.1 is out of range: it must be from 0.3 to 5")]
    [InlineData(""", "humanSpeed": 50""", "", "racers.humanSpeed", "50 is out of range: it must be from 1 to 20")]
    [InlineData(""", "fallSeconds": 600""", "", "racers.fallSeconds", "600 is out of range: it must be from 0 to 15")]
    public void A_value_outside_its_key_s_range_is_refused_naming_the_place_and_the_range(string racers, string litter, string place, string fault)
    {
        var e = Assert.Throws<LevelFileException>(() => LevelReader.Read("bad.json", Level(racers, litter)));
        Assert.Equal("bad.json", e.File);
        Assert.Equal(place, e.Place);
        Assert.Equal(fault, e.Fault);
    }

    [Fact]
    public void A_door_needing_ten_thousand_units_is_refused()
    {
        // doorNeeds sits inside the areas array, where the splice points of Level do not reach, so
        // the finished text is edited. The place must then carry the array index.
        var text = Level().Replace("\"doorNeeds\": 12", "\"doorNeeds\": 10000", StringComparison.Ordinal);
        var e = Assert.Throws<LevelFileException>(() => LevelReader.Read("bad.json", text));
        Assert.Equal("litter.areas[0].doorNeeds", e.Place);
        Assert.Contains("from 1 to 500", e.Fault);
    }

    [Fact]
    public void Keys_left_out_play_as_the_game_always_has_and_a_vacuum_made_by_hand_agrees()
    {
        // Level() sets none of the keys checked below, so the numbers can come only from the
        // defaults.
        var level = LevelReader.Read("ok.json", Level());
        var s = Assert.IsType<LitterSettings>(level.ModeData);
        Assert.Equal((20, 3f, 140f, 1.6f, 0.25f, 5, 8f), (s.Capacity, s.ViewRadius, s.ViewAngle, s.EatDistance, s.PullSeconds, s.Batch, s.RespawnSeconds));
        Assert.Equal((7f, 6f, 5f), (level.Racers.HumanSpeed, level.Racers.RivalSpeed, level.Racers.FallSeconds));

        var tool = new SceneObject("vacuum").AddComponent<CleaningMechanics>();
        // The component is read straight after AddComponent, with no level applied, so its own
        // starting values must equal the level defaults. The pairs go by position, for example
        // Batch with trashToRecycler; changing one default means changing the other.
        Assert.Equal((s.Capacity, s.ViewRadius, s.ViewAngle, s.EatDistance, s.PullSeconds, s.Batch),
            (tool.vacuumSizeMax, tool.viewRadius, tool.viewAngle, tool.vacuumEatDistance, tool.duration, tool.trashToRecycler));
    }

    [Fact]
    public void A_list_written_null_is_left_out_rather_than_an_unknown_key()
    {
        var level = LevelReader.Read("ok.json", Level(litter: ", \"hazards\": null"));
        // Null has to come out as an empty collection, not as a null one.
        Assert.Empty(Assert.IsType<LitterSettings>(level.ModeData).Hazards);
    }

    [Fact]
    public void Every_shipped_level_reads_inside_every_range()
    {
        // Reading checks every value against the table, so a shipped level that left a range would throw here.
        var error = Record.Exception(LevelCatalog.LoadShipped);
        Assert.Null(error);
    }
}
