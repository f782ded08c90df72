using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>
/// Puts a mower on a racer: the mower body in front with its blade and mowing effect, the cart
/// behind with its bale stack, the point the hay is thrown from, and the gauges over the racer
/// (the fill ring; for the human also the load label and the two markers).
/// </summary>
public static class MowerBuilder
{
    /// <summary>Size of the blade's cutting box: about two grass pieces wide.</summary>
    public static readonly Vector3 BladeSize = new(1.5f, 0.6f, 1.0f);

    public static MowingMechanics Add(SceneObject racer, bool human, GrassSettings settings, GrassContent content, Engine.Rendering.Color firstGrass)
    {
        var tool = racer.AddComponent<MowingMechanics>();
        tool.vacuumSizeMax = settings.Capacity;
        tool.isEmpty = true;
        tool.grassToRecycler = settings.Batch;
        tool.objectToRepresentStackRef = content.Bale;
        tool.grassObject = content.For(firstGrass).Hay;
        tool.colorGrassCollect = firstGrass;

        var body = new SceneObject("Mower", racer);
        body.Node.LocalPosition = new Vector3(0f, 0f, 0.95f);
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = GrassModels.MowerMesh;
        bodyRenderer.Materials = new[] { content.MowerDefault, content.MowerDefault, content.Dark };
        tool.Mower = body.Node;

        // The blade has a body of its own, so what it touches reaches only the blade and not the
        // racer: a recycler or a gate met by the blade must not count a second time for the mower.
        var blade = new SceneObject("Blade", racer);
        blade.Node.LocalPosition = new Vector3(0f, 0f, 1.0f);
        var bladeBody = blade.AddComponent<Body>();
        bladeBody.IsKinematic = true;
        var box = blade.AddComponent<BoxCollider>();
        box.Size = BladeSize;
        box.Center = new Vector3(0f, BladeSize.Y / 2f, 0f);
        box.IsTrigger = true;
        blade.AddComponent<CollectGrass>();

        var fx = new SceneObject("FxMowing", body);
        fx.Node.LocalPosition = new Vector3(0f, 0.35f, 0.2f);
        var effect = fx.AddComponent<ParticleEffect>();
        effect.Lifetime = 0.45f;
        effect.Speed = 2.4f;
        effect.Size = 0.12f;
        effect.EndSizeFraction = 0.3f;
        effect.SpreadAngle = 110f;
        effect.Gravity = 0.8f;
        effect.ShapeRadius = 0.3f;
        effect.RatePerSecond = 40f;
        effect.Looping = true;
        effect.PlayOnStart = true;
        effect.StartColor = firstGrass;
        effect.ReservedParticles = effect.RoomAtRate;
        tool.fxMowing = fx;

        var cart = new SceneObject("MowerCart", racer);
        cart.Node.LocalPosition = new Vector3(0f, 0f, -1.2f);
        var cartRenderer = cart.AddComponent<MeshRenderer>();
        cartRenderer.Mesh = GrassModels.CartMesh;
        cartRenderer.Materials = new[] { content.CartWood, content.CartWood, content.MowerDefault };
        tool.MowerCart = cart.Node;
        var stack = new SceneObject("Stack", cart);
        stack.Node.LocalPosition = new Vector3(0f, 0.4f, 0f);
        tool.pointToStack = stack.Node;
        var landing = new SceneObject("NextBale", stack);
        landing.Node.LocalPosition = new Vector3(0f, 0.45f, 0f);
        tool.localStackPoint = landing.Node;
        var spawn = new SceneObject("BaleFrom", racer);
        spawn.Node.LocalPosition = new Vector3(0f, 1.2f, 0.9f);
        tool.pointToInstanceateStack = spawn.Node;

        var point = new SceneObject("HayFrom", racer);
        point.Node.LocalPosition = new Vector3(0f, 1.4f, -1.2f);
        tool.vacuumPoint = point.Node;

        var gauges = VacuumBuilder.BuildBoard(racer, human);
        tool.radialFill = gauges.Ring;
        tool.vacuumCapacity = gauges.Label;
        tool.isFullImage = gauges.Full;
        tool.isNextArea = gauges.NextArea;
        return tool;
    }
}
