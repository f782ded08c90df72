using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Presentation;
using Raylib_cs;
using EngineColor = LaneSweep.Engine.Rendering.Color;
using Material = LaneSweep.Engine.Rendering.Material;
using Mesh = LaneSweep.Engine.Rendering.Mesh;
using EngineRenderer = LaneSweep.Engine.Rendering.Renderer;

namespace LaneSweep.Rendering;

/// <summary>
/// Draws the world's scene and UI model. Each camera (in depth order) runs its render features,
/// then draws every visible renderer, grouped by mesh and material so each group is one
/// instanced draw call, then the particles in one more, then the world-space labels; the
/// screen-space UI goes on top.
///
/// The engine's world is left-handed (+X right, +Y up, +Z forward) and the graphics library is
/// right-handed, so everything is drawn mirrored in X: positions, directions and the camera.
/// </summary>
public sealed class Renderer : IDisposable
{
    /// <summary>Mirrors X; applied after each object's own transform.</summary>
    internal static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    private static readonly EngineColor NoCameraBackground = new(0.08f, 0.09f, 0.11f);

    private readonly MeshCache meshes;
    private readonly ShaderLibrary shaders;
    private readonly Dictionary<(Material, Mesh), Batch> batches = new();
    private readonly List<Batch> drawOrder = new();
    private readonly List<(Material, Mesh)> idleBatches = new();
    private readonly List<Camera> cameras = new();
    private bool blending;
    private readonly Vector4[] shadowCasters = new Vector4[ShaderSources.MaxShadowCasters];
    private readonly float[] shadowGround = new float[ShaderSources.MaxShadowCasters];
    private readonly ShadowBlobs blobs = new();
    private readonly Vector4[] arrayScratch = new Vector4[ShaderSources.MaxTramplePoints];
    private readonly HashSet<Mesh> tooBig = new(ReferenceEqualityComparer.Instance);
    private readonly Mesh particleQuad;
    private readonly Mesh groundQuad;
    private readonly InstanceBuffer blobBuffer = new();
    private readonly InstanceBuffer.Instance[] blobItems = new InstanceBuffer.Instance[ShaderSources.MaxShadowCasters];
    private readonly Vector4[] blobCasters = new Vector4[ShaderSources.MaxShadowsPerBlob];
    private readonly Material particleMaterial = new("particles", ShaderLibrary.Unlit);
    private readonly UiPainter ui;
    private readonly Dictionary<Mesh, (Mesh Far, float DistanceSquared)> distanceDetail = new(ReferenceEqualityComparer.Instance);
    private int shadowCount;
    private long frame;
    private long gathering;
    private int detailVersion;

    private sealed class Batch
    {
        public required Material Material;
        public required Mesh Mesh;
        public required ShaderLibrary.Entry Shader;
        public InstanceBuffer.Instance[] Items = new InstanceBuffer.Instance[16];

        // Who each item came from, and at which placement: an item that is the same object at the
        // same placement as on the last gather is neither copied again nor uploaded again.
        public Drawn?[] Owners = new Drawn?[16];
        public int[] Placements = new int[16];

        /// <summary>Whether <see cref="Items"/> differ from what <see cref="Buffer"/> holds.</summary>
        public bool Changed = true;
        public int Uploaded = -1;

        // Grass only: which pieces a trample point may bend, the items in the buffer's order (those
        // first), how many they were at the last upload, and whether the buffer is in that order.
        public bool[] Near = new bool[16];
        public InstanceBuffer.Instance[] Sorted = Array.Empty<InstanceBuffer.Instance>();
        public int Bent;
        public bool Partitioned;

        public readonly InstanceBuffer Buffer = new();
        public int Count;
        public long Frame;
        public long Gathering;
        public float SortDistance;
        public bool Transparent;

        /// <summary>Set when the group is let go of: renderers that kept it look their group up again.</summary>
        public bool Retired;

        /// <summary>Whether an item in this gathering has a tint that is not fully opaque.</summary>
        public bool SeeThroughTint;

        public void Add(in Matrix4x4 model, Vector4 tint)
        {
            Grow();
            if (!(tint.W >= 1f))
                SeeThroughTint = true;
            Items[Count].Model = model;
            Items[Count].Tint = tint;
            Owners[Count] = null;
            Changed = true;
            Count++;
        }

        /// <summary>Adds a renderer's object untinted, copying its matrix only when it is not there already.</summary>
        public void Add(Drawn owner)
        {
            Grow();
            if (!ReferenceEquals(Owners[Count], owner) || Placements[Count] != owner.Placement)
            {
                Items[Count].Model = owner.Model;
                Items[Count].Tint = Vector4.One;
                Owners[Count] = owner;
                Placements[Count] = owner.Placement;
                Changed = true;
            }
            Count++;
        }

        private void Grow()
        {
            if (Count < Items.Length)
                return;
            var n = Items.Length * 2;
            Array.Resize(ref Items, n);
            Array.Resize(ref Owners, n);
            Array.Resize(ref Placements, n);
            Array.Resize(ref Near, n);
        }
    }

    /// <summary>
    /// What the gather worked out for one renderer, kept on it (<see cref="EngineRenderer.DrawCache"/>)
    /// for the next frame: while its node, mesh and material stay the same, nothing is worked out again.
    /// </summary>
    private sealed class Drawn
    {
        public required Renderer Host;
        public required EngineRenderer Renderer;
        public required object Owner;
        public required object Node;
        public int Stamp;
        public Mesh? Mesh;
        public int MeshVersion;
        public Material? Material;
        public string? ShaderName;

