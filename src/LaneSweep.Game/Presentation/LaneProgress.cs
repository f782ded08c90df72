using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Presentation;

/// <summary>How far one racer has come, as the race panel tells it.</summary>
public struct RacerProgress
{
    public Player Racer;

    /// <summary>1 for the first racer through the finish, 2 for the next; 0 while still racing.</summary>
    public int FinishOrder;

    /// <summary>Doors of the racer's lane that are open, and how many the lane has.</summary>
    public int DoorsOpen;
    public int Doors;

    /// <summary>Count over need of the first door of the lane still closed (1 once all are open).</summary>
    public float NextDoorFill;

    /// <summary>Units still to run to the finish line along the lane (0 at or past it).</summary>
    public float DistanceLeft;

    /// <summary>Share of the lane run so far, 0 at the start line, 1 at the finish line.</summary>
    public float Along;

    /// <summary>Place by progress, 1 to the number of racers.</summary>
    public int Place;
}

/// <summary>
/// How far each racer has come along its lane, for the race panel: the doors it has opened, the
/// fill of its next door, the distance left and its share of the lane. The place itself comes
/// from the match's <see cref="Match.RaceStandings"/>, so the panel, the result and the report
/// agree. Presentation only: the match's own ranking (which decides the result) is not touched.
/// </summary>
public static class LaneProgress
{
    /// <summary>Measures one racer against a lane from <paramref name="startZ"/> to <paramref name="finishZ"/>.</summary>
    public static RacerProgress Measure(Player racer, int finishOrder, float startZ, float finishZ)
    {
        var p = new RacerProgress { Racer = racer, FinishOrder = finishOrder, NextDoorFill = 1f, Place = Match.RaceStandings.PlaceOf(racer) };
        var found = false;
        foreach (var node in racer.trashDoor)
        {
            // A lane's list holds the points racers walk to, on or under each door.
            var door = node.Owner.Get<Door>() ?? node.Parent?.Owner.Get<Door>();
            if (door is null)
                continue;
            p.Doors++;
            if (door.isOpen)
            {
                p.DoorsOpen++;
            }
            else if (!found)
            {
                found = true;
                p.NextDoorFill = door.recyclerNeeded > 0 ? Math.Clamp((float)door.currentRecycler / door.recyclerNeeded, 0f, 1f) : 0f;
            }
        }
        var z = racer.Node.Position.Z;
        var length = finishZ - startZ;
        p.DistanceLeft = finishOrder > 0 ? 0f : Math.Max(0f, finishZ - z);
        p.Along = finishOrder > 0 ? 1f : length > 0f ? Math.Clamp((z - startZ) / length, 0f, 1f) : 0f;
        return p;
    }

    /// <summary>1ST, 2ND, 3RD, 4TH ...</summary>
    public static string Ordinal(int place)
    {
        var tens = place % 100;
        var suffix = tens is >= 11 and <= 13 ? "TH" : (place % 10) switch { 1 => "ST", 2 => "ND", 3 => "RD", _ => "TH" };
        return place + suffix;
    }
}
