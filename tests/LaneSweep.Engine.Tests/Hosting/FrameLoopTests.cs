/*
 * Pins down what a single call to World.Step does to behaviours: the order of their callbacks, how
 * frame time becomes physics steps, and when starts, destruction and errors take effect. Most
 * tests put a Recorder on an object, step the world by a chosen time and compare its journal with
 * the expected list. Small private behaviours cover what a Recorder can't do, such as throwing,
 * destroying another object or spawning more of themselves. Physics runs at 0.02 s a step, so a
 * frame of 0.02 s is used where exactly one physics step is wanted.
 */
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tests.Hosting;

public class FrameLoopTests
{
    [Fact]
    public void First_frame_runs_start_then_physics_then_frame_then_late()
    {
        var world = TestWorld.Create(out var scene);
        var r = scene.Create("a").AddComponent(new Recorder());

        world.Step(0.02f);

        Assert.Equal(new[] { "r.create", "r.enabled", "r.start", "r.physics", "r.frame", "r.late" }, r.Journal);
    }

    [Theory]
    [InlineData(0.02f, 1, 1)]      // one step per frame at the physics rate
    [InlineData(1f / 60f, 6, 5)]   // 0.1 s of frames holds five 0.02 s steps
    [InlineData(0.01f, 4, 2)]      // two frames per step
    [InlineData(0.5f, 1, 5)]       // a slow frame is capped
    public void Physics_steps_come_from_the_accumulator(float dt, int frames, int expectedSteps)
    {
        var world = TestWorld.Create(out var scene);
        var r = scene.Create("a").AddComponent(new Recorder());
        world.Run(frames, dt);
        Assert.Equal(expectedSteps, r.Journal.Count(s => s == "r.physics"));
        // The world's own counter must agree with the callbacks actually delivered, capped frame
        // included.
        Assert.Equal(expectedSteps, world.Time.PhysicsStepCount);
    }

    [Fact]
    public void A_capped_slow_frame_drops_its_backlog()
    {
        var world = TestWorld.Create(out var scene);
        var r = scene.Create("a").AddComponent(new Recorder());
        world.Step(1f);        // 50 steps owed, 5 run
        r.Journal.Clear();
        world.Step(0.02f);     // only this frame's own step, not the old debt
        Assert.Equal(1, r.Journal.Count(s => s == "r.physics"));
    }

    [Fact]
    public void Switched_off_behaviour_does_no_frame_or_physics_work_and_resumes_when_on()
    {
        var world = TestWorld.Create(out var scene);
        var r = scene.Create("a").AddComponent(new Recorder());
        world.Step(0.02f);
        r.Journal.Clear();
        r.Enabled = false;
        world.Run(3, 0.02f);
        // Three frames pass, yet the journal holds only the switch-off itself: no physics, frame
        // or late entry.
        Assert.Equal(new[] { "r.disabled" }, r.Journal);

        r.Enabled = true;
        world.Step(0.02f);
        // Skip(1) passes over the "r.disabled" left from the first half. There is no second
        // "r.start": switching back on repeats the enabled callback but not the start.
        Assert.Equal(new[] { "r.enabled", "r.physics", "r.frame", "r.late" }, r.Journal.Skip(1));
    }

    [Fact]
    public void Behaviour_created_switched_off_starts_only_in_the_frame_after_it_is_switched_on()
    {
        var world = TestWorld.Create(out var scene);
        var o = new SceneObject("a");
        var r = o.AddComponent(new Recorder());
        // Switched off before the object joins the scene, so the world first meets it disabled.
        // Creation is still reported, but enabled and start are held back.
        r.Enabled = false;
        scene.Add(o);
        world.Run(2);
        Assert.Equal(new[] { "r.create" }, r.Journal);

        r.Enabled = true;
        world.Step(0.02f);
        Assert.Equal(new[] { "r.create", "r.enabled", "r.start", "r.physics", "r.frame", "r.late" }, r.Journal);
    }

    [Fact]
    public void Inactive_object_gets_no_steps_and_its_behaviours_start_when_it_is_shown()
    {
        var world = TestWorld.Create(out var scene);
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var r = child.AddComponent(new Recorder());
        // Only the parent is switched off; the child becomes inactive through the hierarchy, and
        // its recorder's own Enabled is never touched.
        parent.SetActive(false);
        scene.Add(parent);
        world.Run(2);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(new[] { "r.create" }, r.Journal);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        world.Step(0.02f);
        Assert.Equal(new[] { "r.create", "r.enabled", "r.start", "r.physics", "r.frame", "r.late" }, r.Journal);
    }