        /// <summary>Grows whenever <see cref="Model"/> is worked out again.</summary>
        public int Placement;
        public Matrix4x4 Model;
        public Vector3 Centre;
        public float Radius;

        /// <summary>Whether the mesh's own box holds what is drawn (its shader does not move vertices).</summary>
        public bool ExactBounds;

        public int DetailVersion = -1;
        public Mesh? Far;
        public float FarDistanceSquared;
        public Mesh? VeryFar;
        public float VeryFarDistanceSquared;
        public Batch? NearBatch;
        public Batch? FarBatch;
        public Batch? VeryFarBatch;

        public MoveTrack Track;
        public bool Tracked;
    }

    private struct MoveTrack
    {
        public Vector3 Position;
        public long LastMoved;
        public long LastSeen;

        /// <summary>The bottom of the mesh when its object last stood still: the floor under a door that opens.</summary>
        public float RestBottom;
        public bool HasRested;

        /// <summary>The matrix and mesh <see cref="RestBottom"/> was taken from.</summary>
        public Matrix4x4 RestModel;
        public Mesh? RestMesh;
    }

    public Renderer()
    {
        meshes = new MeshCache();
        shaders = new ShaderLibrary();
        particleQuad = MakeParticleQuad();
        groundQuad = MakeGroundQuad();
        ui = new UiPainter();
        SetDistanceDetail(GrassLook.BladesMesh, GrassLook.FarBladesMesh, GrassLook.FarDetailDistance);
        var litter = LitterModels.Meshes;
        var farLitter = LitterModels.FarMeshes;
        var veryFarLitter = LitterModels.VeryFarMeshes;
        for (var i = 0; i < litter.Count; i++)
        {
            SetDistanceDetail(litter[i], farLitter[i], LitterModels.FarDetailDistances[i]);
            SetDistanceDetail(farLitter[i], veryFarLitter[i], LitterModels.VeryFarDetailDistance);
        }
    }

    /// <summary>
    /// Draws <paramref name="far"/> in place of <paramref name="near"/> for objects further than
    /// <paramref name="distance"/> from the camera (a cheaper mesh where the detail is too small to see).
    /// A far mesh may have a far mesh of its own, further out: objects take at most two steps.
    /// </summary>
    public void SetDistanceDetail(Mesh near, Mesh far, float distance)
    {
        ArgumentNullException.ThrowIfNull(near);
        ArgumentNullException.ThrowIfNull(far);
        distanceDetail[near] = (far, distance * distance);
        detailVersion++;
    }

    /// <summary>When true every object is its own draw call: the baseline the benchmark compares with.</summary>
    public bool Naive { get; set; }

    /// <summary>The seconds the UI's text caret blinks by; none (the default) for the window's own clock.</summary>
    public double? CaretClock
    {
        get => ui.CaretClock;
        set => ui.CaretClock = value;
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/> (3D calls, plus 2D batch breaks of the UI).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>
    /// Whether the time inside the driver's calls is measured (for the benchmark; off in play).
    /// </summary>
    public bool MeasureDriver
    {
        get => DriverClock.Enabled;
        set => DriverClock.Enabled = value;
    }

    /// <summary>
    /// Milliseconds the last <see cref="Draw"/> spent inside the driver's draw calls, uploads,
    /// flushes and clears, while <see cref="MeasureDriver"/> is on; 0 when it is off.
    /// </summary>
    public double DriverMilliseconds { get; private set; }

    /// <summary>Objects drawn by the last <see cref="Draw"/>.</summary>
    public int ObjectsDrawn { get; private set; }

    /// <summary>Objects in view left out by the last <see cref="Draw"/> because opaque UI covers them wholly.</summary>
    public int ObjectsCovered { get; private set; }

    /// <summary>Triangles handed to the driver by the last <see cref="Draw"/>'s 3D draw calls (before any culling of its own).</summary>
    public long TrianglesDrawn { get; private set; }

    /// <summary>
    /// Triangles after which the 3D draw hands what it has sent to the driver mid-frame, and it
    /// hands over the rest of the 3D view before the UI; 0 never does (the swap hands everything
    /// over). For software drivers, whose rasterising threads otherwise wait for the whole frame
    /// while the drawing thread sorts every triangle: see <see cref="DriverSubmit"/>.
    /// </summary>
    public int SubmitEveryTriangles { get; set; }

    /// <summary>The software drivers' <see cref="SubmitEveryTriangles"/>: about one hand-over mid-frame in a level, ten in the busiest scene.</summary>
    public const int SoftwareSubmitTriangles = 8_000;

    /// <summary>Hand-overs made by the last <see cref="Draw"/> before its swap.</summary>
    public int Submissions { get; private set; }

    /// <summary>Meshes uploaded so far (a mesh is uploaded once, and again only when it changes).</summary>
    public int MeshUploads => meshes.Uploads;

    /// <summary>The TrueType font the text is drawn with, or null when the built-in font stands in.</summary>
    public string? FontFile => ui.FontFile;

    /// <summary>How far the camera is pushed this frame (the desktop's stand-in for a phone's haptics).</summary>
    public Vector3 CameraOffset { get; set; }

    /// <summary>Draws the whole frame: every camera's view, then the screen-space UI.</summary>
    public void Draw(World world, int width, int height)
    {
        frame++;
        DriverClock.Reset();
        DrawCalls = 0;
        ObjectsDrawn = 0;
        TrianglesDrawn = 0;
        Submissions = 0;
        submittedAt = 0;
        cameras.Clear();
        world.Rendering.GetCamerasInOrder(cameras);
        if (cameras.Count == 0)
            DriverClock.Clear(ToRaylib(NoCameraBackground));

        var screen = new Vector2(width, height);
        ui.Prepare(world, screen);
        ObjectsCovered = 0;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            world.Rendering.RunFeatures(camera);
            if (camera.ClearsScreen)
                DriverClock.Clear(ToRaylib(camera.ClearColor));
            DrawCamera(world, camera, screen);
        }
        meshes.EndFrame();
        ForgetIdleBatches();

        DrawCalls += ui.Draw(world, cameras.Count > 0 ? cameras[0] : null, screen, CameraOffset);
        DriverMilliseconds = DriverClock.Ticks * 1000.0 / Stopwatch.Frequency;
    }

