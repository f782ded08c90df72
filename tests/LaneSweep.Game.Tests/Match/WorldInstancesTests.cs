/*
 * Checks that class-wide instances such as GameManager.Instance resolve to the world the calling
 * code is working with, although several worlds live in one process. The tests step two games at
 * once on two threads, step two in turn on one thread, and replace or destroy instances within a
 * single game. Seen lists the instances visible at that moment, and AssertAllBelongTo compares
 * each one's world with the expected one. Setting up a game or calling WorldInstances.Enter makes
 * its world the current one for that thread.
 */
using LaneSweep.Game.Reporting;
using LaneSweep.Engine.Haptics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Game.Autopilot;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tests.Match;

public sealed class WorldInstancesTests
{
    /// <summary>Every class-wide instance the calling code sees, with the world each belongs to.</summary>
    private static (string Name, World? World)[] Seen() =>
    [
        ("GameManager", GameManager.Instance?.World),
        ("UIManager", UIManager.Instance?.World),
        ("CameraController", CameraController.Instance?.World),
        ("LevelManager", LevelManager.Instance?.World),
        ("ArrowMission", ArrowMission.instance?.World),
        ("HapticManager", HapticManager.Instance?.World),
    ];

    /// <summary>
    /// Compares by reference, so a missing instance fails just like one from another world; the
    /// message says which it was and when.
    /// </summary>
    private static void AssertAllBelongTo(World world, string when)
    {
        foreach (var (name, seen) in Seen())
            Assert.True(ReferenceEquals(seen, world), $"{when}: {name}.Instance belongs to {(seen is null ? "no world" : "another world")}");
    }

    [Fact]
    public void Two_games_stepped_at_once_on_two_threads_each_see_only_their_own_instances()
    {
        const int frames = 90;
        // Both threads meet here after setup and after each frame, so that their steps really
        // overlap instead of one game finishing before the other begins.
        using var together = new Barrier(2);
        // Each thread writes only to its own slot, and the slots are read after both have been
        // joined. An exception left uncaught on such a thread would end the test process, so its
        // message is handed over here instead.
        var faults = new string?[2];
        var hapticCounts = new float[2];

        void Play(int which)
        {
            try
            {
                var game = new TestGame(seed: which + 1);
                together.SignalAndWait();
                game.PressPlay();
                for (var f = 0; f < frames; f++)
                {
                    game.Step();
                    AssertAllBelongTo(game.World, $"frame {f}");
                    // Each world's limiter counts its own calls only.
                    HapticManager.TimedHaptic(0.001f * (which + 1));
                    together.SignalAndWait();
                }
                Assert.Same(game.World, MatchRecorder.Of(game.World)!.World);
                hapticCounts[which] = HapticManager.Instance!.lastTimeHapticPlayed;
            }
            catch (Exception e)
            {
                faults[which] = e.Message;
                // Leaves the barrier, so that the other thread does not wait for ever for a
                // partner that has stopped.
                together.RemoveParticipant();
            }
        }

        var threads = new[] { new Thread(() => Play(0)), new Thread(() => Play(1)) };
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();

        // Checked before the counts, so that a thread's own error is reported rather than the
        // wrong count it leaves behind.
        Assert.Equal(new string?[] { null, null }, faults);
        // The first call after start pulses and clears the count; every later call adds its own step.
        Assert.Equal(0.001f * (frames - 1), hapticCounts[0], 4);
        Assert.Equal(0.002f * (frames - 1), hapticCounts[1], 4);
    }

    /// <summary>Checks, inside every frame and late step of its world, that the class-wide instances are that world's.</summary>
    private sealed class InstanceProbe : Engine.Scenes.Behaviour
    {
        public readonly List<string> Faults = new();
        public int Checks;

        protected override void OnFrame() => Check("frame step");

        protected override void OnLateFrame() => Check("late step");

