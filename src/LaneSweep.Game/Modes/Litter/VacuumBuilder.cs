/*
 * Assembles a racer's vacuum from child scene objects and wires each into the CleaningMechanics
 * component that drives them. Add is the entry: it copies the level's settings into the tool,
 * hangs the backpack, nozzle, mouth and suction funnel on the racer, then takes the gauges from
 * BuildBoard. The meshes are built on first use and shared by all vacuums, while scene objects,
 * components and the suction material are made anew for each racer. BuildBoard knows nothing of
 * the vacuum, so other tools can use it too.
 */
using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Presentation;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>
/// Puts a vacuum on a racer: the backpack that swells as the bag fills, the nozzle with its mouth
/// and suction effect, the fill ring over the racer and, for the human, the load label, the
/// bag-full marker and the next-area marker.
/// </summary>
public static class VacuumBuilder
{
    public const string BlendShapeName = "Fill";
    public const float BoardHeight = 4.1f;

    /// <summary>
    /// One mesh and one blend shape serve every backpack, so changing either at run time would show
    /// on all racers; what differs per racer belongs on its renderer.
    /// </summary>
    private static readonly Lazy<(Mesh mesh, BlendShape swell)> backpack = new(BuildBackpack);
    private static readonly Lazy<Mesh> nozzle = new(BuildNozzle);
    private static readonly Lazy<Mesh> funnel = new(() => Primitives.Cone(0.32f, 0.5f, 12, new Color(0.75f, 0.9f, 1f, 0.55f)));

    /// <summary>
    /// Call this once per racer: nothing checks for an earlier vacuum, so a second call would add
    /// another tool and another set of parts.
    /// </summary>
    public static CleaningMechanics Add(SceneObject racer, bool human, LitterSettings settings, LitterContent content)
    {
        var tool = racer.AddComponent<CleaningMechanics>();
        tool.vacuumSizeMax = settings.Capacity;
        tool.isEmpty = true;
        tool.viewRadius = settings.ViewRadius;
        tool.viewAngle = settings.ViewAngle;
        tool.vacuumEatDistance = settings.EatDistance;
        tool.targetMask = LitterLayers.LitterMask;
        tool.obstacleMask = LitterLayers.ObstacleMask;
        // A full bag is a fully swollen backpack.
        tool.backpackKey = SkinnedMeshRenderer.MaxWeight / settings.Capacity;
        tool.duration = settings.PullSeconds;
        tool.trashToRecycler = settings.Batch;
        tool.TrashData = content.Trash;

        var pack = new SceneObject("Backpack", racer);
        pack.Node.LocalPosition = new Vector3(0f, 1.05f, -0.5f);
        var skin = pack.AddComponent<SkinnedMeshRenderer>();
        // The mesh and its swell must stay a pair, because the shape holds one offset for each
        // vertex of exactly this mesh.
        var (mesh, swell) = backpack.Value;
        skin.BaseMesh = mesh;
        skin.AddBlendShape(swell);
        skin.Materials = new[] { content.BackpackDefault, content.Nozzle };
        tool.Backpack = pack.Node;

        // Sits above the backpack: the tank's cap is centred at 1.05 + 0.47 = 1.52, and this point
        // is at 1.75.
        var point = new SceneObject("VacuumPoint", racer);
        point.Node.LocalPosition = new Vector3(0f, 1.75f, -0.55f);
        tool.vacuumPoint = point.Node;

        var hose = new SceneObject("Nozzle", racer);
        hose.Node.LocalPosition = new Vector3(0.32f, 0.62f, 0.45f);
        var hoseRenderer = hose.AddComponent<MeshRenderer>();
        hoseRenderer.Mesh = nozzle.Value;
        hoseRenderer.Material = content.Nozzle;

        // The mouth is a child of the racer, not of the nozzle, so the two positions must be kept
        // in step by hand. The nozzle's cone is centred at height 0.62 - 0.28 = 0.34 and depth
        // 0.45 + 0.4 = 0.85, which is where the mouth lies.
        var mouth = new SceneObject("Mouth", racer);
        mouth.Node.LocalPosition = new Vector3(0.32f, 0.35f, 0.85f);
        tool.vacuumMouth = mouth.Node;

        // The suction: a funnel whose shader draws its vertices towards the mouth; each vacuum has its own material.
        var suction = new SceneObject("Suction", mouth);
        suction.Node.LocalPosition = new Vector3(0f, 0f, 0.35f);
        // A quarter turn about X swings the cone's upward axis to -Z, back towards the racer, so
        // the funnel lies flat in front of the mouth instead of standing up.
        suction.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -FloatMath.PI / 2f);
        var suctionRenderer = suction.AddComponent<MeshRenderer>();
        suctionRenderer.Mesh = funnel.Value;
        var suctionMaterial = new Material("Suction_" + racer.Name, "BlackHole", new Color(0.8f, 0.92f, 1f, 0.6f));
        suctionMaterial.SetFloat("_BlackHoleRadius", 0.6f);
        suctionRenderer.Material = suctionMaterial;
        suctionRenderer.CastShadows = false;
        var hole = mouth.AddComponent<BlackHoleScript>();
        // The script gets the same material instance the renderer draws with, so what it sets
        // there shows on this racer's funnel alone.
        hole.materialsBlackHole.Add(suctionMaterial);
        hole.cleanMech = tool;

