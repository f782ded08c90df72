/*
 * Checks how a SkinnedMeshRenderer turns blend shape weights into a deformed mesh. Most tests
 * start from Backpack, set the weight of its one shape and compare CurrentMesh, the deformed
 * result, with the base mesh, which has to stay as it was. The last test instantiates a template
 * twice to show that copies don't share weights or deformed meshes.
 */
using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Rendering;

public class BlendShapeTests
{
    /// <summary>
    /// Gives a box with a single shape at index 0 that pushes each vertex by 0.5 at full weight,
    /// and hands back the base mesh to measure against.
    /// </summary>
    private static SkinnedMeshRenderer Backpack(out Mesh mesh)
    {
        mesh = Primitives.Box(Vector3.One);
        var r = new SceneObject("backpack").AddComponent<SkinnedMeshRenderer>();
        r.BaseMesh = mesh;
        r.AddBlendShape(BlendShape.Swell("full", mesh, 0.5f));
        return r;
    }

    /// <summary>
    /// Weights are percentages of the shape's offset: 20 gives 0.2 * 0.5 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(20f, 0.1f)]
    [InlineData(100f, 0.5f)]
    public void A_weight_moves_each_vertex_by_its_share_of_the_offset(float weight, float expectedPush)
    {
        var r = Backpack(out var mesh);
        r.SetBlendShapeWeight(0, weight);
        var drawn = r.CurrentMesh!;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var moved = drawn.Vertices[i] - mesh.Vertices[i];
            Assert.Equal(expectedPush, moved.Length(), 4);
        }
        Assert.Equal(Primitives.Box(Vector3.One).Vertices, mesh.Vertices); // the base mesh is untouched
    }

    /// <summary>
    /// The stored weight and the applied one differ: 150 reads back as 150 but pushes only the full
    /// 0.5, and -5 reads back as -5 but pushes nothing. NaN is the exception, stored as 0.
    /// </summary>
    [Theory]
    [InlineData(-5f, -5f, 0f)]
    [InlineData(150f, 150f, 0.5f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void A_weight_outside_0_to_100_is_kept_but_deforms_no_further(float set, float kept, float push)
    {
        var r = Backpack(out var mesh);
        r.SetBlendShapeWeight(0, set);
        Assert.Equal(kept, r.GetBlendShapeWeight(0));
        Assert.Equal(push, (r.CurrentMesh!.Vertices[0] - mesh.Vertices[0]).Length(), 4);
    }

    /// <summary>
    /// Shows why weights below zero are stored as they are: 0 - 1 + 1 ends at 0, whereas a weight
    /// clamped on the way in would end at 1.
    /// </summary>
    [Fact]
    public void Taking_a_step_below_zero_and_adding_it_back_returns_to_zero()
    {
        var r = Backpack(out _);
        r.SetBlendShapeWeight(0, r.GetBlendShapeWeight(0) - 1f);
        r.SetBlendShapeWeight(0, r.GetBlendShapeWeight(0) + 1f);
        Assert.Equal(0f, r.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Adding_to_the_weight_step_by_step_swells_the_mesh_and_bumps_its_version()
    {
        var r = Backpack(out var mesh);
        var drawn = r.CurrentMesh!;
        var v0 = drawn.Version;
        var before = drawn.BoundsMax.X;
        for (var i = 0; i < 10; i++)
            r.SetBlendShapeWeight(0, r.GetBlendShapeWeight(0) + 1f);
        // The renderer deforms the same mesh object in place, so a holder of the reference learns
        // of the change only through Version.
        Assert.Same(drawn, r.CurrentMesh);
        Assert.True(drawn.Version > v0);
        Assert.True(drawn.BoundsMax.X > before);
        Assert.Equal(10f, r.GetBlendShapeWeight(0));
        _ = mesh;
    }

    [Fact]
    public void A_bad_shape_index_or_size_is_refused()
    {
        // The only shape has index 0, so 1 is the first index out of range; three offsets don't
        // match the vertex count of a box.
        var r = Backpack(out _);
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetBlendShapeWeight(1, 10f));
        Assert.Throws<ArgumentException>(() => r.AddBlendShape(new BlendShape("short", new Vector3[3])));
    }

    [Fact]
    public void A_copy_deforms_its_own_mesh()
    {
        var world = TestWorld.Create(out _);
        var template = new SceneObject("t");
        var mesh = Primitives.Cube();
        var tr = template.AddComponent<SkinnedMeshRenderer>();
        tr.BaseMesh = mesh;
        tr.AddBlendShape(BlendShape.Swell("s", mesh, 1f));
        var a = world.Instantiate(template, Vector3.Zero, Quaternion.Identity).Get<SkinnedMeshRenderer>()!;
        var b = world.Instantiate(template, Vector3.Zero, Quaternion.Identity).Get<SkinnedMeshRenderer>()!;
        a.SetBlendShapeWeight(0, 100f);
        var am = a.CurrentMesh!;
        var bm = b.CurrentMesh!;
        Assert.NotSame(am, bm);
        Assert.Equal(0f, b.GetBlendShapeWeight(0));
        // At weight 100 the copy a swells by a full unit while b stays at rest. The margin of 0.5
        // leaves room for a push that doesn't run straight along X.
        Assert.True(am.BoundsMax.X > bm.BoundsMax.X + 0.5f);
    }
}
