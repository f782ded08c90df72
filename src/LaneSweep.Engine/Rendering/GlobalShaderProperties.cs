using System.Numerics;

namespace LaneSweep.Engine.Rendering;

/// <summary>
/// Shader values every material can read, by name: integers, floats, vectors and vector arrays.
/// Passes write them through command lists; the host reads them when it draws.
/// </summary>
public sealed class GlobalShaderProperties
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4[]> arrays = new(StringComparer.Ordinal);

    public void SetInt(string name, int value) => ints[name] = value;
    public void SetFloat(string name, float value) => floats[name] = value;
    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    /// <summary>Stores a copy of <paramref name="values"/> (the store keeps its own array per name).</summary>
    public void SetVectorArray(string name, ReadOnlySpan<Vector4> values)
    {
        if (!arrays.TryGetValue(name, out var stored) || stored.Length != values.Length)
        {
            stored = new Vector4[values.Length];
            arrays[name] = stored;
        }
        values.CopyTo(stored);
    }

    public int GetInt(string name, int defaultValue = 0) => ints.TryGetValue(name, out var v) ? v : defaultValue;
    public float GetFloat(string name, float defaultValue = 0f) => floats.TryGetValue(name, out var v) ? v : defaultValue;
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>The stored array, or an empty span when none was set.</summary>
    public ReadOnlySpan<Vector4> GetVectorArray(string name) => arrays.TryGetValue(name, out var v) ? v : ReadOnlySpan<Vector4>.Empty;

    public bool HasInt(string name) => ints.ContainsKey(name);
    public bool HasFloat(string name) => floats.ContainsKey(name);
    public bool HasVector(string name) => vectors.ContainsKey(name);
    public bool HasVectorArray(string name) => arrays.ContainsKey(name);

    public void Clear()
    {
        ints.Clear();
        floats.Clear();
        vectors.Clear();
        arrays.Clear();
    }
}
