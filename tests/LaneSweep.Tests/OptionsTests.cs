/*
 * Checks how a command line becomes an Options value or a refusal. Options.Parse has two outcomes
 * here: a filled Options with a null error, or null with a message that names the offending
 * argument. The theories take their command lines from the data rows, so a new option needs a row
 * among the good lines, rows for its refusals and a place in the usage list. IdleWarning is read
 * from a parsed result.
 */
namespace LaneSweep.Tests;

public class OptionsTests
{
    /// <summary>
    /// Each expected value names just the properties its line sets; the others keep their defaults.
    /// Options is compared as a whole, by its own equality, so an option that also changed some
    /// other property would fail its row.
    /// </summary>
    public static TheoryData<string[], Options> GoodLines => new()
    {
        { [], new Options() },
        { ["--headless"], new Options { Headless = true } },
        { ["--headless", "--frames", "300"], new Options { Headless = true, Frames = 300 } },
        { ["--autoplay", "--matches", "3"], new Options { Autoplay = true, Matches = 3 } },
        { ["--level", "0"], new Options { Level = 0 } },
        { ["--level", "7", "--seed", "42"], new Options { Level = 7, Seed = 42 } },
        { ["--seed", "-5"], new Options { Seed = -5 } },
        { ["--data-dir", "/tmp/ls data"], new Options { DataDir = "/tmp/ls data" } },
        { ["--report", "out.json"], new Options { Report = "out.json" } },
        { ["--levels", "my levels", "--level", "1"], new Options { Levels = "my levels", Level = 1 } },
        { ["--frames", "120", "--screenshot", "/tmp/shot.png"], new Options { Frames = 120, Screenshot = "/tmp/shot.png" } },
        { ["--help"], new Options { Help = true } },
        { ["-h"], new Options { Help = true } },
        // A later value wins, as with most command lines.
        { ["--seed", "1", "--seed", "2"], new Options { Seed = 2 } },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines_parse(string[] args, Options expected)
    {
        var parsed = Options.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(expected, parsed);
    }

    /// <summary>
    /// A word that starts with two dashes is not taken as a value, so "--frames --headless" counts
    /// as a missing value, while "-1" is read as a number and then fails the range check.
    /// 99999999999 is past the 32-bit limit of 2147483647 and is refused in the same words as text
    /// would be.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fast" }, "unknown option '--fast'")]
    [InlineData(new[] { "headless" }, "unknown option 'headless'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number of at least 1, not 'ten'")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames needs a whole number of at least 1, not '1.5'")]
    [InlineData(new[] { "--matches", "0" }, "--matches needs a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--level", "-1" }, "--level needs a whole number of at least 0, not '-1'")]
    [InlineData(new[] { "--seed", "99999999999" }, "--seed needs a whole number, not '99999999999'")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a file or folder name")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--levels", "--headless" }, "--levels needs a value")]
    [InlineData(new[] { "--levels", "" }, "--levels needs a file or folder name")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window; it cannot be used with --headless")]
    public void Bad_command_lines_are_refused_with_a_reason(string[] args, string expectedError)
    {
        var parsed = Options.Parse(args, out var error);
        Assert.Null(parsed);
        Assert.Equal(expectedError, error);
    }

    [Fact]
    public void Usage_names_every_option()
    {
        foreach (var option in new[] { "--headless", "--autoplay", "--matches", "--level", "--levels", "--seed", "--data-dir", "--report", "--frames", "--screenshot", "--help" })
            Assert.Contains(option, Options.Usage);
    }

    [Theory]
    [InlineData("--headless", true)]
    [InlineData("--headless --matches 2", true)] // no match ever finishes without a player
    [InlineData("--headless --frames 30", false)] // it ends by itself
    [InlineData("--headless --autoplay", false)]
    [InlineData("", false)] // a window has a player to press Play
    public void Only_a_run_nobody_plays_and_nothing_ends_is_warned(string line, bool warned)
    {
        // Dropping empty entries turns the empty line into no arguments instead of one empty
        // argument. The lines here have to be valid: a refusal would give null, and reading
        // IdleWarning would throw.
        var o = Options.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out _)!;
        Assert.Equal(warned, o.IdleWarning is not null);
    }
}
