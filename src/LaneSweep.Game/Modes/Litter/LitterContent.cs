using System.Runtime.CompilerServices;
using LaneSweep.Engine.Rendering;
using LaneSweep.Game.Building;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>The litter assets of one level being built: the litter list and the shared materials.</summary>
public sealed class LitterContent
{
    private static readonly ConditionalWeakTable<LevelBuildContext, LitterContent> perLevel = new();

    public Material LitterMaterial { get; } = new("Litter", color: Color.White);
    public Material Machine { get; } = new("RecyclerMachine", color: new Color(0.36f, 0.42f, 0.52f));
    public Material MachineTrim { get; } = new("RecyclerTrim", color: new Color(0.92f, 0.93f, 0.95f));
    public Material Blocker { get; } = new("Blocker", color: new Color(0.95f, 0.55f, 0.16f));
    public Material Barrel { get; } = new("Barrel", color: new Color(0.85f, 0.2f, 0.16f));
    public Material BarrelBand { get; } = new("BarrelBand", color: new Color(0.98f, 0.85f, 0.2f));
    public Material BackpackDefault { get; } = new("Backpack", color: new Color(0.8f, 0.8f, 0.84f));
    public Material Nozzle { get; } = new("Nozzle", color: new Color(0.25f, 0.27f, 0.33f));

    /// <summary>The models the fields lay out and the vacuums throw and drop.</summary>
    public TrashList Trash { get; }

    private LitterContent() => Trash = LitterModels.CreateList(LitterMaterial);

    /// <summary>The content of the level <paramref name="context"/> builds, made on first use.</summary>
    public static LitterContent For(LevelBuildContext context) => perLevel.GetValue(context, static _ => new LitterContent());
}
