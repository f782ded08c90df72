/*
 * Turns the argument list into one immutable record, or into a one-sentence error. Parse walks the
 * arguments left to right; its local readers share the loop's index and move it on when an option
 * takes a value. Each recognised option replaces the record with a changed copy, so a repeated
 * option keeps its last value. Readers reject bad input by throwing a private exception that Parse
 * catches itself, so the caller gets null and the message.
 */
using System.Globalization;

namespace LaneSweep;

/// <summary>The program's command line.</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Null in the nullable properties means the option was not given, which differs from a given
    /// 0, as in --level 0.
    /// </summary>
    public int? Matches { get; init; }
    public int? Level { get; init; }
    public string? Levels { get; init; }
    public int Seed { get; init; } = 1;
    public string? DataDir { get; init; }
    public string? Report { get; init; }
    public long? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Help { get; init; }

    /// <summary>A run without a window that does something on its own, for hints.</summary>
    public const string HeadlessExample = "--headless --autoplay --matches 3";

    /// <summary>
    /// Said once by a run without a window and without the autopilot that nothing else would
    /// end: it stays in the menu because nobody is there to press Play.
    /// </summary>
    public string? IdleWarning => Headless && !Autoplay && Frames is null
        ? $"--headless without --autoplay waits in the menu, because nobody will press Play; add --autoplay (for example {HeadlessExample}) or --frames N to end the run."
        : null;

    public const string Usage = """
        Usage: LaneSweep [options]

          --headless          no window: run the same loop at a fixed 1/60 s per frame, as fast as possible
          --autoplay          the autopilot plays the human (Play, steering, Next after a win, Replay after a defeat)
          --matches N         quit after N finished matches
          --level I           start at level index I of the level list
          --levels DIR        play the levels.json and level files of folder DIR instead of the built-in levels
          --seed S            seed of the shared random generator (default 1)
          --data-dir DIR      where stored settings and analytics live
          --report FILE       write a JSON report of every finished match to FILE
          --frames N          quit after N frames
          --screenshot FILE   with a window: save the last frame as PNG before quitting
          --help              show this text
        """;

    /// <summary>Parses the command line; on bad input returns null and says why in <paramref name="error"/>.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                // A next argument starting with two dashes is taken as an option, so "--report
                // --headless" fails instead of naming a file. One dash passes, so "--seed -5"
                // gives -5.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionException($"{arg} needs a value");
                // Steps past the value so the loop does not read it as an option: in "--frames 10
                // --help", i goes from 0 to 1 here, then to 2 in the loop.
                return args[++i];
            }
            int Int(int min)
            {
                var v = Value();
                // Numbers beyond the int range fail to parse and get the same message as text, so
                // --frames stops at 2147483647 although its property is a long.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new OptionException($"{arg} needs a whole number{(min > int.MinValue ? $" of at least {min}" : "")}, not '{v}'");
                return n;
            }
            string Path()
            {
                var v = Value();
                if (v.Length == 0 || v.IndexOf('\0') >= 0)
                    throw new OptionException($"{arg} needs a file or folder name");
                return v;
            }
            try
            {
                // Names must match exactly, including case, and "--seed=5" is unknown. --help does
                // not end the parsing, so a bad argument after it still gives an error.
                o = arg switch
                {
                    "--headless" => o with { Headless = true },
                    "--autoplay" => o with { Autoplay = true },
                    "--matches" => o with { Matches = Int(1) },
                    "--level" => o with { Level = Int(0) },
                    "--levels" => o with { Levels = Path() },
                    "--seed" => o with { Seed = Int(int.MinValue) },
                    "--data-dir" => o with { DataDir = Path() },
                    "--report" => o with { Report = Path() },
                    "--frames" => o with { Frames = Int(1) },
                    "--screenshot" => o with { Screenshot = Path() },
                    "--help" or "-h" => o with { Help = true },
                    _ => throw new OptionException($"unknown option '{arg}'"),
                };
            }
            catch (OptionException e)
            {
                error = e.Message;
                return null;
            }
        }
        // Checked after the loop so that the two options clash in either order.
        if (o.Headless && o.Screenshot is not null)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }
        return o;
    }

    private sealed class OptionException(string message) : Exception(message);
}