    [Fact]
    public void Starts_run_in_creation_order()
    {
        var world = TestWorld.Create(out var scene);
        var journal = new List<string>();
        var late = new SceneObject("b");
        var lateRecorder = late.AddComponent(new Recorder { Journal = journal, Label = "b" });
        // Being off when it is added keeps "b" from queuing its start, while its place in creation
        // order is already taken.
        lateRecorder.Enabled = false;
        scene.Add(late);
        scene.Create("a").AddComponent(new Recorder { Journal = journal, Label = "a" });
        lateRecorder.Enabled = true;   // queued after "a" but created before it
        world.Step(0.02f);
        // Both recorders write all their callbacks into the one journal, so the starts are picked
        // out before comparing.
        var starts = journal.Where(s => s.EndsWith(".start")).ToArray();
        Assert.Equal(new[] { "b.start", "a.start" }, starts);
    }

    [Fact]
    public void Destruction_happens_at_the_end_of_the_frame()
    {
        var world = TestWorld.Create(out var scene);
        var victim = scene.Create("victim");
        var r = victim.AddComponent(new Recorder());
        // The killer is created after the victim, so the victim has already had its frame step
        // when Destroy is called. Its late step is still to come, which shows whether destruction
        // is deferred.
        var killer = scene.Create("killer").AddComponent(new DestroyOnFrame { Target = victim });
        world.Step(0.02f);

        // Asked in the frame step, the victim still did its after-frame work, then went.
        Assert.Equal(new[] { "r.create", "r.enabled", "r.start", "r.physics", "r.frame", "r.late", "r.disabled", "r.destroyed" }, r.Journal);
        Assert.True(victim.IsDestroyed);
        Assert.DoesNotContain(victim, world.LiveObjects);
        Assert.NotNull(killer);
    }

    [Fact]
    public void Destroying_a_parent_takes_its_children()
    {
        var world = TestWorld.Create(out var scene);
        var parent = scene.Create("p");
        var child = scene.Create("c", parent);
        var r = child.AddComponent(new Recorder());
        world.Step(0.02f);
        // Asked for between frames, so it is the next step that carries it out.
        parent.Destroy();
        world.Step(0.02f);
        Assert.True(child.IsDestroyed);
        Assert.Contains("r.destroyed", r.Journal);
        // Inactive components are included so that a child merely switched off, and not removed,
        // would still be found.
        Assert.Empty(world.FindAll<Recorder>(includeInactive: true));
    }

    [Fact]
    public void Discovery_returns_components_in_creation_order_and_skips_inactive_unless_asked()
    {
        var world = TestWorld.Create(out var scene);
        var names = new[] { "c", "a", "d", "b" };
        foreach (var n in names)
            scene.Create(n).AddComponent(new Recorder { Label = n });
        // Index 2 in creation order c, a, d, b is "d", which is why the plain search then gives c,
        // a, b.
        world.FindAll<Recorder>()[2].Owner.SetActive(false);

        Assert.Equal(new[] { "c", "a", "b" }, world.FindAll<Recorder>().Select(r => r.Label));
        Assert.Equal(names, world.FindAll<Recorder>(includeInactive: true).Select(r => r.Label));
    }

