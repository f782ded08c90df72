/*
 * Checks generated meshes by their geometry instead of against stored vertex lists. Triangle
 * winding is tested with cross products: the normal of corners a, b, c must point away from the
 * shape's centre, or upwards for the plane. The builder is tested with the same measure after a
 * mirroring transform, and the mesh constructor with arrays that don't fit together.
 */
using System.Numerics;
using LaneSweep.Engine.Rendering;

namespace LaneSweep.Engine.Tests.Rendering;

public class PrimitivesTests
{
    public static TheoryData<string, Mesh> Shapes() => new()
    {
        { "box", Primitives.Box(new Vector3(1, 2, 3)) },
        { "sphere", Primitives.Sphere(0.5f) },
        { "cylinder", Primitives.Cylinder(0.5f, 2f) },
        { "capsule", Primitives.Capsule(0.5f, 2f) },
        { "cone", Primitives.Cone(0.5f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outwards_with_unit_normals(string name, Mesh mesh)
    {
        // The middle of the bounds lies inside these convex shapes, so a vector from it to a
        // triangle's middle points outwards and can judge the winding.
        var centre = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The cross product of a sliver is close to zero, so its dot product says nothing
            // about direction and could fail the strict comparison below.
            if (face.LengthSquared() < 1e-12f)
                continue; // the pole rows of round shapes hold slivers of zero area
            var middle = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, middle - centre) > 0f, $"{name}: triangle {t / 3} faces inwards");
        }
        foreach (var n in mesh.Normals)
            Assert.Equal(1f, n.Length(), 3);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
    }

    [Theory]
    [InlineData(1f, 2f, 3f)]
    [InlineData(0.5f, 0.5f, 4f)]
    public void A_box_spans_its_size(float x, float y, float z)
    {
        var m = Primitives.Box(new Vector3(x, y, z));
        Assert.Equal(new Vector3(x, y, z) * -0.5f, m.BoundsMin);
        Assert.Equal(new Vector3(x, y, z) * 0.5f, m.BoundsMax);
        Assert.Equal(12, m.TriangleCount);
    }

    [Fact]
    public void A_plane_faces_up()
    {
        var m = Primitives.Plane(4f, 2f, 3);
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var face = Vector3.Cross(m.Vertices[m.Indices[t + 1]] - a, m.Vertices[m.Indices[t + 2]] - a);
            Assert.True(face.Y > 0f);
        }
        // Three cells along both sides give 3 * 3 = 9 squares of two triangles.
        Assert.Equal(18, m.TriangleCount);
    }

    [Fact]
    public void The_builder_places_and_colours_pieces_and_keeps_fronts_outside_under_a_mirror()
    {
        var cube = Primitives.Cube(1f, Color.White);
        // The negative X scale turns the winding round, so the builder has to reorder the second
        // piece's triangles. The scale applies before the translation, which puts that box at 2.5
        // to 3.5 on X.
        var model = new MeshBuilder()
            .Add(cube, new Vector3(0, 0.5f, 0), Color.Red)
            .Add(cube, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(3f, 0.5f, 0f))
            .Build("two boxes");
        Assert.Equal(2 * cube.VertexCount, model.VertexCount);
        Assert.Equal(Color.Red, model.Colors[0]);
        // The second piece is added without a colour and keeps the cube's own white.
        Assert.Equal(Color.White, model.Colors[^1]);
        Assert.Equal(new Vector3(-0.5f, 0f, -0.5f), model.BoundsMin);
        Assert.Equal(new Vector3(3.5f, 1f, 0.5f), model.BoundsMax);
        // The mirrored box's triangles still point away from its centre.
        var centre = new Vector3(3f, 0.5f, 0f);
        // Both pieces have equally many indices and are appended in order, so the second half
        // belongs to the mirrored one.
        for (var t = model.Indices.Length / 2; t < model.Indices.Length; t += 3)
        {
            var a = model.Vertices[model.Indices[t]];
            var b = model.Vertices[model.Indices[t + 1]];
            var c = model.Vertices[model.Indices[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - centre) > 0f);
        }
    }

    [Fact]
    public void A_mesh_with_mismatched_arrays_is_refused()
    {
        // The cases break one rule each: two normals for three vertices, index 3 where 2 is the
        // highest, and two indices that make no whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", new Vector3[3], new Vector3[2], new Color[3], new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", new Vector3[3], new Vector3[3], new Color[3], new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", new Vector3[3], new Vector3[3], new Color[3], new[] { 0, 1 }));
    }
}
