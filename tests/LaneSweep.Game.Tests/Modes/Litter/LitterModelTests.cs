using System.Numerics;
using LaneSweep.Game.Modes.Litter;

namespace LaneSweep.Game.Tests.Modes.Litter;

public sealed class LitterModelTests
{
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
