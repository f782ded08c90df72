using System.Numerics;
using Raylib_cs;

namespace LaneSweep.Rendering;

/// <summary>A compiled shader with its uniform locations looked up once by name.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);
    private Shader shader;

    public ShaderProgram(string name, string vertexSource, string fragmentSource)
    {
        Name = name;
        shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the '{name}' shader did not compile (see the messages above)");
        ViewProjection = Location("viewProjection");
        Color = Location("_Color");
        LightDirection = Location("lightDirection");
        LightColor = Location("lightColor");
        AmbientColor = Location("ambientColor");
        ShadowCasters = Location("shadowCasters");
        ShadowCount = Location("shadowCount");
        Time = Location("time");
        Eye = Location("eye");
    }

    public string Name { get; }
    public uint Id => shader.Id;
    public int ViewProjection { get; }
    public int Color { get; }
    public int LightDirection { get; }
    public int LightColor { get; }
    public int AmbientColor { get; }
    public int ShadowCasters { get; }
    public int ShadowCount { get; }

    /// <summary>The camera's place in the picture's space.</summary>
    public int Eye { get; }

    /// <summary>Seconds of game time, for shaders that move on their own (the grass's sway).</summary>
    public int Time { get; }

    /// <summary>The uniform's location, or -1 when the shader has no such uniform.</summary>
    public int Location(string uniform)
    {
        if (locations.TryGetValue(uniform, out var loc))
            return loc;
        loc = Raylib.GetShaderLocation(shader, uniform);
        locations[uniform] = loc;
        return loc;
    }

    public void Use() => Rlgl.EnableShader(shader.Id);

    public static void Set(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public static void Set(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public static void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public static void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public static void Set(int loc, ReadOnlySpan<Vector4> values)
    {
        if (loc < 0 || values.Length == 0) return;
        fixed (Vector4* p = values)
            Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>Sets a matrix given in the engine's row-vector convention.</summary>
    public static void Set(int loc, Matrix4x4 rowVector)
    {
        // The library treats its matrices as the transpose of ours.
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(rowVector));
    }

    public void Dispose()
    {
        if (shader.Id != 0)
            Raylib.UnloadShader(shader);
        shader = default;
    }
}
