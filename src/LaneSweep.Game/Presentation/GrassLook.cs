using System.Numerics;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Presentation;

/// <summary>
/// What a grass piece looks like. A piece shows two things: the blades, a low-poly tuft drawn
/// with the grass shader (it bends away from the trampling racers), on the child that a cut hides;
/// and the stubble, a flat mown patch on the piece's root, which stays when the blades are hidden,
/// so that a cut path reads as mown ground.
///
/// Make one blades material and one stubble material per grass section and give them to every
/// piece of that section: pieces sharing a mesh and a material are drawn in one instanced call,
/// so a field of thousands costs a handful of draws.
/// </summary>
public static class GrassLook
{
    /// <summary>The shader name the host draws bending grass with.</summary>
    public const string ShaderName = "Grass";

    /// <summary>Material properties of the grass shader: how far from a tracked racer blades bend, and how much.</summary>
    public const string TrampleRadius = "_TrampleRadius";
    public const string TrampleStrength = "_TrampleStrength";

    /// <summary>Height of the tallest blade above the piece's origin.</summary>
    public const float BladeHeight = 0.6f;

    /// <summary>Side of the square the stubble covers: pieces stand one unit apart, so a mown row shows no seams.</summary>
    public const float StubbleSize = 1f;

    private static readonly Color Straw = new(0.86f, 0.82f, 0.48f);

    private static readonly int[] NearBlades = [0, 1, 2, 3, 4, 5];

    // The far tuft's blades: Spread over the square, one from each side and one in the middle.
    private static readonly int[] FarBlades = [0, 2, 4];

    private static readonly Lazy<Mesh> blades = new(() => BuildBlades("GrassBlades", NearBlades, 1f));
    private static readonly Lazy<Mesh> farBlades = new(() => BuildBlades("GrassBladesFar", FarBlades, 1.1f));
    private static readonly Lazy<Mesh> stubble = new(BuildStubble);

    /// <summary>
    /// The tuft: six crossed blades, each one curved card (12 triangles, 24 vertices), drawn from
    /// both sides, standing on the origin and filling about one unit square. Vertex colours run dark at the root to full at
    /// the tip; the material's colour gives the hue. Shared by every piece; do not edit.
    /// </summary>
    public static Mesh BladesMesh => blades.Value;

    /// <summary>
    /// The tuft as drawn beyond <see cref="FarDetailDistance"/> from the camera: three of its
    /// blades, a little wider, so a far field covers about as much ground for half the vertices (12).
    /// Shared; do not edit.
    /// </summary>
    public static Mesh FarBladesMesh => farBlades.Value;

    /// <summary>How far from the camera a tuft is drawn with <see cref="FarBladesMesh"/>: a few pixels tall by then.</summary>
    public const float FarDetailDistance = 22f;

    /// <summary>The mown patch: one flat square just above the ground (2 triangles). Shared; do not edit.</summary>
    public static Mesh StubbleMesh => stubble.Value;

    /// <summary>A new material for a section's blades in <paramref name="grassColor"/>, drawn with the grass shader.</summary>
    public static Material BladesMaterial(Color grassColor)
    {
        var m = new Material("GrassBlades", ShaderName, grassColor.WithAlpha(1f));
        m.SetFloat(TrampleRadius, 1.3f);
        m.SetFloat(TrampleStrength, 1f);
        return m;
    }

    /// <summary>A new material for a section's stubble: the grass colour faded towards straw, plain lit.</summary>
    public static Material StubbleMaterial(Color grassColor)
        => new("GrassStubble", Material.DefaultShader, Color.Lerp(grassColor, Straw, 0.5f).WithAlpha(1f));

    /// <summary>Puts the blades on <paramref name="blades"/> (the piece's child that a cut hides).</summary>
    public static MeshRenderer AddBlades(SceneObject blades, Material material) => AddRenderer(blades, BladesMesh, material);

