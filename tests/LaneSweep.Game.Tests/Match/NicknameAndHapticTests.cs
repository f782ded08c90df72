/*
 * Checks the random nickname generator and the rate-limited haptic pulses. The nickname tests draw
 * many names from a live world and compare them with the generator's own word tables. The haptic
 * tests put a HapticManager into a small world with a recording device, call the manager's static
 * methods and read what the device was told to do. The manager must have gone through its start
 * step first, because that sets the time count which lets the first timed pulse play at once.
 */
using LaneSweep.Engine.Haptics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Tests.Match;

public sealed class NicknameTests
{
    [Fact]
    public void Nicknames_join_two_words_and_never_use_the_last_word_of_either_table()
    {
        var world = new World(seed: 7) { ThrowBehaviourErrors = true };
        var generator = world.CreateScene("n").Create("Names").AddComponent<NicknameGenerator>();
        var seen = new HashSet<string>();
        var firstWords = new HashSet<string>();
        var lastWords = new HashSet<string>();
        // With 420 possible names, each is expected about 48 times in 20000 draws, so a missing
        // one points to the generator and not to chance.
        for (var i = 0; i < 20000; i++)
        {
            var name = generator.NicknameGenerate();
            Assert.DoesNotContain(' ', name);
            Assert.False(name.Any(char.IsDigit), name);
            Assert.False(name.StartsWith("Spooky", StringComparison.Ordinal), name);
            Assert.False(name.EndsWith("Voviboye", StringComparison.Ordinal), name);
            // Splits the name back into its two words: "BrownDog" starts with "Brown" and the
            // rest, "Dog", is in the second table. Single fails if no split fits, or if more than
            // one does.
            var first = generator.first.Single(w => name.StartsWith(w, StringComparison.Ordinal) && generator.last.Contains(name[w.Length..]));
            firstWords.Add(first);
            lastWords.Add(name[first.Length..]);
            seen.Add(name);
        }
        // The tables hold 21 and 22 words and the last of each is never drawn, which leaves 20 ×
        // 21 = 420 pairs.
        Assert.Equal(20, firstWords.Count);
        Assert.Equal(21, lastWords.Count);
        // 420 names exist; twenty thousand draws repeat them.
        Assert.Equal(420, seen.Count);
    }

    [Fact]
    public void The_tables_hold_their_words_in_order()
    {
        var g = new NicknameGenerator();
        Assert.Equal(21, g.first.Count);
        Assert.Equal(22, g.last.Count);
        Assert.Equal(10, g.number.Count);
        Assert.Equal(("Brown", "Spooky", "Dog", "Voviboye", "69", "-"), (g.first[0], g.first[20], g.last[0], g.last[21], g.number[0], g.number[9]));
    }
}

public sealed class HapticTests
{
    /// <summary>
    /// The gap is set before the manager joins the world, and the single step lets it start, so the
    /// static calls in the tests find it ready.
    /// </summary>
    private static (World world, RecordingHapticsDevice device, HapticManager manager) Fixture(float delay = 0.5f)
    {
        var world = new World { ThrowBehaviourErrors = true };
        var device = new RecordingHapticsDevice();
        world.Haptics = device;
        var manager = new HapticManager { delayTime = delay };
        world.CreateScene("h").Create("Haptics").AddComponent(manager);
        world.Step(1f / 60f);
        return (world, device, manager);
    }

    [Fact]
    public void The_first_timed_pulse_after_start_plays_at_once_then_every_25th_physics_step()
    {
        var (_, device, _) = Fixture();
        // Call 1 plays and clears the count. Calls 2 to 26 then add 25 × 0.02 = 0.5, which reaches
        // the gap, so call 26 plays, and call 51 after another 25.
        var plays = new List<int>();
        for (var call = 1; call <= 60; call++)
        {
            var before = device.Played.Count;
            HapticManager.TimedHaptic(0.02f);
            if (device.Played.Count > before)
                plays.Add(call);
        }
        Assert.Equal(new[] { 1, 26, 51 }, plays);
        Assert.All(device.Played, p => Assert.Equal(HapticPattern.SoftImpact, p));
    }

    [Theory]
    [InlineData(0.25f, 0.25f, true)]
    [InlineData(0.25f, 0.2499f, false)]
    public void A_timed_pulse_plays_when_the_counted_time_reaches_the_gap(float gap, float counted, bool plays)
    {
        var (_, device, manager) = Fixture(gap);
        HapticManager.TimedHaptic(0f); // the one right after start
        // Forgets the start pulse, so that the count below covers the tested call only.
        device.Clear();
        HapticManager.TimedHaptic(counted);
        Assert.Equal(plays ? 1 : 0, device.Played.Count);
        if (plays)
            Assert.Equal(0f, manager.lastTimeHapticPlayed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the caller names its own world
    public void The_timed_pulse_counts_the_step_of_the_loop_that_calls_it(bool ownWorld)
    {
        var world = new World { ThrowBehaviourErrors = true };
        var device = new RecordingHapticsDevice();
        world.Haptics = device;
        var app = world.CreateScene("h").Create("App");
        // A gap of 10 seconds is far out of reach here, so after the first pulse the count only
        // grows and can be read at the end.
        var manager = app.AddComponent(new HapticManager { delayTime = 10f });
        var caller = app.AddComponent(new PulseCaller { OwnWorld = ownWorld });
        world.Step(0.05f); // two physics steps and one frame of 0.05 s
        // Start counts the full gap, so the first physics call plays and clears it; then 0.02 (physics) + 0.05 (frame).
        Assert.Single(device.Played);
        Assert.Equal(0.07f, manager.lastTimeHapticPlayed, 4);
        Assert.Equal(3, caller.Calls);
    }

    /// <summary>
    /// Pulses from both the physics and the frame loop without passing a step length, so the
    /// manager has to take it from the loop that is running.
    /// </summary>
    private sealed class PulseCaller : Behaviour
    {
        public int Calls;
        public bool OwnWorld;
        protected override void OnPhysicsStep() => Pulse();
        protected override void OnFrame() => Pulse();

        private void Pulse()
        {
            if (OwnWorld)
                HapticManager.TimedHaptic(LiveWorld);
            else
                HapticManager.TimedHaptic();
            Calls++;
        }
    }

    [Fact]
    public void Light_medium_and_heavy_feel_the_same_and_the_finish_plays_success()
    {
        var (_, device, _) = Fixture();
        HapticManager.HapticLight();
        HapticManager.HapticMedium();
        HapticManager.HapticHeavy();
        HapticManager.HapticWinLose();
        // Each pulse first stops whatever is playing. Comparing the whole call list checks that
        // order as well as the patterns.
        Assert.Equal(
            new[] { "StopAll", "Play SoftImpact", "StopAll", "Play SoftImpact", "StopAll", "Play SoftImpact", "StopAll", "Play Success" },
            device.Calls.Select(c => c.ToString()));
    }
}
