using LaneSweep.Engine.Analytics;
using LaneSweep.Engine.Hosting;

namespace LaneSweep.Engine.Tests.Hosting;

public sealed class WorldTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lanesweep-world-" + Guid.NewGuid().ToString("N"));

    public WorldTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_world_makes_its_analytics_client_from_its_data_folder()
    {
        using var world = new World(1, dataFolder: folder);
        world.Analytics.SendProgressionEvent(ProgressionStatus.Start, "Level 1");

        Assert.Equal(Path.Combine(folder, AnalyticsClient.EventsFileName), world.Analytics.EventsPath);
        Assert.Contains("Level 1", File.ReadAllText(world.Analytics.EventsPath!));
    }

    [Fact]
    public void Without_a_data_folder_events_stay_in_memory()
    {
        using var world = new World(1);
        world.Analytics.SendProgressionEvent(ProgressionStatus.Start, "Level 1");
        Assert.Null(world.Analytics.EventsPath);
        Assert.Single(world.Analytics.RecentEvents);
    }

    [Fact]
    public void A_disposed_world_can_be_disposed_again_but_steps_no_more()
    {
        var world = new World(1, dataFolder: folder);
        world.Step(TestWorld.Frame);
        world.Dispose();
        world.Dispose();
        Assert.Throws<ObjectDisposedException>(() => world.Step(TestWorld.Frame));
    }
}
