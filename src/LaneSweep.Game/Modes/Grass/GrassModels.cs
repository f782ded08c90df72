using LaneSweep.Game.Presentation;
using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>
/// The grass mode's models, composed from primitives: the grass piece (a stubble patch that
/// always shows and the blades a cut hides), the hay bale stacked on a cart, the hay thrown into
/// a recycler, the mower body and its cart.
/// </summary>
public static class GrassModels
{
    /// <summary>Side of a grass piece's cutting box.</summary>
    public const float PieceSize = 0.55f;

    private static readonly Lazy<Mesh> bale = new(BuildBale);
    private static readonly Lazy<Mesh> hay = new(BuildHay);
    private static readonly Lazy<Mesh> mower = new(BuildMower);
    private static readonly Lazy<Mesh> cart = new(BuildCart);

    public static Mesh MowerMesh => mower.Value;
    public static Mesh CartMesh => cart.Value;

    /// <summary>
    /// A grass piece: the root carries <see cref="Playfield.Grass"/>; child 0 is the stubble, child 1
    /// the blades with the trigger tagged "Grass" that a blade cuts.
    /// </summary>
    public static SceneObject Piece(Material blades, Material stubbleMaterial)
    {
        var root = new SceneObject("Grass piece");
        root.AddComponent<Playfield.Grass>();
        var ground = new SceneObject("Stubble", root);
        GrassLook.AddStubble(ground, stubbleMaterial);
        var top = new SceneObject("Blades", root) { Tag = CollectGrass.GrassTag };
        GrassLook.AddBlades(top, blades);
        var box = top.AddComponent<BoxCollider>();
        box.Size = new Vector3(PieceSize, 0.5f, PieceSize);
        box.Center = new Vector3(0f, 0.25f, 0f);
        box.IsTrigger = true;
        return root;
    }

    /// <summary>A hay bale for the cart; its own material is tinted with the grass it came from.</summary>
    public static SceneObject Bale()
    {
        var o = new SceneObject("HayBale");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = bale.Value;
        r.Material = new Material("HayBale", color: Color.White);
        return o;
    }

    /// <summary>The hay a mower throws into the recycler, in a section's colour; it hides itself on landing.</summary>
    public static SceneObject DepositHay(Material material)
    {
        var o = new SceneObject("DepositHay");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = hay.Value;
        r.Material = material;
        r.CastShadows = false;
        o.AddComponent<ItemFlight>().Enabled = false;
        return o;
    }

    private static readonly Color Straw = new(0.98f, 0.95f, 0.78f);
    private static readonly Color StrawDark = new(0.82f, 0.76f, 0.55f);
    private static readonly Color Twine = new(0.55f, 0.38f, 0.2f);
    private static readonly Color Metal = new(0.3f, 0.32f, 0.36f);
    private static readonly Color Tyre = new(0.12f, 0.12f, 0.14f);
    private static readonly Color Wood = new(0.68f, 0.48f, 0.3f);

    private static Mesh BuildBale()
    {
        // About a unit high, so bales stacked one unit apart sit on each other.
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(1.1f, 0.9f, 0.8f)), Vector3.Zero, Straw);
        b.Add(Primitives.Box(new Vector3(1.12f, 0.92f, 0.08f)), new Vector3(0f, 0f, 0.2f), Twine);
        b.Add(Primitives.Box(new Vector3(1.12f, 0.92f, 0.08f)), new Vector3(0f, 0f, -0.2f), Twine);
        b.Add(Primitives.Box(new Vector3(1.0f, 0.04f, 0.7f)), new Vector3(0f, 0.46f, 0f), StrawDark);
        return b.Build("HayBale");
    }

    private static Mesh BuildHay()
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Sphere(0.2f, 8, 6), Matrix4x4.CreateScale(1.3f, 0.8f, 1f), Straw);
        b.Add(Primitives.Sphere(0.12f, 6, 4), new Vector3(0.16f, 0.08f, 0.05f), StrawDark);
        return b.Build("DepositHay");
    }

    private static Mesh BuildMower()
    {
        // In front of the racer, along +z: a deck with its hood, a handle back to the hands, four wheels.
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(1.0f, 0.22f, 0.8f)), new Vector3(0f, 0.2f, 0f), Color.White);
        b.Add(Primitives.Cylinder(0.3f, 0.22f, 16), new Vector3(0f, 0.38f, 0.02f), new Color(0.85f, 0.85f, 0.85f));
        b.Add(Primitives.Box(new Vector3(0.5f, 0.1f, 0.3f)), new Vector3(0f, 0.52f, 0f), Metal);
        var handle = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.9f);
        b.Add(Primitives.Cylinder(0.03f, 0.8f, 8), new Vector3(-0.3f, 0.6f, -0.55f), handle, Vector3.One, Metal);
        b.Add(Primitives.Cylinder(0.03f, 0.8f, 8), new Vector3(0.3f, 0.6f, -0.55f), handle, Vector3.One, Metal);
        b.Add(Primitives.Box(new Vector3(0.64f, 0.05f, 0.05f)), new Vector3(0f, 0.86f, -0.78f), Metal);
        var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FloatMath.PI / 2f);
        foreach (var (x, z) in new[] { (-0.52f, 0.28f), (0.52f, 0.28f), (-0.52f, -0.28f), (0.52f, -0.28f) })
            b.Add(Primitives.Cylinder(0.12f, 0.08f, 12), new Vector3(x, 0.12f, z), axle, Vector3.One, Tyre);
        return b.Build("Mower");
    }

    private static Mesh BuildCart()
    {
        // Behind the racer: a tray on two wheels with a drawbar to the racer.
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(1.2f, 0.1f, 1.0f)), new Vector3(0f, 0.35f, 0f), Wood);
        b.Add(Primitives.Box(new Vector3(1.2f, 0.25f, 0.06f)), new Vector3(0f, 0.5f, 0.5f), Color.White);
        b.Add(Primitives.Box(new Vector3(1.2f, 0.25f, 0.06f)), new Vector3(0f, 0.5f, -0.5f), Color.White);
        b.Add(Primitives.Box(new Vector3(0.06f, 0.25f, 1.0f)), new Vector3(-0.6f, 0.5f, 0f), Color.White);
        b.Add(Primitives.Box(new Vector3(0.06f, 0.25f, 1.0f)), new Vector3(0.6f, 0.5f, 0f), Color.White);
        b.Add(Primitives.Box(new Vector3(0.06f, 0.06f, 0.6f)), new Vector3(0f, 0.4f, 0.78f), Metal);
        var axle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, FloatMath.PI / 2f);
        b.Add(Primitives.Cylinder(0.22f, 0.1f, 14), new Vector3(-0.66f, 0.22f, 0f), axle, Vector3.One, Tyre);
        b.Add(Primitives.Cylinder(0.22f, 0.1f, 14), new Vector3(0.66f, 0.22f, 0f), axle, Vector3.One, Tyre);
        return b.Build("MowerCart");
    }
}
