using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Presentation;

/// <summary>
/// Presses the grass down where its object stands: while switched on, its scene node is
/// registered with the <see cref="GrassTrampleFeature"/> of <see cref="rendererSettings"/>.
/// </summary>
public sealed class GrassTrampleObject : Behaviour
{
    /// <summary>The renderer data asset whose feature list holds the trample feature.</summary>
    public RendererData? rendererSettings;

    protected override void OnEnabled()
    {
        if (TryGetFeature(out var feature))
            feature.AddTrackedTransform(Node);
    }

    protected override void OnDisabled()
    {
        if (TryGetFeature(out var feature))
            feature.RemoveTrackedTransform(Node);
    }

    private bool TryGetFeature(out GrassTrampleFeature feature)
    {
        if (rendererSettings is null)
        {
            feature = null!;
            return false;
        }
        return rendererSettings.TryGetFeature(out feature);
    }
}
