/*
 * Checks how racers behave apart from steering: the hold on a rival while its bag empties, the
 * knock-down and its animation, the walking feet, the mission arrow, and a whole race run by the
 * rivals. Tests call the racer's methods directly and then step frames, because holds, falls and
 * animations play out over later frames. Several of them meet in the one stopMove flag, which
 * holds and the fall animation both set and clear, so the exact frame at which it changes matters.
 */
using System.Numerics;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tests.Racers;

public sealed class RacerTests
{
    [Fact]
    public void The_empty_bag_hold_keeps_a_rival_until_its_load_is_gone_and_frees_it_a_frame_later()
    {
        var game = new TestGame();
        game.PressPlay();
        var rival = game.Manager.players[1];
        // The hold is given a lambda over this local, so lowering it here is what the hold sees at
        // its next check.
        var load = 3;
        rival.StartEmptyBagHold(null, () => load == 0, () => false);
        Assert.True(rival.stopMove);
        // The load stands at 3, 2 and 1 during these steps and reaches 0 only after the third. The
        // fourth step finds it empty and the fifth lets go.
        for (var i = 0; i < 3; i++)
        {
            game.Step();
            Assert.True(rival.stopMove);
            load--;
        }
        game.Step();
        Assert.True(rival.stopMove); // the frame that finds the load empty
        game.Step();
        Assert.False(rival.stopMove);
    }

    [Fact]
    public void The_hold_ends_when_the_door_is_complete_even_with_load_left()
    {
        var game = new TestGame();
        game.PressPlay();
        var rival = game.Manager.players[1];
        var complete = false;
        // Here the first check is given and the second is null, the reverse of the other holds. It
        // stays false, so only the third check can end this hold.
        rival.StartEmptyBagHold(() => false, null, () => complete);
        game.Step(3);
        Assert.True(rival.stopMove);
        complete = true;
        game.Step();
        Assert.True(rival.stopMove);
        game.Step();
        Assert.False(rival.stopMove);
    }

    [Fact]
    public void Each_later_hold_starts_from_its_beginning_with_its_own_checks_and_one_still_running_is_not_cut_short()
    {
        var game = new TestGame();
        game.PressPlay();
        var rival = game.Manager.players[1];
        var firstEmpty = false;
        rival.StartEmptyBagHold(null, () => firstEmpty, () => false);
        game.Step(2);
        // A second hold while the first still waits: the first keeps its own checks.
        var secondEmpty = false;
        // Both holds now run side by side and share stopMove, so whichever ends first clears the
        // flag even though the other still waits.
        rival.StartEmptyBagHold(null, () => secondEmpty, () => false);
        secondEmpty = true;
        game.Step(2);
        Assert.False(rival.stopMove); // the second one let go
        // Set again by hand so that the first hold's release can be seen. If that hold had ended
        // with the second, or read the second's checks, nothing would be left to clear the flag
        // after firstEmpty turns true.
        rival.stopMove = true;
        game.Step(3);
        Assert.True(rival.stopMove);  // the first one has not
        firstEmpty = true;
        game.Step(2);
        Assert.False(rival.stopMove);

        // A third, after both ended, holds again from its start and reads only its own checks.
        var thirdEmpty = false;
        rival.StartEmptyBagHold(null, () => thirdEmpty, () => false);
        Assert.True(rival.stopMove);
        game.Step(4);
        Assert.True(rival.stopMove);
        thirdEmpty = true;
        game.Step(2);
        Assert.False(rival.stopMove);
    }

    [Fact]
    public void The_human_is_never_held()
    {
        var game = new TestGame();
        game.PressPlay();
        // The checks would never end a hold, and a rival's flag is set within this call, so
        // reading it straight afterwards is enough.
        game.Human.StartEmptyBagHold(null, () => false, () => false);
        Assert.False(game.Human.stopMove);
    }

    [Fact]
    public void A_fall_hops_by_the_heading_sets_the_trigger_and_clears_the_hit_after_its_time()
    {
        var game = new TestGame();
        game.PressPlay();
        var rival = game.Manager.players[1];
        // The hop is the heading divided by -20 along X: 90 gives -4.5 units, and Z stays as it
        // was.
        rival.y = 90f;
        rival.isHit = true;
        // Given a known value before the fall so that the last line can show the tag is the same
        // once the hit has cleared.
        rival.Owner.Tag = "PlayerIA";
        var start = rival.Node.Position;
        rival.FallPlayer();
        Assert.Equal(RacerModel.FallState, AfterAFrame(game, rival));
        game.Step(30);
        Assert.Equal(start.X - 4.5f, rival.Node.Position.X, 2);
        Assert.Equal(start.Z, rival.Node.Position.Z, 2);
        Assert.True(rival.isHit);
        // Bounded by durationHit although 31 frames of the fall have already passed, so the hit
        // cannot outlast its time by much more than half a second.
        game.StepUntil(() => !rival.isHit, rival.durationHit + 0.1f);
        // No start time is taken off the world's clock, so the range leaves room for the frames
        // stepped before the fall.
        Assert.InRange(game.World.Time.Time, rival.durationHit, rival.durationHit + 1.5);
        Assert.Equal("PlayerIA", rival.Owner.Tag);
    }

