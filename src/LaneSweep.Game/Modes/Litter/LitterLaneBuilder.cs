using System.Numerics;
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Building;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>
/// Lays out the litter lanes: in every lane and area the litter fields, then at the area's end
/// the recycler (machine, deposit zone, count board, bridge, landing point) and the gate with its
/// blocker and the "gate" volume past it; then the lane's finish point. Fills each lane record's
/// <c>doorRecycle</c> (one door point per area and the finish last), <c>recycleDirections</c>
/// and <c>doorGate</c>.
/// </summary>
public static class LitterLaneBuilder
{
    public const float BlockerThickness = 0.5f;
    public const float BlockerHeight = 1.4f;
    public const float ZoneDepth = 2.2f;

    private static readonly Mesh UnitBox = Primitives.Cube(1f);
    private static readonly Lazy<Mesh> machineMesh = new(BuildMachineMesh);
    private static readonly Lazy<Mesh> barrelMesh = new(BuildBarrelMesh);
    private static readonly Lazy<AnimationClip[]> gateClips = new(BuildGateClips);
    private static readonly Lazy<AnimationClip> machineClip = new(BuildMachineClip);

    public static void Build(LevelBuildContext ctx, LitterSettings settings, LitterContent content)
    {
        // A vacuum must not see litter through a wall: the walls hide what lies behind them.
        foreach (var wall in ctx.Walls)
            wall.Layer = LitterLayers.LitterObstacle;
        foreach (var lane in ctx.Lanes)
        {
            var record = lane.Record;
            var width = ctx.Level.LaneWidth;
            for (var a = 0; a < settings.Areas.Count; a++)
            {
                var area = settings.Areas[a];
                var start = ctx.StartZ + settings.AreaStart(a);
                for (var s = 0; s < area.Sections.Count; s++)
                    AddField(lane, a, s, start, area.Sections[s], settings, content);
                var doorZ = start + area.Length;
                var door = AddRecycler(lane, a, doorZ, width, area.DoorNeeds, content.Machine, content.Blocker);
                record.doorRecycle.Add(door.DoorPoint);
                record.recycleDirections.Add(door.Aim);
                record.doorGate.Add(door.Gate);
            }
            var finish = new SceneObject("FinishPoint", lane.Root);
            finish.Node.LocalPosition = new Vector3(0f, 0f, ctx.FinishZ + 0.8f);
            record.doorRecycle.Add(finish.Node);
        }
        foreach (var h in settings.Hazards)
        {
            var lane = ctx.Lane(h.Lane)!;
            AddBarrel(lane, h, ctx.Level.LaneWidth, content);
        }
        ctx.Scene.Create("LitterReport").AddComponent<LitterReport>();
    }

    private static void AddField(LaneSlot lane, int area, int index, float areaStart, LitterSection section, LitterSettings settings, LitterContent content)
    {
        var field = new SceneObject($"Litter_A{area + 1}_{index + 1}", lane.Root);
        // The field lays its rows out towards -z from its own node, one unit apart.
        var nearZ = areaStart + section.At;
        field.Node.LocalPosition = new Vector3(section.Offset - (section.Columns - 1) / 2f, 0f, nearZ + section.Rows);
        var spawner = field.AddComponent<TrashGenerator>();
        spawner.areaType = (AreaType)(area + 1);
        spawner.TrashData = content.Trash;
        spawner.startPoint = new Vector3(0f, 0.02f, 0f);
        spawner.length = section.Rows * section.Columns;
        spawner.line = section.Columns;
        spawner.durationRespawn = settings.RespawnSeconds;
        var centre = new SceneObject("Center", field);
        centre.Node.LocalPosition = new Vector3((section.Columns - 1) / 2f, 0f, -(section.Rows + 1) / 2f);
        spawner.centerPosition = centre.Node;
    }

    /// <summary>The nodes of a recycler that the lane lists point at.</summary>
    internal sealed record RecyclerNodes(Door Door, SceneNode DoorPoint, SceneNode Aim, SceneNode Gate);

