using System.Numerics;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// Draws a mesh deformed by blend shapes. Each shape has a weight; from 0 to 100 it deforms the
/// mesh in proportion (the drawn mesh is the base mesh plus weight/100 of the shape's offsets).
/// A weight outside that range is kept as set, so that adding and taking away steps always comes
/// back to the same number, but it deforms no further than 0 or 100.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public const float MaxWeight = 100f;

    private readonly List<BlendShape> shapes = new();
    private float[] weights = Array.Empty<float>();
    private Mesh? baseMesh;
    private Mesh? deformed;
    private bool dirty = true;

    /// <summary>The undeformed mesh the shapes apply to.</summary>
    public Mesh? BaseMesh
    {
        get => baseMesh;
        set
        {
            baseMesh = value;
            deformed = null;
            dirty = true;
        }
    }

    public int BlendShapeCount => shapes.Count;

    public BlendShape GetBlendShape(int index) => shapes[index];

    /// <summary>Adds a shape (its offsets must match the base mesh's vertices); returns its index.</summary>
    public int AddBlendShape(BlendShape shape)
    {
        if (baseMesh is not null && shape.PositionOffsets.Length != baseMesh.VertexCount)
            throw new ArgumentException($"blend shape '{shape.Name}' has {shape.PositionOffsets.Length} offsets but mesh '{baseMesh.Name}' has {baseMesh.VertexCount} vertices", nameof(shape));
        shapes.Add(shape);
        Array.Resize(ref weights, shapes.Count);
        dirty = true;
        return shapes.Count - 1;
    }

    /// <summary>The index of the shape with this name, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (var i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].Name == name)
                return i;
        }
        return -1;
    }

    public float GetBlendShapeWeight(int index)
    {
        CheckIndex(index);
        return weights[index];
    }

    /// <summary>Sets a shape's weight (NaN counts as 0).</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        CheckIndex(index);
        var w = float.IsNaN(weight) ? 0f : weight;
        if (weights[index] == w)
            return;
        weights[index] = w;
        dirty = true;
    }

    /// <summary>The mesh to draw: the base mesh with the shapes applied (the same object from frame to frame).</summary>
    public Mesh? CurrentMesh
    {
        get
        {
            if (baseMesh is null)
                return null;
            if (shapes.Count == 0)
                return baseMesh;
            if (deformed is null || deformed.VertexCount != baseMesh.VertexCount)
            {
                deformed = baseMesh.Clone(baseMesh.Name + " (deformed)");
                dirty = true;
            }
            if (dirty)
                Deform(deformed);
            return deformed;
        }
    }

    private void Deform(Mesh target)
    {
        var src = baseMesh!;
        var vs = target.Vertices;
        var ns = target.Normals;
        Array.Copy(src.Vertices, vs, vs.Length);
        var anyNormals = false;
        for (var s = 0; s < shapes.Count; s++)
        {
            var f = Fraction(s);
            if (f == 0f)
                continue;
            var offsets = shapes[s].PositionOffsets;
            var n = Math.Min(offsets.Length, vs.Length);
            for (var i = 0; i < n; i++)
                vs[i] += offsets[i] * f;
            anyNormals |= shapes[s].NormalOffsets is not null;
        }
        Array.Copy(src.Normals, ns, ns.Length);
        if (anyNormals)
        {
            for (var s = 0; s < shapes.Count; s++)
            {
                var f = Fraction(s);
                if (f == 0f || shapes[s].NormalOffsets is not { } offsets)
                    continue;
                var n = Math.Min(offsets.Length, ns.Length);
                for (var i = 0; i < n; i++)
                    ns[i] += offsets[i] * f;
            }
            for (var i = 0; i < ns.Length; i++)
                ns[i] = ns[i].LengthSquared() > 1e-12f ? Vector3.Normalize(ns[i]) : Axes.Up;
        }
        target.MarkChanged();
        dirty = false;
    }

    private float Fraction(int shape) => Math.Clamp(weights[shape], 0f, MaxWeight) / MaxWeight;

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)shapes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {shapes.Count} blend shapes");
    }

    internal override void ResetAfterCopy()
    {
        // A copy deforms its own mesh, never its original's.
        deformed = null;
        dirty = true;
    }
}
