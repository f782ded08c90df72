using System.Text.Json.Nodes;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Reporting;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>
/// Adds the litter figures to each match of the report: per racer the items its vacuum took in,
/// the units it handed to its doors and the doors of its lane that opened. Lives with its level.
/// </summary>
public sealed class LitterReport : Behaviour
{
    private MatchRecorder? recorder;
    private readonly List<Door> doors = new();

    protected override void OnCreate()
    {
        recorder = MatchRecorder.Of(LiveWorld);
        if (recorder is not null)
            recorder.Recording += AddFigures;
    }

    protected override void OnDestroyed()
    {
        if (recorder is not null)
            recorder.Recording -= AddFigures;
        recorder = null;
    }

    private void AddFigures(JsonObject entry, GameManager gm)
    {
        if (gm.World != World || entry["racers"] is not JsonArray racers)
            return;
        doors.Clear();
        LiveWorld.FindAll(doors, includeInactive: true);
        for (var i = 0; i < gm.players.Count && i < racers.Count; i++)
        {
            var racer = gm.players[i];
            if (racers[i] is not JsonObject row || racer.Owner.Get<CleaningMechanics>() is not { } tool)
                continue;
            var opened = 0;
            foreach (var d in doors)
            {
                if (d.colorName == racer.selectedColorName && d.isOpen)
                    opened++;
            }
            row["itemsCollected"] = tool.itemsCollected;
            row["unitsDeposited"] = tool.unitsDeposited;
            row["doorsOpened"] = opened;
        }
    }
}