    /// <summary>
    /// Steps once before reading, because the animator takes up a trigger or a change of movement
    /// during a step, not at the call that made it.
    /// </summary>
    private static string? AfterAFrame(TestGame game, Player racer)
    {
        game.Step();
        return racer.MyAnim!.CurrentStateName;
    }

    [Fact]
    public void The_fall_animation_stops_the_racer_as_it_goes_down_and_frees_it_as_it_gets_up()
    {
        var game = new TestGame();
        game.PressPlay();
        var rival = game.Manager.players[1];
        rival.FallPlayer();
        // This wait must come first. stopMove is false when the fall begins, and StepUntil tests
        // before it steps, so the second wait alone would pass at once without any stop.
        game.StepUntil(() => rival.stopMove, 0.2f);
        game.StepUntil(() => !rival.stopMove, RacerModel.FallUpAt + 0.2f);
        // Up again, the run's rival sets off for the finish once more.
        Assert.Equal(RacerModel.WalkState, AfterAFrame(game, rival));
    }

    [Fact]
    public void Walking_steps_the_feet_and_standing_still_brings_them_back()
    {
        // Poses are worked out only when the world is drawing; without it the foot would not move.
        var game = new TestGame(drawing: true);
        game.PressPlay();
        var human = game.Human;
        var foot = human.Owner.FindChild("FootL")!.Node;
        var rest = foot.LocalPosition;
        human.MoveJoystick!.DrivenAxes = new Vector2(0f, 1f);
        // Half a second of samples. The spread between the furthest points is tested, so where the
        // foot rests does not matter.
        var seen = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            game.Step();
            seen.Add(foot.LocalPosition.Z);
        }
        Assert.Equal(RacerModel.WalkState, human.MyAnim!.CurrentStateName);
        Assert.True(seen.Max() - seen.Min() > 0.3f, "the foot swings forward and back");
        human.MoveJoystick.DrivenAxes = null;
        game.Step(3);
        Assert.Equal(RacerModel.IdleState, human.MyAnim.CurrentStateName);
        Assert.True(Vector3.Distance(rest, foot.LocalPosition) < 0.05f);
    }

    [Fact]
    public void The_arrow_turns_to_its_target_only_while_a_flag_is_set_and_its_indices_stop_at_the_last_area()
    {
        var game = new TestGame(drawing: true);
        game.PressPlay();
        var arrow = ArrowMission.instance!;
        // Hidden at level start, but it started first, so it knows the human.
        Assert.False(arrow.Owner.ActiveSelf);
        Assert.Same(game.Human, arrow.human);
        arrow.Owner.SetActive(true);
        var target = game.World.ActiveScene!.Create("Target");
        // Straight along +X from the arrow. Yaw 0 faces +Z, so turning to this target means a yaw
        // of 90.
        target.Node.Position = arrow.Node.Position + new Vector3(5f, 0f, 0f);
        arrow.currentDirection = target.Node;
        game.Step();
        Assert.Equal(0f, arrow.Node.EulerAnglesDegrees.Y, 1);
        arrow.checkRecycle = true;
        game.Step();
        Assert.Equal(90f, arrow.Node.EulerAnglesDegrees.Y, 1);

        // With two entries the last index is 1, so the third call to NextArea would run past the
        // end if the indices were not held there.
        arrow.gateDirections = new List<SceneNode> { target.Node, target.Node };
        arrow.recycleDirections = new List<SceneNode> { target.Node, target.Node };
        for (var i = 0; i < 3; i++)
            arrow.NextArea();
        Assert.Equal((1, 1), (arrow.indexDoor, arrow.indexRecycler));
    }

    [Fact]
    public void The_run_s_rivals_race_their_own_lanes_to_the_finish_and_the_end_switches_their_agents_off()
    {
        var game = new TestGame();
        game.PressPlay();
        var lanes = game.World.FindAll<LaneInfo>();
        var rivals = game.Manager.players.Where(p => p is not Human).ToList();
        // Filled in from inside the wait and checked after it, so the race runs on and the last
        // offender is named in the failure.
        var outside = "";
        game.StepUntil(() =>
        {
            foreach (var r in rivals)
            {
                var lane = lanes.Single(l => l.colorName == r.selectedColorName);
                var p = r.Node.Position;
                // Only the stretch between start line and finish is tested, since racers share the
                // ground before it. The racer's centre may be at most half a lane width from the
                // middle: for a lane 4 wide, 2 units.
                if (p.Z > lane.StartZ && p.Z < lane.FinishZ && FloatMath.Abs(p.X - lane.CenterX) > lane.Width / 2f)
                    outside = $"{r.Owner.Name} at {p} outside lane {lane.colorName}";
            }
            return game.Manager.myGame == GameManager.GameState.GameOver;
        }, 20f);
        Assert.Equal("", outside);
        // The human stood still: rivals finished (side by side ones in the same step) and one is first.
        Assert.Equal(0, game.Human.scoreAmount);
        Assert.Contains(rivals, r => r.scoreAmount > 0 && r.rank == 1);
        game.Step(2);
        // Read two frames after the end, which gives the racers time to react to the changed game
        // state.
        Assert.All(rivals, r => Assert.False(r.Owner.Get<NavigationAgent>()!.Enabled));
    }
}
