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
/// Places by progress: racers through the finish first, in the order they crossed; then more
/// doors opened before fewer; then less distance left along the lane. Presentation only: the
/// match's own ranking (which decides the result) is not touched.
/// </summary>
public static class RaceStandings
{
    /// <summary>Measures one racer against a lane from <paramref name="startZ"/> to <paramref name="finishZ"/>.</summary>
    public static RacerProgress Measure(Player racer, int finishOrder, float startZ, float finishZ)
    {
        var p = new RacerProgress { Racer = racer, FinishOrder = finishOrder, NextDoorFill = 1f };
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

    /// <summary>Orders the racers by progress (best first) and writes each one's <see cref="RacerProgress.Place"/>.</summary>
    public static void Rank(List<RacerProgress> racers)
    {
        racers.Sort(Compare);
        for (var i = 0; i < racers.Count; i++)
        {
            var p = racers[i];
            p.Place = i + 1;
            racers[i] = p;
        }
    }

    /// <summary>Negative when <paramref name="a"/> is ahead of <paramref name="b"/>.</summary>
    public static int Compare(RacerProgress a, RacerProgress b)
    {
        var af = a.FinishOrder > 0;
        var bf = b.FinishOrder > 0;
        if (af != bf)
            return af ? -1 : 1;
        if (af)
            return a.FinishOrder.CompareTo(b.FinishOrder);
        if (a.DoorsOpen != b.DoorsOpen)
            return b.DoorsOpen.CompareTo(a.DoorsOpen);
        var d = a.DistanceLeft.CompareTo(b.DistanceLeft);
        if (d != 0)
            return d;
        // Level ties (everyone on the start line) keep the order the racers were made in.
        return a.Racer.CreationIndex.CompareTo(b.Racer.CreationIndex);
    }

    /// <summary>1ST, 2ND, 3RD, 4TH ...</summary>
    public static string Ordinal(int place)
    {
        var tens = place % 100;
        var suffix = tens is >= 11 and <= 13 ? "TH" : (place % 10) switch { 1 => "ST", 2 => "ND", 3 => "RD", _ => "TH" };
        return place + suffix;
    }
}