    private void DrawCamera(World world, Camera camera, Vector2 screen)
    {
        DriverClock.Flush();
        var eye = camera.Position + CameraOffset;
        var viewProjection = ViewProjection(eye, camera.Forward, camera.Up, camera.FieldOfView, camera.NearPlane, camera.FarPlane, screen);
        var mirroredEye = MirrorPoint(eye);

        GatherBatches(world, mirroredEye, Frustum.FromViewProjection(viewProjection), viewProjection, screen);
        GatherParticles(world, camera);
        SetFrameUniforms(world, viewProjection);

        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        blending = true;
        for (var pass = 0; pass < 2; pass++)
        {
            var transparent = pass == 1;
            if (transparent)
            {
                Blend(true);
                DrawShadowBlobs(mirroredEye);
                Rlgl.DisableDepthMask();
            }
            for (var i = 0; i < drawOrder.Count; i++)
            {
                var b = drawOrder[i];
                if (IsTransparent(b) != transparent)
                    continue;
                DrawBatch(world, b);
                if (SubmitEveryTriangles > 0 && TrianglesDrawn - submittedAt >= SubmitEveryTriangles)
                    Submit();
            }
            if (transparent)
                Rlgl.EnableDepthMask();
        }
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        // The last part of the view is coloured while the UI is sent.
        if (SubmitEveryTriangles > 0 && TrianglesDrawn > submittedAt)
            Submit();
    }

    private void Submit()
    {
        // Only what already went to the driver: the library's own pending batch keeps its place.
        DriverSubmit.Now();
        submittedAt = TrianglesDrawn;
        Submissions++;
    }

    private long submittedAt;

    private static bool IsTransparent(Batch b) => b.Transparent;

    /// <summary>
    /// Turns blending on or off when it changes. An opaque group whose every pixel comes out with
    /// an alpha of exactly one blends to its own colour, so it is drawn without blending: the same
    /// picture, and the rasteriser writes its pixels without reading the ones beneath.
    /// </summary>
    private void Blend(bool on)
    {
        if (on == blending)
            return;
        blending = on;
        if (on)
            Rlgl.EnableColorBlend();
        else
            Rlgl.DisableColorBlend();
    }

    /// <summary>Whether every pixel of the group comes out fully opaque (the material's, the mesh's and each item's alpha all one).</summary>
    internal static bool DrawsOpaque(Material material, GpuMesh gpu, bool tintedSeeThrough) =>
        material.Color.A >= 1f && gpu.Opaque && !tintedSeeThrough;

    private void GatherBatches(World world, Vector3 mirroredEye, in Frustum frustum, in Matrix4x4 viewProjection, Vector2 screen)
    {
        var covers = Naive ? default : ui.Covers;
        drawOrder.Clear();
        shadowCount = 0;
        gathering++; // each camera gathers its own groups, even within one frame
        var renderers = world.Rendering.RendererSpan;
        for (var i = 0; i < renderers.Length; i++)
        {
            PrefetchAhead(renderers, i);
            var r = renderers[i];
            if (!r.IsOnAndActive || r.MaterialCount == 0)
                continue;
            Mesh? mesh = r switch
            {
                MeshRenderer m => m.Mesh,
                SkinnedMeshRenderer s => s.CurrentMesh,
                _ => null,
            };
            if (mesh is null || mesh.TriangleCount == 0)
                continue;
            if (mesh.VertexCount > GpuMesh.MaxVertices)
            {
                if (tooBig.Add(mesh))
                    world.Log.Error($"mesh '{mesh.Name}' has {mesh.VertexCount} vertices, more than the {GpuMesh.MaxVertices} one mesh may have; it is not drawn");
                continue;
            }
            var material = r.GetMaterial(0);
            var d = Place(r, mesh, material);
            // Shadows first: an object just outside the view may still darken the ground inside it.
            if (r.CastShadows)
                ConsiderShadow(r, d, mesh);
            if (!frustum.MayContain(d.Centre, d.Radius))
                continue;
            if (covers.Length > 0 && Covered(d, mesh, viewProjection, screen, covers))
            {
                ObjectsCovered++;
                continue;
            }
            if (d.DetailVersion != detailVersion)
            {
                d.DetailVersion = detailVersion;
                (d.Far, d.FarDistanceSquared) = distanceDetail.TryGetValue(mesh, out var detail) ? detail : (null, 0f);
                (d.VeryFar, d.VeryFarDistanceSquared) = d.Far is not null && distanceDetail.TryGetValue(d.Far, out var further)
                    && further.DistanceSquared > d.FarDistanceSquared ? further : (null, 0f);
                d.FarBatch = null;
                d.VeryFarBatch = null;
            }
            Batch batch;
            var eyeDistanceSquared = Naive || d.Far is null ? 0f : Vector3.DistanceSquared(d.Centre, mirroredEye);
            if (d.VeryFar is { } veryFar && eyeDistanceSquared > d.VeryFarDistanceSquared)
            {
                if (d.VeryFarBatch is not { Retired: false })
                    d.VeryFarBatch = LookUp(world, material, veryFar);
                batch = d.VeryFarBatch;
            }
            else if (d.Far is { } far && eyeDistanceSquared > d.FarDistanceSquared)
            {
                if (d.FarBatch is not { Retired: false })
                    d.FarBatch = LookUp(world, material, far);
                batch = d.FarBatch;
            }
            else
            {
                if (d.NearBatch is not { Retired: false })
                    d.NearBatch = LookUp(world, material, mesh);
                batch = d.NearBatch;
            }
            Begin(world, batch);
            batch.Add(d);
            ObjectsDrawn++;
        }
        for (var i = 0; i < drawOrder.Count; i++)
        {
            var b = drawOrder[i];
            var p = b.Items[0].Model.Translation;
            b.SortDistance = Vector3.DistanceSquared(p, mirroredEye);
        }
        // Opaque groups by shader (fewer switches); see-through groups far to near.
        drawOrder.Sort(static (a, b) =>
        {
            var ta = a.Transparent;
            var tb = b.Transparent;
            if (ta != tb) return ta ? 1 : -1;
            if (ta) return b.SortDistance.CompareTo(a.SortDistance);
            return string.CompareOrdinal(a.Shader.Program.Name, b.Shader.Program.Name);
        });
    }

