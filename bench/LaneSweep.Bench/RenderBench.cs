using System.Diagnostics;
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Hosting;

namespace LaneSweep.Bench;

/// <summary>
/// Frame time and draw calls of a busy match scene in the real window (run it under a virtual
/// display with software OpenGL): 2,000 litter items, 1,000 grass pieces, 4 racers, world
/// labels and a full UI; then the same scene drawn one object per draw call, as the baseline.
/// </summary>
public sealed class RenderBench : IBenchGroup
{
    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 400;

    public string Name => "render";

    public void Run()
    {
        DesktopHost host;
        try
        {
            host = DesktopHost.Open(GameWindow.DefaultWidth, GameWindow.DefaultHeight, resizable: false);
        }
        catch (HostError e)
        {
            Console.Error.WriteLine($"lanesweep-bench: render: {e.Message}");
            return;
        }
        using (host)
        {
            var world = BuildScene();
            Measure(host, world, naive: false, "render.");
            Measure(host, world, naive: true, "render.naive.");
        }
    }

    private static void Measure(DesktopHost host, World world, bool naive, string prefix)
    {
        host.Renderer.Naive = naive;
        const float dt = 1f / 60f;
        for (var i = 0; i < WarmupFrames; i++)
        {
            world.Step(dt);
            host.Draw(world, null);
        }
        var times = new double[MeasuredFrames];
        long drawCalls = 0;
        var watch = new Stopwatch();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            watch.Restart();
            world.Step(dt);
            host.Draw(world, null);
            times[i] = watch.Elapsed.TotalMilliseconds;
            drawCalls += host.Renderer.DrawCalls;
        }
        Array.Sort(times);
        Figure.Print(prefix + "frame_ms.p50", Percentile(times, 0.50), "ms");
        Figure.Print(prefix + "frame_ms.p99", Percentile(times, 0.99), "ms");
        Figure.Print(prefix + "draw_calls", (double)drawCalls / MeasuredFrames, "calls");
    }

    private static double Percentile(double[] sorted, double p)
    {
        var i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    /// <summary>Racers walk up their lanes; litter and grass cover the fields between them.</summary>
    private sealed class Walker : Behaviour
    {
        public float Speed = 1.5f;
        public float Phase;

        protected override void OnFrame()
        {
            var p = Node.Position;
            var z = p.Z + Speed * Time.DeltaTime;
            if (z > 40f)
                z = 0f;
            Phase += Time.DeltaTime * 4f;
            Node.Position = new Vector3(p.X, 1f + 0.05f * MathF.Sin(Phase), z);
        }
    }

    private static World BuildScene()
    {
        var world = new World(seed: 3);
        var scene = world.CreateScene("render bench");
        var random = new Random(3);

        var cam = scene.Create("camera");
        cam.Node.Position = new Vector3(0f, 9f, -8f);
        cam.Node.LookAt(new Vector3(0f, 0f, 12f));
        cam.AddComponent<Camera>();
        var sun = scene.Create("sun");
        sun.Node.Rotation = SceneNode.LookRotation(Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)), Vector3.UnitY);
        sun.AddComponent<DirectionalLight>();

        var ground = scene.Create("ground");
        ground.Node.Position = new Vector3(0f, 0f, 20f);
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = Primitives.Plane(16f, 48f);
        g.Material = new Material("ground", Material.DefaultShader, Color.FromBytes(140, 150, 130));

        // Litter is low-poly, as on a phone: a box, a six-sided can, a crumpled ball.
        var litterMeshes = new[] { Primitives.Cube(0.2f), Primitives.Cylinder(0.08f, 0.25f, 6), Primitives.Sphere(0.1f, 6, 4) };
        var litterMaterials = new[]
        {
            new Material("can", "BlackHole", new Color(0.8f, 0.2f, 0.2f)),
            new Material("bottle", "BlackHole", new Color(0.3f, 0.7f, 0.9f)),
            new Material("paper", "BlackHole", new Color(0.95f, 0.95f, 0.85f)),
        };
        foreach (var m in litterMaterials)
            m.SetVector("_BlackHolePosition", new Vector4(0f, 0.5f, 6f, 0f));
        for (var i = 0; i < 2000; i++)
        {
            var o = scene.Create("litter");
            o.Node.Position = new Vector3(-7f + 14f * random.NextSingle(), 0.1f, 2f + 18f * random.NextSingle());
            o.Node.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6.28f, 0f, 0f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = litterMeshes[i % 3];
            r.Material = litterMaterials[i % 3];
        }

        var blade = Primitives.Box(new Vector3(0.06f, 0.5f, 0.06f), new Color(0.3f, 0.75f, 0.25f));
        var grass = new Material("grass", "Grass");
        for (var i = 0; i < 1000; i++)
        {
            var o = scene.Create("grass");
            o.Node.Position = new Vector3(-7f + 14f * random.NextSingle(), 0.25f, 22f + 14f * random.NextSingle());
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = blade;
            r.Material = grass;
        }

        var body = Primitives.Capsule(0.35f, 1.6f);
        var colours = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.8f, 0.3f), new Color(0.95f, 0.85f, 0.2f), new Color(0.2f, 0.4f, 0.95f) };
        var tramples = new Vector4[8];
        for (var i = 0; i < 4; i++)
        {
            var o = scene.Create("racer " + i);
            o.Node.Position = new Vector3(-5.25f + 3.5f * i, 1f, 2f + i);
            var skin = o.AddComponent<SkinnedMeshRenderer>();
            skin.BaseMesh = body;
            skin.AddBlendShape(BlendShape.Swell("full", body, 0.15f));
            skin.SetBlendShapeWeight(0, 25f * i);
            skin.Material = new Material("racer " + i, Material.DefaultShader, colours[i]);
            o.AddComponent<Walker>().Speed = 1.2f + 0.2f * i;
            tramples[i] = new Vector4(o.Node.Position, 1f);
        }
        world.Rendering.GlobalProperties.SetVectorArray("_GrassTramplePositions", tramples);
        world.Rendering.GlobalProperties.SetInt("_NumGrassTramplePositions", 4);
        return world;
    }
}
