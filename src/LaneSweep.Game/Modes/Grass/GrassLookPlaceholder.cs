using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>
/// A plain look for the grass blades until the bending grass shader's mesh and material are in:
/// a tuft of thin upright blades, lighter at the tips, and lit materials in the section's colour.
/// It offers what the bending look offers, so the two swap without touching their callers.
/// </summary>
internal static class GrassLookPlaceholder
{
    private static readonly Color Straw = new(0.86f, 0.82f, 0.48f);
    private static readonly Lazy<Mesh> blades = new(BuildBlades);
    private static readonly Lazy<Mesh> stubble = new(() =>
    {
        var b = new MeshBuilder();
        b.Add(Primitives.Box(new Vector3(1f, 0.02f, 1f)), new Vector3(0f, 0.015f, 0f), Color.White);
        return b.Build("GrassStubble");
    });

    public static Mesh BladesMesh => blades.Value;

    public static Mesh StubbleMesh => stubble.Value;

    public static Material BladesMaterial(Color grassColor) => new("GrassBlades", color: grassColor);

    public static Material StubbleMaterial(Color grassColor) => new("GrassStubble", color: Color.Lerp(grassColor, Straw, 0.5f));

    public static MeshRenderer AddBlades(SceneObject blades, Material material) => AddRenderer(blades, BladesMesh, material);

    public static MeshRenderer AddStubble(SceneObject ground, Material material) => AddRenderer(ground, StubbleMesh, material);

    private static MeshRenderer AddRenderer(SceneObject obj, Mesh mesh, Material material)
    {
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.CastShadows = false;
        return r;
    }

    private static Mesh BuildBlades()
    {
        var b = new MeshBuilder();
        var dark = new Color(0.62f, 0.66f, 0.6f);
        var light = new Color(1f, 1f, 0.95f);
        // Nine blades on a small grid, each leaning a little its own way, so a field does not look tiled.
        for (var i = 0; i < 9; i++)
        {
            var x = (i % 3 - 1) * 0.28f + (i * 37 % 7 - 3) * 0.015f;
            var z = (i / 3 - 1) * 0.28f + (i * 53 % 5 - 2) * 0.02f;
            var height = 0.42f + (i * 29 % 5) * 0.05f;
            var lean = ((i * 17 % 9) - 4) * 0.04f;
            var turn = Quaternion.CreateFromYawPitchRoll(i * 0.7f, lean, -lean * 0.5f);
            b.Add(Primitives.Box(new Vector3(0.07f, height * 0.6f, 0.03f)), new Vector3(x, height * 0.3f, z), turn, Vector3.One, dark);
            b.Add(Primitives.Box(new Vector3(0.05f, height * 0.45f, 0.025f)), new Vector3(x, height * 0.3f, z) + Vector3.Transform(new Vector3(0f, height * 0.5f, 0f), turn), turn, Vector3.One, light);
        }
        return b.Build("GrassBlades");
    }
}
