/*
 * Checks how stick input becomes facing, speed and animation for the human, and when steering is
 * refused: outside play, while stopped, or while knocked down. Most tests start from Playing,
 * which steps once past the press of play, and then use Push to set the stick and step a frame.
 * The last test builds a bare world around PlayerController to hold it to the same rule without a
 * game. Axes set on a stick stay set until changed, so later steps go on steering with them.
 */
using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Racers;

public sealed class SteeringTests
{
    /// <summary>
    /// The extra step lets the racer react to the start of play; before that its body is frozen and
    /// its stick is off.
    /// </summary>
    private static TestGame Playing(bool drawing = false)
    {
        var game = new TestGame(drawing: drawing);
        game.PressPlay();
        game.Step();
        return game;
    }

    /// <summary>
    /// The axes are still held after this returns. Set DrivenAxes to null to let go.
    /// </summary>
    private static void Push(TestGame game, float h, float v)
    {
        game.Human.MoveJoystick!.DrivenAxes = new Vector2(h, v);
        game.Step();
    }

    /// <summary>
    /// Yaw is measured from +Z towards +X and read as 0 to 360, so a push to the left gives 270,
    /// not -90. A directionState of -1 adds half a turn: a push right is 90 + 180 = 270. How far
    /// the stick is pushed makes no difference, as the 0.5 row shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1, 0f)]
    [InlineData(1f, 0f, 1, 90f)]
    [InlineData(0.5f, 0f, 1, 90f)]
    [InlineData(0f, -1f, 1, 180f)]
    [InlineData(-1f, 0f, 1, 270f)]
    [InlineData(0f, 1f, -1, 180f)]
    [InlineData(1f, 0f, -1, 270f)]
    public void The_human_faces_where_the_stick_points_at_once(float h, float v, int directionState, float expectedYaw)
    {
        var game = Playing();
        game.Human.directionState = directionState;
        Push(game, h, v);
        Assert.Equal(expectedYaw, game.Human.Node.EulerAnglesDegrees.Y, 1);
        Assert.True(game.Human.MyAnim!.GetBool("walk"));
    }

    [Fact]
    public void The_turn_offset_is_added_to_the_heading()
    {
        var game = Playing();
        // Only the node's rotation takes the offset, 90 + 30 = 120. The heading in y and Direction
        // stays at 90, and the knock-down hop is worked out from y.
        game.Human.temp = new Vector3(0f, 30f, 0f);
        Push(game, 1f, 0f);
        Assert.Equal(120f, game.Human.Node.EulerAnglesDegrees.Y, 1);
        Assert.Equal(90f, game.Human.y, 1);
        Assert.Equal(new Vector3(0f, 90f, 0f), game.Human.Direction);
    }

    [Fact]
    public void Any_push_gives_full_speed_and_letting_go_stops_dead_keeping_the_facing()
    {
        var game = Playing();
        var human = game.Human;
        var body = human.Owner.Get<Body>()!;
        Push(game, 0.3f, 0f);
        var slow = body.Velocity.Length();
        Push(game, 1f, 0f);
        var fast = body.Velocity.Length();
        // The factor is a fixed 0.02, not the 1/60 s frame, so velocity does not change with the
        // frame length.
        Assert.Equal(human.Speed * 0.02f, slow, 3);
        Assert.Equal(slow, fast, 3);

        human.MoveJoystick!.DrivenAxes = null;
        game.Step();
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.False(human.MyAnim!.GetBool("walk"));
        Assert.Equal(Vector3.Zero, human.Direction);
        // Direction goes back to zero on release, but the node is not turned to match it.
        Assert.Equal(90f, human.Node.EulerAnglesDegrees.Y, 1);
    }

