/*
 * Checks how racers are placed during and after a litter match: finishers first in finishing
 * order, then by doors opened, then by the lane left to run. Held starts a match and stops the
 * racers from walking, Put sets each one at a chosen distance in its own lane, and RaceStandings
 * is then asked for the places. The expected arrays follow roster order, so each entry is the
 * place of the racer at that index.
 */
using System.Numerics;
using LaneSweep.Engine.Navigation;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tests.Modes.Litter;

namespace LaneSweep.Game.Tests.Match;

public sealed class RaceStandingsTests
{
    /// <summary>A litter match in play with every racer held where the test puts it.</summary>
    private static (LitterMatch Match, List<Player> Racers, List<LaneInfo> Lanes) Held()
    {
        var m = new LitterMatch(LitterMatch.LitterLevels().First(), seed: 3, autoplay: false);
        m.Manager.StartGame();
        m.World.Step(LitterMatch.Frame);
        var racers = m.Manager.PlayersList.Select(e => e.playerScript!).ToList();
        foreach (var r in racers)
        {
            // Rivals lose their script and every racer its navigation agent, so that nobody walks
            // away from where Put sets them.
            if (r is not Human)
                r.Enabled = false;
            if (r.Owner.Get<NavigationAgent>() is { } agent)
                agent.Enabled = false;
        }
        return (m, racers, m.World.FindAll<LaneInfo>());
    }

    /// <summary>
    /// Stands the racer in the middle of the lane of its own colour. A larger z means less lane
    /// left before the finish.
    /// </summary>
    private static void Put(Player racer, List<LaneInfo> lanes, float z)
    {
        var lane = lanes.Single(l => l.colorName == racer.selectedColorName);
        racer.Node.Position = new Vector3(lane.CenterX, 0f, z);
    }

    [Fact]
    public void Places_go_by_doors_opened_then_by_the_lane_left_and_levels_keep_roster_order()
    {
        var (m, racers, lanes) = Held();
        Put(racers[0], lanes, 10f);
        Put(racers[1], lanes, 18f);
        Put(racers[2], lanes, 5f);
        Put(racers[3], lanes, 5f);
        // At z 10, 18, 5 and 5 the second racer leads and the first follows. The last two are
        // level, so the earlier one in the roster gets place 3.
        Assert.Equal(new[] { 2, 1, 3, 4 }, racers.Select(RaceStandings.PlaceOf));

        // An open door outweighs any distance: the one behind with its first door open leads.
        var door = m.World.FindAll<Door>().Where(d => d.colorName == racers[3].selectedColorName).OrderBy(d => d.Node.Position.Z).First();
        door.isOpen = true;
        Assert.Equal(new[] { 3, 2, 4, 1 }, racers.Select(RaceStandings.PlaceOf));
        Assert.Equal(new RaceStandings.Progress(0, 1, lanes[0].FinishZ - 5f), RaceStandings.ProgressOf(racers[3]));
    }

    [Fact]
    public void Finishers_come_first_in_the_order_they_finished_and_the_report_gives_every_place()
    {
        var (m, racers, lanes) = Held();
        Put(racers[0], lanes, 30f);
        Put(racers[1], lanes, 2f);
        Put(racers[2], lanes, 3f);
        Put(racers[3], lanes, 1f);
        // The racer far behind finishes first, then another: both lead, in that order.
        var finishZ = lanes[0].FinishZ;
        // Adding the difference lands the racer half a unit past the finish and leaves x and y
        // alone. The step after each move settles who finished first.
        racers[3].Node.Position += new Vector3(0f, 0f, finishZ + 0.5f - racers[3].Node.Position.Z);
        m.World.Step(LitterMatch.Frame);
        racers[1].Node.Position += new Vector3(0f, 0f, finishZ + 0.5f - racers[1].Node.Position.Z);
        m.World.Step(LitterMatch.Frame);
        Assert.Equal(new[] { 3, 2, 4, 1 }, racers.Select(RaceStandings.PlaceOf));

        for (var i = 0; i < 200 && m.Session.Recorder.MatchesFinished == 0; i++)
            m.World.Step(LitterMatch.Frame);
        var entry = m.Session.Recorder.Matches[0]!.AsObject();
        Assert.Equal(3, (int)entry["humanPlace"]!);
        // The rank stays the match's own: every non-finisher below the two who scored.
        Assert.InRange((int)entry["humanRank"]!, 3, 4);
        // Sorted, so the check is that each place from 1 to 4 is given exactly once, whoever holds
        // it.
        var places = entry["racers"]!.AsArray().Select(r => (int)r!["place"]!).OrderBy(p => p);
        Assert.Equal(new[] { 1, 2, 3, 4 }, places);
    }

    [Fact]
    public void A_finish_recorded_before_any_place_is_asked_still_leaves_the_others_placed_by_the_lane_left()
    {
        var (_, racers, lanes) = Held();
        RaceStandings.RecordFinish(racers[0]);
        // Roster order would say 2, 3, 4: only the lane left puts them otherwise.
        Put(racers[1], lanes, 2f);
        Put(racers[2], lanes, 18f);
        Put(racers[3], lanes, 10f);
        // The recorded finisher is first; the others stand at z 2, 18 and 10, which gives them
        // places 4, 2 and 3.
        Assert.Equal(new[] { 1, 4, 2, 3 }, racers.Select(RaceStandings.PlaceOf));
    }

    [Fact]
    public void A_racer_of_no_match_has_no_place()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero);
        // Places in a match start at 1, so 0 can stand for having none.
        Assert.Equal(0, RaceStandings.PlaceOf(tool.player!));
    }
}
