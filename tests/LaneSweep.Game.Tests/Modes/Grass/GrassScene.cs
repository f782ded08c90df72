/*
 * Builds small grass scenes in code on top of LitterScene, which supplies the world, the doors and
 * the stepping. Field and Mower assemble their objects by hand and add them to the scene once
 * configured. Callers then step the scene so that the new components can start, and move nodes
 * directly to bring a blade over grass or a mower into a door. Fields and mowers share one hay
 * model, which lets tests check by reference which hay a mower uses.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Match;
using LaneSweep.Game.Modes.Grass;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tests.Modes.Litter;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Grass;

/// <summary>
/// The smallest grass scenes: a match manager already in play, mowers on bare racers (blade,
/// cart stack, gauges), grass fields of plain pieces and doors from the litter scene's kit.
/// </summary>
internal sealed class GrassScene
{
    public readonly LitterScene Base;
    public World World => Base.World;
    public Scene Scene => Base.Scene;
    public readonly Material Blades = new("blades");
    public readonly SceneObject Hay = GrassModels.DepositHay(new Material("hay"));

    public GrassScene(int seed = 1) => Base = new LitterScene(seed);

    /// <summary>
    /// One frame is 0.02 s, the figure the tests use to turn waits into step counts.
    /// </summary>
    public void Step(int frames = 1) => Base.Step(frames);

    /// <summary>
    /// Pieces appear on the next step, not on return. The first row is one unit toward minus z from
    /// the given position, at a height of 0.5.
    /// </summary>
    public GrassGenerator Field(Vector3 at, int length = 24, int line = 6, float regrow = 5f, AreaType area = AreaType.Area_1, string name = "Field")
    {
        var o = new SceneObject(name);
        o.Node.LocalPosition = at;
        var field = o.AddComponent<GrassGenerator>();
        field.GrassObject = GrassModels.Piece(Blades, new Material("stubble"));
        field.length = length;
        field.line = line;
        field.durationRespawn = regrow;
        field.areaType = area;
        field.startPoint = new Vector3(0f, 0.5f, 0f);
        field.grassColor = Color.Green;
        field.grassToRecycler = Hay;
        var centre = new SceneObject("Center", o);
        field.centerPosition = centre.Node;
        // Added last, so the field enters the scene with its size, model and regrow time already
        // set.
        Scene.Add(o);
        return field;
    }

    /// <summary>A racer facing +z with a mower whose blade is a box of 1 just in front of it.</summary>
    public MowingMechanics Mower(Vector3 at, LitterScene.Kind kind = LitterScene.Kind.Plain, int capacity = 100, string lane = "Red",
        bool withMarkers = false, bool stack = true)
    {
        var racer = new SceneObject("Racer " + kind) { Tag = kind == LitterScene.Kind.Human ? "Player" : "PlayerIA" };
        racer.Node.LocalPosition = at;
        racer.AddComponent<Body>().IsKinematic = true;
        var capsule = racer.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.2f;
        capsule.Height = 1.8f;
        // The body spans z from -0.7 to -0.3, behind the blade, so the two colliders do not
        // overlap.
        capsule.Center = new Vector3(0f, 0.9f, -0.5f);
        Player player = kind switch
        {
            LitterScene.Kind.Human => racer.AddComponent<Human>(),
            LitterScene.Kind.Rival => racer.AddComponent<IA_GamePlay_2>(),
            _ => racer.AddComponent<Player>(),
        };
        // With the human component disabled, the racer stays where the test puts it.
        if (kind == LitterScene.Kind.Human)
            player.Enabled = false;
        if (kind == LitterScene.Kind.Rival)
            racer.AddComponent<NavigationAgent>();
        player.selectedColorName = lane;
        player.selectedColor = Color.Red;
        var tool = racer.AddComponent<MowingMechanics>();
        tool.vacuumSizeMax = capacity;
        tool.isEmpty = true;
        tool.grassObject = Hay;
        var point = new SceneObject("Point", racer);
        point.Node.LocalPosition = new Vector3(0f, 1.5f, -1f);
        tool.vacuumPoint = point.Node;
        var body = new SceneObject("Mower", racer);
        // Two material slots here and three on the cart, so the colouring test can tell which
        // slots change.
        body.AddComponent<MeshRenderer>().Materials = new[] { new Material("m0"), new Material("m1") };
        tool.Mower = body.Node;
        var cart = new SceneObject("Cart", racer);
        cart.AddComponent<MeshRenderer>().Materials = new[] { new Material("c0"), new Material("c1"), new Material("c2") };
        tool.MowerCart = cart.Node;
        // Without a bale model the mower still takes load, but stacks nothing and leaves its bale
        // count at 0.
        if (stack)
            tool.objectToRepresentStackRef = GrassModels.Bale();
        var load = new SceneObject("Stack", cart);
        tool.pointToStack = load.Node;
        tool.localStackPoint = new SceneObject("Next", load).Node;
        tool.pointToInstanceateStack = new SceneObject("From", racer).Node;
        var fx = new SceneObject("Fx", racer);
        fx.AddComponent<ParticleEffect>();
        tool.fxMowing = fx;
        var ring = new SceneObject("Ring", racer);
        tool.radialFill = ring.AddComponent<FillImage>();
        // Label, full marker, next-area marker and arrow are left unset unless asked for. Tests
        // that read them must pass withMarkers.
        if (withMarkers)
        {
            tool.vacuumCapacity = new SceneObject("Label", racer).AddComponent<UiText>();
            tool.isFullImage = new SceneObject("Full", racer);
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
        // The blade is a child with its own body and trigger, centred 0.8 ahead of the racer and
        // reaching from z 0.4 to 1.2. To put it over a piece at z = 0, move the racer to z = -0.8.
        var blade = new SceneObject("Blade", racer);
        blade.Node.LocalPosition = new Vector3(0f, 0f, 0.8f);
        blade.AddComponent<Body>().IsKinematic = true;
        var box = blade.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.8f, 1f, 0.8f);
        box.Center = new Vector3(0f, 0.5f, 0f);
        box.IsTrigger = true;
        blade.AddComponent<CollectGrass>();
        Scene.Add(racer);
        tool.selectedColorName = lane;
        return tool;
    }

    /// <summary>Hays thrown into a recycler and still flying.</summary>
    public int FlyingHays()
    {
        // Hays are recognised by layer and name prefix. Inactive ones and those queued for
        // destruction are left out, so hay lying ready in stock does not count.
        var n = 0;
        foreach (var o in World.LiveObjects)
        {
            if (o.Layer == Layers.IgnoreRaycast && o.Name.StartsWith("DepositHay", StringComparison.Ordinal) && o.ActiveSelf && !o.IsDestroyQueued)
                n++;
        }
        return n;
    }
}