    [Fact]
    public void Outside_play_the_body_is_frozen_and_the_tool_and_stick_are_off()
    {
        // Does not use Playing, since the state before play is the first thing checked.
        var game = new TestGame();
        var human = game.Human;
        var body = human.Owner.Get<Body>()!;
        // Held through the whole test, so a racer that stays put does so because it is frozen, not
        // for want of input.
        human.MoveJoystick!.DrivenAxes = new Vector2(0f, 1f);
        var before = human.Node.Position;
        game.Step(5);
        Assert.True(body.IsKinematic);
        Assert.Equal(BodyLocks.All, body.Locks);
        Assert.False(human.Owner.Get<Mechanics>()!.Enabled);
        Assert.False(human.MoveJoystick.Enabled);
        Assert.Equal(before, human.Node.Position);

        game.PressPlay();
        game.Step(2);
        Assert.False(body.IsKinematic);
        // In play only height and turning by physics stay locked, which leaves X and Z free for
        // the steering.
        Assert.Equal(BodyLocks.PositionY | BodyLocks.Rotation, body.Locks);
        Assert.True(human.Owner.Get<Mechanics>()!.Enabled);
        Assert.True(human.MoveJoystick.Enabled);

        // Play ends while the stick is held: the next step stops the racer dead.
        game.Manager.myGame = GameManager.GameState.GameOver;
        game.Step();
        Assert.True(body.IsKinematic);
        // Taken after the step that sees the end of play, so any movement within that step is
        // allowed but none later.
        var stopped = human.Node.Position;
        game.Step(5);
        Assert.Equal(stopped, human.Node.Position);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_stopped_or_knocked_down_human_does_not_steer_but_is_not_frozen(bool stopMove, bool isHit)
    {
        var game = Playing();
        var human = game.Human;
        var body = human.Owner.Get<Body>()!;
        human.stopMove = stopMove;
        // Set directly, without FallPlayer, so no hop or fall animation blurs the result.
        human.isHit = isHit;
        Push(game, 1f, 0f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        // This is what separates a stopped racer from one outside play, whose body is kinematic.
        Assert.False(body.IsKinematic);
        Assert.False(human.MyAnim!.GetBool("walk"));
        Assert.Equal(0f, human.Node.EulerAnglesDegrees.Y, 1);
    }

    [Fact]
    public void The_first_move_hides_the_tutorial_and_not_before()
    {
        var game = Playing();
        var tutorial = game.Ui.tutoPlayer!;
        game.Step(10);
        Assert.True(tutorial.ActiveSelf);
        Push(game, 0f, 1f);
        Assert.False(tutorial.ActiveSelf);
    }

    [Fact]
    public void The_name_tag_keeps_its_rotation_while_the_racer_turns()
    {
        var game = Playing(drawing: true);
        var tag = game.Human.playerNameText!.Node;
        var before = tag.Rotation;
        Push(game, 1f, 0f);
        Push(game, -1f, -1f);
        // Two equal rotations have a dot product of 1. The limit allows less than two degrees of
        // drift, while the racer itself turned to 90 and then 225.
        Assert.True(Quaternion.Dot(before, tag.Rotation) > 0.9999f);
    }

    [Fact]
    public void The_older_controller_steers_every_frame_with_the_same_rule()
    {
        var world = new Engine.Hosting.World { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("c");
        var stickObj = scene.Create("Stick");
        var stick = stickObj.AddComponent<Engine.Input.Joystick>();
        var obj = scene.Create("Racer");
        obj.AddComponent<Body>();
        var animator = obj.AddComponent<Engine.Animation.Animator>();
        animator.Controller = RacerModel.Controller;
        var pc = obj.AddComponent<PlayerController>();
        pc.MoveJoystick = stick;
        pc.MyAnim = animator;
        pc.Speed = 300f;
        pc.directionState = 1;
        stick.DrivenAxes = new Vector2(1f, 0f);
        // Two steps before reading, so the freshly added components have started and steered at
        // least once.
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(90f, obj.Node.EulerAnglesDegrees.Y, 1);
        // Speed 300 times 0.02 is 6, the same factor as for the human in a full game.
        Assert.Equal(6f, obj.Get<Body>()!.Velocity.Length(), 3);
        pc.StopPlayer();
        Assert.Equal(0, animator.GetInteger("Anim"));
        // Pushed the opposite way while stopped: the yaw must stay at 90 now and reach 270 only
        // after ResetPlayer.
        stick.DrivenAxes = new Vector2(-1f, 0f);
        world.Step(1f / 60f);
        Assert.Equal(90f, obj.Node.EulerAnglesDegrees.Y, 1);
        pc.ResetPlayer();
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(270f, obj.Node.EulerAnglesDegrees.Y, 1);
    }
}
