using System.Text.Json.Nodes;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;

namespace LaneSweep.Game.Reporting;

/// <summary>
/// Adds a mode's figures to each racer of the report's match entry: what the mode counts for the
/// racer's tool, then the doors of its lane that opened. Lives with its level.
/// </summary>
public abstract class LaneFiguresReport : Behaviour
{
    private MatchRecorder? recorder;
    private readonly List<Door> doors = new();

    /// <summary>Writes the racer's own figures into its row; false when the racer has no tool of this mode.</summary>
    protected abstract bool AddToolFigures(JsonObject row, Player racer);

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
        LevelSections<Door>.FindAll(this, doors, includeInactive: true);
        for (var i = 0; i < gm.players.Count && i < racers.Count; i++)
        {
            var racer = gm.players[i];
            if (racers[i] is not JsonObject row || !AddToolFigures(row, racer))
                continue;
            var opened = 0;
            foreach (var d in doors)
            {
                if (d.colorName == racer.selectedColorName && d.isOpen)
                    opened++;
            }
            row["doorsOpened"] = opened;
        }
    }
}
