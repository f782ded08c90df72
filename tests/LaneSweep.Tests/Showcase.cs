using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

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

    public sealed class Parts
    {
        public required World World;
        public required Camera Camera;
        public required Material LitterMaterial;
        public required SkinnedMeshRenderer Racer;
        public required ParticleEffect Sparks;
        public required Mesh GrassMesh;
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
        sun.Node.Rotation = SceneNode.LookRotation(Vector3.Normalize(new Vector3(0.4f, -1f, 0.6f)), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();

        // Ground: a strip down the lane, leaving sky above the horizon.
        var ground = scene.Create("ground");
        ground.Node.Position = new Vector3(0f, 0f, 10f);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = Primitives.Plane(12f, 30f);
        groundRenderer.Material = new Material("ground", Material.DefaultShader, Color.FromBytes(150, 150, 140));

        Block(scene, "red block", RedBlock, new Color(0.9f, 0.1f, 0.1f));
        Block(scene, "blue block", BlueBlock, new Color(0.1f, 0.2f, 0.95f));

        // Grass: many copies of one mesh, one draw call; bent where the trample point stands.
        var grassMesh = Primitives.Box(new Vector3(0.08f, 0.5f, 0.08f), new Color(0.3f, 0.75f, 0.25f));
        var grassMaterial = new Material("grass", "Grass");
        var side = (int)MathF.Ceiling(MathF.Sqrt(grass));
        for (var i = 0; i < grass; i++)
        {
            var g = scene.Create("grass " + i);
            g.Node.Position = new Vector3(-1.5f + 3f * (i % side) / side, 0.25f, 9f + 3f * (i / side) / side);
            var r = g.AddComponent<MeshRenderer>();
            r.Mesh = grassMesh;
            r.Material = grassMaterial;
        }
        world.Rendering.GlobalProperties.SetVectorArray("_GrassTramplePositions", [new Vector4(0f, 0f, 10.5f, 1f)]);
        world.Rendering.GlobalProperties.SetInt("_NumGrassTramplePositions", 1);

        // Litter near a black hole.
        var litterMesh = Primitives.Cube(0.2f, Color.White);
        var litterMaterial = new Material("litter", "BlackHole", new Color(0.95f, 0.8f, 0.2f));
        litterMaterial.SetVector("_BlackHolePosition", new Vector4(0f, 0.3f, 4f, 0f));
        for (var i = 0; i < litter; i++)
        {
            var l = scene.Create("litter " + i);
            var a = i * 2.4f;
            l.Node.Position = new Vector3(MathF.Cos(a) * (0.6f + i * 0.03f), 0.1f, 4f + MathF.Sin(a) * (0.6f + i * 0.03f));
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
        sparks.StartLifetime = 5f;

        return new Parts
        {
            World = world,
            Camera = camera,
            LitterMaterial = litterMaterial,
            Racer = racer,
            Sparks = sparks,
            GrassMesh = grassMesh,
        };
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
