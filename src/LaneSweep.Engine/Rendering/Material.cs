using System.Numerics;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// How a surface is drawn: a shader name the host understands, a main colour and named float
/// and vector properties for the shader. Materials are assets: every renderer that lists one
/// shares it, so a change shows on all of them; <see cref="Clone"/> makes a private copy.
/// </summary>
public sealed class Material
{
    /// <summary>The shader the host draws plain lit surfaces with.</summary>
    public const string DefaultShader = "Lit";

    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    public Material(string name = "Material", string shaderName = DefaultShader, Color? color = null)
    {
        Name = name;
        ShaderName = shaderName;
        Color = color ?? Color.White;
    }

    public string Name { get; set; }
    public string ShaderName { get; set; }

    /// <summary>The main colour, multiplied with the mesh's vertex colours.</summary>
    public Color Color { get; set; }

    /// <summary>Grows by one on every change, so the host can cache what it derives.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    public float GetFloat(string name, float defaultValue = 0f) => floats.TryGetValue(name, out var v) ? v : defaultValue;

    public bool TryGetFloat(string name, out float value) => floats.TryGetValue(name, out value);

    public void SetVector(string name, Vector4 value)
    {
        vectors[name] = value;
        Version++;
    }

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public bool TryGetVector(string name, out Vector4 value) => vectors.TryGetValue(name, out value);

    public bool HasProperty(string name) => floats.ContainsKey(name) || vectors.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => vectors;

    /// <summary>A copy with the same shader, colour and properties.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, ShaderName, Color);
        foreach (var (k, v) in floats)
            m.floats[k] = v;
        foreach (var (k, v) in vectors)
            m.vectors[k] = v;
        return m;
    }

    public override string ToString() => $"{Name} ({ShaderName})";
}
