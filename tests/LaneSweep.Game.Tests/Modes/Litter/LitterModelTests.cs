using System.Numerics;
using LaneSweep.Game.Modes.Litter;

namespace LaneSweep.Game.Tests.Modes.Litter;

public sealed class LitterModelTests
{
    public static TheoryData<string> Details => new() { "near", "far", "very far" };

    [Theory]
    [MemberData(nameof(Details))]
    public void Every_triangle_has_area_and_faces_the_way_its_corners_are_lit(string detail)
    {
        var meshes = detail switch
        {
            "near" => LitterModels.Meshes,
            "far" => LitterModels.FarMeshes,
            _ => LitterModels.VeryFarMeshes,
        };
        foreach (var mesh in meshes)
        {
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            for (var t = 0; t < idx.Length; t += 3)
            {
                var (a, b, c) = (idx[t], idx[t + 1], idx[t + 2]);
                var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                // A triangle with no area costs the driver as much as one that shows.
                Assert.True(face.Length() > 1e-6f, $"{mesh.Name}: triangle {t / 3} has no area");
                // Wound against its normals, it would be culled as a back face and leave a hole.
                var lit = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
                Assert.True(Vector3.Dot(face, lit) > 0f, $"{mesh.Name}: triangle {t / 3} is wound inwards");
            }
        }
    }

    [Fact]
    public void A_far_mesh_that_switches_nearer_keeps_every_coloured_part_at_its_height()
    {
        // Nearer than the usual switch an item is big enough for its small parts (tape, ears,
        // a lid, a cap) to show: each colour must come in as many pieces, no lower and no higher
        // than in the full model, give or take two pixels at the switch.
        const float slack = 0.035f;
        var checkedAny = false;
        for (var i = 0; i < LitterModels.Meshes.Count; i++)
        {
            if (!(LitterModels.FarDetailDistances[i] < LitterModels.FarDetailDistance))
                continue;
            checkedAny = true;
            var near = Parts(LitterModels.Meshes[i]);
            var far = Parts(LitterModels.FarMeshes[i]);
            foreach (var (colour, (pieces, low, high)) in near)
            {
                var name = $"{LitterModels.Names[i]}, colour {colour}";
                Assert.True(far.TryGetValue(colour, out var f), $"{name}: missing from the far mesh");
                Assert.True(f.Pieces == pieces, $"{name}: {f.Pieces} pieces far, {pieces} near");
                Assert.InRange(f.Low, low - slack, low + slack);
                Assert.InRange(f.High, high - slack, high + slack);
            }
        }
        Assert.True(checkedAny, "no model switches nearer");
    }

    /// <summary>Per vertex colour: how many separate pieces (triangles joined by shared corners) and how low and high they reach.</summary>
    private static Dictionary<Engine.Rendering.Color, (int Pieces, float Low, float High)> Parts(Engine.Rendering.Mesh mesh)
    {
        var v = mesh.Vertices;
        // Corners at the same place join, whichever part they were built with.
        var at = new Dictionary<(int, int, int), int>();
        var parent = new int[v.Length];
        for (var i = 0; i < v.Length; i++)
        {
            var key = ((int)FloatMath.Round(v[i].X * 1e4f), (int)FloatMath.Round(v[i].Y * 1e4f), (int)FloatMath.Round(v[i].Z * 1e4f));
            parent[i] = i;
            if (at.TryGetValue(key, out var first) && mesh.Colors[first] == mesh.Colors[i])
                parent[i] = first;
            else
                at.TryAdd(key, i);
        }
        int Root(int i) => parent[i] == i ? i : parent[i] = Root(parent[i]);
        var idx = mesh.Indices;
        for (var t = 0; t < idx.Length; t += 3)
        {
            parent[Root(idx[t + 1])] = Root(idx[t]);
            parent[Root(idx[t + 2])] = Root(idx[t]);
        }
        var result = new Dictionary<Engine.Rendering.Color, (int Pieces, float Low, float High)>();
        for (var i = 0; i < v.Length; i++)
        {
            var c = mesh.Colors[i];
            var (pieces, low, high) = result.TryGetValue(c, out var r) ? r : (0, float.MaxValue, float.MinValue);
            result[c] = (pieces + (Root(i) == i ? 1 : 0), FloatMath.Min(low, v[i].Y), FloatMath.Max(high, v[i].Y));
        }
        return result;
    }

    public static TheoryData<string> Steps => new() { "far", "very far" };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_further_mesh_is_cheaper_and_fills_the_same_box(string step)
    {
        var near = step == "far" ? LitterModels.Meshes : LitterModels.FarMeshes;
        var far = step == "far" ? LitterModels.FarMeshes : LitterModels.VeryFarMeshes;
        Assert.Equal(near.Count, far.Count);
        int nearVertices = 0, farVertices = 0;
        for (var i = 0; i < near.Count; i++)
        {
            var n = near[i];
            var f = far[i];
            Assert.True(f.VertexCount < n.VertexCount && f.TriangleCount < n.TriangleCount,
                $"{f.Name}: {f.VertexCount} vertices, {f.TriangleCount} triangles against {n.VertexCount}, {n.TriangleCount}");
            // A misplaced or missing part would shift the outline, and the switch would show.
            var off = Vector3.Max(Vector3.Abs(f.BoundsMin - n.BoundsMin), Vector3.Abs(f.BoundsMax - n.BoundsMax));
            Assert.True(off.X <= 0.1f && off.Y <= 0.1f && off.Z <= 0.1f, $"{f.Name} is off the near mesh's box by {off}");
            nearVertices += n.VertexCount;
            farVertices += f.VertexCount;
        }
        // Each step must save at least a third, or the switch is not worth its seam.
        Assert.True(farVertices * 3 <= nearVertices * 2, $"{step} litter has {farVertices} vertices against {nearVertices}");
    }
}
