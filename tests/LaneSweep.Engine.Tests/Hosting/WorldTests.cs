/*
 * Checks a world's life cycle: where its analytics events go, what disposal ends, and which world
 * World.Current names while behaviour code runs. The constructor makes a folder under the temp
 * path and Dispose deletes it; xUnit builds a new instance for each test, so tests share no files.
 * The ambient tests put a probe behaviour in a scene, step the world and then compare what the
 * probe noted with the world that was stepped.
 */
using LaneSweep.Engine.Analytics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tests.Hosting;

public sealed class WorldTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "lanesweep-world-" + Guid.NewGuid().ToString("N"));

    public WorldTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Recursive because the events file is still in the folder. xUnit calls this after the test
    /// method, when a world held by a using declaration there is already disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_world_makes_its_analytics_client_from_its_data_folder()
    {
        using var world = new World(1, dataFolder: folder);
        world.Analytics.SendProgressionEvent(ProgressionStatus.Start, "Level 1");

        Assert.Equal(Path.Combine(folder, AnalyticsClient.EventsFileName), world.Analytics.EventsPath);
        // Read while the world is still alive, so the event must reach the file without waiting
        // for disposal.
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

    /// <summary>Notes the ambient world in each phase that runs behaviour code, and can step another world from inside its own step.</summary>
    private sealed class AmbientProbe : Behaviour
    {
        /// <summary>
        /// Entries may be null, so a phase that ran with no ambient world shows up as a failed
        /// comparison.
        /// </summary>
        public readonly List<World?> Seen = new();
        public World? Inner;

        protected override void OnFrame()
        {
            Seen.Add(World.Current);
            // Sits between two notes: the first shows the ambient world before the nested step,
            // the second whether that step put it back.
            Inner?.Step(TestWorld.Frame);
            Seen.Add(World.Current);
        }

        protected override void OnPhysicsStep() => Seen.Add(World.Current);

        protected override void OnLateFrame() => Seen.Add(World.Current);
    }

    [Fact]
    public void Each_world_is_the_ambient_one_during_its_own_step_and_none_is_afterwards()
    {
        var a = TestWorld.Create(out var sceneA);
        var b = TestWorld.Create(out var sceneB);
        var inA = sceneA.Create("probe").AddComponent(new AmbientProbe());
        var inB = sceneB.Create("probe").AddComponent(new AmbientProbe());
        for (var i = 0; i < 3; i++)
        {
            a.Step(TestWorld.Frame);
            Assert.Null(World.Current);
            b.Step(TestWorld.Frame);
            Assert.Null(World.Current);
        }
        // Assert.All passes on an empty list, so this first proves that the probe ran.
        Assert.NotEmpty(inA.Seen);
        Assert.All(inA.Seen, w => Assert.Same(a, w));
        Assert.All(inB.Seen, w => Assert.Same(b, w));
    }

    [Fact]
    public void A_world_stepped_inside_another_s_step_hands_the_ambient_back()
    {
        var outer = TestWorld.Create(out var outerScene);
        var inner = TestWorld.Create(out var innerScene);
        var probe = outerScene.Create("probe").AddComponent(new AmbientProbe { Inner = inner });
        // Has no Inner of its own, so the nesting ends one level down.
        var innerProbe = innerScene.Create("probe").AddComponent(new AmbientProbe());
        outer.Step(TestWorld.Frame);
        Assert.All(probe.Seen, w => Assert.Same(outer, w));
        Assert.NotEmpty(innerProbe.Seen);
        Assert.All(innerProbe.Seen, w => Assert.Same(inner, w));
        Assert.Null(World.Current);
    }

    private sealed class Throws : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_step_that_throws_leaves_no_ambient_world_behind_and_the_world_between_frames()
    {
        var world = TestWorld.Create(out var scene);
        scene.Create("bad").AddComponent(new Throws());
        // The exception has to come out of Step unchanged, and the clean-up checked below must
        // happen on that way out too.
        Assert.Throws<InvalidOperationException>(() => world.Step(TestWorld.Frame));
        Assert.Null(World.Current);
        Assert.Equal(FramePhase.None, world.Phase);
    }
}
