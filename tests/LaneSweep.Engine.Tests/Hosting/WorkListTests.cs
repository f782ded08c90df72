/*
 * Checks which behaviours the frame walk visits, and in what order, as they are switched on and
 * off between frames or in the middle of the walk. Build creates numbered workers that share one
 * Log and runs a first frame to get their starts done. Frame then runs one more and returns only
 * that frame's "frame" entries. A worker's OnStep hook lets a test act from inside the walk.
 */
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tests.Hosting;

/// <summary>Only behaviours that can work are walked, and always in creation order.</summary>
public sealed class WorkListTests
{
    private sealed class Log
    {
        public readonly List<string> Steps = new();
    }

    private class Worker : Behaviour
    {
        /// <summary>
        /// Filled after AddComponent has made the worker, so it is nullable; Build sets it before
        /// the first step, which the callbacks rely on.
        /// </summary>
        public Log? Log;
        public Action? OnStep;

        protected override void OnFrame()
        {
            Log!.Steps.Add("frame " + Owner.Name);
            OnStep?.Invoke();
        }

        protected override void OnLateFrame() => Log!.Steps.Add("late " + Owner.Name);
    }

    /// <summary>
    /// Differs from Worker only by the attribute, so any difference in the results comes from the
    /// drawing rule.
    /// </summary>
    [VisualOnly]
    private sealed class Picture : Worker
    {
    }

    /// <summary>
    /// The default visualAt of -1 matches no index, so all the workers are then plain ones.
    /// </summary>
    private static (World, Log, List<Worker>) Build(int count, bool drawing = false, int visualAt = -1)
    {
        var world = TestWorld.Create(out var scene, drawing: drawing);
        var log = new Log();
        var workers = new List<Worker>();
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("w" + i);
            var w = i == visualAt ? o.AddComponent<Picture>() : o.AddComponent<Worker>();
            w.Log = log;
            workers.Add(w);
            scene.Add(o);
        }
        world.Step(TestWorld.Frame);
        log.Steps.Clear();
        return (world, log, workers);
    }

    private static List<string> Frame(World world, Log log)
    {
        // The late entries are filtered from the result but stay in the log until the next call,
        // so a test can still look for them there.
        log.Steps.Clear();
        world.Step(TestWorld.Frame);
        return log.Steps.Where(s => s.StartsWith("frame", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void Behaviours_switched_off_stop_and_rejoin_in_creation_order()
    {
        var (world, log, w) = Build(4);
        w[1].Enabled = false;
        // One worker leaves by its own switch and the other through its owner, so both ways out of
        // the walk are covered.
        w[3].Owner.SetActive(false);
        Assert.Equal(new[] { "frame w0", "frame w2" }, Frame(world, log));
        // Back in the reverse order of leaving: the walk still goes by creation.
        w[3].Owner.SetActive(true);
        w[1].Enabled = true;
        Assert.Equal(new[] { "frame w0", "frame w1", "frame w2", "frame w3" }, Frame(world, log));
        // Off and on again between frames changes nothing.
        w[2].Enabled = false;
        w[2].Enabled = true;
        Assert.Equal(new[] { "frame w0", "frame w1", "frame w2", "frame w3" }, Frame(world, log));
        Assert.Contains("late w3", log.Steps);
    }

    [Fact]
    public void A_step_that_switches_others_on_or_off_is_seen_by_the_same_walk()
    {
        var (world, log, w) = Build(4);
        w[2].Enabled = false;
        w[0].Enabled = false;
        // This frame lets the walk run without w0 and w2, so that both really have to rejoin in
        // the next one.
        Frame(world, log);
        // w1 switches on w2 (ahead of the walk: runs now) and w0 (behind it: next frame), and switches off w3.
        w[1].OnStep = () =>
        {
            w[2].Enabled = true;
            w[0].Enabled = true;
            w[3].Enabled = false;
        };
        Assert.Equal(new[] { "frame w1", "frame w2" }, Frame(world, log));
        w[1].OnStep = null;
        // w0 is back in its place at the front, and w3 is still missing because nothing switched
        // it on again.
        Assert.Equal(new[] { "frame w0", "frame w1", "frame w2" }, Frame(world, log));
    }

    [Fact]
    public void A_step_that_switches_itself_off_does_not_skip_the_next_behaviour()
    {
        var (world, log, w) = Build(3);
        // w1 leaves the walk during its own turn. If its removal shifted the remaining workers
        // while the walk also moved on by one, w2 would be missed in this frame.
        w[1].OnStep = () => w[1].Enabled = false;
        Assert.Equal(new[] { "frame w0", "frame w1", "frame w2" }, Frame(world, log));
        Assert.Equal(new[] { "frame w0", "frame w2" }, Frame(world, log));
    }

    [Theory]
    [InlineData(false, new[] { "frame w0", "frame w2" })]
    [InlineData(true, new[] { "frame w0", "frame w1", "frame w2" })]
    public void Visual_only_behaviours_work_only_while_the_world_is_drawn(bool drawing, string[] expected)
    {
        var (world, log, _) = Build(3, drawing, visualAt: 1);
        Assert.Equal(expected, Frame(world, log));
        // Switching drawing over between frames puts them in or takes them out, in their place.
        world.Drawing = !drawing;
        // The flag has just been reversed, so each case now expects what the other expected above.
        Assert.Equal(drawing ? new[] { "frame w0", "frame w2" } : new[] { "frame w0", "frame w1", "frame w2" }, Frame(world, log));
    }

    [Fact]
    public void Drawing_cannot_be_switched_during_a_frame()
    {
        var (world, log, w) = Build(1);
        Exception? error = null;
        // The exception is caught inside the step and kept. Let out, it would be a behaviour
        // error, which this world throws from Step.
        w[0].OnStep = () => error = Record.Exception(() => world.Drawing = true);
        Frame(world, log);
        Assert.IsType<InvalidOperationException>(error);
        Assert.False(world.Drawing);
    }
}