        /// <summary>
        /// Collects faults instead of throwing, so that one run lists them all. The number of
        /// checks lets the test tell a clean result from a probe that never ran.
        /// </summary>
        private void Check(string when)
        {
            Checks++;
            foreach (var (name, seen) in Seen())
            {
                if (!ReferenceEquals(seen, World))
                    Faults.Add($"{when} {Checks}: {name}.Instance belongs to {(seen is null ? "no world" : "another world")}");
            }
        }
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_each_see_their_own_instances_without_being_entered()
    {
        // Each is pressed while it is the one set up last, as a player's click would reach it.
        var first = new TestGame(seed: 1);
        first.PressPlay();
        var second = new TestGame(seed: 2);
        second.PressPlay();
        // The probes go in after Play has been pressed on both games, and each one sits in the
        // active scene of its own world.
        var probes = new[] { first, second }.Select(g => g.World.ActiveScene!.Create("probe").AddComponent(new InstanceProbe())).ToArray();
        for (var f = 0; f < 60; f++)
        {
            first.Step();
            second.Step();
        }
        foreach (var p in probes)
        {
            Assert.Empty(p.Faults);
            Assert.True(p.Checks >= 60, $"the probe ran {p.Checks} times");
        }
        // Between steps, the one set up last is still the current one.
        AssertAllBelongTo(second.World, "between steps");
    }

    [Fact]
    public void A_game_set_up_after_another_on_the_same_thread_no_longer_sees_the_first_one_s()
    {
        var first = new TestGame(seed: 1);
        var firstManager = GameManager.Instance;
        Assert.Same(first.World, firstManager!.World);

        var second = new TestGame(seed: 2);
        AssertAllBelongTo(second.World, "after the second game was set up");
        // The first world keeps its own, and entering it again brings them back.
        Assert.Same(firstManager, WorldInstances.Of(first.World).Get<GameManager>());
        // Entering only switches which set is current; the manager found afterwards is the one the
        // first world has kept all along.
        WorldInstances.Enter(first.World);
        AssertAllBelongTo(first.World, "after entering the first world again");
    }

    [Fact]
    public void An_instance_leaves_with_its_level_and_the_next_level_s_manager_takes_its_place()
    {
        var game = new TestGame();
        var first = game.Manager;
        var firstArrow = ArrowMission.instance;
        // The old manager and arrow are held in locals, because after the reload the class-wide
        // properties give the new ones. The step lets the level change take place before the
        // checks.
        LevelManager.Instance!.LoadMain();
        game.Step();
        Assert.True(first.IsDestroyed);
        Assert.True(firstArrow!.IsDestroyed);
        Assert.NotSame(first, GameManager.Instance);
        Assert.NotSame(firstArrow, ArrowMission.instance);
        Assert.False(GameManager.Instance!.IsDestroyed);
        Assert.False(ArrowMission.instance!.IsDestroyed);
        Assert.Same(game.World, GameManager.Instance.World);
    }

    [Fact]
    public void Each_world_keeps_one_set_of_its_own_that_is_found_again()
    {
        // The worlds have equal seeds, so only their identity can tell them apart.
        using var first = new World(seed: 1);
        using var second = new World(seed: 1);
        var set = WorldInstances.Of(first);

        Assert.Same(set, WorldInstances.Of(first));
        Assert.Same(first, set.World);
        Assert.NotSame(set, WorldInstances.Of(second));
        Assert.Same(second, WorldInstances.Of(second).World);
        // Nothing has been added to this world, so asking its set for a manager gives null instead
        // of an error.
        Assert.Null(set.Get<GameManager>());
    }

    [Fact]
    public void A_destroyed_instance_is_forgotten_rather_than_left_behind()
    {
        var game = new TestGame();
        var camera = CameraController.Instance!;
        game.World.Destroy(camera.Owner);
        // The camera's object is destroyed through the world and a step follows before the
        // property is read. Null is expected, not a reference to the destroyed camera.
        game.Step();
        Assert.True(camera.IsDestroyed);
        Assert.Null(CameraController.Instance);
    }

    [Fact]
    public void Without_a_haptic_manager_the_class_wide_pulses_do_nothing()
    {
        var world = new World { ThrowBehaviourErrors = true };
        var device = new RecordingHapticsDevice();
        world.Haptics = device;
        // Makes this empty world the current one, so that a manager left by an earlier world on
        // the same thread cannot answer the calls.
        WorldInstances.Enter(world);
        HapticManager.HapticLight();
        HapticManager.TimedHaptic(1f);
        HapticManager.TimedHaptic();
        Assert.Empty(device.Calls);
        Assert.Null(HapticManager.Instance);
    }
}
