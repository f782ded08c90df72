/*
 * Checks the animator's state machine: which transition is taken and when, how parameters are set
 * and consumed, how clips pose nodes, and what is reported for bad names and indices. Most tests
 * make an AnimatorController, pass it to Build for a world with one animated object, set
 * parameters, step the world and read the current state. Setting a parameter only records a value;
 * the transition follows in a later step, whereas Play switches within the call. Several tests
 * change the controller after stepping has begun, because the animator must notice such changes
 * even when it has found nothing to do for many frames.
 */
using System.Numerics;
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>A racer-like controller: idle/walk on a bool, win/lose/fall on triggers from any state.</summary>
    private static AnimatorController RacerController(AnimationClip? fall = null)
    {
        var c = new AnimatorController("racer");
        // The order fixes the indices, counted from zero: walk 0, isWin 1, isLose 2, isFall 3,
        // Anim 4. The test of bad indices relies on 1 being the trigger isWin, so a new parameter
        // belongs at the end.
        c.AddBool("walk").AddTrigger("isWin").AddTrigger("isLose").AddTrigger("isFall").AddInteger("Anim");
        // The first state added is the one an animator starts in, so Idle has to stay first.
        var idle = c.AddState("Idle", new AnimationClip("idle", loop: true) { Length = 1f });
        var walk = c.AddState("Walk", new AnimationClip("walk", loop: true) { Length = 1f });
        c.AddState("Win", new AnimationClip("win") { Length = 1f });
        c.AddState("Lose", new AnimationClip("lose") { Length = 1f });
        var fallState = c.AddState("Fall", fall ?? new AnimationClip("fall") { Length = 1f });
        c.AddTransition(idle, walk).WhenBool("walk", true);
        c.AddTransition(walk, idle).WhenBool("walk", false);
        // A null source lets the transition be taken from any state, so a win, a loss or a fall
        // interrupts both idling and walking.
        c.AddTransition(null, c.GetState("Win")!).WhenTrigger("isWin");
        c.AddTransition(null, c.GetState("Lose")!).WhenTrigger("isLose");
        c.AddTransition(null, fallState).WhenTrigger("isFall");
        c.AddTransition(fallState, idle); // back up when the clip ends
        return c;
    }

    /// <summary>
    /// The controller is set, and the callback has added its children, before the object joins the
    /// scene. No step has run on return, so a test can still set parameters or add states for the
    /// first step to act on.
    /// </summary>
    private static (World world, Animator animator) Build(AnimatorController controller, Action<SceneObject>? more = null)
    {
        var world = TestWorld.Create(out var scene, drawing: true);
        var obj = new SceneObject("racer");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        more?.Invoke(obj);
        scene.Add(obj);
        return (world, animator);
    }

    [Fact]
    public void Starts_in_the_default_state_and_follows_a_bool_both_ways()
    {
        var (world, a) = Build(RacerController());
        world.Step(TestWorld.Frame);
        Assert.Equal("Idle", a.CurrentStateName);

        a.SetBool("walk", true);
        world.Step(TestWorld.Frame);
        Assert.Equal("Walk", a.CurrentStateName);
        // A bool keeps its value after the transition it allowed, unlike a trigger. That is why
        // the way back needs its own condition on false.
        Assert.True(a.GetBool("walk"));

        a.SetBool("walk", false);
        world.Step(TestWorld.Frame);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Theory]
    [InlineData("isWin", "Win")]
    [InlineData("isLose", "Lose")]
    [InlineData("isFall", "Fall")]
    public void A_trigger_fires_its_transition_once_and_is_consumed(string trigger, string state)
    {
        var (world, a) = Build(RacerController());
        world.Step(TestWorld.Frame);
        // Setting the trigger changes no state yet: it stays set until the next step takes the
        // transition and clears it.
        a.SetTrigger(trigger);
        Assert.True(a.IsTriggerSet(trigger));
        world.Step(TestWorld.Frame);
        Assert.Equal(state, a.CurrentStateName);
        Assert.False(a.IsTriggerSet(trigger));

        // Consumed: the state plays on instead of restarting every frame.
        world.Run(10);
        Assert.Equal(state, a.CurrentStateName);
        // Ten frames are about 0.17 s. A trigger left set would let the any-state transition fire
        // again and hold this time near zero.
        Assert.True(a.StateTime > 0.1f);
    }

    [Fact]
    public void A_trigger_no_transition_tests_stays_set_until_one_does()
    {
        var c = new AnimatorController();
        c.AddTrigger("go").AddBool("ready");
        var a0 = c.AddState("A");
        var b0 = c.AddState("B");
        // Both conditions must hold together. While "ready" is false the transition is not taken,
        // so the trigger it also tests must survive the three steps instead of being used up by a
        // failed test.
        c.AddTransition(a0, b0).WhenBool("ready", true).WhenTrigger("go");
        var (world, a) = Build(c);
        a.SetTrigger("go");
        world.Run(3);
        Assert.Equal("A", a.CurrentStateName);
        Assert.True(a.IsTriggerSet("go"));

        a.SetBool("ready", true);
        world.Step(TestWorld.Frame);
        Assert.Equal("B", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("go"));
    }

    [Fact]
    public void Parameters_and_conditions_added_after_a_transition_was_tested_are_seen()
    {
        var c = new AnimatorController();
        c.AddBool("ready");
        var a0 = c.AddState("A");
        var b0 = c.AddState("B");
        // The condition names a parameter that does not exist yet. That is accepted, and the
        // condition counts as not met until the controller gains the parameter.
        var t = c.AddTransition(a0, b0).WhenBool("go", true);
        var (world, a) = Build(c);
        world.Run(2);
        Assert.Equal("A", a.CurrentStateName); // no parameter "go": the condition cannot hold

        c.AddBool("go");
        // The same transition now needs two conditions. If the animator kept the condition list
        // from its earlier steps, setting "go" alone would wrongly lead to B.
        t.WhenBool("ready", true);
        a.SetBool("go", true);
        world.Run(2);
        Assert.Equal("A", a.CurrentStateName); // "ready" is still false

        a.SetBool("ready", true);
        world.Step(TestWorld.Frame);
        Assert.Equal("B", a.CurrentStateName);
    }

    [Fact]
    public void A_transition_without_conditions_waits_for_the_end_of_the_clip()
    {
        var (world, a) = Build(RacerController());
        world.Step(TestWorld.Frame);
        a.SetTrigger("isFall");
        world.Step(TestWorld.Frame);
        world.Run(50); // 0.83 s of a 1 s fall
        Assert.Equal("Fall", a.CurrentStateName);
        // 62 frames in all are 1.03 s, just past the 1 s clip, so the unconditional transition
        // back to Idle is due.
        world.Run(12);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void A_transition_may_wait_for_part_of_the_clip_to_play_first()
    {
        var c = new AnimatorController();
        c.AddBool("done");
        c.AddState("Wave", new AnimationClip("wave", loop: true) { Length = 1f });
        c.AddState("Rest");
        // The wait is counted in plays of the clip and runs on across loops; a time that wrapped
        // at each loop would never reach 1.5. The bool is true from the start, so only the wait
        // holds the transition back: 80 frames are 1.33 plays, 92 are 1.53.
        c.AddTransition("Wave", "Rest").WhenBool("done", true).AfterPlaying(1.5f);
        var (world, a) = Build(c);
        a.SetBool("done", true);
        world.Run(80); // 1.33 plays
        Assert.Equal("Wave", a.CurrentStateName);
        world.Run(12);
        Assert.Equal("Rest", a.CurrentStateName);
    }

    /// <summary>
    /// The parameter is 2 in every case. The rows with threshold 2 for Greater and Less pin both
    /// comparisons as strict: 2 is neither greater nor less than 2, so the animator stays in From.
    /// </summary>
    [Theory]
    [InlineData(IntegerTest.Equals, 2, true)]
    [InlineData(IntegerTest.Equals, 3, false)]
    [InlineData(IntegerTest.NotEquals, 3, true)]
    [InlineData(IntegerTest.Greater, 1, true)]
    [InlineData(IntegerTest.Greater, 2, false)]
    [InlineData(IntegerTest.Less, 3, true)]
    [InlineData(IntegerTest.Less, 2, false)]
    public void Integer_conditions_compare_the_value(IntegerTest test, int threshold, bool moves)
    {
        var c = new AnimatorController();
        c.AddInteger("Anim");
        var from = c.AddState("From");
        c.AddState("To");
        c.AddTransition("From", "To").WhenInteger("Anim", test, threshold);
        var (world, a) = Build(c);
        a.SetInteger("Anim", 2);
        world.Step(TestWorld.Frame);
        Assert.Equal(moves ? "To" : "From", a.CurrentStateName);
        Assert.Equal(2, a.GetInteger("Anim"));
        _ = from;
    }

    [Fact]
    public void Play_switches_at_once_and_poses_the_node_in_the_same_call()
    {
        var clip = new AnimationClip("final");
        // The empty path drives the animator's own node. No Length is given, and the numbers below
        // count on the last key at 1 s: Y rises from 10 to 20, so it is 15 after 30 frames.
        clip.AddTrack("", NodeProperty.Position).Key(0f, new Vector3(0, 10, -5)).Key(1f, new Vector3(0, 20, -5));
        var c = new AnimatorController("camera");
        c.AddState("Camera_Gameplay");
        c.AddState("Camera_Final", clip);
        var (world, a) = Build(c);
        world.Step(TestWorld.Frame);

        Assert.True(a.Play("Camera_Final"));
        Assert.Equal("Camera_Final", a.CurrentStateName);
        // No step has run since Play, so the first key must have been applied inside the call.
        // Otherwise the node would keep its old position until the next frame.
        Assert.Equal(new Vector3(0, 10, -5), a.Node.LocalPosition);

        world.Run(30); // half-way
        Assert.Equal(15f, a.Node.LocalPosition.Y, 0.5f);
        a.Play("Camera_Final"); // asked again while playing: it plays on
        // A rewind would have put Y back to 10 at once, far outside the tolerance of 0.5.
        Assert.Equal(15f, a.Node.LocalPosition.Y, 0.5f);
        world.Run(60);
        Assert.Equal(new Vector3(0, 20, -5), a.Node.LocalPosition); // a clip that does not loop holds its end

        a.Play("Camera_Final", restart: true);
        Assert.Equal(new Vector3(0, 10, -5), a.Node.LocalPosition);
    }

    [Fact]
    public void Unknown_states_and_parameters_are_reported_once_and_change_nothing()
    {
        var (world, a) = Build(RacerController());
        world.Step(TestWorld.Frame);
        Assert.False(a.Play("Nope"));
        a.SetBool("run", true);
        a.SetBool("run", true);
        a.SetTrigger("walk"); // a bool, not a trigger
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.True(world.Log.Contains("no state 'Nope'"));
        // One error for the unknown state, one for "run" although it was set twice, and one for
        // using the bool "walk" as a trigger. A repeated mistake must not fill the log every
        // frame.
        Assert.Equal(3, world.Log.ErrorCount);
    }

    [Fact]
    public void Tracks_drive_child_nodes_by_path_and_rotation_keys_turn_the_short_way()
    {
        var clip = new AnimationClip("open") { Length = 1f };
        // The path is followed from the animator's object down through child names, so it must
        // match the objects made in the callback below. Rotation keys are Euler angles in degrees.
        clip.AddTrack("Gate/Left", NodeProperty.Rotation).Key(0f, Vector3.Zero).Key(1f, new Vector3(0, 90, 0));
        var (world, a) = Build(new AnimatorController(), obj =>
        {
            var gate = new SceneObject("Gate", obj);
            _ = new SceneObject("Left", gate);
        });
        // The controller is already assigned when it gains its only state, and the first step must
        // still start there. Half of the 1 s clip then gives 45 of the 90 degrees.
        a.Controller!.AddState("Open", clip);
        world.Run(30); // 0.5 s: the state starts playing in its first frame
        var left = a.Owner.FindChild("Left")!;
        Assert.Equal(45f, left.Node.LocalEulerAngles.Y, 1f);
    }

    [Fact]
    public void A_looping_clip_wraps_its_pose_time()
    {
        var clip = new AnimationClip("bob", loop: true) { Length = 1f };
        clip.AddTrack("", NodeProperty.Position).Key(0f, Vector3.Zero).Key(1f, new Vector3(0, 1, 0));
        var c = new AnimatorController();
        c.AddState("Bob", clip);
        var (world, a) = Build(c);
        world.Run(90, 1f / 60f); // 1.5 s
        // 1.5 s wraps to 0.5 s, half-way up. Without the wrap the pose would hold the last key at
        // 1.
        Assert.Equal(0.5f, a.Node.LocalPosition.Y, 0.05f);
    }

    [Fact]
    public void A_copy_has_its_own_parameters_and_state()
    {
        var world = TestWorld.Create(out var scene, drawing: true);
        var template = new SceneObject("racer");
        // One controller is made, for the template alone. The copies may not share parameter
        // values through it: walking one must leave the other in Idle with its own "walk" still
        // false.
        template.AddComponent<Animator>().Controller = RacerController();
        var one = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var two = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        world.Step(TestWorld.Frame);
        one.Get<Animator>()!.SetBool("walk", true);
        world.Step(TestWorld.Frame);
        Assert.Equal("Walk", one.Get<Animator>()!.CurrentStateName);
        Assert.Equal("Idle", two.Get<Animator>()!.CurrentStateName);
        Assert.False(two.Get<Animator>()!.GetBool("walk"));
        _ = scene;
    }

    [Fact]
    public void Parameters_set_by_index_and_by_name_are_the_same_values()
    {
        var c = RacerController();
        var (world, a) = Build(c);
        var walk = c.IndexOfParameter("walk");
        var fall = c.IndexOfParameter("isFall");
        var anim = c.IndexOfParameter("Anim");
        Assert.Equal(-1, c.IndexOfParameter("run"));

        a.SetBool(walk, true);
        Assert.True(a.GetBool("walk"));
        world.Step(TestWorld.Frame);
        Assert.Equal("Walk", a.CurrentStateName);

        // Written by name and read by index, then the other way round, so that both routes are
        // shown to reach the same stored value.
        a.SetInteger("Anim", 7);
        Assert.Equal(7, a.GetInteger(anim));
        a.SetInteger(anim, 3);
        Assert.Equal(3, a.GetInteger("Anim"));

        a.SetTrigger(fall);
        Assert.True(a.IsTriggerSet("isFall"));
        // Resetting clears the trigger before any step sees it, so no transition comes of it. It
        // has to be set again for the fall to happen.
        a.ResetTrigger(fall);
        Assert.False(a.IsTriggerSet("isFall"));
        a.SetTrigger(fall);
        world.Step(TestWorld.Frame);
        Assert.Equal("Fall", a.CurrentStateName);
        Assert.False(a.IsTriggerSet(fall)); // consumed by the transition
    }

    [Fact]
    public void A_named_parameter_follows_a_new_controller_and_parameters_added_before_it()
    {
        // "walk" sits at different indices in the two controllers: a cached index that went
        // stale would set the wrong parameter.
        var first = RacerController();
        var second = new AnimatorController("second");
        // Here "Anim" is at index 0 and "walk" at 1, while in the first controller "walk" is at 0.
        // An index kept from there would write to "Anim", which is why that value is checked to be
        // still 0.
        second.AddInteger("Anim").AddBool("walk");
        var idle = second.AddState("Idle");
        second.AddTransition(idle, second.AddState("Walk")).WhenBool("walk", true);
        var (world, a) = Build(first);
        var walk = new AnimatorParameterName("walk");

        // Used once with the first controller, so that the name has been looked up there before
        // the controller is exchanged.
        walk.SetBool(a, true);
        Assert.True(a.GetBool("walk"));

        a.Controller = second;
        walk.SetBool(a, true);
        Assert.True(a.GetBool("walk"));
        Assert.Equal(0, a.GetInteger("Anim"));
        world.Step(TestWorld.Frame);
        Assert.Equal("Walk", a.CurrentStateName);

        // A parameter added later may be the first use of its name on this controller.
        var late = new AnimatorParameterName("late");
        // The parameter does not exist yet: the call is reported and the 5 goes nowhere. The name
        // must then be looked up again after AddInteger, since a remembered failure would lose the
        // 4 as well.
        late.SetInteger(a, 5);
        second.AddInteger("late");
        late.SetInteger(a, 4);
        Assert.Equal(4, a.GetInteger("late"));

        var fall = new AnimatorParameterName("isFall");
        a.Controller = first;
        fall.SetTrigger(a);
        Assert.True(a.IsTriggerSet("isFall"));
        Assert.True(world.Log.Contains("no parameter 'late'")); // the unknown name was reported by name
    }

    [Theory]
    [InlineData(-1, "no parameter -1")]
    [InlineData(99, "no parameter 99")]
    [InlineData(1, "'isWin' of animator controller 'racer' is a Trigger, not a Bool")]
    public void A_bad_parameter_index_is_reported_once_and_changes_nothing(int index, string message)
    {
        var (world, a) = Build(RacerController());
        world.Step(TestWorld.Frame);
        a.SetBool(index, true);
        a.SetBool(index, true);
        // Reading through a bad index, or through one of another type, gives false. Neither this
        // read nor the second write adds to the single error counted below.
        Assert.False(a.GetBool(index));
        Assert.False(a.IsTriggerSet("isWin"));
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.True(world.Log.Contains(message));
        Assert.Equal(1, world.Log.ErrorCount);
    }

    [Fact]
    public void Transitions_and_states_added_after_play_began_are_tested_in_their_order()
    {
        var c = new AnimatorController();
        c.AddBool("go").AddBool("stop");
        var a0 = c.AddState("A");
        var (world, a) = Build(c);
        world.Run(2);
        Assert.Equal("A", a.CurrentStateName);

        // From A both hold: the any-state transition, added later, is still tested first.
        var b0 = c.AddState("B");
        var c0 = c.AddState("C");
        // At the first step only "go" is true, so A leads to B. "stop" turns true once B is
        // current, and B has no transition of its own, so only the any-state transition can lead
        // on to C.
        c.AddTransition(a0, b0).WhenBool("go", true);
        c.AddTransition(null, c0).WhenBool("stop", true);
        a.SetBool("go", true);
        world.Step(TestWorld.Frame);
        Assert.Equal("B", a.CurrentStateName);

        a.SetBool("stop", true);
        world.Step(TestWorld.Frame);
        Assert.Equal("C", a.CurrentStateName);
        world.Step(TestWorld.Frame);
        // The any-state transition still holds but leads to the current state, so it is passed
        // over as long as RestartsSelf is false.
        Assert.Equal("C", a.CurrentStateName); // no restart of the state it leads to

        // Index 1 is the any-state transition, the second one added. Reordering the AddTransition
        // calls above would change the wrong one here.
        c.Transitions[1].RestartsSelf = true;
        var restarted = a.StateTime;
        world.Step(TestWorld.Frame);
        Assert.Equal("C", a.CurrentStateName);
        Assert.True(a.StateTime <= restarted, "the any-state transition restarts C once it may");
    }

    /// <summary>Ways to open a way out of a state after the animator has seen that none held.</summary>
    public enum Opening { ValueChanged, TransitionAdded, ParameterAdded, RestartAllowed }

    /// <summary>
    /// The animator first spends 35 frames in a state it cannot leave, then one thing changes and a
    /// single step must act on it. Each row is a separate way for a transition to open, so an
    /// animator that skips testing while nothing changes has to notice all four.
    /// </summary>
    [Theory]
    [InlineData(Opening.ValueChanged)]
    [InlineData(Opening.TransitionAdded)]
    [InlineData(Opening.ParameterAdded)]
    [InlineData(Opening.RestartAllowed)]
    public void A_state_left_alone_for_frames_is_still_left_once_a_way_out_opens(Opening opening)
    {
        var c = new AnimatorController("quiet");
        c.AddBool("go");
        var a0 = c.AddState("A", new AnimationClip("a", loop: true) { Length = 1f });
        var b = c.AddState("B", new AnimationClip("b", loop: true) { Length = 1f });
        c.AddTransition(a0, b).WhenBool("go", true);
        // Holds all along, but passed over while it may not restart the state it is in.
        var again = c.AddTransition(null, a0).WhenBool("go", false);
        var (world, a) = Build(c);
        world.Run(30);
        // Setting a value to what it already is opens nothing.
        a.SetBool("go", false);
        world.Run(5);
        Assert.Equal("A", a.CurrentStateName);

        switch (opening)
        {
            case Opening.ValueChanged:
                a.SetBool("go", true);
                break;
            case Opening.TransitionAdded:
                // "go" is false, so the new transition holds as soon as it exists, with no
                // parameter touched.
                c.AddTransition(a0, b).WhenBool("go", false);
                break;
            case Opening.ParameterAdded:
                // A condition on a parameter the controller lacks never holds, until it gains one.
                c.AddTransition(a0, b).WhenBool("late", true);
                world.Run(5);
                Assert.Equal("A", a.CurrentStateName);
                // The default is true, so the waiting condition is met without a call to SetBool.
                // The running animator has to take over the default of a parameter added late.
                c.AddBool("late", defaultValue: true);
                break;
            case Opening.RestartAllowed:
                again.RestartsSelf = true;
                break;
        }
        // In the restart case A has played for 35 frames, about 0.58 s and less than its 1 s loop,
        // so a smaller time after the step can only come from a restart.
        var before = a.StateTime;
        world.Step(TestWorld.Frame);
        if (opening == Opening.RestartAllowed)
        {
            Assert.Equal("A", a.CurrentStateName);
            Assert.True(a.StateTime < before, "A starts again");
        }
        else
        {
            Assert.Equal("B", a.CurrentStateName);
        }
    }
}
