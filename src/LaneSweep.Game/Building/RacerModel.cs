using System.Numerics;
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Building;

/// <summary>
/// The racers' look: a little character of primitives (body, belly, head with eyes, hands and
/// feet) and its animation controller with the flag "walk", the triggers "isWin", "isLose" and
/// "isFall", and the two events of the fall.
/// </summary>
public static class RacerModel
{
    public const string ModelPath = "Model";
    public const string HeadPath = "Model/Head";
    public const string FootLPath = "Model/FootL";
    public const string FootRPath = "Model/FootR";
    public const string HandLPath = "Model/HandL";
    public const string HandRPath = "Model/HandR";

    public const string IdleState = "Idle";
    public const string WalkState = "Walk";
    public const string WinState = "Win";
    public const string LoseState = "Lose";
    public const string FallState = "Fall";

    /// <summary>Seconds into the fall when the racer is down, and when it is up again.</summary>
    public const float FallDownAt = 0.05f;
    public const float FallUpAt = 1.6f;

    // Rest pose of every animated part; each clip keys every part so a state change leaves nothing behind.
    private static readonly Vector3 HeadRest = new(0f, 1.62f, 0f);
    private static readonly Vector3 FootLRest = new(-0.2f, 0.08f, 0.03f);
    private static readonly Vector3 FootRRest = new(0.2f, 0.08f, 0.03f);
    private static readonly Vector3 HandLRest = new(-0.5f, 0.9f, 0f);
    private static readonly Vector3 HandRRest = new(0.5f, 0.9f, 0f);

    private static readonly Mesh BodyMesh = Primitives.Capsule(0.42f, 1.15f, 20, 8);
    // The small parts and the belly (mostly sunk in the body, only its front shows) need fewer
    // facets than the head and its cap, whose matching facets keep the cap clear of the head.
    private static readonly Mesh BellyMesh = Primitives.Sphere(0.5f, 16, 12);
    private static readonly Mesh HeadMesh = Primitives.Sphere(0.36f, 20, 14);
    private static readonly Mesh EyeWhiteMesh = Primitives.Sphere(0.1f, 10, 6);
    private static readonly Mesh PupilMesh = Primitives.Sphere(0.055f, 8, 6);
    private static readonly Mesh HandMesh = Primitives.Sphere(0.13f, 10, 6);
    private static readonly Mesh FootMesh = Primitives.Box(new Vector3(0.24f, 0.16f, 0.38f));
    // The cap is the head's own sphere, stretched: with the same facets it cannot dip into the
    // head between them, and its crown stands clear of the head's by a few hundredths.
    private static readonly Mesh HairMesh = Primitives.Sphere(0.36f, 20, 14);

    /// <summary>Where the cap sits on the head and how it is stretched.</summary>
    internal static readonly Vector3 HairOffset = new(0f, 0.12f, -0.06f);
    internal static readonly Vector3 HairScale = new(1.08f, 0.78f, 1.08f);

    /// <summary>The belly patch: a flattened ball sunk into the body so its rim meets it at an angle, not tangentially.</summary>
    internal static readonly Vector3 BellyOffset = new(0f, 0.82f, 0.33f);
    internal static readonly Vector3 BellyScale = new(0.6f, 0.66f, 0.32f);

    private static readonly Lazy<AnimatorController> controller = new(BuildController);

    /// <summary>The controller every racer shares (each animator keeps its own values).</summary>
    public static AnimatorController Controller => controller.Value;

    /// <summary>The materials of one racer that take its lane colour.</summary>
    public sealed record Tinted(Material Body, Material Accent);

    /// <summary>Builds the model under <paramref name="racer"/>; returns the racer's own tinted materials.</summary>
    public static Tinted Build(SceneObject racer, Palette palette)
    {
        var body = new Material("RacerBody", color: Palette.Unassigned);
        var accent = new Material("RacerAccent", color: Palette.Dark(Palette.Unassigned, 0.25f));

        var model = new SceneObject("Model", racer);
        Part(model, "Body", BodyMesh, body, new Vector3(0f, 0.92f, 0f));
        Part(model, "Belly", BellyMesh, palette.EyeWhite, BellyOffset, BellyScale);

        var head = Part(model, "Head", HeadMesh, palette.Skin, HeadRest);
        Part(head, "Hair", HairMesh, accent, HairOffset, HairScale);
        Part(head, "EyeWhiteL", EyeWhiteMesh, palette.EyeWhite, new Vector3(-0.13f, 0.03f, 0.29f));
        Part(head, "EyeWhiteR", EyeWhiteMesh, palette.EyeWhite, new Vector3(0.13f, 0.03f, 0.29f));
        Part(head, "PupilL", PupilMesh, palette.Eye, new Vector3(-0.13f, 0.03f, 0.37f));
        Part(head, "PupilR", PupilMesh, palette.Eye, new Vector3(0.13f, 0.03f, 0.37f));

        Part(model, "HandL", HandMesh, accent, HandLRest);
        Part(model, "HandR", HandMesh, accent, HandRRest);
        Part(model, "FootL", FootMesh, palette.Shoe, FootLRest);
        Part(model, "FootR", FootMesh, palette.Shoe, FootRRest);
        return new Tinted(body, accent);
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var part = new SceneObject(name, parent);
        part.Node.LocalPosition = position;
        if (scale is { } s)
            part.Node.LocalScale = s;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return part;
    }

