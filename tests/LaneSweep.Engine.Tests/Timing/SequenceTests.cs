/*
 * Checks in which frame sequences of `Wait` values start, resume and end in a simulated world. The
 * private behaviours supply the routines and log frame numbers; the tests step the world by hand
 * and compare the logs with exact frames. A first step puts the world in frame 1, and 60 frames
 * make a second, so a two-second wait begun there is due in frame 121. Several tests also read
 * `Sequences.Count` and `CanRestart`, because a stopped sequence stays listed until the runner's
 * next pass. One test covers the seeded random source instead.
 */
using LaneSweep.Engine.Tests.Hosting;
using LaneSweep.Engine.Timing;

namespace LaneSweep.Engine.Tests.Timing;

public class SequenceTests
{
    /// <summary>
    /// Both routines write to the same `Marks`, so two sequences run on one waiter leave their
    /// entries in the order they ran.
    /// </summary>
    private sealed class Waiter : LaneSweep.Engine.Scenes.Behaviour
    {
        public List<(string, long)> Marks = new();

        /// <summary>
        /// The part before the yield runs inside the start call, so a test finds "begin" under the
        /// current frame before it steps the world again.
        /// </summary>
        public IEnumerator<Wait> TwoSeconds()
        {
            Marks.Add(("begin", LiveWorld.Time.FrameCount));
            yield return Wait.ForSeconds(2f);
            Marks.Add(("after 2 s", LiveWorld.Time.FrameCount));
        }

        /// <summary>
        /// Two one-frame waits make three parts: started in frame 1, it marks f0 in 1, f1 in 2 and
        /// f2 in 3, and it ends in the step that marks f2.
        /// </summary>
        public IEnumerator<Wait> Frames()
        {
            Marks.Add(("f0", LiveWorld.Time.FrameCount));
            yield return Wait.NextFrame;
            Marks.Add(("f1", LiveWorld.Time.FrameCount));
            yield return Wait.NextFrame;
            Marks.Add(("f2", LiveWorld.Time.FrameCount));
        }
    }

