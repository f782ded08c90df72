using LaneSweep.Engine.Animation;
using System.Numerics;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Physics;
using LaneSweep.Game.Match;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Racers;

/// <summary>
/// The racer the player steers with the on-screen joystick: it turns at once to face where the
/// stick is pushed and moves along its facing at a fixed speed. Outside play its body is
/// frozen and its tool and joystick are off.
/// </summary>
public sealed class Human : Player
{
    private const float RadToDeg = Angles.DegreesPerRadian;

    private const BodyLocks Frozen = BodyLocks.PositionX | BodyLocks.PositionY | BodyLocks.PositionZ
        | BodyLocks.RotationX | BodyLocks.RotationY | BodyLocks.RotationZ;

    private const BodyLocks Steering = BodyLocks.PositionY | BodyLocks.RotationX | BodyLocks.RotationY | BodyLocks.RotationZ;

    public Joystick? MoveJoystick;
    public Body? rb;

    // Set every frame: found by index, not by name.
    private AnimatorParameterName walk = new("walk");

    protected override void OnCreate()
    {
        // The tools keep whether they are the human's: a newcomer must be seen.
        var parts = Owner.Components;
        for (var i = 0; i < parts.Count; i++)
        {
            if (parts[i] is Mechanics tool)
                tool.HumanCreated();
        }
    }

    protected override void OnStart()
    {
        rb = Owner.Get<Body>();
    }

    protected override void OnPhysicsStep()
    {
        // The own world's: the current one during its step, read without the thread's ambient world.
        if (WorldInstances.Of(LiveWorld).Get<GameManager>()!.myGame != GameManager.GameState.StartGame)
        {
            MoveJoystick!.Enabled = false;
            StopPlayer();
            return;
        }
        MoveJoystick!.Enabled = true;
        ResetPlayer();
        if (!stopMove && !isHit)
        {
            Move();
        }
        else
        {
            Direction = Vector3.Zero;
            walk.SetBool(MyAnim!, false);
            rb!.Velocity = Vector3.Zero;
        }
    }

    public override void StopPlayer()
    {
        rb!.IsKinematic = true;
        rb.Locks = Frozen;
        SetTool(false);
    }

    public override void ResetPlayer()
    {
        rb!.IsKinematic = false;
        rb.Locks = Steering;
        SetTool(true);
    }

    // Switched every physics step: the tool is looked up again only once it is gone.
    private Mechanics? tool;

    private void SetTool(bool on)
    {
        if (tool is null || tool.IsDestroyed)
            tool = Owner.Get<Mechanics>();
        if (tool is not null)
            tool.Enabled = on;
    }

    public void Move()
    {
        if (stopMove || isHit)
            return;
        var h = MoveJoystick!.Horizontal;
        var v = MoveJoystick.Vertical;
        if (h != 0f || v != 0f)
        {
            var angle = FloatMath.Atan2(h * directionState, v * directionState) * RadToDeg;
            Direction = new Vector3(0f, angle, 0f);
            y = angle;
            Node.EulerAnglesDegrees = Direction + temp;
            rb!.Velocity = Node.Forward * Speed * Time.FixedDeltaTime;
            walk.SetBool(MyAnim!, true);
            var tutorial = WorldInstances.Of(LiveWorld).Get<UIManager>()?.tutoPlayer;
            if (tutorial is not null && tutorial.ActiveInHierarchy)
                tutorial.SetActive(false);
        }
        else
        {
            Direction = Vector3.Zero;
            walk.SetBool(MyAnim!, false);
            rb!.Velocity = Vector3.Zero;
        }
    }
}