    private static AnimatorController BuildController()
    {
        var c = new AnimatorController("Racer");
        c.AddBool("walk").AddTrigger("isWin").AddTrigger("isLose").AddTrigger("isFall").AddInteger("Anim");
        var idle = c.AddState(IdleState, IdleClip());
        var walk = c.AddState(WalkState, WalkClip());
        var win = c.AddState(WinState, WinClip());
        var lose = c.AddState(LoseState, LoseClip());
        var fall = c.AddState(FallState, FallClip());
        c.DefaultState = idle;

        c.AddTransition(null, fall).WhenTrigger("isFall");
        c.AddTransition(null, win).WhenTrigger("isWin");
        c.AddTransition(null, lose).WhenTrigger("isLose");
        c.AddTransition(idle, walk).WhenBool("walk", true);
        c.AddTransition(walk, idle).WhenBool("walk", false);
        c.AddTransition(fall, idle).AfterPlaying(1f);
        return c;
    }

    /// <summary>A clip with every part keyed at its rest pose at the start and the end, to be bent by the caller.</summary>
    private sealed class Keys
    {
        public readonly AnimationClip Clip;
        public readonly NodeTrack ModelPos, ModelRot, HeadRot, FootL, FootR, HandL, HandR;

        public Keys(string name, bool loop)
        {
            Clip = new AnimationClip(name, loop);
            ModelPos = Clip.AddTrack(ModelPath, NodeProperty.Position);
            ModelRot = Clip.AddTrack(ModelPath, NodeProperty.Rotation);
            HeadRot = Clip.AddTrack(HeadPath, NodeProperty.Rotation);
            FootL = Clip.AddTrack(FootLPath, NodeProperty.Position);
            FootR = Clip.AddTrack(FootRPath, NodeProperty.Position);
            HandL = Clip.AddTrack(HandLPath, NodeProperty.Position);
            HandR = Clip.AddTrack(HandRPath, NodeProperty.Position);
        }

        public Keys Rest(float t)
        {
            ModelPos.Key(t, Vector3.Zero);
            ModelRot.Key(t, Vector3.Zero);
            HeadRot.Key(t, Vector3.Zero);
            FootL.Key(t, FootLRest);
            FootR.Key(t, FootRRest);
            HandL.Key(t, HandLRest);
            HandR.Key(t, HandRRest);
            return this;
        }
    }

    private static AnimationClip IdleClip()
    {
        var k = new Keys(IdleState, loop: true).Rest(0f);
        k.ModelPos.Key(0.8f, new Vector3(0f, 0.035f, 0f)).Key(1.6f, Vector3.Zero);
        k.HandL.Key(0.8f, HandLRest + new Vector3(0f, 0.05f, 0f)).Key(1.6f, HandLRest);
        k.HandR.Key(0.8f, HandRRest + new Vector3(0f, 0.05f, 0f)).Key(1.6f, HandRRest);
        k.FootL.Key(1.6f, FootLRest);
        k.FootR.Key(1.6f, FootRRest);
        k.ModelRot.Key(1.6f, Vector3.Zero);
        k.HeadRot.Key(0.8f, new Vector3(0f, 6f, 0f)).Key(1.6f, Vector3.Zero);
        return k.Clip;
    }