    [Fact]
    public void A_seconds_wait_resumes_at_the_first_frame_that_reaches_it()
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Waiter>();
        world.Step(TestWorld.Frame);                  // frame 1
        w.StartSequence(w.TwoSeconds(), "wait");
        Assert.Equal(new[] { ("begin", 1L) }, w.Marks);
        world.Run(119);                                // up to frame 120: 1.98 s later
        Assert.Single(w.Marks);
        world.Run(1);                                  // frame 121: exactly 2 s later
        Assert.Equal(("after 2 s", 121L), w.Marks[1]);
        // A routine that runs out is dropped in the pass that runs its last part, so the list is
        // empty without another step.
        Assert.Equal(0, world.Sequences.Count);
    }

    [Fact]
    public void A_frame_wait_resumes_in_the_next_frame()
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Waiter>();
        world.Step(TestWorld.Frame);
        w.StartSequence(w.Frames());
        world.Run(3);
        Assert.Equal(new[] { ("f0", 1L), ("f1", 2L), ("f2", 3L) }, w.Marks);
    }

    private sealed class Logger : LaneSweep.Engine.Scenes.Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Logs only after a wait, so starting it leaves the log unchanged. Negative seconds select
        /// a one-frame wait, while zero is still a timed one. `startInStep` is called on the first
        /// resume alone, after the log entry, so the nested sequence starts while this one's step
        /// is still running.
        /// </summary>
        public IEnumerator<Wait> Wake(string name, float seconds, int times, Func<IEnumerator<Wait>>? startInStep = null)
        {
            for (var i = 0; i < times; i++)
            {
                yield return seconds < 0 ? Wait.NextFrame : Wait.ForSeconds(seconds);
                Log.Add($"{name}@{LiveWorld.Time.FrameCount}");
                if (startInStep is not null && i == 0)
                    StartSequence(startInStep());
            }
        }
    }

    // Each case: sequences started in this order in one frame, as (name, wait in seconds or -1 for
    // a frame, resumes); then what they log, frame by frame. Sequences due in the same frame go
    // in the order they were started, whatever they waited.
    public static TheoryData<string[], string> Orders => new()
    {
        { new[] { "a:0.05:1", "b:0.0166:3", "c:-1:3" }, "b@2 c@2 b@3 c@3 a@4 b@4 c@4" },
        { new[] { "a:-1:2", "b:0.0166:1", "c:0:2" }, "a@2 b@2 c@2 a@3 c@3" },
        { new[] { "slow:1:1", "fast:-1:2" }, "fast@2 fast@3 slow@61" },
    };

    /// <summary>
    /// In the first case 0.05 s is three frames, so a, started in frame 1, is due in frame 4;
    /// 0.0166 s is just under 1/60 s, so b resumes in the next frame, as c does. All three are due
    /// in frame 4, and a goes first although it waited longest. In the second case, c's zero
    /// seconds still last until the next frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void Due_sequences_resume_in_the_order_they_were_started(string[] starts, string expected)
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Logger>();
        world.Step(TestWorld.Frame);
        foreach (var start in starts)
        {
            var parts = start.Split(':');
            // The invariant culture makes "0.05" read the same on a machine that writes decimals
            // with a comma.
            w.StartSequence(w.Wake(parts[0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[2])));
        }
        world.Run(70);
        Assert.Equal(expected, string.Join(' ', w.Log));
    }

    [Fact]
    public void A_sequence_started_in_anothers_step_runs_its_first_part_at_once_and_then_after_those_already_running()
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Logger>();
        world.Step(TestWorld.Frame);
        // "late" starts during the frame 2 step of "first" and runs up to its wait at once, but
        // logs nothing until frame 3. There it follows "second", which was started before it.
        w.StartSequence(w.Wake("first", -1, 3, () => w.Wake("late", -1, 2)));
        w.StartSequence(w.Wake("second", -1, 3));
        world.Run(4);
        Assert.Equal("first@2 second@2 first@3 second@3 late@3 first@4 second@4 late@4", string.Join(' ', w.Log));
    }

    [Fact]
    public void A_sequence_stopped_while_sleeping_never_wakes_and_is_let_go_at_the_next_frame()
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Logger>();
        world.Step(TestWorld.Frame);
        // Started in frame 1, the sleeper would be due in frame 31 and the other in frame 7. The
        // stop comes in frame 4, and the last 60 frames run past both times, so a late wake would
        // show in the log.
        var sleeper = w.StartSequence(w.Wake("sleeper", 0.5f, 1));
        var other = w.StartSequence(w.Wake("other", 0.1f, 1));
        world.Run(3);
        sleeper.Stop();
        Assert.False(sleeper.CanRestart); // still listed until the runner's next pass
        world.Step(TestWorld.Frame);
        Assert.True(sleeper.CanRestart);
        Assert.Equal(1, world.Sequences.Count);
        world.Run(60);
        Assert.Equal(new[] { "other@7" }, w.Log);
        Assert.False(other.IsRunning);
    }

    public static TheoryData<string> Endings => new()
    {
        "stop by name", "destroy owner", "deactivate owner", "destroy parent",
        // A switched-off behaviour hears nothing when its object goes: the runner must still see it.
        "switch off, deactivate owner", "switch off, destroy owner", "switch off, deactivate parent",
    };

    /// <summary>
    /// Starting the sequence has already marked "begin". A single mark after 200 more frames
    /// therefore means that the part due in frame 121 never ran.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void A_sequence_ends_with_its_owner_or_its_name(string how)
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Waiter>();
        world.Step(TestWorld.Frame);
        var s = w.StartSequence(w.TwoSeconds(), "wait");
        var parent = scene.Create("parent");
        // The parent is attached after the start, so the runner has to go by the hierarchy as it
        // is now, not as it was when the sequence began.
        w.Owner.Node.SetParent(parent.Node, keepWorldPlacement: true);
        // Cutting the prefix off lets the switch below handle both forms; "deactivate parent"
        // occurs only with the prefix. Switching the behaviour off does not end a sequence, so the
        // ending still comes from the switch.
        if (how.StartsWith("switch off, ", StringComparison.Ordinal))
        {
            w.Enabled = false;
            how = how["switch off, ".Length..];
        }
        switch (how)
        {
            case "stop by name": w.StopSequence("wait"); break;
            case "destroy owner": w.Owner.Destroy(); break;
            case "destroy parent": parent.Destroy(); break;
            case "deactivate parent": parent.SetActive(false); break;
            default: w.Owner.SetActive(false); break;
        }
        world.Run(200);
        Assert.False(s.IsRunning);
        Assert.Single(w.Marks);
    }

    public static TheoryData<string> LetGoEndings => new() { "runs out", "stop", "stop by name", "destroy owner", "deactivate owner" };

    /// <summary>
    /// Both sequences start in frame 1, the chosen ending happens in frame 2, and the pass of frame
    /// 3 must drop the sequence. `Frames` fits the same timetable because it marks f2 and ends in
    /// frame 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(LetGoEndings))]
    public void However_a_sequence_ends_the_next_pass_lets_it_go_and_the_others_run_on(string how)
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Waiter>();
        var other = scene.Create("other").AddComponent<Waiter>();
        world.Step(TestWorld.Frame);                   // frame 1
        // Several frames in which nothing ends, so the pass has had nothing to let go of before.
        var s = w.StartSequence(how == "runs out" ? w.Frames() : w.TwoSeconds(), "wait");
        other.StartSequence(other.TwoSeconds());
        world.Run(1);
        Assert.False(s.CanRestart);
        switch (how)
        {
            case "runs out": break;                     // its last part runs in the next frame
            case "stop": s.Stop(); break;
            case "stop by name": w.StopSequence("wait"); break;
            case "destroy owner": w.Owner.Destroy(); break;
            default: w.Owner.SetActive(false); break;
        }
        world.Step(TestWorld.Frame);
        if (how == "destroy owner")
            world.Step(TestWorld.Frame);                // the object goes at the end of the frame
        Assert.True(s.CanRestart);
        Assert.Equal(1, world.Sequences.Count);
        // The other wait is due in frame 121. Its second mark shows that taking a neighbour off
        // the list did not make the runner lose it.
        world.Run(130);
        Assert.Equal(2, other.Marks.Count);
        Assert.Equal(0, world.Sequences.Count);
    }

    [Fact]
    public void Restarting_reuses_a_sequence_only_once_it_has_ended_and_been_let_go()
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Waiter>();
        world.Step(TestWorld.Frame);                   // frame 1
        // With null there is nothing to reuse, so this starts a new sequence.
        var first = w.RestartSequence(null, w.Frames(), "frames");
        // Still running: a restart gets a sequence of its own and both run on.
        var second = w.RestartSequence(first, w.Frames(), "frames");
        Assert.NotSame(first, second);
        world.Run(2);                                   // both reach f2 in frame 3
        Assert.Equal(2, w.Marks.Count(m => m == ("f2", 3L)));
        Assert.True(first.CanRestart);

        // Ended and let go: the same sequence runs the new routine from its start, once per frame.
        w.Marks.Clear();
        // The world is still in frame 3 and a restart runs the first part at once, so f0 is marked
        // with 3 and the routine ends in frame 5.
        var again = w.RestartSequence(first, w.Frames(), "frames");
        Assert.Same(first, again);
        world.Run(2);
        Assert.Equal(new[] { ("f0", 3L), ("f1", 4L), ("f2", 5L) }, w.Marks);
        Assert.Equal(0, world.Sequences.Count);
    }

    [Fact]
    public void A_sequence_stopped_this_frame_is_not_restarted_in_place_so_it_never_runs_twice_a_frame()
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Waiter>();
        world.Step(TestWorld.Frame);                   // frame 1
        var s = w.RestartSequence(null, w.TwoSeconds(), "wait");
        s.Stop();
        Assert.False(s.CanRestart);                     // the runner still lists it until its next pass
        var next = w.RestartSequence(s, w.Frames(), "frames");
        Assert.NotSame(s, next);
        world.Run(2);
        // One mark per frame is the point here: a sequence advanced twice in a pass would put f1
        // and f2 both in frame 2. The stopped wait adds nothing after "begin".
        Assert.Equal(new[] { ("begin", 1L), ("f0", 1L), ("f1", 2L), ("f2", 3L) }, w.Marks);
        Assert.True(s.CanRestart);
    }

    [Fact]
    public void Switching_the_owner_off_does_not_end_its_sequences()
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Waiter>();
        world.Step(TestWorld.Frame);
        w.StartSequence(w.TwoSeconds());
        // `Enabled` differs from `SetActive`: deactivating the owner ends the sequence, but this
        // leaves the wait to finish in frame 121.
        w.Enabled = false;
        world.Run(130);
        Assert.Equal(2, w.Marks.Count);
    }

    [Fact]
    public void Random_ranges_keep_their_bounds_and_repeat_with_the_seed()
    {
        var a = new SharedRandom(42);
        var b = new SharedRandom(42);
        var seen = new bool[4];
        for (var i = 0; i < 2000; i++)
        {
            var n = a.Range(0, 4);
            Assert.Equal(n, b.Range(0, 4));
            // The array has four places, so a result of 4 would throw: an integer range leaves its
            // maximum out. After the loop, 0 to 3 must all have come up.
            seen[n] = true;
            var f = a.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            // The result is not needed but the draw is: without it b would fall one draw behind a,
            // and the next integers would no longer match.
            b.Range(-1f, 1f);
        }
        Assert.All(seen, Assert.True);
        Assert.Equal(3, a.Range(3, 3));   // an empty range gives its minimum
        Assert.NotEqual(new SharedRandom(1).NextUInt(), new SharedRandom(2).NextUInt());
    }
    // Walks a queue of items, as a field's respawn routine does: either polling the empty queue
    // every frame or sleeping until an add wakes it. Both must log the same on the same frames.
    private sealed class QueueWalker : LaneSweep.Engine.Scenes.Behaviour
    {
        public readonly Queue<string> Queue = new();
        public readonly List<string> Log;
        public bool Sleeps;
        public Sequence? Walk;

        public QueueWalker() => Log = new();

        /// <summary>
        /// The item goes in before the wake, so the walk finds it when it looks again. While `Walk`
        /// is null, an add only fills the queue.
        /// </summary>
        public void Add(string item)
        {
            Queue.Enqueue(item);
            Walk?.Wake();
        }

        /// <summary>
        /// Never ends by itself. After a wait it checks the count again, and it does not yield
        /// between items, so all that is queued is logged in one step.
        /// </summary>
        public IEnumerator<Wait> Walking()
        {
            while (true)
            {
                if (Queue.Count == 0)
                {
                    yield return Sleeps ? Wait.UntilWoken : Wait.NextFrame;
                    continue;
                }
                Log.Add($"{Queue.Dequeue()}@{LiveWorld.Time.FrameCount}");
            }
        }
    }

    // Each case: what is added before which frame ("0" is the frame the walk starts in, right
    // after it starts), as frame:item pairs.
    public static TheoryData<string> Adds => new()
    {
        "0:a",
        "0:a 0:b 1:c",
        "3:a",
        "3:a 3:b 4:c 9:d",
        "",
    };

    /// <summary>
    /// An add planned for loop frame n is made in world frame n + 1 and logged in n + 2: "3:a 3:b
    /// 4:c 9:d" gives a@5, b@5, c@6 and d@11. If `Wake` resumed the walk on the spot, it would log
    /// one frame too early and differ from polling.
    /// </summary>
    [Theory]
    [MemberData(nameof(Adds))]
    public void A_sleeping_walk_wakes_on_the_frames_a_polling_one_would_go_on(string adds)
    {
        string Run(bool sleeps)
        {
            var world = TestWorld.Create(out var scene);
            var before = scene.Create("before").AddComponent<Logger>();
            var w = scene.Create("w").AddComponent<QueueWalker>();
            var after = scene.Create("after").AddComponent<Logger>();
            w.Sleeps = sleeps;
            world.Step(TestWorld.Frame);
            before.StartSequence(before.Wake("before", -1, 12));
            // The first part runs inside this call and finds the queue empty, so `Sleeps` must be
            // set beforehand to decide how it waits.
            w.Walk = w.StartSequence(w.Walking());
            after.StartSequence(after.Wake("after", -1, 12));
            var plan = adds.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.Split(':')).ToList();
            var log = new List<string>();
            for (var frame = 0; frame < 12; frame++)
            {
                foreach (var a in plan.Where(a => int.Parse(a[0]) == frame))
                    w.Add(a[1]);
                world.Step(TestWorld.Frame);
                // One shared log shows the order within each frame too.
                log.AddRange(before.Log);
                log.AddRange(w.Log);
                log.AddRange(after.Log);
                before.Log.Clear();
                w.Log.Clear();
                after.Log.Clear();
            }
            Assert.True(w.Walk.IsRunning);
            return string.Join(' ', log);
        }

        var polled = Run(sleeps: false);
        // The two companions log 12 entries each, hence the 24; four adds make 28. Without this
        // check, two runs that lost the same item would still agree.
        Assert.Equal(adds.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length + 24, polled.Split(' ').Length);
        Assert.Equal(polled, Run(sleeps: true));
    }

    [Fact]
    public void Waking_a_sequence_that_is_not_asleep_changes_nothing()
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Waiter>();
        world.Step(TestWorld.Frame);                  // frame 1
        var s = w.StartSequence(w.TwoSeconds(), "wait");
        // This wait is timed, not `Wait.UntilWoken`, so the wake must not cut it short: it is
        // still due in frame 121.
        s.Wake();
        world.Run(119);
        Assert.Single(w.Marks);
        world.Run(1);
        Assert.Equal(("after 2 s", 121L), w.Marks[1]);
    }
}
