using System.Numerics;
using LaneSweep.Engine.Rendering;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>
/// A plain look for the grass blades until the bending grass shader's mesh and material are in:
/// a tuft of thin upright blades, lighter at the tips, and a lit material in the section's colour.
/// </summary>
internal static class GrassLookPlaceholder
{
    private static readonly Lazy<Mesh> blades = new(BuildBlades);

    public static Mesh BladesMesh() => blades.Value;

    public static Material BladesMaterial(Color grassColor) => new("GrassBlades", color: grassColor);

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