    /// <summary>
    /// A recycler closing area <paramref name="area"/> (0 first) at <paramref name="doorZ"/>: the
    /// door with its deposit zone, machine, count board, landing point and bridge, and the gate.
    /// Every mode with recyclers builds them here.
    /// </summary>
    internal static RecyclerNodes AddRecycler(LaneSlot lane, int area, float doorZ, float width, int needs, Material machineMaterial, Material blockerMaterial)
    {
        var inner = width - 0.2f;

        // The door's object is the deposit zone: a band across the lane in front of the blocker.
        var zoneZ = doorZ - BlockerThickness / 2f - ZoneDepth / 2f;
        var doorObj = new SceneObject($"Recycler_A{area + 1}", lane.Root) { Tag = "Recycler" };
        doorObj.Node.LocalPosition = new Vector3(0f, 0f, zoneZ);
        var zone = doorObj.AddComponent<BoxCollider>();
        zone.Size = new Vector3(inner, 2.5f, ZoneDepth);
        zone.Center = new Vector3(0f, 1.25f, 0f);
        zone.IsTrigger = true;
        var door = doorObj.AddComponent<Door>();
        door.colorName = lane.Definition.ColorName;
        door.recyclerNeeded = needs;

        // Child 0: the machine, standing at the lane's left edge.
        var machine = new SceneObject("Machine", doorObj);
        var machineX = -width / 2f + 0.7f;
        machine.Node.LocalPosition = new Vector3(machineX, 0f, 0.1f);
        var body = new SceneObject("Body", machine);
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = machineMesh.Value;
        bodyRenderer.Material = machineMaterial;
        var mouth = new SceneObject("Hopper", machine);
        mouth.Node.LocalPosition = new Vector3(0f, 1.62f, 0f);
        mouth.Node.LocalScale = new Vector3(0.9f, 0.08f, 0.9f);
        var mouthRenderer = mouth.AddComponent<MeshRenderer>();
        mouthRenderer.Mesh = UnitBox;
        mouthRenderer.Material = lane.Accent;
        var machinePlayer = machine.AddComponent<ClipPlayer>();
        machinePlayer.AddClip(machineClip.Value);
        door.machineAnimation = machinePlayer;

        // Child 1: the count board over the machine.
        var board = new SceneObject("Board", doorObj);
        board.Node.LocalPosition = new Vector3(0f, 2.6f, 0.2f);
        var canvas = board.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(360f, 150f);
        canvas.WorldUnitsPerCanvasUnit = 0.009f;
        canvas.MinScreenHeight = 0.04f;
        canvas.MaxScreenHeight = 0.085f;
        canvas.FaceCamera = true;
        var back = new SceneObject("Back", board);
        back.AddComponent<UiRect>().Stretch();
        var backImage = back.AddComponent<UiImage>();
        backImage.Shape = ImageShape.RoundedRectangle;
        backImage.CornerRadius = 30f;
        backImage.Color = new Color(0.1f, 0.12f, 0.18f, 0.8f);
        backImage.BlocksPointer = false;
        var barObj = new SceneObject("Fill", board);
        barObj.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.78f), new Vector2(320f, 34f));
        var bar = barObj.AddComponent<FillImage>();
        bar.Style = FillStyle.Horizontal;
        bar.FillAmount = 0f;
        bar.Color = lane.Definition.Color;
        bar.BackgroundColor = new Color(1f, 1f, 1f, 0.25f);
        door.recycleFilled = bar;
        var textObj = new SceneObject("Count", board);
        textObj.AddComponent<UiRect>().Anchor(new Vector2(0.5f, 0.36f), new Vector2(340f, 90f));
        var text = textObj.AddComponent<UiText>();
        text.FontSize = 72f;
        text.Bold = true;
        text.Outline = true;
        text.Color = Color.White;
        door.recycleCapacity = text;

        // Child 2: where thrown items land, in the machine's hopper.
        var landing = new SceneObject("Landing", doorObj);
        landing.Node.LocalPosition = new Vector3(machineX, 1.7f, 0.1f);

        // Child 3: the bridge, a lane-coloured strip from the zone to the gate that grows with the count.
        var bridge = new SceneObject("Bridge", doorObj);
        bridge.Node.LocalPosition = new Vector3(0.5f, 0.04f, -ZoneDepth / 2f);
        bridge.Node.LocalScale = new Vector3(1f, 1f, 0.02f);
        var plank = new SceneObject("Plank", bridge);
        plank.Node.LocalPosition = new Vector3(0f, 0f, ZoneDepth / 2f);
        plank.Node.LocalScale = new Vector3(1.1f, 0.05f, ZoneDepth);
        var plankRenderer = plank.AddComponent<MeshRenderer>();
        plankRenderer.Mesh = UnitBox;
        plankRenderer.Material = lane.Accent;
        plankRenderer.CastShadows = false;
        door.bridgeScale = bridge;

        // Where the rival walks to and the arrow aims at: the middle of the zone.
        var point = new SceneObject("DoorPoint", doorObj);
        point.Node.LocalPosition = new Vector3(0.5f, 0f, 0f);

        // The gate: the blocker across the lane with two leaves that slide apart when the door opens.
        var gate = new SceneObject($"Gate_A{area + 1}", lane.Root);
        gate.Node.LocalPosition = new Vector3(0f, 0f, doorZ);
        var blocker = new SceneObject("Blocker", gate) { Layer = LitterLayers.LitterObstacle };
        blocker.Node.LocalPosition = new Vector3(0f, BlockerHeight / 2f, 0f);
        var solid = blocker.AddComponent<BoxCollider>();
        solid.Size = new Vector3(width, BlockerHeight, BlockerThickness);
        blocker.AddComponent<BlockArea>().door = door;
        door.colliderBlockArea = new Collider[] { solid };
        for (var side = 0; side < 2; side++)
        {
            var leaf = new SceneObject(side == 0 ? "LeafL" : "LeafR", gate);
            leaf.Node.LocalPosition = new Vector3((side == 0 ? -1f : 1f) * width / 4f, 0f, 0f);
            var leafVisual = new SceneObject("Visual", leaf);
            leafVisual.Node.LocalPosition = new Vector3(0f, BlockerHeight / 2f, 0f);
            leafVisual.Node.LocalScale = new Vector3(width / 2f - 0.04f, BlockerHeight, BlockerThickness);
            var leafRenderer = leafVisual.AddComponent<MeshRenderer>();
            leafRenderer.Mesh = UnitBox;
            leafRenderer.Material = blockerMaterial;
            var stripe = new SceneObject("Stripe", leaf);
            stripe.Node.LocalPosition = new Vector3(0f, BlockerHeight / 2f + 0.25f, -BlockerThickness / 2f - 0.01f);
            stripe.Node.LocalScale = new Vector3(width / 2f - 0.3f, 0.22f, 0.02f);
            var stripeRenderer = stripe.AddComponent<MeshRenderer>();
            stripeRenderer.Mesh = UnitBox;
            stripeRenderer.Material = lane.Accent;
        }
        var gatePlayer = gate.AddComponent<ClipPlayer>();
        foreach (var clip in gateClips.Value)
            gatePlayer.AddClip(clip);
        door.doorAnimation = gatePlayer;
        var aim = new SceneObject("Aim", gate);
        aim.Node.LocalPosition = new Vector3(0f, 1f, 0f);

        // Passing this volume moves the human's arrow on to the next area.
        var pass = new SceneObject("GateVolume", gate) { Tag = "gate" };
        pass.Node.LocalPosition = new Vector3(0f, 1.25f, BlockerThickness / 2f + 0.8f);
        var passBox = pass.AddComponent<BoxCollider>();
        passBox.Size = new Vector3(inner, 2.5f, 0.6f);
        passBox.IsTrigger = true;

        var aimRecycler = new SceneObject("RecyclerAim", doorObj);
        aimRecycler.Node.LocalPosition = new Vector3(0.5f, 1f, 0f);
        return new RecyclerNodes(door, point.Node, aimRecycler.Node, aim.Node);
    }

    private static void AddBarrel(LaneSlot lane, LitterHazard hazard, float width, LitterContent content)
    {
        var barrel = new SceneObject("RollingBarrel", lane.Root);
        barrel.Node.LocalPosition = new Vector3(0f, 0.45f, hazard.At);
        var roll = barrel.AddComponent<RollingBarrel>();
        roll.travel = width / 2f - 0.6f;
        roll.sweepsPerSecond = hazard.Speed;
        var visual = new SceneObject("Visual", barrel);
        var renderer = visual.AddComponent<MeshRenderer>();
        renderer.Mesh = barrelMesh.Value;
        renderer.Material = content.Barrel;
        roll.visual = visual.Node;
        var touch = barrel.AddComponent<SphereCollider>();
        touch.Radius = 0.5f;
        touch.IsTrigger = true;
    }

    private static Mesh BuildMachineMesh()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(1.2f, 1.5f, 1.2f)), new Vector3(0f, 0.75f, 0f), new Color(0.36f, 0.42f, 0.52f));
        b.Add(Primitives.Box(new Vector3(1.28f, 0.14f, 1.28f)), new Vector3(0f, 1.55f, 0f), new Color(0.92f, 0.93f, 0.95f));
        b.Add(Primitives.Box(new Vector3(0.8f, 0.5f, 0.04f)), new Vector3(0f, 0.8f, 0.62f), new Color(0.15f, 0.17f, 0.2f));
        // The recycling mark: three little green arrows.
        for (var i = 0; i < 3; i++)
        {
            var angle = i * FloatMath.PI * 2f / 3f;
            b.Add(Primitives.Box(new Vector3(0.16f, 0.05f, 0.02f)), Matrix4x4.CreateRotationZ(angle) * Matrix4x4.CreateTranslation(FloatMath.Cos(angle + 1.6f) * 0.12f, 0.82f + FloatMath.Sin(angle + 1.6f) * 0.12f, 0.645f), new Color(0.3f, 0.85f, 0.4f));
        }
        b.Add(Primitives.Cylinder(0.18f, 0.06f, 12), Matrix4x4.CreateRotationX(FloatMath.PI / 2f) * Matrix4x4.CreateTranslation(0.62f, 1.1f, 0f), new Color(0.95f, 0.75f, 0.2f));
        return b.Build("RecyclerMachine");
    }

    private static Mesh BuildBarrelMesh()
    {
        // Lying along z, so it rolls when it moves along x.
        var b = new MeshBuilder();
        var lie = Matrix4x4.CreateRotationX(FloatMath.PI / 2f);
        b.Add(Primitives.Cylinder(0.42f, 0.9f, 16), lie, new Color(1f, 1f, 1f));
        b.Add(Primitives.Cylinder(0.44f, 0.1f, 16), lie * Matrix4x4.CreateTranslation(0f, 0f, 0.25f), new Color(1f, 0.85f, 0.3f));
        b.Add(Primitives.Cylinder(0.44f, 0.1f, 16), lie * Matrix4x4.CreateTranslation(0f, 0f, -0.25f), new Color(1f, 0.85f, 0.3f));
        return b.Build("Barrel");
    }

    private static AnimationClip[] BuildGateClips()
    {
        // The leaves sink into the floor; closing raises them again.
        var open = new AnimationClip(Door.GateClip);
        var close = new AnimationClip(Door.CloseClip);
        var up = Vector3.One;
        var down = new Vector3(1f, 0.02f, 1f);
        foreach (var path in new[] { "LeafL", "LeafR" })
        {
            open.AddTrack(path, NodeProperty.Scale).Key(0f, up).Key(0.6f, down);
            close.AddTrack(path, NodeProperty.Scale).Key(0f, down).Key(0.6f, up);
        }
        return new[] { open, close };
    }

    private static AnimationClip BuildMachineClip()
    {
        var clip = new AnimationClip(Door.MachineClip);
        clip.AddTrack("Body", NodeProperty.Scale).Key(0f, Vector3.One).Key(0.12f, new Vector3(1.12f, 0.88f, 1.12f)).Key(0.3f, Vector3.One);
        return clip;
    }
}
