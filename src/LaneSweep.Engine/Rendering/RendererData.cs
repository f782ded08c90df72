namespace LaneSweep.Engine.Rendering;

/// <summary>
/// The renderer's settings asset: the list of render features it runs, in order. Changing the
/// list, or calling <see cref="MarkChanged"/> after changing a feature's settings, makes the
/// renderer run every feature's creation hook again before the next camera.
/// </summary>
public sealed class RendererData
{
    private readonly List<RenderFeature> features = new();

    public RendererData(string name = "Renderer") => Name = name;

    public string Name { get; set; }

    public IReadOnlyList<RenderFeature> Features => features;

    /// <summary>Grows by one on every change; the renderer re-creates the features when it differs.</summary>
    public int Version { get; private set; }

    public T AddFeature<T>(T feature) where T : RenderFeature
    {
        ArgumentNullException.ThrowIfNull(feature);
        features.Add(feature);
        MarkChanged();
        return feature;
    }

    public bool RemoveFeature(RenderFeature feature)
    {
        var removed = features.Remove(feature);
        if (removed)
            MarkChanged();
        return removed;
    }

    /// <summary>The first feature of type T, if any.</summary>
    public bool TryGetFeature<T>(out T feature) where T : RenderFeature
    {
        for (var i = 0; i < features.Count; i++)
        {
            if (features[i] is T t)
            {
                feature = t;
                return true;
            }
        }
        feature = null!;
        return false;
    }

    public void MarkChanged()
    {
        Version++;
        foreach (var f in features)
            f.IsCreated = false;
    }

    public override string ToString() => Name;
}
