using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace LaneSweep.Rendering;

/// <summary>
/// One mesh in video memory: vertices (position, normal, colour) and 16-bit triangle
/// indices, whose vertex array also reads the shared instance buffer, so it can be drawn many
/// times in one call. Indexed, so shared corners are shaded once (software renderers feel it).
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector4 Color;
    }

    private const int GlFloat = 0x1406;
    private uint vao;
    private uint vbo;
    private uint ebo;

    /// <summary>Most vertices a mesh may have: indices are 16-bit.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    public GpuMesh(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<ushort> indices, bool dynamic)
    {
        if (vertices.Length > MaxVertices)
            throw new ArgumentException($"a mesh may have at most {MaxVertices} vertices", nameof(vertices));
        VertexCount = vertices.Length;
        IndexCount = indices.Length;
        Opaque = AllOpaque(vertices);
        var clock = DriverClock.Start();
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* p = vertices)
            vbo = Rlgl.LoadVertexBuffer(p, Math.Max(1, vertices.Length) * sizeof(Vertex), dynamic);
        fixed (ushort* p = indices)
            ebo = Rlgl.LoadVertexBufferElement(p, Math.Max(1, indices.Length) * sizeof(ushort), false);
        var stride = sizeof(Vertex);
        // No texture coordinates: no shader of ours samples a texture, and every byte per vertex
        // is one the software driver would copy for every copy drawn.
        Attribute(0, 3, stride, 0);
        Attribute(2, 3, stride, 12);
        Attribute(3, 4, stride, 24);
        Rlgl.DisableVertexArray();
        DriverClock.Stop(clock);
    }

    public int VertexCount { get; }

    /// <summary>
    /// Whether every vertex colour is fully opaque: then a fully opaque material over it needs no
    /// blending, and the rasteriser need not read back what lies beneath each pixel.
    /// </summary>
    public bool Opaque { get; private set; }
    public int IndexCount { get; }

    /// <summary>Triangles each copy hands to the driver.</summary>
    public int TriangleCount => IndexCount / 3;

    /// <summary>Replaces the vertices of a dynamic mesh (a skinned mesh whose blend weights moved).</summary>
    public void Update(ReadOnlySpan<Vertex> vertices)
    {
        if (vertices.Length != VertexCount)
            throw new ArgumentException("a mesh is updated in place only with as many vertices", nameof(vertices));
        Opaque = AllOpaque(vertices);
        var clock = DriverClock.Start();
        fixed (Vertex* p = vertices)
            Rlgl.UpdateVertexBuffer(vbo, p, vertices.Length * sizeof(Vertex), 0);
        DriverClock.Stop(clock);
    }

    private static bool AllOpaque(ReadOnlySpan<Vertex> vertices)
    {
        foreach (ref readonly var v in vertices)
        {
            if (!(v.Color.W >= 1f))
                return false;
        }
        return true;
    }

    /// <summary>Draws <paramref name="count"/> copies, reading instances from <paramref name="first"/> on in the buffer.</summary>
    public void DrawInstanced(InstanceBuffer instances, int first, int count)
    {
        var clock = DriverClock.Start();
        Rlgl.EnableVertexArray(vao);
        instances.Bind(first);
        Rlgl.DrawVertexArrayElementsInstanced(0, IndexCount, null, count);
        Rlgl.DisableVertexArray();
        DriverClock.Stop(clock);
    }

    private static void Attribute(uint index, int size, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(index, size, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute(index);
    }

    internal static void InstanceAttribute(uint index, int size, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(index, size, GlFloat, false, stride, offset);
        Rlgl.EnableVertexAttribute(index);
        Rlgl.SetVertexAttributeDivisor(index, 1);
    }

    public void Dispose()
    {
        if (vao != 0)
        {
            Rlgl.UnloadVertexArray(vao);
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexBuffer(ebo);
        }
        vao = vbo = ebo = 0;
    }
}

/// <summary>
/// The per-instance data of one group of draws: a model matrix and a tint per copy. Each group
/// keeps its own buffer, written once a frame: rewriting one buffer between draws would make a
/// software renderer finish every earlier draw first.
/// </summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Instance
    {
        /// <summary>In the engine's row-vector layout, which is what the shader's column-major mat4 expects in memory.</summary>
        public Matrix4x4 Model;
        public Vector4 Tint;
    }

    private uint vbo;
    private int capacity;

    public void Upload(ReadOnlySpan<Instance> instances)
    {
        var clock = DriverClock.Start();
        if (instances.Length > capacity || vbo == 0)
        {
            if (vbo != 0)
                Rlgl.UnloadVertexBuffer(vbo);
            capacity = Math.Max(16, Math.Max(instances.Length, capacity * 2));
            vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Instance), true);
        }
        fixed (Instance* p = instances)
            Rlgl.UpdateVertexBuffer(vbo, p, instances.Length * sizeof(Instance), 0);
        DriverClock.Stop(clock);
    }

    /// <summary>Points the bound vertex array's instance attributes (locations 8 to 12) at this buffer from instance <paramref name="first"/>.</summary>
    public void Bind(int first)
    {
        Rlgl.EnableVertexBuffer(vbo);
        var stride = sizeof(Instance);
        var at = first * stride;
        for (uint i = 0; i < 4; i++)
            GpuMesh.InstanceAttribute(8 + i, 4, stride, at + (int)(i * 16));
        GpuMesh.InstanceAttribute(12, 4, stride, at + 64);
    }

    public void Dispose()
    {
        if (vbo != 0)
            Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
        capacity = 0;
    }
}
