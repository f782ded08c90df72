using System.Text.Json.Nodes;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Reporting;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>
/// Adds the grass figures to each match of the report: per racer the grass its mower cut, the
/// units it handed to its doors and the doors of its lane that opened.
/// </summary>
public sealed class GrassReport : LaneFiguresReport
{
    protected override bool AddToolFigures(JsonObject row, Player racer)
    {
        if (racer.Owner.Get<MowingMechanics>() is not { } tool)
            return false;
        row["cuts"] = tool.cuts;
        row["unitsDeposited"] = tool.unitsDeposited;
        return true;
    }
}
