using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Input;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game;
using LaneSweep.Game.Building;
using LaneSweep.Game.Levels;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Presentation;
using LaneSweep.Hosting;
using Raylib = Raylib_cs.Raylib;

namespace LaneSweep.Bench;

/// <summary>
/// Frame time and draw calls in the real window (run it under a virtual display with software
/// OpenGL), in a child process whose rasteriser has a fixed number of threads, so figures from
/// one run to the next compare. Two kinds of scene: a busy synthetic one (2,000 of the game's own
/// litter models, drawn with their far meshes beyond their distance, a field of 1,005 grass
/// pieces bent by the trample pass round the 4 racers walking through it, world labels and a full
/// UI), drawn batched and then one object per draw call as the baseline; and each mode's real
/// level in the middle of a match. Each frame is split into the world's step (step_ms), our own
/// CPU time in drawing (cpu_ms: the renderer walking the scene, culling, batching and laying out
/// the UI), the time inside the driver's draw calls, uploads and flushes (driver_ms: a software
/// driver transforms every vertex there, so it follows the triangles handed to it), the
/// wait for the rasteriser to finish (gpu_ms), and the swap (swap_ms).
/// </summary>
public sealed class RenderBench : IBenchGroup
{
    /// <summary>The argument that makes the bench program the render child.</summary>
    public const string ChildCommand = "render-child";

    /// <summary>The software rasteriser's thread count: its figures depend on it.</summary>
    private const string RasteriserThreads = "8";

    private const int WarmupFrames = 60;
    private const int MeasuredFrames = 400;
    private const float Dt = 1f / 60f;

    /// <summary>How far into the race the real levels are measured: every racer is out collecting by then.</summary>
    private const float MidMatchSeconds = 20f;

    private static readonly Goal FrameGoal = Goal.Max(16.7);
    private static readonly Goal OurCpuGoal = Goal.Max(1.5);
    private const int GrassColumns = 15;
    private const int GrassPieces = 1005;
    private const int LitterItems = 2000;

    public string Name => "render";

    public void Run()
    {
        // The driver reads its thread count once, when the first context starts, from the process's
        // own environment; the only sure way to set it is to start a process with it.
        var environment = new Dictionary<string, string> { ["LP_NUM_THREADS"] = RasteriserThreads };
        if (!ChildProcess.Run(new[] { ChildCommand }, environment: environment))
        {
            Console.Error.WriteLine("lanesweep-bench: render: the child failed");
            Environment.ExitCode = 1;
        }
    }

    public static int RunAsChild()
    {
        DesktopHost host;
        try
        {
            host = DesktopHost.Open(GameWindow.DefaultWidth, GameWindow.DefaultHeight, resizable: false, probe: true);
        }
        catch (HostError e)
        {
            Console.Error.WriteLine($"lanesweep-bench: render: {e.Message}");
            return 0;
        }
        using (host)
        {
            // The caret shown in every frame: on the window's clock it blinks from run to run,
            // and the saved pictures of two builds could not be compared byte for byte.
            host.Renderer.CaretClock = 0.0;
            // What the litter costs the driver per item: its triangles and vertices near and far.
            for (var i = 0; i < LitterModels.Meshes.Count; i++)
            {
                var near = LitterModels.Meshes[i];
                var far = LitterModels.FarMeshes[i];
                var veryFar = LitterModels.VeryFarMeshes[i];
                Console.Error.WriteLine($"lanesweep-bench: render: litter {LitterModels.Names[i]}: {near.TriangleCount} triangles, {near.VertexCount} vertices near; {far.TriangleCount}, {far.VertexCount} far; {veryFar.TriangleCount}, {veryFar.VertexCount} very far");
            }
            var world = BuildScene();
            Measure(host, world, naive: false, "render.");
            Measure(host, world, naive: true, "render.naive.");
            host.Renderer.Naive = false;
            SavePicture(host, world, "synthetic");

            var catalog = LevelCatalog.LoadShipped();
            foreach (var (mode, levelName) in BenchModes.All)
            {
                var level = MatchBench.IndexOf(catalog, levelName);
                if (level < 0)
                {
                    Console.Error.WriteLine($"lanesweep-bench: render: the level list has no level \"{levelName}\"");
                    continue;
                }
                var match = MidMatch(host, catalog, level);
                if (match is null)
                {
                    Console.Error.WriteLine($"lanesweep-bench: render: {levelName} never reached the middle of a race");
                    continue;
                }
                Measure(host, match, naive: false, "render.level." + mode + ".");
                SavePicture(host, match, "level-" + mode);
            }
        }
        return 0;
    }

