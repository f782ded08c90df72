/*
 * Steers a racer from a joystick: each frame, unless stopMove is set, Move turns the stick's
 * offset into a heading, rotates the node to it and drives the body along the node's forward.
 */
using System.Numerics;
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Racers;

/// <summary>
/// The older stand-alone steering: the same movement rule as <see cref="Human"/>, run every
/// frame while not stopped, with no match-state test and no body freezing.
/// </summary>
public sealed class PlayerController : Behaviour
{
    private const float RadToDeg = Angles.DegreesPerRadian;

    public Joystick? MoveJoystick;
    public Vector3 Direction;
    public float Speed;
    public bool stopMove;
    public Animator? MyAnim;
    public int directionState;
    public float y;
    public Vector3 temp;
    public Body? rb;

    protected override void OnStart()
    {
        rb = Owner.Get<Body>();
    }

    protected override void OnFrame()
    {
        if (!stopMove)
            Move();
    }

    public void StopPlayer()
    {
        stopMove = true;
        MyAnim!.SetInteger("Anim", 0);
    }

    public void ResetPlayer()
    {
        stopMove = false;
    }

    public void Move()
    {
        var h = MoveJoystick!.Horizontal;
        var v = MoveJoystick.Vertical;
        if (h != 0f || v != 0f)
        {
            // With directionState 1, a stick at h = 1, v = 0 gives 90 degrees; with -1 it gives
            // -90, the opposite heading.
            var angle = FloatMath.Atan2(h * directionState, v * directionState) * RadToDeg;
            Direction = new Vector3(0f, angle, 0f);
            y = angle;
            Node.EulerAnglesDegrees = Direction + temp;
            // Read after the rotation is set, so the velocity follows this frame's heading; how
            // far the stick is pushed doesn't change the speed.
            rb!.Velocity = Node.Forward * Speed * Time.FixedDeltaTime;
            MyAnim!.SetBool("walk", true);
        }
        else
        {
            // The node's rotation and y keep the last heading; only Direction is cleared.
            Direction = Vector3.Zero;
            MyAnim!.SetBool("walk", false);
            rb!.Velocity = Vector3.Zero;
        }
    }
}
