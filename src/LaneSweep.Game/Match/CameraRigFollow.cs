/*
 * Late in each frame, picks a target from the animator's current state and eases the rig towards
 * it.
 */
using System.Numerics;
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>Moves the camera rig smoothly to what the camera's current state is about.</summary>
[VisualOnly]
public sealed class CameraRigFollow : Behaviour
{
    public Animator? camAnimator;
    public Vector3 MenuAnchor;
    public float MinX = float.NegativeInfinity;
    public float MaxX = float.PositiveInfinity;

    /// <summary>How quickly the rig catches up (per second).</summary>
    public float Sharpness = 6f;

    protected override void OnLateFrame()
    {
        var state = camAnimator?.CurrentStateName;
        // The menu anchor stays the target in any other state, and also while the podium or the
        // human is missing.
        var target = MenuAnchor;
        var gm = GameManager.Instance;
        if (state == CameraController.FinalState && gm?.winPos is { } podium)
        {
            target = podium.Position with { Y = 0f };
        }
        else if (state == CameraController.GameplayState && gm?.player is { } human)
        {
            var p = human.Node.Position;
            // Sideways movement is held between MinX and MaxX; MinX must not exceed MaxX, or Clamp
            // throws.
            target = new Vector3(Math.Clamp(p.X, MinX, MaxX), 0f, p.Z);
        }
        // The exponential makes the pace independent of frame rate: at sharpness 6 and a step of
        // 1/60 s, t is about 0.095.
        var t = 1f - FloatMath.Exp(-Sharpness * Time.DeltaTime);
        Node.Position = Vector3.Lerp(Node.Position, target, t);
    }
}
