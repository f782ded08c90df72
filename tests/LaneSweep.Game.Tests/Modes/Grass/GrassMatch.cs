/*
 * Runs a shipped level through ShippedMatch with the level list narrowed to the grass mode, and
 * adds mower and rival state to the text that describes a racer. Tests take level indices from
 * GrassLevels and pass them to the constructor.
 */
using System.Text;
using LaneSweep.Game.Modes.Grass;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Grass;

/// <summary>A shipped grass level played headless from the start scene.</summary>
internal sealed class GrassMatch(int level, int seed, bool autoplay = true, bool drawing = false)
    : ShippedMatch(level, seed, autoplay, drawing)
{
    /// <summary>Indices of the grass levels in the shipped list.</summary>
    public static IEnumerable<int> GrassLevels() => LevelsOf<GrassMode>();

    /// <summary>
    /// Appends to the shared builder. Rivals get extra navigation state, where a missing agent or
    /// section prints as blank text instead of failing.
    /// </summary>
    protected override void DescribeRacer(Player p, StringBuilder sb)
    {
        var tool = p.Owner.Get<MowingMechanics>()!;
        sb.Append($"load {tool.currentVacuum}/{tool.vacuumSizeMax} bales {tool.StackedContent.Count} stop {p.stopMove} cuts {tool.cuts} deposited {tool.unitsDeposited}");
        if (p is IA_GamePlay_2 ia)
            sb.Append($" area {ia.CurrentAreaIndex} dest {ia.destination} left {ia.Agent?.RemainingDistance} section {ia.currentGrassSection?.Owner.Name}");
    }
}
