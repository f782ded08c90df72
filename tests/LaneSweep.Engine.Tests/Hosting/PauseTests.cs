/*
 * Checks that pausing freezes game time, and all that depends on it, while input, end-of-frame
 * destruction and behaviours with RunsWhilePaused go on. Build makes a world with a tweened mover,
 * a Clockwork that counts its steps, and a PauseKey that toggles the pause. It also returns a
 * function that captures their progress as a State. Tests take one State at the pause and compare
 * it with later ones.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Timing;

namespace LaneSweep.Engine.Tests.Hosting;

public class PauseTests
{
    /// <summary>Counts every kind of step and runs a sequence of game-time waits.</summary>
    private sealed class Clockwork : Behaviour
    {
        public int Frames, PhysicsSteps, LateFrames, Ticks;

        protected override void OnStart() => StartSequence(Tick());
        protected override void OnFrame() => Frames++;
        protected override void OnPhysicsStep() => PhysicsSteps++;
        protected override void OnLateFrame() => LateFrames++;

        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.1f);
                Ticks++;
            }
        }
    }

    /// <summary>A pause menu's stand-in: it hears the P key while the world is paused.</summary>
    private sealed class PauseKey : Behaviour
    {
        public int Frames;
        public override bool RunsWhilePaused => true;

        protected override void OnFrame()
        {
            Frames++;
            if (LiveWorld.Input.WasKeyPressed(Key.P))
                LiveWorld.Paused = !LiveWorld.Paused;
        }
    }

    /// <summary>
    /// A record compares by value, so one Assert.Equal covers position, counters and clocks
    /// together, with no tolerance.
    /// </summary>
    private sealed record State(Vector3 Moved, int Frames, int PhysicsSteps, int LateFrames, int Ticks, double Time, long PhysicsStepCount);

    private static (World World, Func<State> Read, PauseKey Key) Build()
    {
        var world = TestWorld.Create(out var scene);
        var mover = scene.Create("mover");
        // The move lasts 1 s and the longest unpaused run is 45 frames, or 0.75 s, so the mover is
        // still under way when positions are compared.
        world.Tweens.Move(mover.Node, new Vector3(10, 0, 0), 1f);
        var clock = scene.Create("clock").AddComponent<Clockwork>();
        var key = scene.Create("key").AddComponent<PauseKey>();
        // The function reads the live objects anew on each call, so a stored State stays as it was
        // while the world moves on.
        return (world, () => new State(mover.Node.Position, clock.Frames, clock.PhysicsSteps, clock.LateFrames, clock.Ticks, world.Time.Time, world.Time.PhysicsStepCount), key);
    }

    [Fact]
    public void A_paused_world_keeps_game_time_still_and_resumes_where_it_stopped()
    {
        var (world, read, key) = Build();
        // A twin built the same way but never paused gives the expected result: 20 frames before
        // the pause and 25 after must match its unbroken 45.
        var (reference, readReference, _) = Build();

        world.Run(20);
        world.Paused = true;
        var atPause = read();
        world.Run(45);
        Assert.Equal(atPause, read());
        Assert.Equal(0f, world.Time.DeltaTime);
        // 20 frames before the pause plus 45 during it, since PauseKey runs in both.
        Assert.Equal(65, key.Frames); // work that answers while paused goes on

        world.Paused = false;
        world.Run(25);
        reference.Run(45);
        Assert.Equal(readReference(), read());
    }

    [Fact]
    public void A_paused_world_still_reads_keys_so_a_key_can_resume_it()
    {
        var (world, read, _) = Build();
        world.Run(5);
        world.Input.Snapshot.KeysDown.Add(Key.P);
        world.Step(TestWorld.Frame);
        Assert.True(world.Paused);
        var atPause = read();

        // The key has to be seen up before it can count as pressed again; held down, it would not
        // toggle the pause a second time.
        world.Input.Snapshot.KeysDown.Clear();
        world.Run(10);
        Assert.Equal(atPause, read());

        world.Input.Snapshot.KeysDown.Add(Key.P);
        world.Step(TestWorld.Frame);
        Assert.False(world.Paused);
        world.Run(3);
        Assert.True(read().Frames > atPause.Frames);
        Assert.True(read().Time > atPause.Time);
    }

    [Fact]
    public void Objects_destroyed_while_paused_go_at_the_end_of_that_frame()
    {
        var world = TestWorld.Create(out var scene);
        var doomed = scene.Create("doomed");
        world.Step(TestWorld.Frame);
        world.Paused = true;
        world.Destroy(doomed);
        world.Step(TestWorld.Frame);
        Assert.True(doomed.IsDestroyed);
    }
}
