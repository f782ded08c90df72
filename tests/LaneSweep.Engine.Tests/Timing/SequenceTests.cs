using LaneSweep.Engine.Tests.Hosting;
using LaneSweep.Engine.Timing;

namespace LaneSweep.Engine.Tests.Timing;

public class SequenceTests
{
    private sealed class Waiter : LaneSweep.Engine.Scenes.Behaviour
    {
        public List<(string, long)> Marks = new();

        public IEnumerator<Wait> TwoSeconds()
        {
            Marks.Add(("begin", LiveWorld.Time.FrameCount));
            yield return Wait.ForSeconds(2f);
            Marks.Add(("after 2 s", LiveWorld.Time.FrameCount));
        }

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

    public static TheoryData<string> Endings => new() { "stop by name", "destroy owner", "deactivate owner" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_sequence_ends_with_its_owner_or_its_name(string how)
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Waiter>();
        world.Step(TestWorld.Frame);
        var s = w.StartSequence(w.TwoSeconds(), "wait");
        switch (how)
        {
            case "stop by name": w.StopSequence("wait"); break;
            case "destroy owner": w.Owner.Destroy(); break;
            default: w.Owner.SetActive(false); break;
        }
        world.Run(200);
        Assert.False(s.IsRunning);
        Assert.Single(w.Marks);
    }

    [Fact]
    public void Switching_the_owner_off_does_not_end_its_sequences()
    {
        var world = TestWorld.Create(out var scene);
        var w = scene.Create("w").AddComponent<Waiter>();
        world.Step(TestWorld.Frame);
        w.StartSequence(w.TwoSeconds());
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
            seen[n] = true;
            var f = a.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            b.Range(-1f, 1f);
        }
        Assert.All(seen, Assert.True);
        Assert.Equal(3, a.Range(3, 3));   // an empty range gives its minimum
        Assert.NotEqual(new SharedRandom(1).NextUInt(), new SharedRandom(2).NextUInt());
    }
}
