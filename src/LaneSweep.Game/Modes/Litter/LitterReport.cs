using System.Text.Json.Nodes;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Reporting;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>
/// Adds the litter figures to each match of the report: per racer the items its vacuum took in,
/// the units it handed to its doors and the doors of its lane that opened.
/// </summary>
public sealed class LitterReport : LaneFiguresReport
{
    protected override bool AddToolFigures(JsonObject row, Player racer)
    {
        if (racer.Owner.Get<CleaningMechanics>() is not { } tool)
            return false;
        row["itemsCollected"] = tool.itemsCollected;
        row["unitsDeposited"] = tool.unitsDeposited;
        return true;
    }
}
