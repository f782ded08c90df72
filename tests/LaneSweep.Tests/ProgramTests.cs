using System.Diagnostics;

namespace LaneSweep.Tests;

/// <summary>The program as people run it: a separate process, its exit status and what it prints.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "lanesweep-program-" + Guid.NewGuid().ToString("N"));

    private sealed record Run(int ExitCode, string Out, string Err);

    private Run Start(bool withDisplay, params string[] args) => Start(withDisplay, [], args);

    /// <summary>Runs the program, after <paramref name="wrapper"/> when given (a command that runs the rest).</summary>
    private Run Start(bool withDisplay, string[] wrapper, params string[] args)
    {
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
        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(info)!;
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
        Assert.True(hinted.ExitCode == 0, hinted.Err);
    }

    [Fact]
    public async Task Headless_without_the_autopilot_says_once_that_nobody_will_press_play_and_keeps_waiting()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in new[] { "--headless", "--data-dir", dataDir })
            info.ArgumentList.Add(a);
        info.Environment.Remove("DISPLAY");
        using var p = Process.Start(info)!;
        try
        {
            using var timeout = new CancellationTokenSource(30_000);
            var line = await p.StandardError.ReadLineAsync(timeout.Token);
            Assert.NotNull(line);
            Assert.Contains("nobody will press Play", line);
            Assert.Contains("--frames N", line);
            Assert.False(p.WaitForExit(500), "it should go on waiting until stopped");
        }
        finally
        {
            p.Kill();
            p.WaitForExit();
        }
    }

    [Fact]
    public void Without_OpenGL_the_window_refuses_in_one_sentence_instead_of_crashing()
    {
        // A virtual display without the OpenGL extension: the windowing library would crash the process.
        var run = Start(withDisplay: true, ["xvfb-run", "-a", "-s", "-extension GLX"], "--frames", "3", "--data-dir", dataDir);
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
        var run = Start(withDisplay: false, args.Split('|'));
        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"lanesweep: {reason}", run.Err);
        Assert.Contains("Usage: LaneSweep", run.Err);
    }

    [Fact]
    public void A_level_outside_the_list_exits_2_in_one_line()
    {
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
        var run = Start(withDisplay: true, "--frames", "3", "--screenshot", Path.Combine(dataDir, "no", "such", "shot.png"));
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("does not exist", run.Err);
    }

    [Fact]
    public void With_a_window_the_last_frame_is_saved_as_png()
    {
        Directory.CreateDirectory(dataDir);
        var shot = Path.Combine(dataDir, "shot.png");
        var run = Start(withDisplay: true, "--frames", "10", "--screenshot", shot, "--data-dir", dataDir);
        Assert.True(run.ExitCode == 0, run.Err);
        var header = File.ReadAllBytes(shot);
        Assert.True(header.Length > 24 && header[1] == (byte)'P' && header[2] == (byte)'N' && header[3] == (byte)'G');
        // Width and height sit big-endian in the first chunk.
        Assert.Equal(540, (header[16] << 24) | (header[17] << 16) | (header[18] << 8) | header[19]);
        Assert.Equal(960, (header[20] << 24) | (header[21] << 16) | (header[22] << 8) | header[23]);
    }

    public void Dispose()
    {
        if (Directory.Exists(dataDir))
            Directory.Delete(dataDir, recursive: true);
    }
}
