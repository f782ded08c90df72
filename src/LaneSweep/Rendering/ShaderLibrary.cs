namespace LaneSweep.Rendering;

/// <summary>The kind of value a shader property holds.</summary>
internal enum PropertyKind { Float, Int, Vector, VectorArray }

/// <summary>A named shader input that a material or the global shader properties may set.</summary>
internal readonly record struct ShaderProperty(string Name, PropertyKind Kind, int Location);

/// <summary>
/// Our shaders by the names materials use. A material whose shader name is unknown is drawn
/// with the lit shader, and the log says so once per name.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    public const string Lit = "Lit";
    public const string Unlit = "Unlit";
    public const string Grass = "Grass";
    public const string BlackHole = "BlackHole";
    public const string Shadow = "Shadow";

    private readonly Dictionary<string, Entry> byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> reportedUnknown = new(StringComparer.Ordinal);

    internal sealed class Entry(ShaderProgram program, ShaderProperty[] properties)
    {
        public ShaderProgram Program { get; } = program;
        public ShaderProperty[] Properties { get; } = properties;
    }

    public ShaderLibrary()
    {
        Add(Lit, ShaderSources.PlainVertex, ShaderSources.ColourFragment);
        Add(Unlit, ShaderSources.UnlitVertex, ShaderSources.ColourFragment);
        Add(Grass, ShaderSources.GrassVertex, ShaderSources.ColourFragment,
            ("_GrassTramplePositions", PropertyKind.VectorArray), ("_NumGrassTramplePositions", PropertyKind.Int),
            ("_TrampleRadius", PropertyKind.Float), ("_TrampleStrength", PropertyKind.Float));
        Add(BlackHole, ShaderSources.BlackHoleVertex, ShaderSources.ColourFragment,
            ("_BlackHolePosition", PropertyKind.Vector), ("_BlackHoleRadius", PropertyKind.Float));
        // Not for materials: the renderer draws the shadow blobs with it itself.
        ShadowEntry = Make(Shadow, ShaderSources.ShadowVertex, ShaderSources.ShadowFragment);
        All.Add(ShadowEntry);
    }

    /// <summary>The shadow blobs' shader.</summary>
    public Entry ShadowEntry { get; }

    /// <summary>Every shader once, in a fixed order (for per-frame uniforms such as the light).</summary>
    public List<Entry> All { get; } = new();

    public Entry LitEntry => byName[Lit];
    public Entry UnlitEntry => byName[Unlit];

    /// <summary>The shader for a material's shader name; unknown names fall back to the lit shader.</summary>
    public Entry Find(string shaderName, LaneSweep.Engine.Diagnostics.DebugLog? log)
    {
        if (byName.TryGetValue(shaderName, out var e))
            return e;
        if (log is not null && reportedUnknown.Add(shaderName))
            log.Log($"no shader named '{shaderName}'; drawing with '{Lit}' instead");
        return byName[Lit];
    }

    private void Add(string name, string vertex, string fragment, params (string Name, PropertyKind Kind)[] properties)
    {
        var entry = Make(name, vertex, fragment, properties);
        byName[name] = entry;
        All.Add(entry);
    }

    private static Entry Make(string name, string vertex, string fragment, params (string Name, PropertyKind Kind)[] properties)
    {
        var program = new ShaderProgram(name, vertex, fragment);
        var props = new ShaderProperty[properties.Length];
        for (var i = 0; i < props.Length; i++)
            props[i] = new ShaderProperty(properties[i].Name, properties[i].Kind, program.Location(properties[i].Name));
        return new Entry(program, props);
    }

    public void Dispose()
    {
        foreach (var e in All)
            e.Program.Dispose();
        All.Clear();
        byName.Clear();
    }
}
