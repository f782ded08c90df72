using LaneSweep.Game.Presentation;
using System.Runtime.CompilerServices;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Building;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>The grass assets of one level being built: shared materials and the templates made per grass colour.</summary>
public sealed class GrassContent
{
    private static readonly ConditionalWeakTable<LevelBuildContext, GrassContent> perLevel = new();

    public Material Machine { get; } = new("RecyclerMachine", color: new Color(0.36f, 0.42f, 0.52f));
    public Material Blocker { get; } = new("Blocker", color: new Color(0.95f, 0.55f, 0.16f));
    public Material MowerDefault { get; } = new("Mower", color: new Color(0.85f, 0.85f, 0.88f));
    public Material Dark { get; } = new("MowerDark", color: new Color(0.3f, 0.32f, 0.36f));
    public Material CartWood { get; } = new("CartWood", color: Color.White);

    /// <summary>The hay bale every mower stacks.</summary>
    public SceneObject Bale { get; } = GrassModels.Bale();

    private readonly Dictionary<Color, (SceneObject piece, SceneObject hay)> byColour = new();

    /// <summary>The grass piece and the deposit hay of sections of <paramref name="grassColor"/>, made on first use.</summary>
    public (SceneObject Piece, SceneObject Hay) For(Color grassColor)
    {
        if (!byColour.TryGetValue(grassColor, out var pair))
        {
            var blades = GrassLook.BladesMaterial(grassColor);
            var stubble = GrassLook.StubbleMaterial(grassColor);
            pair = (GrassModels.Piece(blades, stubble), GrassModels.DepositHay(new Material("DepositHay", color: Palette.Light(grassColor, 0.35f))));
            byColour.Add(grassColor, pair);
        }
        return pair;
    }

    /// <summary>The content of the level <paramref name="context"/> builds, made on first use.</summary>
    public static GrassContent For(LevelBuildContext context) => perLevel.GetValue(context, static _ => new GrassContent());
}
