using System.Numerics;
using LaneSweep.Engine.Rendering;

namespace LaneSweep.Rendering;

/// <summary>
/// Each engine mesh uploaded once and kept while it is drawn; a mesh whose version moved (a
/// skinned mesh after a blend-weight change) is uploaded again. Meshes not drawn for a while
/// are released.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int ReleaseAfterFrames = 600;

    private sealed class Slot
    {
        public required GpuMesh Gpu;
        public int Version;
        public long LastUsed;
        public bool Dynamic;
    }

    private readonly Dictionary<Mesh, Slot> slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> releaseBuffer = new();
    private GpuMesh.Vertex[] vertexScratch = new GpuMesh.Vertex[1024];
    private ushort[] indexScratch = new ushort[1024];
    private long frame;

    /// <summary>Meshes uploaded since the cache was made (for tests of the caching).</summary>
    public int Uploads { get; private set; }

    public int Count => slots.Count;

    public GpuMesh Get(Mesh mesh)
    {
        if (slots.TryGetValue(mesh, out var slot))
        {
            slot.LastUsed = frame;
            if (slot.Version != mesh.Version)
            {
                FillVertices(mesh);
                if (slot.Dynamic && mesh.VertexCount == slot.Gpu.VertexCount && mesh.Indices.Length == slot.Gpu.IndexCount)
                {
                    // A blend-shape change moves vertices, never the triangles: only the vertices go up again.
                    slot.Gpu.Update(vertexScratch.AsSpan(0, mesh.VertexCount));
                }
                else
                {
                    slot.Gpu.Dispose();
                    slot.Gpu = Upload(mesh, dynamic: true);
                    slot.Dynamic = true;
                }
                slot.Version = mesh.Version;
                Uploads++;
            }
            return slot.Gpu;
        }
        FillVertices(mesh);
        var gpu = Upload(mesh, dynamic: false);
        slots[mesh] = new Slot { Gpu = gpu, Version = mesh.Version, LastUsed = frame };
        Uploads++;
        return gpu;
    }

    /// <summary>Ends a frame: releases meshes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0)
            return;
        foreach (var (mesh, slot) in slots)
        {
            if (frame - slot.LastUsed > ReleaseAfterFrames)
                releaseBuffer.Add(mesh);
        }
        foreach (var mesh in releaseBuffer)
        {
            slots[mesh].Gpu.Dispose();
            slots.Remove(mesh);
        }
        releaseBuffer.Clear();
    }

    private GpuMesh Upload(Mesh mesh, bool dynamic)
    {
        if (mesh.VertexCount > GpuMesh.MaxVertices)
            throw new InvalidOperationException($"mesh '{mesh.Name}' has {mesh.VertexCount} vertices; at most {GpuMesh.MaxVertices} can be drawn");
        var idx = mesh.Indices;
        if (indexScratch.Length < idx.Length)
            indexScratch = new ushort[Math.Max(idx.Length, indexScratch.Length * 2)];
        var v = mesh.Vertices;
        var count = 0;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            // A triangle with no area covers no pixel, yet a software driver sets every one up: a
            // sphere's or a cone's point is a row of them. A changing mesh keeps them all, as the
            // change may open them and its vertices go up again without its triangles.
            if (!dynamic && Flat(v[idx[t]], v[idx[t + 1]], v[idx[t + 2]]))
                continue;
            // Our picture mirrors X (the engine is left-handed), which reverses every triangle's turn,
            // so each triangle is written with its last two corners swapped to stay front-facing.
            indexScratch[count] = (ushort)idx[t];
            indexScratch[count + 1] = (ushort)idx[t + 2];
            indexScratch[count + 2] = (ushort)idx[t + 1];
            count += 3;
        }
        return new GpuMesh(vertexScratch.AsSpan(0, mesh.VertexCount), indexScratch.AsSpan(0, count), dynamic);
    }

    /// <summary>
    /// Whether the triangle is a sliver thinner than a millionth of its longest side, which no
    /// pixel or sample can see (a point or a line counts).
    /// </summary>
    internal static bool Flat(Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var longest = FloatMath.Max(ab.LengthSquared(), FloatMath.Max(ac.LengthSquared(), (c - b).LengthSquared()));
        // |ab x ac| is the longest side times the height over it.
        var area = Vector3.Cross(ab, ac).LengthSquared();
        return area <= 1e-12f * longest * longest;
    }

    private void FillVertices(Mesh mesh)
    {
        var n = mesh.VertexCount;
        if (vertexScratch.Length < n)
            vertexScratch = new GpuMesh.Vertex[Math.Max(n, vertexScratch.Length * 2)];
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        for (var i = 0; i < n; i++)
        {
            var c = col[i];
            vertexScratch[i] = new GpuMesh.Vertex { Position = v[i], Normal = nrm[i], Color = new Vector4(c.R, c.G, c.B, c.A) };
        }
    }

    public void Dispose()
    {
        foreach (var slot in slots.Values)
            slot.Gpu.Dispose();
        slots.Clear();
    }
}