    /// <summary>
    /// Whether a box (<paramref name="min"/> to <paramref name="max"/> placed by
    /// <paramref name="model"/>, in the picture's mirrored space) lands on the screen wholly inside
    /// one of <paramref name="covers"/> (left, top, right, bottom in pixels, y down). The box is
    /// projected corner by corner: their outline on the screen holds everything inside the box.
    /// A box reaching behind the eye counts as uncovered.
    /// </summary>
    internal static bool Covered(Vector3 min, Vector3 max, in Matrix4x4 model, in Matrix4x4 viewProjection, Vector2 screen, ReadOnlySpan<Vector4> covers)
    {
        if (!ToScreen(Vector3.Transform((min + max) * 0.5f, model), viewProjection, screen, out var mid))
            return false;
        var under = 0u;
        for (var k = 0; k < covers.Length && k < 32; k++)
        {
            var c = covers[k];
            if (mid.X > c.X && mid.X < c.Z && mid.Y > c.Y && mid.Y < c.W)
                under |= 1u << k;
        }
        return under != 0 && BoxCovered(min, max, model * viewProjection, screen, covers, under);
    }

    /// <summary>Whether the object's drawn shape lies wholly under opaque UI: its mesh's box, or the cube round its sphere where its shader moves vertices.</summary>
    private bool Covered(Drawn d, Mesh mesh, in Matrix4x4 viewProjection, Vector2 screen, ReadOnlySpan<Vector4> covers)
    {
        // The centre first, from what the gather already has, looked up in the screen's cells:
        // most objects are nowhere near a cover.
        if (!ToScreen(d.Centre, viewProjection, screen, out var mid))
            return false;
        var under = ui.CoversNear(mid);
        if (under == 0)
            return false;
        if (d.ExactBounds)
            return BoxCovered(mesh.BoundsMin, mesh.BoundsMax, d.Model * viewProjection, screen, covers, under);
        var r = new Vector3(d.Radius);
        return BoxCovered(d.Centre - r, d.Centre + r, viewProjection, screen, covers, under);
    }