    [Fact]
    public void Find_with_tag_returns_the_first_active_tagged_object()
    {
        var world = TestWorld.Create(out var scene);
        // The hidden object is created first, so it would be the one returned if inactive objects
        // were not passed over.
        var hidden = scene.Create("hidden");
        hidden.Tag = "Player";
        hidden.SetActive(false);
        var shown = scene.Create("shown");
        shown.Tag = "Player";
        Assert.Same(shown, world.FindWithTag("Player"));
        Assert.Null(world.FindWithTag("Nobody"));
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_frame_goes_on_when_errors_are_not_thrown()
    {
        var world = TestWorld.Create(out var scene);
        // TestWorld.Create turns throwing on; with it left on, the exception would come out of
        // Step and fail the test.
        world.ThrowBehaviourErrors = false;
        // The faulty behaviour is created first, so its exception comes before the recorder's turn
        // and "r.frame" proves that the walk went on.
        scene.Create("bad").AddComponent<Faulty>();
        var r = scene.Create("good").AddComponent(new Recorder());
        world.Step(0.02f);
        Assert.Contains("r.frame", r.Journal);
        Assert.Equal(1, world.Log.ErrorCount);
        Assert.True(world.Log.Contains("boom"));
    }

    private sealed class Faulty : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    private sealed class DestroyOnFrame : Behaviour
    {
        public SceneObject? Target;
        protected override void OnFrame() => Target?.Destroy();
    }

    [Fact]
    public void The_current_step_is_the_physics_step_inside_physics_work_and_the_frame_step_elsewhere()
    {
        var world = TestWorld.Create(out var scene);
        var probe = scene.Create("p").AddComponent<StepProbe>();
        world.Step(0.05f);
        // A frame of 0.05 s holds two physics steps of 0.02 s, with 0.01 s left over, and then one
        // frame step that sees the full 0.05.
        Assert.Equal(new[] { 0.02f, 0.02f, 0.05f }, probe.Seen);
        Assert.Equal(0.05f, world.Time.CurrentStep);
    }

    private sealed class StepProbe : Behaviour
    {
        public List<float> Seen = new();
        protected override void OnPhysicsStep() => Seen.Add(Time.CurrentStep);
        protected override void OnFrame() => Seen.Add(Time.CurrentStep);
    }
    /// <summary>
    /// Public because a public test method takes it as a parameter, and C# rejects a parameter type
    /// less accessible than its method.
    /// </summary>
    public enum Runaway { SlowFrame, StartsSwitchingOnMore, SceneLoadingItself }

    [Theory]
    [InlineData(Runaway.SlowFrame, "physics steps")]
    [InlineData(Runaway.StartsSwitchingOnMore, "start steps kept switching on more behaviours")]
    [InlineData(Runaway.SceneLoadingItself, "scene loads kept asking for more loads")]
    public void A_loop_bound_that_is_reached_logs_an_error_and_the_rest_waits(Runaway runaway, string message)
    {
        var world = TestWorld.Create(out var scene);
        // An ordinary frame first shows that the log is clean, so a later error must come from the
        // runaway case.
        world.Step(0.02f);
        Assert.Equal(0, world.Log.ErrorCount);
        var builds = 0;
        switch (runaway)
        {
            case Runaway.SlowFrame:
                // One second owes 50 physics steps and only 5 run, which reaches the bound.
                world.Step(1f);
                break;
            case Runaway.StartsSwitchingOnMore:
                scene.Create("chain").AddComponent<SpawnOnStart>();
                world.Step(0.02f);
                // Each start round starts one behaviour and creates the next, so the number
                // started in a frame equals the number of rounds allowed. The last one created
                // exists but still has Started false.
                Assert.Equal(LoopLimits.MaxStartRoundsPerFrame, world.FindAll<SpawnOnStart>().Count(s => s.Started));
                world.Step(0.02f); // the waiting start goes first next frame
                Assert.True(world.FindAll<SpawnOnStart>().Count(s => s.Started) > LoopLimits.MaxStartRoundsPerFrame);
                break;
            case Runaway.SceneLoadingItself:
                // The builder asks for its own scene again while it is being built, so each
                // end-of-frame round finds one more load waiting. Counting builds therefore counts
                // rounds.
                world.RegisterScene("again", _ => { builds++; world.LoadScene("again", LoadMode.Additive); });
                world.LoadScene("again", LoadMode.Additive);
                world.Step(0.02f);
                Assert.Equal(LoopLimits.MaxEndOfFrameRounds, builds);
                break;
        }
        Assert.True(world.Log.ErrorCount >= 1);
        // The log lines are passed as the failure message, so a changed wording can be read
        // straight from the test output.
        Assert.True(world.Log.Contains(message), string.Join("\n", world.Log.Lines));
    }

    /// <summary>Each start brings one more of its kind to life, which starts in the next round.</summary>
    private sealed class SpawnOnStart : Behaviour
    {
        public bool Started;

        protected override void OnStart()
        {
            Started = true;
            // The new object goes into the owner's own scene, which must be set by the time a
            // start runs. Its start can't be part of the current round, so the chain grows by one
            // a round.
            Owner.Scene!.Create("next").AddComponent<SpawnOnStart>();
        }
    }
}
