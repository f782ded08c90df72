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
        public int VertexCapacity;
        public long LastUsed;
        public bool Dynamic;
    }

    private readonly Dictionary<Mesh, Slot> slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> releaseBuffer = new();
    private GpuMesh.Vertex[] scratch = new GpuMesh.Vertex[1024];
    private readonly InstanceBuffer instances;
    private long frame;

    public MeshCache(InstanceBuffer instances) => this.instances = instances;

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
                var n = Fill(mesh);
                if (slot.Dynamic && n <= slot.VertexCapacity)
                {
                    slot.Gpu.Update(scratch.AsSpan(0, n));
                }
                else
                {
                    slot.Gpu.Dispose();
                    slot.Gpu = new GpuMesh(scratch.AsSpan(0, n), instances, dynamic: true);
                    slot.VertexCapacity = n;
                    slot.Dynamic = true;
                }
                slot.Version = mesh.Version;
                Uploads++;
            }
            return slot.Gpu;
        }
        var count = Fill(mesh);
        var gpu = new GpuMesh(scratch.AsSpan(0, count), instances, dynamic: false);
        slots[mesh] = new Slot { Gpu = gpu, Version = mesh.Version, VertexCapacity = count, LastUsed = frame };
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

    /// <summary>
    /// Flattens the mesh into triangles. Our picture mirrors X (the engine is left-handed), which
    /// reverses every triangle's turn, so each triangle is written b-c swapped to stay front-facing.
    /// </summary>
    private int Fill(Mesh mesh)
    {
        var idx = mesh.Indices;
        if (scratch.Length < idx.Length)
            scratch = new GpuMesh.Vertex[Math.Max(idx.Length, scratch.Length * 2)];
        var v = mesh.Vertices;
        var nrm = mesh.Normals;
        var col = mesh.Colors;
        for (var t = 0; t + 2 < idx.Length; t += 3)
        {
            Put(t, idx[t]);
            Put(t + 1, idx[t + 2]);
            Put(t + 2, idx[t + 1]);
        }
        return idx.Length - idx.Length % 3;

        void Put(int at, int i)
        {
            var c = col[i];
            scratch[at] = new GpuMesh.Vertex { Position = v[i], Normal = nrm[i], Color = new Vector4(c.R, c.G, c.B, c.A) };
        }
    }

    public void Dispose()
    {
        foreach (var slot in slots.Values)
            slot.Gpu.Dispose();
        slots.Clear();
    }
}
