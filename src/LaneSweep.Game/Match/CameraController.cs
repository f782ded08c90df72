using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>Switches the camera between its play pose and its final pose.</summary>
public sealed class CameraController : Behaviour
{
    public const string GameplayState = "Camera_Gameplay";
    public const string FinalState = "Camera_Final";

    /// <summary>The camera switcher of the world the calling code runs in.</summary>
    public static CameraController? Instance => WorldInstances.InCurrent<CameraController>();

    public Animator? camAnimator;

    protected override void OnCreate()
    {
        WorldInstances.Register(this);
    }

    protected override void OnDestroyed()
    {
        WorldInstances.Release(this);
    }

    public void ChangeCameraState()
    {
        camAnimator!.Play(GameplayState);
    }

    public void ChangeCameraWinState()
    {
        camAnimator!.Play(FinalState);
    }
}