    /// <summary>The picture that was measured, for a look when the figures surprise.</summary>
    private static void SavePicture(DesktopHost host, World world, string name)
    {
        var picture = Path.Combine(Path.GetTempPath(), "lanesweep-render-bench-" + name + ".png");
        host.Draw(world, picture);
        Console.Error.WriteLine($"lanesweep-bench: render: last frame saved to {picture}");
    }

    /// <summary>A match of the level played by the autopilot, stepped without drawing to the middle of the race.</summary>
    private static World? MidMatch(DesktopHost host, LevelCatalog catalog, int level)
    {
        var world = new World(seed: 1);
        host.Attach(world);
        GameBootstrap.Install(world, new GameStartOptions { Seed = 1, Level = level, Autoplay = true }, catalog);
        for (var i = 0; i < 60 * 60 && !MatchProbe.Racing; i++)
            world.Step(Dt);
        for (var i = 0; i < (int)(MidMatchSeconds * 60) && MatchProbe.Racing; i++)
            world.Step(Dt);
        return MatchProbe.Racing ? world : null;
    }

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    private static void Measure(DesktopHost host, World world, bool naive, string prefix)
    {
        host.Renderer.Naive = naive;
        for (var i = 0; i < WarmupFrames; i++)
        {
            world.Step(Dt);
            host.Draw(world, null);
        }
        var frame = new double[MeasuredFrames];
        var step = new double[MeasuredFrames];
        var ours = new double[MeasuredFrames];
        var driver = new double[MeasuredFrames];
        var finish = new double[MeasuredFrames];
        var swap = new double[MeasuredFrames];
        long drawCalls = 0;
        long triangles = 0;
        long objects = 0;
        long handOvers = 0;
        var width = host.Window.Width;
        var height = host.Window.Height;
        host.Renderer.MeasureDriver = true;
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            // The same calls as the host's own frame, with a wait for the rasteriser between the
            // last draw call and the swap, so that each part can be timed on its own.
            var t0 = Stopwatch.GetTimestamp();
            world.Step(Dt);
            var t1 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            host.Renderer.CameraOffset = Vector3.Zero;
            host.Renderer.Draw(world, width, height);
            var t2 = Stopwatch.GetTimestamp();
            glFinish();
            var t3 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            var t4 = Stopwatch.GetTimestamp();
            step[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            var inDriver = host.Renderer.DriverMilliseconds;
            driver[i] = inDriver;
            ours[i] = Math.Max(0.0, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds - inDriver);
            finish[i] = Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds;
            swap[i] = Stopwatch.GetElapsedTime(t3, t4).TotalMilliseconds;
            frame[i] = Stopwatch.GetElapsedTime(t0, t4).TotalMilliseconds;
            drawCalls += host.Renderer.DrawCalls;
            triangles += host.Renderer.TrianglesDrawn;
            objects += host.Renderer.ObjectsDrawn;
            handOvers += host.Renderer.Submissions;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        host.Renderer.MeasureDriver = false;
        PrintPercentiles(prefix + "frame_ms", frame, FrameGoal);
        PrintPercentiles(prefix + "step_ms", step, null);
        PrintPercentiles(prefix + "cpu_ms", ours, OurCpuGoal);
        PrintPercentiles(prefix + "driver_ms", driver, null);
        PrintPercentiles(prefix + "gpu_ms", finish, null);
        PrintPercentiles(prefix + "swap_ms", swap, null);
        Figure.Print(prefix + "draw_calls", (double)drawCalls / MeasuredFrames, "calls");
        Figure.Print(prefix + "triangles", (double)triangles / MeasuredFrames, "triangles");
        // Objects left after culling to the view: with the triangles, what each one costs.
        Figure.Print(prefix + "objects", (double)objects / MeasuredFrames, "objects");
        // Parts of the frame handed to a software driver before the swap, so its threads start early.
        Figure.Print(prefix + "hand_overs", (double)handOvers / MeasuredFrames, "hand-overs");
        Figure.Print(prefix + "alloc_bytes_per_frame", (double)allocated / MeasuredFrames, "bytes");
    }

    /// <summary>The median and the 99th percentile; the goal is for the 99th.</summary>
    private static void PrintPercentiles(string name, double[] times, Goal? goal)
    {
        Array.Sort(times);
        Figure.Print(name + ".p50", Percentile(times, 0.50), "ms");
        Figure.Print(name + ".p99", Percentile(times, 0.99), "ms", goal);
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
            Node.Position = new Vector3(p.X, 1f + 0.05f * FloatMath.Sin(Phase), z);
        }
    }

