/*
 * Checks when animation events call their handlers and how clips come to play, through an Animator
 * with a controller and through a ClipPlayer with named clips. A test builds an object with a
 * small recording behaviour, adds it to the scene of a fresh world, steps that world by a fixed
 * time and reads what was recorded. Handlers are found by name on the behaviours of the object
 * that plays the clip, so the strings given to AddEvent must match method names here. Expected
 * times follow from the step length: change a step or a frame count and the expected values change
 * too.
 */
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>Like the racer's relay: two handlers the fall clip calls.</summary>
    private sealed class Relay : Behaviour
    {
        /// <summary>
        /// Entries stay in call order, and the two handlers without an argument add the game time,
        /// so one comparison checks order, count and timing.
        /// </summary>
        public readonly List<string> Calls = new();
        public void FallPlayerEvent() => Calls.Add($"fall@{LiveWorld.Time.Time:0.00}");
        /// <summary>
        /// Private, yet the first test expects it to be called: the lookup by name is not limited
        /// to public methods.
        /// </summary>
        private void GetUpPlayerEvent() => Calls.Add($"up@{LiveWorld.Time.Time:0.00}");
        public void WithArgument(AnimationEvent e) => Calls.Add($"arg:{e.Text}:{e.Number}");
    }

    /// <summary>
    /// Handles only the first of the fall clip's two events. One call here shows that an event
    /// reaches every behaviour with the named method, not just the first one found.
    /// </summary>
    private sealed class Bystander : Behaviour
    {
        public int Calls;
        public void FallPlayerEvent() => Calls++;
    }

    private static AnimatorController FallController(AnimationClip fall)
    {
        var c = new AnimatorController();
        c.AddTrigger("isFall");
        var idle = c.AddState("Idle");
        var f = c.AddState("Fall", fall);
        // A null source means from any state. The transition back to Idle has no condition, so it
        // waits for the clip's end, after the event at 0.8 s has fired.
        c.AddTransition(null, f).WhenTrigger("isFall");
        c.AddTransition(f, idle);
        return c;
    }

    [Fact]
    public void Events_call_named_handlers_at_their_time_on_every_behaviour_of_the_object()
    {
        var fall = new AnimationClip("fall") { Length = 1f };
        fall.AddEvent(0.1f, "FallPlayerEvent").AddEvent(0.8f, "GetUpPlayerEvent");
        var world = TestWorld.Create(out var scene, drawing: true);
        var obj = new SceneObject("racer");
        var relay = obj.AddComponent<Relay>();
        var other = obj.AddComponent<Bystander>();
        obj.AddComponent<Animator>().Controller = FallController(fall);
        scene.Add(obj);

        world.Step(0.05f);
        obj.Get<Animator>()!.SetTrigger("isFall");
        world.Step(0.05f); // enters Fall at 0.10 s of game time
        world.Run(30, 0.05f);

        // Fall is entered at 0.10 s with its own time at zero, so the event at 0.1 s is due at
        // 0.20 and the one at 0.8 s at 0.90. The 30 steps last 1.5 s, longer than the clip, and
        // still each event shows once.
        Assert.Equal(new[] { "fall@0.20", "up@0.90" }, relay.Calls.ToArray());
        Assert.Equal(1, other.Calls);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_every_cycle_and_an_event_at_zero_fires_on_entry()
    {
        var loop = new AnimationClip("step", loop: true) { Length = 0.5f };
        loop.AddEvent(0f, "FallPlayerEvent");
        var c = new AnimatorController();
        c.AddState("Walk", loop);
        var world = TestWorld.Create(out var scene, drawing: true);
        var obj = new SceneObject("racer");
        var relay = obj.AddComponent<Relay>();
        obj.AddComponent<Animator>().Controller = c;
        scene.Add(obj);
        world.Run(12, 0.1f); // 1.2 s: cycles start at 0, 0.5, 1.0
        // The event at zero is due on entry and again at each wrap. A fourth cycle would start at
        // 1.5 s, beyond the run.
        Assert.Equal(3, relay.Calls.Count);
    }

    [Fact]
    public void A_handler_may_take_the_event_and_a_missing_handler_is_reported()
    {
        var clip = new AnimationClip("c") { Length = 1f };
        // The text and the number travel inside the event object, which reaches the handler
        // because that handler declares a parameter for it.
        clip.AddEvent(0.1f, "WithArgument", "door", 7).AddEvent(0.2f, "NobodyHasThis");
        var c = new AnimatorController();
        c.AddState("S", clip);
        var world = TestWorld.Create(out var scene, drawing: true);
        var obj = new SceneObject("o");
        var relay = obj.AddComponent<Relay>();
        obj.AddComponent<Animator>().Controller = c;
        scene.Add(obj);
        world.Run(20, 0.05f);
        Assert.Equal(new[] { "arg:door:7" }, relay.Calls.ToArray());
        Assert.True(world.Log.Contains("'NobodyHasThis'"));
    }

    [Fact]
    public void Clip_players_play_named_clips_and_fire_their_events()
    {
        var open = new AnimationClip("GateDoors") { Length = 0.5f };
        // Due at the very end of the clip: the player has to fire it before it stops, or the
        // single call expected below would be missing.
        open.AddEvent(0.5f, "FallPlayerEvent");
        var world = TestWorld.Create(out var scene, drawing: true);
        var obj = new SceneObject("door");
        var relay = obj.AddComponent<Relay>();
        var player = obj.AddComponent<ClipPlayer>();
        player.AddClip(open).AddClip(new AnimationClip("CloseDoor") { Length = 0.5f });
        scene.Add(obj);

        Assert.False(player.Play("Missing"));
        Assert.True(player.Play("GateDoors"));
        Assert.True(player.IsPlayingClip("GateDoors"));
        // 40 frames are 0.67 s, past the 0.5 s clip, so the player has stopped by itself.
        world.Run(40);
        Assert.False(player.IsPlaying);
        Assert.Single(relay.Calls);

        // Idle frames in between: a player that stood still plays again when asked.
        world.Run(10);
        player.Play("CloseDoor");
        Assert.Equal("CloseDoor", player.CurrentClip!.Name);
        world.Run(10);
        Assert.True(player.Time > 0.1f);
        world.Run(30);
        Assert.False(player.IsPlaying);
    }

    /// <summary>Plays a clip on another player when its own clip's event fires.</summary>
    private sealed class Starter : Behaviour
    {
        public ClipPlayer? Other;
        public void FallPlayerEvent() => Other!.Play("Lift");
    }

    // The world passes over its players while none has a clip to play: every way a player gets
    // one after idle frames (asked from outside, from another player's event, or a start clip
    // given late) must still play it.
    [Fact]
    public void Idle_players_play_again_however_they_are_given_a_clip()
    {
        var world = TestWorld.Create(out var scene);
        var early = new SceneObject("early");
        var earlyPlayer = early.AddComponent<ClipPlayer>();
        earlyPlayer.AddClip(new AnimationClip("Lift") { Length = 1f });
        scene.Add(early);
        var late = new SceneObject("late");
        var starter = late.AddComponent<Starter>();
        starter.Other = earlyPlayer;
        var latePlayer = late.AddComponent<ClipPlayer>();
        var kick = new AnimationClip("Kick") { Length = 0.2f };
        kick.AddEvent(0.2f, "FallPlayerEvent");
        latePlayer.AddClip(kick);
        scene.Add(late);
        world.Run(10);

        // From the later player's event, onto the earlier player, after it was passed this frame.
        latePlayer.Play("Kick");
        // Kick lasts 12 frames and its event then starts Lift on the other player. After these 20
        // frames Lift is about 8 frames in, 10 more bring it to about 0.3 s, and the last 60 take
        // it past its 1 s length.
        world.Run(20);
        Assert.False(latePlayer.IsPlaying);
        Assert.True(earlyPlayer.IsPlaying);
        world.Run(10);
        Assert.True(earlyPlayer.Time > 0.1f, $"{earlyPlayer.Time}");
        world.Run(60);
        Assert.False(earlyPlayer.IsPlaying);

        // A start clip given to a player that never played, in a world whose players all stand idle.
        var fresh = new SceneObject("fresh");
        var freshPlayer = fresh.AddComponent<ClipPlayer>();
        freshPlayer.AddClip(new AnimationClip("Lift") { Length = 1f });
        scene.Add(fresh);
        world.Run(5);
        // Naming a default clip starts nothing alone: PlayOnStart must be true as well, and it
        // still takes effect when turned on after idle frames.
        freshPlayer.DefaultClip = "Lift";
        world.Run(5);
        Assert.False(freshPlayer.IsPlaying);
        freshPlayer.PlayOnStart = true;
        world.Run(10);
        Assert.True(freshPlayer.IsPlaying);
        Assert.True(freshPlayer.Time > 0.1f, $"{freshPlayer.Time}");
    }

    [Fact]
    public void Playing_the_clip_already_playing_lets_it_play_on_unless_restarted()
    {
        var world = TestWorld.Create(out var scene, drawing: true);
        var obj = new SceneObject("machine");
        var player = obj.AddComponent<ClipPlayer>();
        player.AddClip(new AnimationClip("Recyclers") { Length = 1f });
        scene.Add(obj);
        player.Play("Recyclers");
        world.Run(30);
        player.Play("Recyclers");
        // 30 frames put the clip at about 0.5 s, so a time above 0.4 shows that the second Play
        // did not rewind it. A restart sets the time to zero within the call, before another step.
        Assert.True(player.Time > 0.4f);
        player.Play("Recyclers", restart: true);
        Assert.Equal(0f, player.Time);
    }

    [Fact]
    public void A_procedural_pose_is_given_the_node_and_the_time_and_a_default_clip_plays_on_start()
    {
        var swing = new AnimationClip("Recyclers", loop: true) { Length = 1f };
        // The pose is computed from the time instead of read from keyed tracks: a full turn about
        // Y each second, or 6 degrees a frame.
        swing.Pose = (node, t) => node.LocalEulerAngles = new System.Numerics.Vector3(0, 360f * t, 0);
        var world = TestWorld.Create(out var scene, drawing: true);
        var obj = new SceneObject("machine");
        var player = obj.AddComponent<ClipPlayer>();
        player.AddClip(swing);
        player.DefaultClip = "Recyclers";
        player.PlayOnStart = true;
        scene.Add(obj);
        world.Run(15); // a quarter turn
        Assert.True(player.IsPlayingClip("Recyclers"));
        // 15 frames of 6 degrees make 90. The tolerance of 1 degree is less than one frame's turn,
        // so a start delayed by a frame would fail here.
        Assert.Equal(90f, obj.Node.LocalEulerAngles.Y, 1f);
        player.Stop();
        world.Run(15);
        Assert.Equal(90f, obj.Node.LocalEulerAngles.Y, 1f); // stopped where it was
    }
}
