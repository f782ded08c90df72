using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace LaneSweep.Rendering;

/// <summary>
/// One mesh in video memory: an unindexed triangle list (position, uv, normal, colour) whose
/// vertex array also reads the shared instance buffer, so it can be drawn many times in one call.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Vertex
    {
        public Vector3 Position;
        public Vector2 Uv;
        public Vector3 Normal;
        public Vector4 Color;
    }

    private const int GlFloat = 0x1406;
    private uint vao;
    private uint vbo;

    public GpuMesh(ReadOnlySpan<Vertex> vertices, InstanceBuffer instances, bool dynamic)
    {
        VertexCount = vertices.Length;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vertex* p = vertices)
            vbo = Rlgl.LoadVertexBuffer(p, Math.Max(1, vertices.Length) * sizeof(Vertex), dynamic);
        var stride = sizeof(Vertex);
        Attribute(0, 3, stride, 0);
        Attribute(1, 2, stride, 12);
        Attribute(2, 3, stride, 20);
        Attribute(3, 4, stride, 32);
        instances.Bind();
        Rlgl.DisableVertexArray();
    }

    public int VertexCount { get; private set; }

    /// <summary>Replaces the vertices of a dynamic mesh (a skinned mesh whose blend weights moved).</summary>
    public void Update(ReadOnlySpan<Vertex> vertices)
    {
        if (vertices.Length > VertexCount)
            throw new ArgumentException("a mesh cannot grow in place", nameof(vertices));
        fixed (Vertex* p = vertices)
            Rlgl.UpdateVertexBuffer(vbo, p, vertices.Length * sizeof(Vertex), 0);
    }

    public void DrawInstanced(int instances)
    {
        Rlgl.EnableVertexArray(vao);
        Rlgl.DrawVertexArrayInstanced(0, VertexCount, instances);
        Rlgl.DisableVertexArray();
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
        }
        vao = vbo = 0;
    }
}

/// <summary>The per-instance data of one draw: a model matrix and a tint, refilled before each call.</summary>
internal sealed unsafe class InstanceBuffer : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    public struct Instance
    {
        /// <summary>In the engine's row-vector layout, which is what the shader's column-major mat4 expects in memory.</summary>
        public Matrix4x4 Model;
        public Vector4 Tint;
    }

    /// <summary>Instances per draw call; longer runs are split.</summary>
    public const int Capacity = 4096;

    private uint vbo;

    public InstanceBuffer()
    {
        vbo = Rlgl.LoadVertexBuffer(null, Capacity * sizeof(Instance), true);
    }

    /// <summary>Points the bound vertex array's instance attributes (locations 8 to 12) at this buffer.</summary>
    public void Bind()
    {
        Rlgl.EnableVertexBuffer(vbo);
        var stride = sizeof(Instance);
        for (uint i = 0; i < 4; i++)
            GpuMesh.InstanceAttribute(8 + i, 4, stride, (int)(i * 16));
        GpuMesh.InstanceAttribute(12, 4, stride, 64);
    }

    public void Upload(ReadOnlySpan<Instance> instances)
    {
        fixed (Instance* p = instances)
            Rlgl.UpdateVertexBuffer(vbo, p, instances.Length * sizeof(Instance), 0);
    }

    public void Dispose()
    {
        if (vbo != 0)
            Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
    }
}
