using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Presentation;

namespace LaneSweep.Tests;

/// <summary>
/// A scene with one of every kind of thing the renderer draws, placed where the window test
/// knows to look: a camera behind the start looking down the lane (+Z), a red block on the
/// right (+X) and a blue one on the left, ground, a field of instanced grass pressed by a
/// trample point, litter pulled by a black hole, a racer with a blend shape, sparks, and the UI.
/// </summary>
public static class Showcase
{
    public static readonly Color Sky = Color.FromBytes(120, 180, 235);
    public static readonly Vector3 RedBlock = new(2.5f, 0.75f, 6f);
    public static readonly Vector3 BlueBlock = new(-2.5f, 0.75f, 6f);

    /// <summary>The Play button: its colour, and where it sits on the 1080 x 1920 canvas (centre, size).</summary>
    public static readonly Color ButtonColor = new(0.1f, 0.8f, 0.3f);
    public static readonly Vector2 ButtonCentre = new(540f, 1700f);
    public static readonly Vector2 ButtonSize = new(600f, 160f);

    /// <summary>The top bar of the play panel, across the whole width (canvas units).</summary>
    public static readonly Color PanelColor = new(0.15f, 0.15f, 0.2f);
    public const float PanelHeight = 140f;

    public sealed class Parts
    {
        public required World World;
        public required Camera Camera;
        public required Material LitterMaterial;
        public required SkinnedMeshRenderer Racer;
        public required ParticleEffect Sparks;
        public required Mesh GrassMesh;
        public required Button Play;
        public required TextInputField NameField;
        public required FillImage Ring;
        public required UiText NameTag;
    }

