/*
 * Starts the built program through dotnet as a child process and judges it by exit status, output
 * and the files it leaves. Most tests go through Start, which waits for the end and returns a Run;
 * the two that need a process still running start it themselves and kill it in a finally block.
 * The statuses checked are 0 for success, 1 for a run that could not be carried out and 2 for bad
 * options or levels. A test's files live under its own dataDir, which Dispose removes, so child
 * processes must have ended by then.
 */
using System.Diagnostics;

namespace LaneSweep.Tests;

/// <summary>The program as people run it: a separate process, its exit status and what it prints.</summary>
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each gets a folder of its
    /// own and parallel runs do not meet on the data folder's lock. Nothing creates it here: the
    /// program or the test does so when needed.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lanesweep-program-" + Guid.NewGuid().ToString("N"));

    private sealed record Run(int ExitCode, string Out, string Err);

    private Run Start(bool withDisplay, params string[] args) => Start(withDisplay, [], args);

    /// <summary>Runs the program, after <paramref name="wrapper"/> when given (a command that runs the rest).</summary>
    private Run Start(bool withDisplay, string[] wrapper, params string[] args)
    {
        // With a wrapper, its first word is the process and the rest become arguments ahead of
        // "dotnet", as in: xvfb-run -a -s "-extension GLX" dotnet, the program's assembly,
        // --frames 3. ArgumentList passes each entry as one argument, so values with spaces need
        // no quoting.
        var info = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        for (var i = 1; i < wrapper.Length; i++)
            info.ArgumentList.Add(wrapper[i]);
        if (wrapper.Length > 0)
            info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // This changes the child's copy of the environment, not that of the test process. Both
        // variables have to go, since either one can lead a program to a display.
        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(info)!;
        // Both streams are read while the program runs. Were they read only after the wait, a
        // child that filled one pipe would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the program did not finish");
        return new Run(p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Headless_runs_its_frames_with_no_display_at_all()
    {
        var run = Start(withDisplay: false, "--headless", "--frames", "30", "--data-dir", dataDir);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Err);
    }

    [Fact]
    public void Without_a_display_the_window_refuses_in_one_sentence()
    {
        var run = Start(withDisplay: false, "--frames", "3", "--data-dir", dataDir);
        Assert.Equal(1, run.ExitCode);
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("no display", lines[0]);
        Assert.Contains(Options.HeadlessExample, lines[0]);
        Assert.DoesNotContain(" at ", lines[0]); // no stack trace

        // The command it names plays on its own and ends.
        var hinted = Start(withDisplay: false, [.. Options.HeadlessExample.Split(' '), "--data-dir", dataDir]);
        // Assert.True with the error output as its message shows why the run failed, where
        // comparing numbers would show only the status.
        Assert.True(hinted.ExitCode == 0, hinted.Err);
    }

    [Fact]
    public async Task Headless_without_the_autopilot_says_once_that_nobody_will_press_play_and_keeps_waiting()
    {
        // Start would wait for an exit that is not coming, so the process is handled here
        // directly.
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--headless", "--data-dir", dataDir })
            info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        using var p = Process.Start(info)!;
        try
        {
            // Bounds the wait for the first line: after 30 seconds the read is cancelled and
            // throws, and the finally block still stops the process.
            using var timeout = new CancellationTokenSource(30_000);
            var line = await p.StandardError.ReadLineAsync(timeout.Token);
            Assert.NotNull(line);
            Assert.Contains("nobody will press Play", line);
            Assert.Contains("--frames N", line);
            // False means the process was still alive after half a second, which is what waiting
            // for a player looks like from outside.
            Assert.False(p.WaitForExit(500), "it should go on waiting until stopped");
        }
        finally
        {
            // Without the kill, a failed check would leave an endless process behind. Waiting for
            // its end lets go of the data folder before Dispose deletes it.
            p.Kill();
            p.WaitForExit();
        }
    }

    [WindowFact(Needs = "xvfb-run")]
    public void Without_OpenGL_the_window_refuses_in_one_sentence_instead_of_crashing()
    {
        // A virtual display without the OpenGL extension: the windowing library would crash the process.
        var run = Start(withDisplay: true, ["xvfb-run", "-a", "-s", "-extension GLX"], "--frames", "3", "--data-dir", dataDir);
        // Under heavy load the display wrapper itself sometimes fails to remove its own temporary
        // folder after the game has ended (its status 5); that says nothing about the game, so
        // such a run is made once more.
        if (run.ExitCode == 5 && run.Err.Contains("problem while cleaning up temporary directory"))
            run = Start(withDisplay: true, ["xvfb-run", "-a", "-s", "-extension GLX"], "--frames", "3", "--data-dir", dataDir);
        Assert.Equal(1, run.ExitCode);
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("OpenGL", lines[0]);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--seed|x", "--seed needs a whole number, not 'x'")]
    public void Bad_input_exits_2_with_the_reason_and_the_usage(string args, string reason)
    {
        // The bar separates arguments within one string of inline data: "--seed|x" becomes
        // "--seed" and "x".
        var run = Start(withDisplay: false, args.Split('|'));
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"lanesweep: {reason}", run.Err);
        Assert.Contains("Usage: LaneSweep", run.Err);
    }

    [Fact]
    public void A_level_outside_the_list_exits_2_in_one_line()
    {
        // 999 gets through Options.Parse, which only asks for at least 0. The refusal comes once
        // the level list is known, yet it has the status of a bad option.
        var run = Start(withDisplay: false, "--headless", "--level", "999", "--frames", "3", "--data-dir", dataDir);
        Assert.Equal(2, run.ExitCode);
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("lanesweep: --level 999 is not in the level list", lines[0]);
    }

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var run = Start(withDisplay: false, "--help");
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--screenshot FILE", run.Out);
    }

    [Fact]
    public void A_screenshot_into_a_missing_folder_is_refused_before_any_frame()
    {
        // As a plain Fact this also runs on machines with no display, so the folder has to be
        // checked before a display is asked for.
        var run = Start(withDisplay: true, "--frames", "3", "--screenshot", Path.Combine(dataDir, "no", "such", "shot.png"), "--data-dir", dataDir);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("does not exist", run.Err);
    }

    [WindowFact]
    public void With_a_window_the_last_frame_is_saved_as_png()
    {
        // Held until the method returns, so the display outlives the child process that draws on
        // it.
        using var display = VirtualDisplay.Hold();
        Directory.CreateDirectory(dataDir);
        var shot = Path.Combine(dataDir, "shot.png");
        var run = Start(withDisplay: true, "--frames", "10", "--screenshot", shot, "--data-dir", dataDir);
        Assert.True(run.ExitCode == 0, run.Err);
        var header = File.ReadAllBytes(shot);
        // A PNG starts with eight signature bytes, the letters PNG at 1 to 3. The first chunk's
        // length and type take four bytes each, which puts the width at 16 and the height at 20. A
        // width of 540 is stored as 0, 0, 2, 28, and 2 * 256 + 28 = 540.
        Assert.True(header.Length > 24 && header[1] == (byte)'P' && header[2] == (byte)'N' && header[3] == (byte)'G');
        // Width and height sit big-endian in the first chunk.
        Assert.Equal(540, (header[16] << 24) | (header[17] << 16) | (header[18] << 8) | header[19]);
        Assert.Equal(960, (header[20] << 24) | (header[21] << 16) | (header[22] << 8) | header[23]);
    }

    public static TheoryData<string> UnwritableReports() => new() { "a folder", "under a file" };

    [Theory]
    [MemberData(nameof(UnwritableReports))]
    public void A_report_that_cannot_be_written_says_so_and_fails(string fault)
    {
        Directory.CreateDirectory(dataDir);
        var report = Path.Combine(dataDir, "report.json");
        switch (fault)
        {
            // The report's path is already taken by a folder, so no file can be opened under that
            // name.
            case "a folder":
                Directory.CreateDirectory(report);
                break;
            case "under a file":
                // "plain" is a file, so the folder the report would need cannot be created beneath
                // it.
                File.WriteAllText(Path.Combine(dataDir, "plain"), "");
                report = Path.Combine(dataDir, "plain", "report.json");
                break;
        }

        // One match ends the run; the frame limit stops it if the match never finishes. The game's
        // data goes to a folder of its own, so the planted obstacle affects the report alone.
        var run = Start(withDisplay: false, "--headless", "--autoplay", "--matches", "1", "--frames", "20000", "--data-dir", Path.Combine(dataDir, "data"), "--report", report);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"the report {report}", run.Err);
        Assert.DoesNotContain(" at ", run.Err);
    }

    [Fact]
    public void A_report_is_written_and_the_run_succeeds()
    {
        // The "out" folder does not exist yet, so the program has to create it to write the
        // report.
        var report = Path.Combine(dataDir, "out", "report.json");
        var run = Start(withDisplay: false, "--headless", "--autoplay", "--matches", "1", "--frames", "20000", "--data-dir", dataDir, "--report", report);
        Assert.True(run.ExitCode == 0, run.Err);
        Assert.Contains("\"matches\"", File.ReadAllText(report));
        // No file with ".probe-" in its name may be left beside the finished report.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(report)!, "*.probe-*"));
    }

    [Fact]
    public void A_second_instance_on_the_same_data_folder_is_refused_in_one_line_and_a_killed_one_leaves_nothing_stuck()
    {
        // Started directly because it must still be running when the second instance tries. The
        // huge frame count keeps it from ending by itself within the test.
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--headless", "--frames", "100000000", "--data-dir", dataDir })
            info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        using var first = Process.Start(info)!;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(30);
            // The poll ends when the folder is locked, when 30 seconds have passed or when the
            // first instance has died. The check after it tells success from the other two.
            while (!IsLocked(dataDir) && DateTime.UtcNow < until && !first.HasExited)
                Thread.Sleep(20);
            Assert.True(IsLocked(dataDir), "the first instance never took the data folder");

            var second = Start(withDisplay: false, "--headless", "--frames", "3", "--data-dir", dataDir);
            Assert.Equal(1, second.ExitCode);
            var line = Assert.Single(second.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains($"already using the data folder {dataDir}", line);
        }
        finally
        {
            // A kill gives the process no chance to tidy up, so the third run shows that a lock
            // file left behind does not by itself block the folder.
            first.Kill(entireProcessTree: true);
            first.WaitForExit(10_000);
        }

        var third = Start(withDisplay: false, "--headless", "--frames", "3", "--data-dir", dataDir);
        Assert.True(third.ExitCode == 0, third.Err);
    }

    /// <summary>A folder with one shipped level copied in, renamed and made shorter, and its list.</summary>
    private string LevelFolder()
    {
        var shipped = AppContext.BaseDirectory;
        var dir = new DirectoryInfo(shipped);
        // Climbs from the test's output folder until a parent holds the game's level sources. Past
        // the root, Parent is null, which ends the loop and fails the check below.
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "src", "LaneSweep.Game", "Content", "Levels")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var text = File.ReadAllText(Path.Combine(dir.FullName, "src", "LaneSweep.Game", "Content", "Levels", "level_01_run.json"));
        // Regex.Replace returns the text unchanged when nothing matches. This check stops the test
        // here instead of letting a level of full length be played.
        Assert.Matches("\"laneLength\": \\d+", text);
        var folder = Path.Combine(dataDir, "my levels");
        Directory.CreateDirectory(folder);
        // The new name is how a report shows which level was played, and a lane of 20 keeps the
        // matches short.
        File.WriteAllText(Path.Combine(folder, "short.json"), System.Text.RegularExpressions.Regex.Replace(text.Replace("Level_01", "Designer_Run"), "\"laneLength\": \\d+", "\"laneLength\": 20"));
        File.WriteAllText(Path.Combine(folder, "levels.json"), """{ "levels": [ { "file": "short.json" } ] }""");
        return folder;
    }

    [Fact]
    public void A_folder_of_levels_is_played_instead_of_the_built_in_ones()
    {
        var folder = LevelFolder();
        var report = Path.Combine(dataDir, "report.json");
        var run = Start(withDisplay: false, "--headless", "--autoplay", "--matches", "2", "--frames", "20000", "--data-dir", Path.Combine(dataDir, "data"), "--levels", folder, "--report", report);
        Assert.True(run.ExitCode == 0, run.Err);
        var written = File.ReadAllText(report);
        // Splitting gives one piece more than there are occurrences: two matches leave three
        // pieces, and 3 - 1 = 2.
        Assert.Equal(2, written.Split("\"levelName\": \"Designer_Run\"").Length - 1);
        Assert.DoesNotContain("Level_0", written);
    }

    /// <summary>
    /// {0} stands for the folder passed to --levels. It is filled in by the test, because the
    /// folder's path is known only at run time.
    /// </summary>
    public static TheoryData<string, string> BadLevelFolders() => new()
    {
        { "missing", "--levels {0}: there is no such folder" },
        { "no list", "--levels {0}: the folder holds no levels.json" },
        { "outside", "level file {0}/levels.json: levels[0].file: \"../report.json\" climbs out of the folder" },
        { "damaged", "level file {0}/short.json: title: this text has a \\u escape that is no character" },
    };

    [Theory]
    [MemberData(nameof(BadLevelFolders))]
    public void A_bad_folder_of_levels_exits_2_in_one_line(string fault, string message)
    {
        // A sound folder is made first and then one thing in it is spoilt, so the refusal can only
        // come from that fault. The "missing" case points to a path that was never created.
        var folder = LevelFolder();
        switch (fault)
        {
            case "missing":
                folder = Path.Combine(dataDir, "nowhere");
                break;
            case "no list":
                File.Delete(Path.Combine(folder, "levels.json"));
                break;
            case "outside":
                File.WriteAllText(Path.Combine(folder, "levels.json"), """{ "levels": [ { "file": "../report.json" } ] }""");
                break;
            default:
                var level = Path.Combine(folder, "short.json");
                // The file receives a backslash followed by ud800, which is a correctly formed
                // JSON escape but only half of a surrogate pair, so it stands for no character.
                File.WriteAllText(level, File.ReadAllText(level).Replace("Warm-up run", "Warm-up \\ud800 run"));
                break;
        }
        var run = Start(withDisplay: false, "--headless", "--frames", "3", "--data-dir", Path.Combine(dataDir, "data"), "--levels", folder);
        Assert.Equal(2, run.ExitCode);
        var lines = run.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("lanesweep: " + string.Format(message, folder), lines[0]);
    }

    private static bool IsLocked(string folder)
    {
        // Asking only once the lock file exists keeps the poll from taking the folder itself
        // before the first instance has started.
        if (!File.Exists(Path.Combine(folder, DataFolder.LockFileName)))
            return false;
        // A null result means another process holds the lock. If the attempt wins it instead, the
        // using declaration gives it back on return.
        using var attempt = DataFolder.TryLock(folder, out _);
        return attempt is null;
    }

    public void Dispose()
    {
        // Some tests, such as the one for --help, never create the folder, and deleting a missing
        // one would throw.
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }
}
