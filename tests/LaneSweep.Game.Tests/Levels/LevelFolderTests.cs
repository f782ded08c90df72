/*
 * Exercises loading a designer's level folder through LevelCatalog.LoadFolder, and through
 * GameBootstrap.LoadLevelFolder for the error shown at startup. The constructor makes a temporary
 * root with the level folder "mine" inside it, so a test can put files outside the folder that
 * Dispose still removes. A test writes its level files with Write, names them with List, then
 * loads the folder and checks the levels or the exception's file, place and fault.
 */
using LaneSweep.Game.Levels;

namespace LaneSweep.Game.Tests.Levels;

/// <summary>A designer's own folder of levels: read like the shipped ones, and nothing outside it.</summary>
public sealed class LevelFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the fresh Guid gives every test a
    /// root of its own and leftovers from one cannot reach another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "lanesweep-levels-" + Guid.NewGuid().ToString("N"));
    private readonly string folder;

    public LevelFolderTests()
    {
        folder = Path.Combine(root, "mine");
        Directory.CreateDirectory(folder);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(folder, name), text);

    /// <summary>
    /// File names go into the JSON unescaped, so a quote or backslash in one would break the list.
    /// List("b.json", "a.json") writes { "levels": [ { "file": "b.json" }, { "file": "a.json" } ]
    /// }.
    /// </summary>
    private void List(params string[] files)
        => Write(LevelCatalog.ListFile, "{ \"levels\": [ " + string.Join(", ", files.Select(f => $"{{ \"file\": \"{f}\" }}")) + " ] }");

    [Fact]
    public void A_folder_plays_its_own_levels_in_its_own_order()
    {
        Write("b.json", TestGame.ShortLevel("Mine_B"));
        // The two lanes are checked at index 1 below, which ties the second entry to this file's
        // content and not just to its name.
        Write("a.json", TestGame.ShortLevel("Mine_A", lanes: 2));
        List("b.json", "a.json");
        var catalog = LevelCatalog.LoadFolder(folder);
        Assert.Equal(new[] { "Mine_B", "Mine_A" }, catalog.Levels.Select(l => l.Name));
        Assert.Equal(2, catalog.Levels[1].Lanes.Count);
    }

    public static TheoryData<string, string> FolderFaults => new()
    {
        { "missing", "there is no such folder" },
        { "a file", "this is a file; give the folder that holds levels.json" },
        { "no list", "the folder holds no levels.json" },
    };

    [Theory]
    [MemberData(nameof(FolderFaults))]
    public void A_folder_that_cannot_be_played_says_why(string fault, string message)
    {
        // The "no list" case falls to the last arm: the constructor has made the folder, and
        // nothing here calls List.
        var given = fault switch
        {
            "missing" => Path.Combine(root, "nowhere"),
            "a file" => Path.Combine(root, "file.json"),
            _ => folder,
        };
        // Written in all three cases, though just "a file" points at it; it must exist before the
        // load, or that case would look like a missing folder.
        File.WriteAllText(Path.Combine(root, "file.json"), "{}");
        var e = Assert.Throws<LevelFolderException>(() => LevelCatalog.LoadFolder(given));
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void A_file_beside_the_folder_is_never_read()
    {
        // A good level one step up: the list must be refused, not played.
        File.WriteAllText(Path.Combine(root, "a.json"), TestGame.ShortLevel("Outside"));
        List("../a.json");
        var e = Assert.Throws<LevelFileException>(() => LevelCatalog.LoadFolder(folder));
        // The fault is pinned to the entry in the list, not to a.json, because the path written
        // there is what breaks the rule.
        Assert.Equal((LevelCatalog.ListFile, "levels[0].file"), (e.File, e.Place));
        Assert.Contains("must not read files outside its folder", e.Fault);
    }

    [Fact]
    public void A_link_inside_the_folder_that_leads_out_of_it_is_refused()
    {
        var outside = Path.Combine(root, "secret.json");
        File.WriteAllText(outside, TestGame.ShortLevel("Outside"));
        // The listed name is a plain "a.json", so checking the text of the list is not enough; the
        // refusal has to come from where the link leads. Creating links can need extra rights on
        // Windows.
        File.CreateSymbolicLink(Path.Combine(folder, "a.json"), outside);
        List("a.json");
        var e = Assert.Throws<LevelFileException>(() => LevelCatalog.LoadFolder(folder));
        Assert.Equal("a.json", e.File);
        Assert.Contains("outside the level folder", e.Fault);
    }

    [Fact]
    public void A_link_to_another_file_of_the_folder_is_read()
    {
        Write("real.json", TestGame.ShortLevel("Linked"));
        // The counterpart of the refused link: it is the target that matters, so a link that stays
        // inside the folder must still load.
        File.CreateSymbolicLink(Path.Combine(folder, "a.json"), Path.Combine(folder, "real.json"));
        List("a.json");
        Assert.Equal("Linked", LevelCatalog.LoadFolder(folder).Levels[0].Name);
    }

    [Fact]
    public void A_file_far_larger_than_any_level_is_refused_unread()
    {
        // SetLength gives the file its size without writing a level into it, one byte over the
        // limit. The using block closes the handle before the load opens the same file.
        using (var big = File.Create(Path.Combine(folder, "a.json")))
            big.SetLength(LevelCatalog.MaxFileBytes + 1L);
        List("a.json");
        var e = Assert.Throws<LevelFileException>(() => LevelCatalog.LoadFolder(folder));
        Assert.Equal("a.json", e.File);
        Assert.Contains("at most", e.Fault);
    }

    [Fact]
    public void A_fault_in_a_folder_is_a_bad_option_naming_the_file_by_its_path()
    {
        // Replace changes nothing if ShortLevel stops containing exactly "rivals": 3; the level
        // would then load and the Throws below would fail.
        Write("a.json", TestGame.ShortLevel("Mine_A").Replace("\"rivals\": 3", "\"rivals\": 3, \"rivals\": 2", StringComparison.Ordinal));
        List("a.json");
        var e = Assert.Throws<GameStartException>(() => GameBootstrap.LoadLevelFolder(folder));
        Assert.Equal(2, e.ExitCode);
        Assert.Equal($"level file {Path.Combine(folder, "a.json")}: racers.rivals: the key \"rivals\" is written twice in the same object; keep one", e.Message);

        // A missing folder has no file to blame, so the message names the option and the path
        // given, with the same exit code of 2.
        var missing = Assert.Throws<GameStartException>(() => GameBootstrap.LoadLevelFolder(Path.Combine(root, "nowhere")));
        Assert.Equal((2, $"--levels {Path.Combine(root, "nowhere")}: there is no such folder"), (missing.ExitCode, missing.Message));
    }
}
