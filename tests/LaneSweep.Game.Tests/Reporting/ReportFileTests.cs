/*
 * Plays a real match on autopilot and checks how its report reaches the disk when something
 * already stands at or beside the report path. The test framework makes a new instance of the
 * class for each test, so each works in its own temporary folder, which Dispose removes with all
 * it holds. That lets the tests compare the folder's whole contents.
 */
using LaneSweep.Engine.Hosting;
using LaneSweep.Game.Match;
using LaneSweep.Game.Reporting;
using LaneSweep.Game.Tests.Modes.Litter;

namespace LaneSweep.Game.Tests.Reporting;

public sealed class ReportFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesweep-report-" + Guid.NewGuid().ToString("N"));

    public ReportFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Plays the first level with the autopilot until one match has been recorded.</summary>
    private static MatchRecorder PlayOneMatch(string report)
    {
        var world = new World(3) { ThrowBehaviourErrors = true };
        var session = GameBootstrap.Install(world, new GameStartOptions { Seed = 3, Level = 0, Autoplay = true, ReportPath = report }, LitterMatch.Catalog);
        // Gives up after 14400 frames, 240 s of game time, so a match that never ends fails the
        // check below instead of hanging.
        for (var i = 0; i < 60 * 240 && session.Recorder.MatchesFinished == 0; i++)
            world.Step(1f / 60f);
        Assert.Equal(1, session.Recorder.MatchesFinished);
        return session.Recorder;
    }

    [Fact]
    public void A_link_left_beside_the_report_is_never_written_through()
    {
        var report = Path.Combine(dir, "report.json");
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Links at the names a careless writer would use for its temporary file.
        File.CreateSymbolicLink(report + ".tmp", victim);
        File.CreateSymbolicLink(report + ".tmp-link", victim);

        var recorder = PlayOneMatch(report);

        // Writing through either link would have replaced this text.
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(recorder.ReportJson(), File.ReadAllText(report));
        // Nothing of the write is left beside the report but the two links.
        Assert.Equal(new[] { "report.json", "report.json.tmp", "report.json.tmp-link", "victim.txt" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_report_path_that_is_a_folder_is_never_written_and_play_goes_on()
    {
        var report = Path.Combine(dir, "report.json");
        Directory.CreateDirectory(report);

        var recorder = PlayOneMatch(report);

        Assert.True(Directory.Exists(report));
        // The folder at the report path must be the only entry: a failed write may leave no
        // temporary file beside it or, as the next line checks, inside it.
        Assert.Single(Directory.GetFileSystemEntries(dir));
        Assert.Empty(Directory.GetFileSystemEntries(report));
        Assert.Equal(1, recorder.MatchesFinished);
    }
}
