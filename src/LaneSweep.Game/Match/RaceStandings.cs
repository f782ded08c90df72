using System.Runtime.CompilerServices;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;

namespace LaneSweep.Game.Match;

/// <summary>
/// Every racer's place by progress, as a player reads a race: those who finished first, in the
/// order they finished; then the racers with more of their lane's doors open; then the racer
/// with less of its lane left to the finish line. Racers level on all three keep their roster
/// order, so every place is given once. This is apart from the match's rank (which only knows
/// who scored): a close second reads as 2nd here, not as the last of the non-finishers.
/// </summary>
public static class RaceStandings
{
    /// <summary>What counts for a racer's place.</summary>
    public readonly record struct Progress(int FinishedAs, int DoorsOpened, float DistanceLeft);

    private sealed class Match
    {
        public readonly List<Player> Finishers = new();
        public readonly List<Door> Doors = new();
        public readonly List<LaneInfo> Lanes = new();
    }

    private static readonly ConditionalWeakTable<GameManager, Match> matches = new();

    /// <summary>The racer's place, 1 for the leader; 0 when it races in no match.</summary>
    public static int PlaceOf(Player racer)
    {
        var gm = ManagerOf(racer);
        if (gm is null || !gm.players.Contains(racer))
            return 0;
        var state = StateOf(gm);
        var mine = ProgressOf(state, racer);
        var mySlot = SlotOf(gm, racer);
        var place = 1;
        foreach (var other in gm.players)
        {
            if (other != racer && Ahead(ProgressOf(state, other), SlotOf(gm, other), mine, mySlot))
                place++;
        }
        return place;
    }

    /// <summary>The racer's progress: its finishing number (from 1; 0 while it has not finished), its open doors and the lane left.</summary>
    public static Progress ProgressOf(Player racer)
    {
        var gm = ManagerOf(racer);
        return gm is null ? new Progress(0, 0, float.MaxValue) : ProgressOf(StateOf(gm), racer);
    }

    /// <summary>Called when a racer reaches the finish; only the first arrival of each racer counts.</summary>
    internal static void RecordFinish(Player racer)
    {
        var gm = ManagerOf(racer);
        if (gm is null)
            return;
        // Only the finishers are needed here: the doors and lanes are found when a place is asked.
        var finishers = KeptFor(gm).Finishers;
        if (!finishers.Contains(racer))
            finishers.Add(racer);
    }

    private static bool Ahead(Progress a, int slotA, Progress b, int slotB)
    {
        var fa = a.FinishedAs == 0 ? int.MaxValue : a.FinishedAs;
        var fb = b.FinishedAs == 0 ? int.MaxValue : b.FinishedAs;
        if (fa != fb)
            return fa < fb;
        if (a.DoorsOpened != b.DoorsOpened)
            return a.DoorsOpened > b.DoorsOpened;
        if (a.DistanceLeft != b.DistanceLeft)
            return a.DistanceLeft < b.DistanceLeft;
        return slotA < slotB;
    }

    private static Progress ProgressOf(Match state, Player racer)
    {
        var finishedAs = state.Finishers.IndexOf(racer) + 1;
        var lane = racer.selectedColorName;
        var opened = 0;
        foreach (var door in state.Doors)
        {
            if (door.isOpen && !door.IsDestroyed && door.colorName == lane)
                opened++;
        }
        var left = float.MaxValue;
        foreach (var info in state.Lanes)
        {
            if (info.colorName == lane && !info.IsDestroyed)
            {
                left = FloatMath.Max(0f, info.FinishZ - racer.Node.Position.Z);
                break;
            }
        }
        return new Progress(finishedAs, opened, left);
    }

    private static int SlotOf(GameManager gm, Player racer)
    {
        var roster = gm.PlayersList;
        for (var i = 0; i < roster.Count; i++)
        {
            if (roster[i].playerScript == racer)
                return i;
        }
        return int.MaxValue;
    }

    private static GameManager? ManagerOf(Player racer)
        => racer.World is { } world ? WorldInstances.Of(world).Get<GameManager>() : null;

    /// <summary>The match's kept record, made on first ask, its doors and lanes not yet looked up.</summary>
    private static Match KeptFor(GameManager gm) => matches.GetValue(gm, static _ => new Match());

    private static Match StateOf(GameManager gm)
    {
        var state = KeptFor(gm);
        // Doors and lanes are laid out with the level and stay for its life: found once there are lanes.
        if (state.Lanes.Count == 0 && gm.World is not null)
        {
            LevelSections<Door>.FindAll(gm, state.Doors, includeInactive: true);
            LevelSections<LaneInfo>.FindAll(gm, state.Lanes, includeInactive: true);
        }
        return state;
    }
}
