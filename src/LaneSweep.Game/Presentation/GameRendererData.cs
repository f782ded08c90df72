using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Rendering;

namespace LaneSweep.Game.Presentation;

/// <summary>
/// The game's renderer data asset: the render features every level runs. It lives with the
/// world, so one asset serves every level the world loads, and the trample pass runs in every
/// level (with no grass it only copies a few positions).
/// </summary>
public static class GameRendererData
{
    public const string AssetName = "GameRenderer";

    /// <summary>The world's renderer data; a world that has none is given the game's, listing the trample feature.</summary>
    public static RendererData Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Rendering.RendererData is { } existing)
            return existing;
        var data = new RendererData(AssetName);
        data.AddFeature(new GrassTrampleFeature());
        world.Rendering.RendererData = data;
        return data;
    }
}
