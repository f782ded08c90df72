/*
 * Builds small litter scenes by hand, so that a test can set one racer, door, field or item and
 * step the world itself. The constructor makes the world, a scene, a manager set to the playing
 * state and the shared list of litter models, which Vacuum, Field and Item then use. The builder
 * methods put their objects into that one scene and return the component a test works with.
 * Objects put together here get their parts and most of their values before they join the scene.
 * FlyingItems and LooseItems count the litter in the world afterwards.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Match;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Litter;

/// <summary>
/// The smallest litter scenes: a match manager already in play (it never starts, so it needs no
/// menus), vacuums on bare racers, doors with a deposit zone, fields and loose items.
/// </summary>
internal sealed class LitterScene
{
    public const float Frame = 0.02f; // one physics step per frame

    public World World { get; }
    public Scene Scene { get; }
    public GameManager Manager { get; }
    public TrashList Models { get; }

    public LitterScene(int seed = 1, bool drawing = false)
    {
        // Errors thrown by behaviours are let through, so they fail the test instead of passing
        // unnoticed.
        World = new World(seed) { ThrowBehaviourErrors = true, Drawing = drawing };
        Scene = World.CreateScene("litter test");
        var gm = new SceneObject("GameManager");
        Manager = gm.AddComponent<GameManager>();
        // Switched off before the object joins the scene, so the manager does not start; the state
        // it would have reached is set by hand below.
        Manager.Enabled = false;
        Scene.Add(gm);
        Manager.myGame = GameManager.GameState.StartGame;
        World.Log.Enabled = true;
        Models = LitterModels.CreateList(new Material("litter"));
    }

    /// <summary>
    /// Fifty frames make one second of game time.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            World.Step(Frame);
    }

    public enum Kind { Plain, Human, Rival }

    /// <summary>A racer facing +z with a vacuum; the human's steering stays off so only the vacuum acts.</summary>
    public CleaningMechanics Vacuum(Vector3 at, Kind kind = Kind.Plain, int capacity = 20, string lane = "Red",
        bool withMarkers = false, float eatDistance = 1.5f, float viewRadius = 3f)
    {
        // A plain racer carries the rivals' tag; only the human kind is tagged as the player.
        var racer = new SceneObject("Racer " + kind) { Tag = kind == Kind.Human ? "Player" : "PlayerIA" };
        racer.Node.LocalPosition = at;
        var body = racer.AddComponent<Body>();
        // Kinematic, so gravity and pushes do not move the racer and it stays where the test puts
        // it.
        body.IsKinematic = true;
        var capsule = racer.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        // The centre is at half the height, so the capsule stands on the racer's origin and
        // reaches from 0 to 1.8.
        capsule.Center = new Vector3(0f, 0.9f, 0f);
        // Human and IA are both held as Player, so the lane and colour below are set the same way
        // for each kind.
        Player player = kind switch
        {
            Kind.Human => racer.AddComponent<Human>(),
            Kind.Rival => racer.AddComponent<IA>(),
            _ => racer.AddComponent<Player>(),
        };
        if (kind == Kind.Human)
            player.Enabled = false;
        // Only a rival gets a navigation agent, added before the racer joins the scene.
        if (kind == Kind.Rival)
            racer.AddComponent<NavigationAgent>();
        player.selectedColorName = lane;
        player.selectedColor = Color.Red;
        var tool = racer.AddComponent<CleaningMechanics>();
        tool.vacuumSizeMax = capacity;
        tool.isEmpty = true;
        tool.viewRadius = viewRadius;
        tool.viewAngle = 140f;
        tool.vacuumEatDistance = eatDistance;
        tool.targetMask = LitterLayers.LitterMask;
        tool.obstacleMask = LitterLayers.ObstacleMask;
        // Ten of this scene's frames, which keeps tests short.
        tool.duration = 0.2f;
        tool.TrashData = Models;
        var mouth = new SceneObject("Mouth", racer);
        // The mouth sits low and ahead of the racer, which faces +z, while the point below sits
        // high behind its back.
        mouth.Node.LocalPosition = new Vector3(0f, 0.3f, 0.6f);
        tool.vacuumMouth = mouth.Node;
        var point = new SceneObject("Point", racer);
        point.Node.LocalPosition = new Vector3(0f, 1.7f, -0.5f);
        tool.vacuumPoint = point.Node;
        var pack = new SceneObject("Backpack", racer);
        var skin = pack.AddComponent<SkinnedMeshRenderer>();
        var mesh = Primitives.Cube(0.5f);
        skin.BaseMesh = mesh;
        // A blend shape needs one offset per vertex. These are all zero, so the shape can be given
        // a weight without changing the mesh.
        skin.AddBlendShape(new BlendShape("Fill", new Vector3[mesh.VertexCount]));
        skin.Materials = new[] { new Material("pack") };
        tool.Backpack = pack.Node;
        var ring = new SceneObject("Ring", racer);
        tool.radialFill = ring.AddComponent<FillImage>();
        tool.radialFill.FillAmount = 0f;
        // Without markers the label, images and arrow stay unset, so a test that calls Arrow must
        // ask for them.
        if (withMarkers)
        {
            var label = new SceneObject("Label", racer);
            tool.vacuumCapacity = label.AddComponent<UiText>();
            tool.isFullImage = new SceneObject("Full", racer);
            // The markers and the arrow start hidden, so one that shows later was switched on
            // during the test.
            tool.isFullImage.SetActive(false);
            tool.isNextArea = new SceneObject("Next", racer);
            tool.isNextArea.SetActive(false);
            var arrow = new SceneObject("Arrow", racer);
            var mission = arrow.AddComponent<ArrowMission>();
            mission.ArrowRenderer = arrow.AddComponent<MeshRenderer>();
            mission.ArrowRenderer.Material = new Material("arrow");
            tool.myArrow = arrow;
            arrow.SetActive(false);
        }
        Scene.Add(racer);
        // Set after the racer has joined the scene, so it replaces anything written to this field
        // while joining.
        tool.selectedColorName = lane;
        return tool;
    }

    /// <summary>Points the tool's arrow at lists of one recycler and one gate (as the lane hand-out does).</summary>
    public ArrowMission Arrow(CleaningMechanics tool, out SceneNode recycler, out SceneNode gate)
    {
        // The caller gets both nodes back and can move them to where the arrow should aim.
        recycler = Scene.Create("RecyclerAim").Node;
        gate = Scene.Create("GateAim").Node;
        var mission = tool.myArrow!.Get<ArrowMission>()!;
        mission.recycleDirections = new List<SceneNode> { recycler };
        mission.gateDirections = new List<SceneNode> { gate };
        mission.mechanics = tool;
        // Looked up on the tool's own racer, so it finds a human only for a tool built with
        // Kind.Human.
        mission.human = tool.Owner.Get<Human>();
        return mission;
    }

    /// <summary>A door whose deposit zone is a box of 3 around <paramref name="at"/>, with a landing point as third child.</summary>
    public Door Door(Vector3 at, string colorName, int needed, int current = 0)
    {
        var o = new SceneObject("Door " + colorName) { Tag = "Recycler" };
        o.Node.LocalPosition = at;
        var zone = o.AddComponent<BoxCollider>();
        // The zone reaches 1.5 from its centre on each side: a door at Z 10 takes in 8.5 to 11.5.
        zone.Size = new Vector3(3f, 3f, 3f);
        zone.IsTrigger = true;
        var door = o.AddComponent<Door>();
        door.colorName = colorName;
        door.recyclerNeeded = needed;
        door.currentRecycler = current;
        // Keeps the first child's place. The order Machine, Board, Landing must stay, since the
        // landing point is expected as the third child.
        new SceneObject("Machine", o);
        var board = new SceneObject("Board", o);
        door.recycleCapacity = board.AddComponent<UiText>();
        door.recycleFilled = board.AddComponent<FillImage>();
        new SceneObject("Landing", o).Node.LocalPosition = new Vector3(0f, 2f, 0f);
        var bridge = new SceneObject("Bridge", o);
        // No length along Z at the start, so growth of the bridge can be seen in its scale.
        bridge.Node.LocalScale = new Vector3(1f, 1f, 0f);
        door.bridgeScale = bridge;
        var blocker = new SceneObject("Blocker", o);
        var box = blocker.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        // The blocker is a solid box on a child of its own, apart from the trigger zone on the
        // door.
        door.colliderBlockArea = new Collider[] { box };
        Scene.Add(o);
        return door;
    }

    /// <summary>A loose litter item of model <paramref name="model"/>, numbered -1 unless given a field.</summary>
    public Trash Item(Vector3 at, int model = 0, int trashNumber = -1)
    {
        var template = Models.Trashs[model].trashObject!;
        // A copy is placed, so the template in the shared list stays as it was for later items.
        var copy = World.Instantiate(template.Owner, at, template.Rotation);
        var trash = copy.Get<Trash>()!;
        // LooseItems looks for -1, so an item given another number is not counted there.
        trash.trashNumber = trashNumber;
        return trash;
    }

    public TrashGenerator Field(Vector3 at, int length = 24, int line = 6, float respawn = 5f, AreaType area = AreaType.Area_1)
    {
        var o = new SceneObject("Field");
        o.Node.LocalPosition = at;
        var field = o.AddComponent<TrashGenerator>();
        field.TrashData = Models;
        field.length = length;
        field.line = line;
        field.durationRespawn = respawn;
        field.areaType = area;
        // Relative to the field and half a unit up; the centre node added below stays at the
        // field's own origin.
        field.startPoint = new Vector3(0f, 0.5f, 0f);
        var centre = new SceneObject("Center", o);
        field.centerPosition = centre.Node;
        Scene.Add(o);
        return field;
    }

    /// <summary>Moves <paramref name="sections"/> (keeping their place) under a lane root named <paramref name="colorName"/>, as the builder lays them.</summary>
    public SceneObject Lane(string colorName, params Component[] sections)
    {
        var root = Scene.Create("Lane_" + colorName);
        root.AddComponent<LaneInfo>().colorName = colorName;
        // Keeping the world placement lets a test lay sections by world position first and group
        // them into a lane afterwards.
        foreach (var s in sections)
            s.Node.SetParent(root.Node, keepWorldPlacement: true);
        return root;
    }

    /// <summary>Items the vacuums threw into a recycler and that are still flying.</summary>
    public int FlyingItems()
    {
        var n = 0;
        foreach (var o in World.LiveObjects)
        {
            // A thrown item is known by its layer. One destroyed in this frame stays in the world
            // until the frame ends, so it is left out by its queued mark.
            if (o.Layer == Layers.IgnoreRaycast && o.Get<Trash>() is not null && !o.IsDestroyQueued && o.ActiveSelf)
                n++;
        }
        return n;
    }

    /// <summary>Items lying loose (belonging to no field) in the scene.</summary>
    public int LooseItems()
    {
        var n = 0;
        foreach (var o in World.LiveObjects)
        {
            // Unlike the count of flying items, this one takes in an item that is switched off.
            if (o.Layer == LitterLayers.Litter && o.Get<Trash>() is { trashNumber: -1 } && !o.IsDestroyQueued)
                n++;
        }
        return n;
    }
}
