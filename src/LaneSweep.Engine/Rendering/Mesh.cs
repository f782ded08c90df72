using System.Numerics;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// Triangles to draw: plain arrays of positions, normals and vertex colours (one per vertex) and
/// indices, three per triangle, wound so that cross(b - a, c - a) points out of the front face. Meshes are assets shared
/// by every renderer that shows them; after editing the arrays in place call
/// <see cref="MarkChanged"/> so that the host uploads them again.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Color[] colors, int[] indices)
    {
        if (normals.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}': {normals.Length} normals for {vertices.Length} vertices", nameof(normals));
        if (colors.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}': {colors.Length} colours for {vertices.Length} vertices", nameof(colors));
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{name}': {indices.Length} indices is not a whole number of triangles", nameof(indices));
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"mesh '{name}': index {i} is outside its {vertices.Length} vertices", nameof(indices));
        }
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Colors = colors;
        Indices = indices;
        UpdateBounds();
    }

    public string Name { get; set; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Color[] Colors { get; }
    public int[] Indices { get; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Smallest corner of the box around the vertices (local space).</summary>
    public Vector3 BoundsMin { get; private set; }

    /// <summary>Largest corner of the box around the vertices (local space).</summary>
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Grows by one on every change of the arrays; the host re-uploads when it differs.</summary>
    public int Version { get; private set; }

    public void MarkChanged()
    {
        Version++;
        UpdateBounds();
    }

    public Mesh Clone(string? name = null) => new(name ?? Name, (Vector3[])Vertices.Clone(), (Vector3[])Normals.Clone(),
        (Color[])Colors.Clone(), (int[])Indices.Clone());

    /// <summary>Sets every vertex colour.</summary>
    public void SetColor(Color color)
    {
        Array.Fill(Colors, color);
        Version++;
    }

    private void UpdateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }
}
