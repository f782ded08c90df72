using System.Numerics;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// A named deformation of a mesh: how far each vertex moves at full weight (100). Shared
/// between the renderers that use it, like a mesh.
/// </summary>
public sealed class BlendShape
{
    public BlendShape(string name, Vector3[] positionOffsets, Vector3[]? normalOffsets = null)
    {
        if (normalOffsets is not null && normalOffsets.Length != positionOffsets.Length)
            throw new ArgumentException($"blend shape '{name}': {normalOffsets.Length} normal offsets for {positionOffsets.Length} positions", nameof(normalOffsets));
        Name = name;
        PositionOffsets = positionOffsets;
        NormalOffsets = normalOffsets;
    }

    public string Name { get; }
    public Vector3[] PositionOffsets { get; }
    public Vector3[]? NormalOffsets { get; }

    /// <summary>A shape that pushes every vertex out from <paramref name="centre"/> by <paramref name="amount"/> at full weight (a swelling).</summary>
    public static BlendShape Swell(string name, Mesh mesh, float amount, Vector3 centre = default)
    {
        var offsets = new Vector3[mesh.VertexCount];
        for (var i = 0; i < offsets.Length; i++)
        {
            var d = mesh.Vertices[i] - centre;
            offsets[i] = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) * amount : mesh.Normals[i] * amount;
        }
        return new BlendShape(name, offsets);
    }
}