        // For a rival the label and both markers come back null, so code that uses these tool
        // fields must allow for that.
        var gauges = BuildBoard(racer, human);
        tool.radialFill = gauges.Ring;
        tool.vacuumCapacity = gauges.Label;
        tool.isFullImage = gauges.Full;
        tool.isNextArea = gauges.NextArea;
        return tool;
    }

    /// <summary>The gauges over a racer: its fill ring and, for the human only, the load label and the two markers.</summary>
    internal sealed record Gauges(FillImage Ring, UiText? Label, SceneObject? Full, SceneObject? NextArea);

    /// <summary>The board over a racer that carries its tool's gauges; every tool shows its load on one.</summary>
    internal static Gauges BuildBoard(SceneObject racer, bool human)
    {
        var board = new SceneObject("VacuumBoard", racer);
        board.Node.LocalPosition = new Vector3(0f, human ? BoardHeight : 3.05f, 0f);
        var canvas = board.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(220f, 220f);
        // Sets the board's world size: 220 units make about 1.14 across for the human and 0.79 for
        // a rival.
        canvas.WorldUnitsPerCanvasUnit = human ? 0.0052f : 0.0036f;
        canvas.MinScreenHeight = human ? 0.07f : 0.03f;
        canvas.MaxScreenHeight = human ? 0.11f : 0.06f;
        canvas.FaceCamera = true;
        board.AddComponent<ShownOnlyInPlay>();

        var ring = new SceneObject("FillRing", board);
        ring.AddComponent<UiRect>().Stretch(10f);
        var fill = ring.AddComponent<FillImage>();
        fill.Style = FillStyle.Radial;
        fill.RingThickness = 0.32f;
        // Starts empty to agree with a tool that begins with no load.
        fill.FillAmount = 0f;
        fill.BackgroundColor = new Color(0.08f, 0.1f, 0.16f, 0.55f);
        fill.Color = Color.White;
        if (!human)
            return new Gauges(fill, null, null, null);

        var labelObj = new SceneObject("Load", board);
        labelObj.AddComponent<UiRect>().Stretch(30f);
        var label = labelObj.AddComponent<UiText>();
        label.FontSize = 52f;
        label.Bold = true;
        label.Outline = true;
        label.Color = Color.White;

        var full = Marker(board, "BagFull", "FULL", new Color(0.92f, 0.22f, 0.2f));
        var next = Marker(board, "NextArea", "GO!", new Color(0.2f, 0.72f, 0.32f));
        return new Gauges(fill, label, full, next);
    }

    private static SceneObject Marker(SceneObject board, string name, string text, Color color)
    {
        var marker = new SceneObject(name, board);
        marker.AddComponent<UiRect>().Stretch(34f);
        var disc = marker.AddComponent<UiImage>();
        disc.Shape = ImageShape.Circle;
        disc.Color = color;
        // The disc is only a sign, so it must not catch pointer input meant for what lies behind
        // it.
        disc.BlocksPointer = false;
        var caption = new SceneObject("Caption", marker);
        caption.AddComponent<UiRect>().Stretch();
        var t = caption.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = 50f;
        t.Bold = true;
        t.Color = Color.White;
        // Markers start hidden, caption included, and stay so until the holder of the gauges
        // activates them.
        marker.SetActive(false);
        return marker;
    }

    private static (Mesh, BlendShape) BuildBackpack()
    {
        // Two sub-meshes would need two renderers; one mesh keeps the tank and its straps together.
        var b = new MeshBuilder();
        b.Add(Primitives.Capsule(0.3f, 0.85f, 14, 5), Matrix4x4.CreateScale(1.15f, 1f, 0.8f), Color.White);
        b.Add(Primitives.Cylinder(0.12f, 0.1f, 10), Matrix4x4.CreateTranslation(0f, 0.47f, 0f), new Color(0.3f, 0.3f, 0.35f));
        b.Add(Primitives.Box(new Vector3(0.5f, 0.08f, 0.1f)), Matrix4x4.CreateTranslation(0f, 0.12f, 0.27f), new Color(0.3f, 0.3f, 0.35f));
        var mesh = b.Build("Backpack");
        // The swelling pushes every vertex away from the tank's axis, more round the middle.
        var offsets = new Vector3[mesh.VertexCount];
        for (var i = 0; i < offsets.Length; i++)
        {
            var v = mesh.Vertices[i];
            var radial = new Vector3(v.X, 0f, v.Z);
            // The bulge is 1 at mid-height, 0.7 at 0.25 above or below it, and stays at 0.4 from
            // 0.5 outwards. With the factor 0.55 below, a full swell widens the middle by 55% and
            // the ends by 22%.
            var bulge = 1f - FloatMath.Min(1f, FloatMath.Abs(v.Y) / 0.5f) * 0.6f;
            offsets[i] = radial * 0.55f * bulge + new Vector3(0f, v.Y * 0.15f, 0f);
        }
        return (mesh, new BlendShape(BlendShapeName, offsets));
    }

    private static Mesh BuildNozzle()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Cylinder(0.07f, 0.75f, 10), Matrix4x4.CreateRotationX(0.5f), new Color(0.3f, 0.32f, 0.38f));
        // The rotation must come first in the product: the cone turns about its own centre and
        // then moves to (0, -0.28, 0.4). Swapped, the turn would carry the offset round to (0,
        // 0.4, 0.28), above the hose's centre.
        b.Add(Primitives.Cone(0.16f, 0.28f, 12), Matrix4x4.CreateRotationX(-FloatMath.PI / 2f) * Matrix4x4.CreateTranslation(0f, -0.28f, 0.4f), new Color(0.2f, 0.22f, 0.26f));
        return b.Build("Nozzle");
    }
}
