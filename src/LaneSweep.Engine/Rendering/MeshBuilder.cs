using System.Numerics;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// Composes a model from pieces: primitives or other meshes, each placed by a position, rotation
/// and scale and given a colour, merged into one mesh. It lets a game build its
/// models in code, without model files.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    public int VertexCount => vertices.Count;

    /// <summary>Adds a mesh placed by <paramref name="placement"/>; its vertex colours are kept unless a colour is given.</summary>
    public MeshBuilder Add(Mesh mesh, Matrix4x4 placement, Color? color = null)
    {
        var first = vertices.Count;
        // Normals go through the inverse transpose so that non-uniform scale keeps them perpendicular.
        var normalMatrix = Matrix4x4.Invert(placement, out var inverse) ? Matrix4x4.Transpose(inverse) : placement;
        var flip = placement.GetDeterminant() < 0f;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            vertices.Add(Vector3.Transform(mesh.Vertices[i], placement));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Axes.Up);
            colors.Add(color ?? mesh.Colors[i]);
        }
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            // A mirroring placement turns the winding inside out; swap to keep fronts outside.
            indices.Add(first + mesh.Indices[i]);
            indices.Add(first + mesh.Indices[flip ? i + 2 : i + 1]);
            indices.Add(first + mesh.Indices[flip ? i + 1 : i + 2]);
        }
        return this;
    }

    /// <summary>Adds a mesh at a position, rotation and scale.</summary>
    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Color? color = null)
        => Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    /// <summary>Adds a mesh at a position, unrotated and unscaled.</summary>
    public MeshBuilder Add(Mesh mesh, Vector3 position, Color? color = null)
        => Add(mesh, Matrix4x4.CreateTranslation(position), color);

    /// <summary>Adds one triangle with a flat normal.</summary>
    public MeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Axes.Up;
        var first = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
        indices.Add(first); indices.Add(first + 1); indices.Add(first + 2);
        return this;
    }

    /// <summary>The merged mesh. The builder can go on being used; later meshes include earlier pieces.</summary>
    public Mesh Build(string name) => new(name, vertices.ToArray(), normals.ToArray(), colors.ToArray(), indices.ToArray());
}