    public static Parts Build(World? into = null, int litter = 40, int grass = 60)
    {
        var world = into ?? new World(seed: 7) { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("showcase");

        var cam = scene.Create("camera");
        cam.Node.Position = new Vector3(0f, 5f, -6f);
        cam.Node.LookAt(new Vector3(0f, 0.5f, 6f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.ClearColor = Sky;

        var sun = scene.Create("sun");
        sun.Node.Rotation = SceneNode.FacingRotation(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Axes.Up);
        sun.AddComponent<DirectionalLight>();

        // Ground: a strip down the lane, leaving sky above the horizon.
        var ground = scene.Create("ground");
        ground.Node.Position = new Vector3(0f, 0f, 10f);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = Primitives.Plane(12f, 30f);
        groundRenderer.Material = new Material("ground", Material.DefaultShader, Color.FromBytes(150, 150, 140));

        Block(scene, "red block", RedBlock, new Color(0.9f, 0.1f, 0.1f));
        Block(scene, "blue block", BlueBlock, new Color(0.1f, 0.2f, 0.95f));

        // Grass: many copies of one mesh, one draw call; bent where the game's trample pass says a tracker stands.
        var grassMesh = GrassLook.BladesMesh;
        var grassMaterial = GrassLook.BladesMaterial(new Color(0.3f, 0.75f, 0.25f));
        var side = (int)FloatMath.Ceiling(FloatMath.Sqrt(grass));
        for (var i = 0; i < grass; i++)
        {
            var g = scene.Create("grass " + i);
            g.Node.Position = new Vector3(-1.5f + 3f * (i % side) / side, 0f, 9f + 3f * (i / side) / side);
            GrassLook.AddBlades(g, grassMaterial);
        }
        var trample = scene.Create("trample");
        trample.Node.Position = new Vector3(0f, 0f, 10.5f);
        trample.AddComponent<GrassTrampleObject>().rendererSettings = GameRendererData.Of(world);

        // Litter near a black hole.
        var litterMesh = Primitives.Cube(0.2f, Color.White);
        var litterMaterial = new Material("litter", "BlackHole", new Color(0.95f, 0.8f, 0.2f));
        litterMaterial.SetVector("_BlackHolePosition", new Vector4(0f, 0.3f, 4f, 0f));
        for (var i = 0; i < litter; i++)
        {
            var l = scene.Create("litter " + i);
            var a = i * 2.4f;
            l.Node.Position = new Vector3(FloatMath.Cos(a) * (0.6f + i * 0.03f), 0.1f, 4f + FloatMath.Sin(a) * (0.6f + i * 0.03f));
            var r = l.AddComponent<MeshRenderer>();
            r.Mesh = litterMesh;
            r.Material = litterMaterial;
        }

        // The racer: a capsule that swells through its blend shape.
        var racerObject = scene.Create("racer");
        racerObject.Node.Position = new Vector3(0f, 1f, 2f);
        var racer = racerObject.AddComponent<SkinnedMeshRenderer>();
        var body = Primitives.Capsule(0.35f, 1.6f, color: Color.White);
        racer.BaseMesh = body;
        racer.AddBlendShape(BlendShape.Swell("full", body, 0.15f));
        racer.Material = new Material("racer", Material.DefaultShader, new Color(1f, 0.55f, 0.1f));

        var sparksObject = scene.Create("sparks");
        sparksObject.Node.Position = new Vector3(0f, 2.2f, 2f);
        var sparks = sparksObject.AddComponent<ParticleEffect>();
        sparks.StartColor = new Color(1f, 1f, 0.4f);
        sparks.Gravity = 0.2f;
        sparks.Lifetime = 5f;

        // Screen-space UI: a top bar with a title and a fill ring, a name field with its caret, the Play button, the joystick.
        var canvasObject = scene.Create("canvas");
        canvasObject.AddComponent<Canvas>();
        var bar = Ui(scene, canvasObject, "top bar", new Vector2(0.5f, 0f), new Vector2(1080f, PanelHeight), new Vector2(0f, 0f));
        bar.AddComponent<UiImage>().Color = PanelColor;
        var title = Ui(scene, bar, "title", new Vector2(0.5f, 0.5f), new Vector2(700f, 100f), Vector2.Zero).AddComponent<UiText>();
        title.Text = "LaneSweep 12/20";
        title.FontSize = 64f;
        var ring = Ui(scene, bar, "ring", new Vector2(1f, 0.5f), new Vector2(110f, 110f), new Vector2(-30f, 0f)).AddComponent<FillImage>();
        ring.Color = Color.Yellow;
        ring.BackgroundColor = new Color(1f, 1f, 1f, 0.25f);
        ring.FillAmount = 0.6f;
        var fieldObject = Ui(scene, canvasObject, "name field", new Vector2(0.5f, 1f), new Vector2(700f, 120f), new Vector2(0f, -400f));
        var field = fieldObject.AddComponent<TextInputField>();
        field.Placeholder = "Your name";
        field.Color = Color.White;
        field.Text = "Sam";
        field.Focus(); // shows the caret
        var buttonObject = Ui(scene, canvasObject, "play", Vector2.Zero, ButtonSize, ButtonCentre, pivot: new Vector2(0.5f, 0.5f));
        var play = buttonObject.AddComponent<Button>();
        play.Color = ButtonColor;
        var caption = Ui(scene, buttonObject, "caption", new Vector2(0.5f, 0.5f), new Vector2(300f, 120f), Vector2.Zero).AddComponent<UiText>();
        caption.Text = "PLAY";
        caption.FontSize = 80f;
        var stick = Ui(scene, canvasObject, "joystick", new Vector2(0.5f, 1f), new Vector2(1080f, 700f), Vector2.Zero);
        var joystick = stick.AddComponent<Joystick>();
        joystick.ShowWhenReleased = true;
        joystick.Radius = 110f;

        // World-space UI: the racer's name tag.
        var tagObject = scene.Create("name tag");
        var tagCanvas = tagObject.AddComponent<Canvas>();
        tagCanvas.Mode = CanvasMode.WorldSpace;
        tagCanvas.ReferenceResolution = new Vector2(300f, 80f);
        tagCanvas.FollowTarget = racerObject.Node;
        tagCanvas.FollowOffset = new Vector3(0f, 1.6f, 0f);
        var tag = scene.Create("name", tagObject).AddComponent<UiText>();
        tag.Text = "Sweeper";
        tag.FontSize = 44f;
        tag.Outline = true;

        return new Parts
        {
            World = world,
            Camera = camera,
            LitterMaterial = litterMaterial,
            Racer = racer,
            Sparks = sparks,
            GrassMesh = grassMesh,
            Play = play,
            NameField = field,
            Ring = ring,
            NameTag = tag,
        };
    }

    private static SceneObject Ui(Scene scene, SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var o = scene.Create(name, parent);
        o.AddComponent<UiRect>().Anchor(anchor, size, position, pivot);
        return o;
    }

    private static void Block(Scene scene, string name, Vector3 at, Color color)
    {
        var o = scene.Create(name);
        o.Node.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(new Vector3(1.5f, 1.5f, 1.5f));
        r.Material = new Material(name, Material.DefaultShader, color);
    }
}