    /// <summary>Puts the stubble on <paramref name="root"/> (the piece's root, which stays active).</summary>
    public static MeshRenderer AddStubble(SceneObject root, Material material) => AddRenderer(root, StubbleMesh, material);

    private static MeshRenderer AddRenderer(SceneObject obj, Mesh mesh, Material material)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(material);
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        // Grass never moves, and thousands of pieces would only crowd the shadow list.
        r.CastShadows = false;
        return r;
    }

    // Where each blade stands (x, z), which way its face turns (degrees), its height and its lean.
    // A fixed table rather than random numbers: every piece is the same mesh, and the game's
    // random generator is for play alone.
    private static readonly (float X, float Z, float Turn, float Height, float LeanX, float LeanZ)[] Layout =
    [
        (-0.22f, -0.18f, 10f, 0.52f, -0.10f, -0.06f),
        (0.20f, -0.24f, 70f, 0.60f, 0.08f, -0.10f),
        (0.02f, 0.04f, 130f, 0.56f, 0.02f, 0.09f),
        (-0.26f, 0.22f, 40f, 0.48f, -0.09f, 0.08f),
        (0.25f, 0.20f, 160f, 0.54f, 0.11f, 0.05f),
        (-0.02f, -0.36f, 100f, 0.46f, 0.00f, -0.12f),
    ];

    private static Mesh BuildBlades(string name, int[] chosen, float widthScale)
    {
        var halfWidth = 0.13f * widthScale;
        var root = new Color(0.58f, 0.58f, 0.58f);
        var middle = new Color(0.82f, 0.82f, 0.82f);
        var tip = Color.White;
        var v = new Vector3[chosen.Length * 4];
        var n = new Vector3[v.Length];
        var c = new Color[v.Length];
        var idx = new int[chosen.Length * 6];
        for (var b = 0; b < chosen.Length; b++)
        {
            var (x, z, turn, height, leanX, leanZ) = Layout[chosen[b]];
            var a = Angles.ToRadians(turn);
            var across = new Vector3(FloatMath.Cos(a), 0f, FloatMath.Sin(a));
            var baseCentre = new Vector3(x, 0f, z);
            var lean = new Vector3(leanX, 0f, leanZ);
            var tipPoint = baseCentre + lean + new Vector3(0f, height, 0f);
            // One edge runs straight from the root to the tip, the other bows out through a point
            // halfway up: a curved blade in two triangles, and the halfway point lets the bend arch it.
            var bow = baseCentre + lean * 0.4f + new Vector3(0f, height * 0.5f, 0f) + across * halfWidth * 0.9f;
            var first = b * 4;
            v[first] = baseCentre - across * halfWidth;
            v[first + 1] = baseCentre + across * halfWidth;
            v[first + 2] = bow;
            v[first + 3] = tipPoint;
            c[first] = root;
            c[first + 1] = root;
            c[first + 2] = middle;
            c[first + 3] = tip;
            // The grass is drawn without back-face culling, so each blade is one card seen from
            // both sides; its light comes from a normal tilted well up, which suits either face.
            var face = Vector3.Normalize(Vector3.Cross(v[first + 1] - v[first], v[first + 3] - v[first]));
            var normal = Vector3.Normalize(face * 0.35f + Axes.Up);
            for (var i = 0; i < 4; i++)
                n[first + i] = normal;
            int[] tris = [0, 1, 2, 0, 2, 3];
            for (var t = 0; t < tris.Length; t++)
                idx[b * 6 + t] = first + tris[t];
        }
        return new Mesh(name, v, n, c, idx);
    }

    private static Mesh BuildStubble()
    {
        // A hair above the ground so it wins the depth test against the floor beneath.
        var mesh = Primitives.Plane(StubbleSize, StubbleSize);
        for (var i = 0; i < mesh.Vertices.Length; i++)
            mesh.Vertices[i].Y = 0.015f;
        mesh.MarkChanged();
        mesh.Name = "GrassStubble";
        return mesh;
    }
}
