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