    /// <summary>The box's corners on the screen, and whether one of the covers in <paramref name="candidates"/> (a bit each) holds them all.</summary>
    private static bool BoxCovered(Vector3 min, Vector3 max, in Matrix4x4 toClip, Vector2 screen, ReadOnlySpan<Vector4> covers, uint candidates)
    {
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) != 0 ? max.X : min.X, (corner & 2) != 0 ? max.Y : min.Y, (corner & 4) != 0 ? max.Z : min.Z);
            if (!ToScreen(p, toClip, screen, out var at))
                return false;
            low = Vector2.Min(low, at);
            high = Vector2.Max(high, at);
        }
        for (var k = 0; k < covers.Length && k < 32; k++)
        {
            if ((candidates & (1u << k)) == 0)
                continue;
            var c = covers[k];
            if (low.X >= c.X && high.X <= c.Z && low.Y >= c.Y && high.Y <= c.W)
                return true;
        }
        return false;
    }

    /// <summary>A point's pixel (y down); false for a point at or behind the eye's plane.</summary>
    private static bool ToScreen(Vector3 p, in Matrix4x4 viewProjection, Vector2 screen, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), viewProjection);
        if (!(clip.W > 1e-3f))
        {
            pixel = default;
            return false;
        }
        var inv = 1f / clip.W;
        pixel = new Vector2((clip.X * inv + 1f) * 0.5f * screen.X, (1f - clip.Y * inv) * 0.5f * screen.Y);
        return true;
    }

    /// <summary>
    /// A sphere round the drawn mesh; shaders that move vertices (grass bending, the black hole's
    /// pull) get room for how far they can move them.
    /// </summary>
    private static float BoundingRadius(Mesh mesh, Vector3 scale, Material material)
    {
        var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
        var s = FloatMath.Max(FloatMath.Abs(scale.X), FloatMath.Max(FloatMath.Abs(scale.Y), FloatMath.Abs(scale.Z)));
        var r = half.Length() * s;
        if (!MovesNoVertices(material))
            r += 2f;
        return r;
    }

    private static bool MovesNoVertices(Material material) => string.Equals(material.ShaderName, Material.DefaultShader, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The walk reads a few fields from each of several objects per renderer (the renderer, its
    /// object, node and cache), and after the driver's work they are rarely still in the cache:
    /// asking for them some renderers ahead lets the loads overlap instead of waiting one by one.
    /// </summary>
    private static void PrefetchAhead(ReadOnlySpan<EngineRenderer> renderers, int i)
    {
        if (!Sse.IsSupported)
            return;
        if (i + 12 < renderers.Length)
            Prefetch(renderers[i + 12], 2);
        // Only the cache's address: asking what it is would wait for the very load being asked for.
        if (i + 8 < renderers.Length && renderers[i + 8].DrawCache is { } soon)
            Prefetch(soon, 3);
        if (i + 4 < renderers.Length && renderers[i + 4].DrawCache is Drawn next)
        {
            Prefetch(next.Owner, 1);
            Prefetch(next.Node, 2);
        }
    }

    private static unsafe void Prefetch(object o, int lines)
    {
        // The address is only a hint: an object the collector moves meanwhile costs a miss, nothing more.
        var at = (byte*)Unsafe.As<object, nint>(ref o);
        for (var k = 0; k < lines; k++)
            Sse.Prefetch0(at + 64 * k);
    }

    /// <summary>
    /// The renderer's placement and bounds, worked out again only when its node moved (or
    /// anything above it), its mesh or its material changed; a skinned mesh's shape may change
    /// any frame, so it is always worked out.
    /// </summary>
    private Drawn Place(EngineRenderer r, Mesh mesh, Material material)
    {
        // A renderer copied with its object, or drawn by another window's renderer, starts afresh.
        if (r.DrawCache is not Drawn d || !ReferenceEquals(d.Renderer, r) || !ReferenceEquals(d.Host, this))
        {
            d = new Drawn { Host = this, Renderer = r, Owner = r.Owner, Node = r.Node };
            r.DrawCache = d;
        }
        var node = r.Node;
        var stamp = node.ChangeStamp;
        if (d.Placement != 0 && d.Stamp == stamp && ReferenceEquals(d.Mesh, mesh) && d.MeshVersion == mesh.Version
            && ReferenceEquals(d.Material, material) && ReferenceEquals(d.ShaderName, material.ShaderName)
            && r is not SkinnedMeshRenderer)
            return d;
        if (!ReferenceEquals(d.Mesh, mesh) || !ReferenceEquals(d.Material, material))
        {
            d.NearBatch = null;
            d.FarBatch = null;
            d.VeryFarBatch = null;
            d.DetailVersion = -1;
        }
        d.Stamp = stamp;
        d.Mesh = mesh;
        d.MeshVersion = mesh.Version;
        d.Material = material;
        d.ShaderName = material.ShaderName;
        d.Model = Mirrored(node.LocalToWorld);
        d.Centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, d.Model);
        d.Radius = BoundingRadius(mesh, node.WorldScale, material);
        d.ExactBounds = MovesNoVertices(material);
        d.Placement++;
        return d;
    }

    private Batch BatchFor(World world, Material material, Mesh mesh)
    {
        var batch = LookUp(world, material, mesh);
        Begin(world, batch);
        return batch;
    }

    private Batch LookUp(World world, Material material, Mesh mesh)
    {
        if (!batches.TryGetValue((material, mesh), out var batch))
        {
            batch = new Batch { Material = material, Mesh = mesh, Shader = shaders.Find(material.ShaderName, world.Log) };
            batches[(material, mesh)] = batch;
        }
        return batch;
    }

    /// <summary>Opens the group for this gathering the first time an object joins it.</summary>
    private void Begin(World world, Batch batch)
    {
        if (batch.Gathering != gathering)
        {
            batch.Gathering = gathering;
            batch.Frame = frame;
            batch.Count = 0;
            batch.SeeThroughTint = false;
            var material = batch.Material;
            batch.Shader = shaders.Find(material.ShaderName, world.Log);
            batch.Transparent = material.Color.A < 0.999f || ReferenceEquals(material, particleMaterial);
            drawOrder.Add(batch);
        }
    }

    /// <summary>
    /// Soft round shadows go under things that move (racers, flying litter), not under the
    /// ground and walls: a renderer casts one while its object has moved within the last second.
    /// </summary>
    private void ConsiderShadow(EngineRenderer r, Drawn d, Mesh mesh)
    {
        ref readonly var model = ref d.Model;
        var pos = model.Translation;
        ref var track = ref d.Track;
        // One not seen for a while (switched off, say) starts again as if new: where it went meanwhile is no move.
        var existed = d.Tracked && frame - track.LastSeen <= 300;
        d.Tracked = true;
        if (!existed)
        {
            track = default;
            track.Position = pos;
            track.LastMoved = long.MinValue / 2;
        }
        else if (Vector3.DistanceSquared(track.Position, pos) > 1e-8f)
        {
            track.Position = pos;
            track.LastMoved = frame;
        }
        track.LastSeen = frame;
        var moving = r is SkinnedMeshRenderer || frame - track.LastMoved < 60;
        // Still, and placed and shaped as when its rest was last taken: nothing below would change.
        if (!moving && track.HasRested && ReferenceEquals(track.RestMesh, mesh) && track.RestModel == model)
            return;
        var min = mesh.BoundsMin;
        var max = mesh.BoundsMax;
        var centre = Vector3.Transform((min + max) * 0.5f, model);
        var bottom = Vector3.Transform(min, model).Y;
        if (!moving)
        {
            track.RestBottom = FloatMath.Min(bottom, centre.Y);
            track.RestModel = model;
            track.RestMesh = mesh;
            track.HasRested = true;
        }
        if (!moving || shadowCount >= shadowCasters.Length)
            return;
        var scale = r.Node.WorldScale;
        var radius = FloatMath.Max((max.X - min.X) * FloatMath.Abs(scale.X), (max.Z - min.Z) * FloatMath.Abs(scale.Z)) * 0.6f;
        if (radius < 0.05f)
            return;
        var low = FloatMath.Min(bottom, centre.Y);
        // Something that rose from rest (a door opening) throws its shadow on the floor it left.
        shadowGround[shadowCount] = track.HasRested ? FloatMath.Min(track.RestBottom, low) : low;
        shadowCasters[shadowCount++] = new Vector4(centre.X, low + 0.05f, centre.Z, radius);
    }

    /// <summary>
    /// The frame's shadows as blobs: casters whose round shadows overlap share one quad on the
    /// ground under the lowest of them, so a racer's parts darken as one, and only the pixels
    /// under the quad pay for it.
    /// </summary>
    private void DrawShadowBlobs(Vector3 mirroredEye)
    {
        blobs.Group(shadowCasters.AsSpan(0, shadowCount), shadowGround.AsSpan(0, shadowCount));
        if (blobs.Count == 0)
            return;
        for (var g = 0; g < blobs.Count; g++)
        {
            ref readonly var blob = ref blobs[g];
            var size = blob.Max - blob.Min;
            var mid = (blob.Min + blob.Max) * 0.5f;
            // The quad lies in the picture's space already: the casters were taken from mirrored matrices.
            blobItems[g].Model = Matrix4x4.CreateScale(size.X, 1f, size.Y) * Matrix4x4.CreateTranslation(mid.X, blob.Ground + 0.01f, mid.Y);
            blobItems[g].Tint = Vector4.One;
        }
        blobBuffer.Upload(blobItems.AsSpan(0, blobs.Count));
        var gpu = meshes.Get(groundQuad);
        // Changing the blend flushes the library's own batch, which unbinds the shader: blend first.
        DriverClock.Blend(BlendMode.Multiplied);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        var program = shaders.ShadowEntry.Program;
        program.Use();
        ShaderProgram.Set(program.Eye, mirroredEye);
        for (var g = 0; g < blobs.Count; g++)
        {
            var n = blobs.CastersOf(g, shadowCasters, blobCasters);
            ShaderProgram.Set(program.ShadowCount, n);
            ShaderProgram.Set(program.ShadowCasters, blobCasters.AsSpan(0, n));
            gpu.DrawInstanced(blobBuffer, g, 1);
            DrawCalls++;
        }
        DriverClock.Flush();
        DriverClock.Blend(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Groups of materials and meshes no longer drawn (an earlier level's) let go of them and their buffers.</summary>
    private void ForgetIdleBatches()
    {
        if (frame % 300 != 0)
            return;
        foreach (var (key, b) in batches)
        {
            if (frame - b.Frame > 300)
                idleBatches.Add(key);
        }
        foreach (var key in idleBatches)
        {
            var b = batches[key];
            b.Buffer.Dispose();
            b.Retired = true;
            // Nothing held by the group keeps an earlier level's renderers alive.
            Array.Clear(b.Owners);
            batches.Remove(key);
        }
        idleBatches.Clear();
    }

    /// <summary>Every live particle of every effect: a square facing the camera, all in one group.</summary>
    private void GatherParticles(World world, Camera camera)
    {
        var effects = world.Rendering.ParticleEffects;
        var right = MirrorVector(camera.Node.Right);
        var up = MirrorVector(camera.Up);
        var facing = MirrorVector(-camera.Forward);
        Batch? batch = null;
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (!e.IsOnAndActive || e.ParticleCount == 0)
                continue;
            batch ??= BatchFor(world, particleMaterial, particleQuad);
            var ps = e.Particles;
            for (var k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                var s = p.Size;
                var m = new Matrix4x4(
                    right.X * s, right.Y * s, right.Z * s, 0f,
                    up.X * s, up.Y * s, up.Z * s, 0f,
                    facing.X, facing.Y, facing.Z, 0f,
                    -p.Position.X, p.Position.Y, p.Position.Z, 1f);
                batch.Add(m, new Vector4(p.Color.R, p.Color.G, p.Color.B, p.Color.A));
            }
        }
        if (batch is not null)
            batch.SortDistance = 0f; // sparks and dust sit in front of what they fly over: draw them last
    }

    private void SetFrameUniforms(World world, in Matrix4x4 viewProjection)
    {
        var lightDir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        var lightColor = new Vector3(1f, 0.97f, 0.92f);
        var ambient = new Vector3(0.42f, 0.45f, 0.5f);
        var lights = world.Rendering.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsOnAndActive)
                continue;
            var d = l.Direction;
            lightDir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : lightDir;
            lightColor = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            ambient = new Vector3(l.AmbientColor.R, l.AmbientColor.G, l.AmbientColor.B);
            break;
        }
        var mirroredLight = MirrorVector(lightDir);
        var globals = world.Rendering.GlobalProperties;
        var all = shaders.All;
        for (var i = 0; i < all.Count; i++)
        {
            var e = all[i];
            var p = e.Program;
            p.Use();
            ShaderProgram.Set(p.ViewProjection, viewProjection);
            ShaderProgram.Set(p.LightDirection, mirroredLight);
            ShaderProgram.Set(p.LightColor, lightColor);
            ShaderProgram.Set(p.AmbientColor, ambient);
            // Wrapped so that a long session keeps the float's precision; the sway skips once an hour, unseen.
            ShaderProgram.Set(p.Time, (float)(world.Time.Time % 3600.0));
            // Global shader properties, read in the picture's mirrored space where they are points.
            var props = e.Properties;
            for (var k = 0; k < props.Length; k++)
                SetGlobal(globals, props[k]);
        }
    }

    private void SetGlobal(GlobalShaderProperties globals, in ShaderProperty prop)
    {
        switch (prop.Kind)
        {
            case PropertyKind.Int:
                ShaderProgram.Set(prop.Location, globals.GetInt(prop.Name));
                break;
            case PropertyKind.Float:
                ShaderProgram.Set(prop.Location, globals.GetFloat(prop.Name));
                break;
            case PropertyKind.Vector:
                ShaderProgram.Set(prop.Location, MirrorPoint4(globals.GetVector(prop.Name)));
                break;
            case PropertyKind.VectorArray:
            {
                var src = globals.GetVectorArray(prop.Name);
                var n = Math.Min(src.Length, arrayScratch.Length);
                for (var i = 0; i < arrayScratch.Length; i++)
                    arrayScratch[i] = i < n ? MirrorPoint4(src[i]) : Vector4.Zero;
                ShaderProgram.Set(prop.Location, arrayScratch);
                break;
            }
        }
    }

    private void DrawBatch(World world, Batch b)
    {
        var gpu = meshes.Get(b.Mesh);
        Blend(b.Transparent || !DrawsOpaque(b.Material, gpu, b.SeeThroughTint));
        var program = b.Shader.Program;
        program.Use();
        var c = b.Material.Color;
        ShaderProgram.Set(program.Color, new Vector4(c.R, c.G, c.B, c.A));
        // A material's own properties win over the global ones of the same name for its draw.
        var props = b.Shader.Properties;
        var globals = world.Rendering.GlobalProperties;
        for (var k = 0; k < props.Length; k++)
        {
            var prop = props[k];
            if (prop.Kind == PropertyKind.Float)
            {
                if (b.Material.TryGetFloat(prop.Name, out var f))
                    ShaderProgram.Set(prop.Location, f);
                else
                    SetGlobal(globals, prop);
            }
            else if (prop.Kind == PropertyKind.Vector)
            {
                if (b.Material.TryGetVector(prop.Name, out var v))
                    ShaderProgram.Set(prop.Location, MirrorPoint4(v));
                else
                    SetGlobal(globals, prop);
            }
        }

        // Grass blades are single cards, seen from both sides.
        var twoSided = IsGrass(b);
        if (twoSided)
            Rlgl.DisableBackfaceCulling();
        DrawInstances(world, b, gpu, globals);
        if (twoSided)
            Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The mesh drawn in place of <paramref name="mesh"/> for an object <paramref name="distance"/> from the camera.</summary>
    internal Mesh MeshDrawnAt(Mesh mesh, float distance) => DetailFor(mesh, distance * distance);

    private Mesh DetailFor(Mesh mesh, float distanceSquared)
    {
        if (!distanceDetail.TryGetValue(mesh, out var d) || distanceSquared <= d.DistanceSquared)
            return mesh;
        // The second step only where it lies further out than the first, as when drawing.
        return distanceDetail.TryGetValue(d.Far, out var further) && further.DistanceSquared > d.DistanceSquared
            && distanceSquared > further.DistanceSquared ? further.Far : d.Far;
    }

    private static bool IsGrass(Batch b) => string.Equals(b.Shader.Program.Name, ShaderLibrary.Grass, StringComparison.Ordinal);

    private void DrawInstances(World world, Batch b, GpuMesh gpu, GlobalShaderProperties globals)
    {
        var bent = Naive ? Upload(b) : IsGrass(b) ? UploadBendingFirst(world, b) : Upload(b);
        TrianglesDrawn += (long)gpu.TriangleCount * b.Count;
        if (bent < b.Count)
        {
            // Grass out of every trample point's reach stands as it would with none: drawn
            // without the bending loop, the same picture for less work on every vertex.
            var countProp = Property(b.Shader, GrassCount);
            if (bent > 0)
            {
                gpu.DrawInstanced(b.Buffer, 0, bent);
                DrawCalls++;
            }
            ShaderProgram.Set(countProp.Location, 0);
            gpu.DrawInstanced(b.Buffer, bent, b.Count - bent);
            DrawCalls++;
            SetGlobal(globals, countProp);
            return;
        }
        if (Naive)
        {
            for (var i = 0; i < b.Count; i++)
            {
                gpu.DrawInstanced(b.Buffer, i, 1);
                DrawCalls++;
            }
            return;
        }
        gpu.DrawInstanced(b.Buffer, 0, b.Count);
        DrawCalls++;
    }

    /// <summary>Sends the group's items to its buffer when they differ from what it holds; returns the count (all "bending").</summary>
    private static int Upload(Batch b)
    {
        if (b.Changed || b.Uploaded != b.Count || b.Partitioned)
        {
            b.Buffer.Upload(b.Items.AsSpan(0, b.Count));
            b.Changed = false;
            b.Uploaded = b.Count;
            b.Partitioned = false;
        }
        return b.Count;
    }

    private const string GrassPoints = "_GrassTramplePositions";
    private const string GrassCount = "_NumGrassTramplePositions";
    private const string GrassRadius = "_TrampleRadius";

    private static ShaderProperty Property(ShaderLibrary.Entry shader, string name)
    {
        foreach (var p in shader.Properties)
        {
            if (p.Name == name)
                return p;
        }
        return new ShaderProperty(name, PropertyKind.Int, -1);
    }

    /// <summary>
    /// For a grass group, sends its pieces to the buffer with those a live trample point may
    /// bend first, and returns how many they are. The buffer is written again only when the
    /// pieces or the set within reach changed, not each time a racer takes a step.
    /// </summary>
    private static int UploadBendingFirst(World world, Batch b)
    {
        var globals = world.Rendering.GlobalProperties;
        var points = globals.GetVectorArray(GrassPoints);
        var live = Math.Clamp(globals.GetInt(GrassCount), 0, Math.Min(points.Length, ShaderSources.MaxTramplePoints));
        var radius = b.Material.TryGetFloat(GrassRadius, out var r) ? r : globals.GetFloat(GrassRadius);
        if (!(radius > 0f))
            radius = 1.3f; // the shader's own default
        // A piece's blades reach out from its root by at most the mesh's half diagonal, scaled.
        var half = (b.Mesh.BoundsMax - b.Mesh.BoundsMin).Length() * 0.5f;
        var reachChanged = b.Uploaded != b.Count || !b.Partitioned;
        var bent = 0;
        for (var i = 0; i < b.Count; i++)
        {
            ref readonly var m = ref b.Items[i].Model;
            var near = false;
            if (live > 0)
            {
                var scale = FloatMath.Max(new Vector3(m.M11, m.M12, m.M13).Length(), FloatMath.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
                var reach = radius + half * scale + 0.05f;
                var root = m.Translation;
                for (var k = 0; k < live && !near; k++)
                {
                    var p = points[k];
                    if (p.W <= 0f)
                        continue;
                    var dx = root.X + p.X; // the points are in the engine's space, the pieces mirrored
                    var dz = root.Z - p.Z;
                    near = dx * dx + dz * dz < reach * reach;
                }
            }
            if (near != b.Near[i])
            {
                b.Near[i] = near;
                reachChanged = true;
            }
            if (near)
                bent++;
        }
        if (!b.Changed && !reachChanged)
            return b.Bent;
        if (b.Sorted.Length < b.Count)
            b.Sorted = new InstanceBuffer.Instance[b.Items.Length];
        var front = 0;
        var back = bent;
        for (var i = 0; i < b.Count; i++)
            b.Sorted[b.Near[i] ? front++ : back++] = b.Items[i];
        b.Buffer.Upload(b.Sorted.AsSpan(0, b.Count));
        b.Changed = false;
        b.Uploaded = b.Count;
        b.Bent = bent;
        b.Partitioned = true;
        return bent;
    }

    /// <summary>
    /// The camera's view and projection for the library's clip space (depth -1..1), in the
    /// engine's row-vector convention, looking from the mirrored eye.
    /// </summary>
    internal static Matrix4x4 ViewProjection(Vector3 eye, Vector3 forward, Vector3 up, float fieldOfView, float near, float far, Vector2 screen)
    {
        var e = MirrorPoint(eye);
        var f = MirrorVector(forward);
        var u = MirrorVector(up);
        var view = Matrix4x4.CreateLookAt(e, e + f, u);
        var aspect = screen.Y > 0f ? screen.X / screen.Y : 1f;
        near = FloatMath.Max(near, 0.01f);
        far = FloatMath.Max(far, near + 0.01f);
        var t = 1f / FloatMath.Tan(Angles.ToRadians(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f));
        var projection = new Matrix4x4(
            t / aspect, 0f, 0f, 0f,
            0f, t, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
        return view * projection;
    }

    /// <summary>
    /// <paramref name="m"/> * <see cref="Mirror"/>: only the X column changes sign, so it is done
    /// without the full product (every object pays for it each frame).
    /// </summary>
    internal static Matrix4x4 Mirrored(Matrix4x4 m)
    {
        m.M11 = -m.M11;
        m.M21 = -m.M21;
        m.M31 = -m.M31;
        m.M41 = -m.M41;
        return m;
    }

    internal static Vector3 MirrorPoint(Vector3 p) => new(-p.X, p.Y, p.Z);
    internal static Vector3 MirrorVector(Vector3 v) => new(-v.X, v.Y, v.Z);
    private static Vector4 MirrorPoint4(Vector4 p) => new(-p.X, p.Y, p.Z, p.W);

    internal static Raylib_cs.Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    private static Mesh MakeParticleQuad()
    {
        // Faces the viewer along +Z of its own space (the instance matrix turns it to the camera).
        var v = new[] { new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f) };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var c = new[] { EngineColor.White, EngineColor.White, EngineColor.White, EngineColor.White };
        return new Mesh("particle quad", v, n, c, [0, 2, 1, 0, 3, 2]);
    }

    private static Mesh MakeGroundQuad()
    {
        // A unit square lying flat, facing up; each blob's instance matrix stretches it over its casters.
        var v = new[] { new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(-0.5f, 0f, 0.5f) };
        var n = new[] { Axes.Up, Axes.Up, Axes.Up, Axes.Up };
        var c = new[] { EngineColor.White, EngineColor.White, EngineColor.White, EngineColor.White };
        return new Mesh("shadow quad", v, n, c, [0, 1, 2, 0, 2, 3]);
    }

    public void Dispose()
    {
        blobBuffer.Dispose();
        ui.Dispose();
        foreach (var b in batches.Values)
            b.Buffer.Dispose();
        meshes.Dispose();
        shaders.Dispose();
    }
}
