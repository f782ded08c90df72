/*
 * Dresses a level with rows of trees down both sides and coloured particle bursts hung across a
 * width. Trees walks along Z and calls Tree for each spot, which assembles one trunk and two
 * crowns through Piece from meshes and materials shared by the whole class. Confetti works on its
 * own, adding one burst object per colour under the parent it is given.
 */
using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Building;

/// <summary>Decoration: trees beside the track and the finish confetti.</summary>
public static class Scenery
{
    private static readonly Mesh Trunk = Primitives.Cylinder(0.18f, 1.2f, 10);
    private static readonly Mesh Crown = Primitives.Cone(1.1f, 2.4f, 14);
    private static readonly Mesh CrownTop = Primitives.Cone(0.8f, 1.8f, 14);
    /// <summary>
    /// Shared by every tree, so changing this material at run time recolours all the trunks
    /// together.
    /// </summary>
    private static readonly Material TrunkMaterial = new("Trunk", color: new Color(0.5f, 0.33f, 0.2f));
    private static readonly Material LeafMaterial = new("Leaves", color: new Color(0.2f, 0.58f, 0.3f));

    private static readonly Color[] ConfettiColours =
    {
        new(1f, 0.3f, 0.3f), new(0.3f, 0.85f, 0.4f), new(1f, 0.85f, 0.2f), new(0.3f, 0.55f, 1f), new(1f, 0.5f, 0.9f),
    };

    public static void Trees(SceneObject parent, float leftX, float rightX, float backZ, float frontZ, Palette palette)
    {
        var trees = new SceneObject("Trees", parent);
        var i = 0;
        // Steps 7 units from backZ while z is within frontZ; 0 to 20 gives rows at 0, 7 and 14.
        // The stagger below can put a tree up to 2.5 past frontZ, and a backZ beyond frontZ plants
        // none.
        for (var z = backZ; z <= frontZ; z += 7f, i++)
        {
            // Alternate the distance from the track so the rows do not look ruled.
            var wobble = (i % 3) * 1.3f;
            Tree(trees, new Vector3(leftX - wobble, 0f, z + (i % 2) * 2.5f), 0.9f + (i % 4) * 0.12f);
            Tree(trees, new Vector3(rightX + wobble, 0f, z + ((i + 1) % 2) * 2.5f), 0.95f + ((i + 2) % 4) * 0.1f);
        }
    }

    private static void Tree(SceneObject parent, Vector3 at, float scale)
    {
        var tree = new SceneObject("Tree", parent);
        tree.Node.LocalPosition = at;
        tree.Node.LocalScale = new Vector3(scale);
        // Offsets are local to the tree, so its scale multiplies them: at 0.9 the crown's 1.2
        // becomes 1.08.
        Piece(tree, Trunk, TrunkMaterial, new Vector3(0f, 0.6f, 0f));
        Piece(tree, Crown, LeafMaterial, new Vector3(0f, 1.2f, 0f));
        Piece(tree, CrownTop, LeafMaterial, new Vector3(0f, 2.5f, 0f));
    }

    private static void Piece(SceneObject parent, Mesh mesh, Material material, Vector3 at)
    {
        var obj = new SceneObject(mesh.Name, parent);
        obj.Node.LocalPosition = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>Bursts of confetti in several colours over the finish line; they play when their object is switched on.</summary>
    public static void Confetti(SceneObject parent, float width, float height, IReadOnlyList<Color>? colours = null)
    {
        // A null or empty list falls back to the built-in colours, so the loop has at least one
        // burst.
        IReadOnlyList<Color> palette = colours is { Count: > 0 } ? colours : ConfettiColours;
        for (var i = 0; i < palette.Count; i++)
        {
            var burst = new SceneObject("Burst_" + i, parent);
            // Centres each burst in its own equal strip: width 10 with five colours gives -4, -2,
            // 0, 2 and 4.
            var x = -width / 2f + width * (i + 0.5f) / palette.Count;
            burst.Node.LocalPosition = new Vector3(x, height, 0f);
            var fx = burst.AddComponent<ParticleEffect>();
            fx.StartColor = palette[i] with { A = 1f };
            fx.FadeOut = false;
            fx.Lifetime = 2.2f;
            fx.Speed = 5f;
            fx.Size = 0.14f;
            fx.Gravity = 0.6f;
            fx.Direction = Axes.Up;
            fx.SpreadAngle = 70f;
            fx.RatePerSecond = 70f;
            fx.Duration = 1.2f;
            fx.PlayOnStart = true;
            fx.Seed = 11 + i;
            fx.ReservedParticles = fx.RoomAtRate;
        }
    }
}
