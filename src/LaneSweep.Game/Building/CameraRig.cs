using System.Numerics;
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Building;

/// <summary>
/// The camera rig: a root that follows what the camera is about (the start area in the menu,
/// the human during play, the podium at the end) and the camera under it, whose pose the
/// animator's states set: "Camera_Menu" looks down the lanes from above the start, "Camera_Gameplay"
/// comes down behind and above the human, "Camera_Final" comes down in front of the podium.
/// </summary>
public static class CameraRig
{
    public const string MenuState = "Camera_Menu";
    public const string CameraPath = "Camera";

    public static readonly Vector3 MenuPosition = new(0f, 10.5f, -8.5f);
    public static readonly Vector3 MenuAngles = new(45f, 0f, 0f);
    public static readonly Vector3 GameplayPosition = new(0f, 7.5f, -8f);
    public static readonly Vector3 GameplayAngles = new(33f, 0f, 0f);
    // Far enough back for the whole podium; the arch's banner is put away for this shot.
    public static readonly Vector3 FinalPosition = new(0f, 3.4f, -11f);
    public static readonly Vector3 FinalAngles = new(6f, 0f, 0f);

    /// <summary>Where the final camera drifts to while the result shows: a slow push towards the podium.</summary>
    public static readonly Vector3 FinalDriftPosition = new(0.8f, 3.2f, -9.8f);
    public static readonly Vector3 FinalDriftAngles = new(5f, -4f, 0f);

    private static readonly Lazy<AnimatorController> controller = new(BuildController);

    public static AnimatorController Controller => controller.Value;

    public static void Build(LevelBuildContext ctx)
    {
        var rig = ctx.Scene.Create("CameraRig");
        rig.Node.LocalPosition = new Vector3(0f, 0f, -ctx.Level.StartAreaDepth / 2f);
        var animator = rig.AddComponent<Animator>();
        animator.Controller = Controller;
        var switcher = rig.AddComponent<CameraController>();
        switcher.camAnimator = animator;
        var follow = rig.AddComponent<CameraRigFollow>();
        follow.camAnimator = animator;
        follow.MenuAnchor = rig.Node.LocalPosition;
        follow.MinX = ctx.LeftX + 2f;
        follow.MaxX = ctx.RightX - 2f;

        var cam = new SceneObject("Camera", rig);
        cam.Node.LocalPosition = MenuPosition;
        cam.Node.LocalEulerAngles = MenuAngles;
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.ClearColor = new Color(0.55f, 0.78f, 0.98f);
        camera.FarPlane = 400f;
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("CameraRig");
        var menu = new AnimationClip(MenuState);
        menu.AddTrack(CameraPath, NodeProperty.Position).Key(0f, MenuPosition);
        menu.AddTrack(CameraPath, NodeProperty.Rotation).Key(0f, MenuAngles);
        c.AddState(MenuState, menu);

        // Come down from the overview to just behind and above the human.
        var play = new AnimationClip(CameraController.GameplayState);
        play.AddTrack(CameraPath, NodeProperty.Position).Key(0f, MenuPosition).Key(1f, GameplayPosition);
        play.AddTrack(CameraPath, NodeProperty.Rotation).Key(0f, MenuAngles).Key(1f, GameplayAngles);
        c.AddState(CameraController.GameplayState, play);

        var final = new AnimationClip(CameraController.FinalState);
        final.AddTrack(CameraPath, NodeProperty.Position).Key(0f, GameplayPosition).Key(1.2f, FinalPosition).Key(6f, FinalDriftPosition);
        final.AddTrack(CameraPath, NodeProperty.Rotation).Key(0f, GameplayAngles).Key(1.2f, FinalAngles).Key(6f, FinalDriftAngles);
        c.AddState(CameraController.FinalState, final);
        c.DefaultState = c.States[0];
        return c;
    }
}
