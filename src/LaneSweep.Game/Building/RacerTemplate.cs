using System.Numerics;
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Timing;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Match;
using LaneSweep.Game.Presentation;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Building;

/// <summary>
/// Builds the racers: one scene object with its racer component, tool, body, collider,
/// animator and name tag, and the model under it. The human also gets the objective arrow.
/// </summary>
public static class RacerTemplate
{
    public const float Radius = 0.45f;
    public const float Height = 1.9f;
    public const float NameTagHeight = 2.5f;
    public const float ArrowHeight = 3.2f;

    private static readonly Lazy<Mesh> arrowMesh = new(BuildArrowMesh);

    public static Human BuildHuman(LevelBuildContext ctx)
    {
        var obj = ctx.Scene.Create("Human");
        obj.Tag = "Player";
        var body = obj.AddComponent<Body>();
        body.IsKinematic = true;
        body.Locks = BodyLocks.All;
        AddCollider(obj);
        var animator = AddAnimator(obj);
        var human = obj.AddComponent<Human>();
        Setup(ctx, human, animator, ctx.Level.Racers.HumanSpeed);
        human.MoveJoystick = ctx.Joystick;
        var tool = ctx.Level.Mode.AddTool(obj, human: true, ctx);
        Finish(ctx, obj, human);

        var arrow = new SceneObject("Arrow", obj);
        arrow.Node.LocalPosition = new Vector3(0f, ArrowHeight, 0f);
        var mission = arrow.AddComponent<ArrowMission>();
        var renderer = arrow.AddComponent<MeshRenderer>();
        renderer.Mesh = arrowMesh.Value;
        renderer.Material = ctx.Palette.Arrow.Clone("Arrow_Human");
        mission.ArrowRenderer = renderer;
        mission.mechanics = tool;
        tool.myArrow = arrow;
        // The arrow must start (to find the human) before it is hidden until a tool shows it.
        arrow.AddComponent<HideWhenStarted>();
        ctx.Arrow = mission;
        return human;
    }

    public static Player BuildRival(LevelBuildContext ctx, int number)
    {
        var obj = ctx.Scene.Create("Rival_" + number);
        obj.Tag = "PlayerIA";
        var body = obj.AddComponent<Body>();
        body.IsKinematic = true;
        AddCollider(obj);
        var animator = AddAnimator(obj);
        var rival = ctx.Level.Mode.AddRival(obj, ctx);
        Setup(ctx, rival, animator, ctx.Level.Racers.RivalSpeed);
        ctx.Level.Mode.AddTool(obj, human: false, ctx);
        Finish(ctx, obj, rival);
        RivalNavigation.Add(obj, ctx);
        return rival;
    }

    private static void AddCollider(SceneObject obj)
    {
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = Radius;
        capsule.Height = Height;
        capsule.Center = new Vector3(0f, Height / 2f, 0f);
    }

    private static Animator AddAnimator(SceneObject obj)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = RacerModel.Controller;
        return animator;
    }

    private static void Setup(LevelBuildContext ctx, Player racer, Animator animator, float unitsPerSecond)
    {
        var r = ctx.Level.Racers;
        racer.MyAnim = animator;
        // Steering sets the velocity to forward x Speed x the physics step, so Speed is per step.
        racer.Speed = unitsPerSecond / GameTime.PhysicsStep;
        racer.directionState = r.DirectionState;
        racer.temp = r.TurnOffset;
        racer.durationHit = r.FallSeconds;
    }

    private static void Finish(LevelBuildContext ctx, SceneObject obj, Player racer)
    {
        var relay = obj.AddComponent<PlayerAnimEvent>();
        relay.player = racer;
        var tinted = RacerModel.Build(obj, ctx.Palette);
        var look = obj.AddComponent<RacerLook>();
        look.BodyMaterial = tinted.Body;
        look.AccentMaterial = tinted.Accent;

        var tag = new SceneObject("NameTag", obj);
        tag.Node.LocalPosition = new Vector3(0f, NameTagHeight, 0f);
        var canvas = tag.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(420f, 90f);
        canvas.WorldUnitsPerCanvasUnit = 0.0085f;
        // Readable far off, never huge close up.
        canvas.MinScreenHeight = 0.028f;
        canvas.MaxScreenHeight = 0.048f;
        canvas.FaceCamera = true;
        var label = tag.AddComponent<UiText>();
        label.FontSize = 64f;
        label.Bold = true;
        label.Outline = true;
        label.Color = Color.White;
        tag.AddComponent<FixRotation>().controller = racer as Human;
        racer.playerNameText = label;
        look.NameText = label;

        var hit = new SceneObject("FxHit", obj);
        hit.Node.LocalPosition = new Vector3(0f, 0.6f, 0f);
        var fx = hit.AddComponent<ParticleEffect>();
        fx.StartColor = new Color(1f, 0.95f, 0.6f);
        fx.Lifetime = 0.6f;
        fx.Speed = 3f;
        fx.Size = 0.5f;
        fx.EndSizeFraction = 0.1f;
        fx.SpreadAngle = 80f;
        // One particle a hit, each gone in 0.6 s: a few at once at most.
        fx.ReservedParticles = 8;
        racer.fxHit = fx;

        // Every racer presses the grass down where it walks.
        obj.AddComponent<GrassTrampleObject>().rendererSettings = GameRendererData.Of(ctx.World);
    }

    /// <summary>How far the arrow's nose is raised, so a flat arrow aimed straight ahead still shows its face to the camera behind.</summary>
    internal const float ArrowPitchDegrees = 45f;

    private static Mesh BuildArrowMesh()
    {
        // A flat, thick arrow along +Z (a shaft and a wide, flattened head), its nose raised:
        // seen from behind it reads as an arrow pointing up the screen, never as a bare disc.
        var builder = new MeshBuilder();
        var raise = Matrix4x4.CreateRotationX(-ArrowPitchDegrees * FloatMath.PI / 180f);
        var toForward = Matrix4x4.CreateRotationX(FloatMath.PI / 2f);
        builder.Add(Primitives.Box(new Vector3(0.26f, 0.12f, 0.7f)), Matrix4x4.CreateTranslation(0f, 0f, -0.25f) * raise);
        builder.Add(Primitives.Cone(0.34f, 0.55f, 16),
            Matrix4x4.CreateScale(1.3f, 1f, 0.35f) * toForward * Matrix4x4.CreateTranslation(0f, 0f, 0.1f) * raise);
        return builder.Build("Arrow");
    }
}
