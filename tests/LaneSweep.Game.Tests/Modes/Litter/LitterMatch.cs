using System.Text;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Litter;

/// <summary>A shipped litter level played headless from the start scene.</summary>
internal sealed class LitterMatch(int level, int seed, bool autoplay = true, bool drawing = false)
    : ShippedMatch(level, seed, autoplay, drawing)
{
    /// <summary>Indices of the litter levels in the shipped list.</summary>
    public static IEnumerable<int> LitterLevels() => LevelsOf<LitterMode>();

    protected override void DescribeRacer(Player p, StringBuilder sb)
    {
        var tool = p.Owner.Get<CleaningMechanics>()!;
        sb.Append($"load {tool.currentVacuum}/{tool.vacuumSizeMax} stop {p.stopMove} hit {p.isHit} taken {tool.itemsCollected} deposited {tool.unitsDeposited}");
        if (p is Rivals.IA ia)
            sb.Append($" area {ia.CurrentAreaIndex} dest {ia.destination} left {ia.Agent?.RemainingDistance}");
    }
}