    private static AnimationClip WalkClip()
    {
        // One stride in 0.5 s: each foot swings forward lifted, then pushes back flat; hands swing the other way.
        var k = new Keys(WalkState, loop: true);
        var lean = new Vector3(8f, 0f, 0f);
        var stride = 0.24f;
        var lift = 0.16f;
        for (var i = 0; i <= 4; i++)
        {
            var t = i * 0.125f;
            var phase = i * FloatMath.PI / 2f;
            var swing = FloatMath.Cos(phase);
            var up = FloatMath.Max(0f, FloatMath.Sin(phase));
            var down = FloatMath.Max(0f, -FloatMath.Sin(phase));
            k.FootL.Key(t, FootLRest + new Vector3(0f, up * lift, swing * stride));
            k.FootR.Key(t, FootRRest + new Vector3(0f, down * lift, -swing * stride));
            k.HandL.Key(t, HandLRest + new Vector3(0f, 0f, -swing * 0.22f));
            k.HandR.Key(t, HandRRest + new Vector3(0f, 0f, swing * 0.22f));
            k.ModelPos.Key(t, new Vector3(0f, (i % 2 == 1 ? 0.07f : 0f), 0f));
            k.ModelRot.Key(t, lean + new Vector3(0f, 0f, swing * 3f));
            k.HeadRot.Key(t, new Vector3(-4f, 0f, 0f));
        }
        return k.Clip;
    }

    private static AnimationClip WinClip()
    {
        // Happy: hops on the spot with both hands up.
        var k = new Keys(WinState, loop: true);
        var handsUpL = new Vector3(-0.48f, 1.95f, 0.05f);
        var handsUpR = new Vector3(0.48f, 1.95f, 0.05f);
        k.ModelPos.Key(0f, Vector3.Zero).Key(0.3f, new Vector3(0f, 0.55f, 0f)).Key(0.6f, Vector3.Zero);
        k.ModelRot.Key(0f, Vector3.Zero).Key(0.3f, new Vector3(-6f, 0f, 0f)).Key(0.6f, Vector3.Zero);
        k.HeadRot.Key(0f, new Vector3(-12f, 0f, 0f)).Key(0.6f, new Vector3(-12f, 0f, 0f));
        k.HandL.Key(0f, handsUpL).Key(0.3f, handsUpL + new Vector3(-0.1f, 0.12f, 0f)).Key(0.6f, handsUpL);
        k.HandR.Key(0f, handsUpR).Key(0.3f, handsUpR + new Vector3(0.1f, 0.12f, 0f)).Key(0.6f, handsUpR);
        k.FootL.Key(0f, FootLRest).Key(0.3f, FootLRest + new Vector3(0f, 0.06f, -0.08f)).Key(0.6f, FootLRest);
        k.FootR.Key(0f, FootRRest).Key(0.3f, FootRRest + new Vector3(0f, 0.06f, -0.08f)).Key(0.6f, FootRRest);
        return k.Clip;
    }

    private static AnimationClip LoseClip()
    {
        // Sad: slumps forward, head hanging, hands dangling in front; holds the pose.
        var k = new Keys(LoseState, loop: false).Rest(0f);
        k.ModelPos.Key(0.8f, new Vector3(0f, -0.06f, 0f));
        k.ModelRot.Key(0.8f, new Vector3(14f, 0f, 0f));
        k.HeadRot.Key(0.8f, new Vector3(32f, 0f, 0f));
        k.HandL.Key(0.8f, new Vector3(-0.3f, 0.62f, 0.28f));
        k.HandR.Key(0.8f, new Vector3(0.3f, 0.62f, 0.28f));
        k.FootL.Key(0.8f, FootLRest);
        k.FootR.Key(0.8f, FootRRest);
        return k.Clip;
    }

    private static AnimationClip FallClip()
    {
        // Falls flat on its face, lies still, and gets up again; the events stop and free the racer.
        var k = new Keys(FallState, loop: false).Rest(0f);
        var down = new Vector3(84f, 0f, 0f);
        k.ModelRot.Key(0.3f, down).Key(1.15f, down).Key(FallUpAt, Vector3.Zero);
        k.ModelPos.Key(0.3f, new Vector3(0f, 0.42f, 0f)).Key(1.15f, new Vector3(0f, 0.42f, 0f)).Key(FallUpAt, Vector3.Zero);
        k.HandL.Key(0.3f, new Vector3(-0.55f, 1.5f, 0f)).Key(1.15f, new Vector3(-0.55f, 1.5f, 0f)).Key(FallUpAt, HandLRest);
        k.HandR.Key(0.3f, new Vector3(0.55f, 1.5f, 0f)).Key(1.15f, new Vector3(0.55f, 1.5f, 0f)).Key(FallUpAt, HandRRest);
        k.HeadRot.Key(FallUpAt, Vector3.Zero);
        k.FootL.Key(FallUpAt, FootLRest);
        k.FootR.Key(FallUpAt, FootRRest);
        k.Clip.AddEvent(FallDownAt, "FallPlayerEvent");
        k.Clip.AddEvent(FallUpAt, "GetUpPlayerEvent");
        return k.Clip;
    }
}