    /// <summary>A world-space board over a node: a label, and a fill ring under it when given a fill.</summary>
    private static void Board(Scene scene, string name, SceneNode follow, Vector3 offset, string label, float? fill)
    {
        var o = scene.Create(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(240f, 200f);
        canvas.FollowTarget = follow;
        canvas.FollowOffset = offset;
        var text = scene.Create("label", o);
        text.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0f), new Vector2(240f, 70f), Vector2.Zero);
        var t = text.AddComponent<UiText>();
        t.Text = label;
        t.FontSize = 40f;
        t.Outline = true;
        if (fill is { } amount)
        {
            var ring = scene.Create("ring", o);
            ring.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 1f), new Vector2(120f, 120f), Vector2.Zero);
            var f = ring.AddComponent<FillImage>();
            f.FillAmount = amount;
            f.Color = Color.Yellow;
            f.BackgroundColor = new Color(0f, 0f, 0f, 0.4f);
        }
    }

    /// <summary>The play panel: a top bar with the level and the load, the objective marker, the joystick and a menu of buttons.</summary>
    private static void BuildScreenUi(Scene scene)
    {
        var canvasObject = scene.Create("canvas");
        canvasObject.AddComponent<Canvas>();
        SceneObject Part(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position)
        {
            var o = scene.Create(name, parent);
            o.AddComponent<UiRect>().Anchor(anchor, size, position);
            return o;
        }
        var bar = Part("bar", canvasObject, new Vector2(0.5f, 0f), new Vector2(1080f, 160f), Vector2.Zero);
        bar.AddComponent<UiImage>().Color = new Color(0.1f, 0.1f, 0.15f, 0.85f);
        var level = Part("level", bar, new Vector2(0f, 0.5f), new Vector2(400f, 100f), new Vector2(30f, 0f)).AddComponent<UiText>();
        level.Text = "Level 12";
        level.Alignment = TextAlignment.Left;
        var load = Part("load", bar, new Vector2(1f, 0.5f), new Vector2(300f, 60f), new Vector2(-30f, 0f)).AddComponent<FillImage>();
        load.Style = FillStyle.Horizontal;
        load.FillAmount = 0.6f;
        load.Color = new Color(0.2f, 0.9f, 0.4f);
        load.BackgroundColor = new Color(1f, 1f, 1f, 0.2f);
        var loadText = Part("load text", bar, new Vector2(1f, 0.5f), new Vector2(300f, 60f), new Vector2(-30f, 0f)).AddComponent<UiText>();
        loadText.Text = "12/20";
        loadText.FontSize = 44f;
        for (var i = 0; i < 4; i++)
        {
            var rank = Part("rank " + i, canvasObject, new Vector2(0f, 0f), new Vector2(220f, 60f), new Vector2(20f, 190f + 70f * i));
            rank.AddComponent<UiImage>().Shape = ImageShape.RoundedRectangle;
            var t = Part("name", rank, new Vector2(0.5f, 0.5f), new Vector2(220f, 60f), Vector2.Zero).AddComponent<UiText>();
            t.Text = (i + 1) + ". Racer " + (i + 1);
            t.FontSize = 36f;
            t.Color = Color.Black;
        }
        var buttons = new[] { "NEXT", "REPLAY", "MENU" };
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = Part(buttons[i], canvasObject, new Vector2(0.5f, 1f), new Vector2(300f, 110f), new Vector2(-340f + 340f * i, -760f));
            b.AddComponent<Button>().Color = new Color(0.2f, 0.55f, 0.95f);
            var caption = Part("caption", b, new Vector2(0.5f, 0.5f), new Vector2(300f, 110f), Vector2.Zero).AddComponent<UiText>();
            caption.Text = buttons[i];
            caption.FontSize = 52f;
        }
        var field = Part("name field", canvasObject, new Vector2(0.5f, 1f), new Vector2(700f, 110f), new Vector2(0f, -620f)).AddComponent<TextInputField>();
        field.Text = "Sweeper";
        field.Focus();
        var stick = Part("joystick", canvasObject, new Vector2(0.5f, 1f), new Vector2(1080f, 500f), Vector2.Zero).AddComponent<Joystick>();
        stick.ShowWhenReleased = true;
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
        sun.Node.Rotation = SceneNode.FacingRotation(Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)), Axes.Up);
        sun.AddComponent<DirectionalLight>();

        var ground = scene.Create("ground");
        ground.Node.Position = new Vector3(0f, 0f, 20f);
        var g = ground.AddComponent<MeshRenderer>();
        g.Mesh = Primitives.Plane(16f, 48f);
        g.Material = new Material("ground", Material.DefaultShader, Color.FromBytes(140, 150, 130));

        // The game's own litter models (the renderer swaps in their far meshes with distance) in
        // the game's one white material, each lying as its template does, turned at random.
        var litterMaterial = new Material("Litter", Material.DefaultShader, Color.White);
        var litterMeshes = LitterModels.Meshes;
        var litterTemplates = LitterModels.CreateList(litterMaterial).Trashs;
        for (var i = 0; i < LitterItems; i++)
        {
            var kind = i % litterMeshes.Count;
            var o = scene.Create("litter");
            o.Node.Position = new Vector3(-7f + 14f * random.NextSingle(), 0f, 2f + 18f * random.NextSingle());
            var yaw = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6.28f, 0f, 0f);
            o.Node.Rotation = Quaternion.Concatenate(litterTemplates[kind].trashObject!.LocalRotation, yaw);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = litterMeshes[kind];
            r.Material = litterMaterial;
            r.CastShadows = false;
        }

        // A grass field as the levels lay it out: pieces one unit apart, the blades on child 1, the
        // stubble on the root, one pair of materials per section (here one section per lane), a few
        // pieces cut. The racers' trackers feed the trample pass.
        var rendererData = GameRendererData.Of(world);
        var sectionColours = new[] { new Color(0.32f, 0.7f, 0.25f), new Color(0.4f, 0.75f, 0.2f), new Color(0.28f, 0.62f, 0.3f), new Color(0.45f, 0.7f, 0.28f) };
        var blades = new Material[4];
        var stubble = new Material[4];
        for (var i = 0; i < 4; i++)
        {
            blades[i] = GrassLook.BladesMaterial(sectionColours[i]);
            stubble[i] = GrassLook.StubbleMaterial(sectionColours[i]);
        }
        for (var i = 0; i < GrassPieces; i++)
        {
            var column = i % GrassColumns;
            var section = Math.Min(column * 4 / GrassColumns, 3);
            var o = scene.Create("grass");
            o.Node.Position = new Vector3(-7f + column, 0f, 20f + i / GrassColumns);
            GrassLook.AddStubble(o, stubble[section]);
            scene.Create("collider", o);
            var bladesObject = scene.Create("blades", o);
            GrassLook.AddBlades(bladesObject, blades[section]);
            if (random.Next(7) == 0)
                bladesObject.SetActive(false);
        }

        var body = Primitives.Capsule(0.35f, 1.6f);
        var colours = new[] { new Color(0.9f, 0.2f, 0.2f), new Color(0.2f, 0.8f, 0.3f), new Color(0.95f, 0.85f, 0.2f), new Color(0.2f, 0.4f, 0.95f) };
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
            o.AddComponent<GrassTrampleObject>().rendererSettings = rendererData;
            Board(scene, "tag " + i, o.Node, new Vector3(0f, 1.6f, 0f), "Racer " + (i + 1), null);
        }
        for (var i = 0; i < 4; i++)
        {
            // Each lane's recycler shows its count and a fill ring.
            var door = scene.Create("door " + i);
            door.Node.Position = new Vector3(-5.25f + 3.5f * i, 2.5f, 21f);
            Board(scene, "counter " + i, door.Node, Vector3.Zero, (5 * i) + "/20", 0.25f * i);
        }
        BuildScreenUi(scene);
        return world;
    }
}
