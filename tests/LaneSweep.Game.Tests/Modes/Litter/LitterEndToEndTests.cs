/*
 * Plays whole matches without a window and checks what must hold during and after them. The litter
 * tests build a LitterMatch, run it to its finish and read the racers, doors and tools from its
 * world, and one of them also inspects every frame through a callback. The last test installs the
 * game itself and steps the world until it asks to quit, so it covers levels of other modes too.
 * Runs are set by level and seed, and a failing case can be repeated from those two numbers.
 */
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;
using Xunit.Abstractions;

namespace LaneSweep.Game.Tests.Modes.Litter;

public class LitterEndToEndTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> LevelsAndSeeds()
    {
        var data = new TheoryData<int, int>();
        foreach (var level in LitterMatch.LitterLevels())
        {
            // Ten seeds for each litter level, so three levels would give 30 cases.
            for (var seed = 1; seed <= 10; seed++)
                data.Add(level, seed);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void An_autoplayed_match_ends_with_a_finisher_doors_open_in_order_and_loads_stay_in_bounds(int level, int seed)
    {
        var m = new LitterMatch(level, seed);
        var doors = m.World.FindAll<Door>();
        var tools = m.World.FindAll<CleaningMechanics>();
        var lanes = m.World.FindAll<LaneInfo>();
        // The callback only notes a fault, and a later one overwrites an earlier one. The
        // assertion waits until the match has been described in the output, so a failing run still
        // shows its final state.
        var fault = "";
        m.PlayToFinish(180f, () =>
        {
            // Knock-downs and all: inside the lanes' stretch every racer stays between its own walls.
            foreach (var p in m.Manager.players)
            {
                // A racer whose colour has no lane gives null here and is passed over.
                var lane = lanes.FirstOrDefault(l => l.colorName == p.selectedColorName);
                var at = p.Node.Position;
                // The bound is on the racer's centre: in a lane 4 wide around X 10 it may go from
                // 8 to 12. The start and finish lines themselves are not checked.
                if (lane is not null && at.Z > lane.StartZ && at.Z < lane.FinishZ && FloatMath.Abs(at.X - lane.CenterX) > lane.Width / 2f)
                    fault = $"{p.Owner.Name} at {at} is outside its lane {lane.colorName}";
            }
            foreach (var t in tools)
            {
                if (t.currentVacuum < 0 || t.currentVacuum > t.vacuumSizeMax)
                    fault = $"{t.Owner.Name} holds {t.currentVacuum} of {t.vacuumSizeMax}";
            }
            // A lane's second door can only have counted once its first is open.
            foreach (var d in doors)
            {
                foreach (var e in doors)
                {
                    // Door e lies before door d in the same lane. The strict comparison of Z also
                    // keeps a door from being checked against itself.
                    if (e.colorName == d.colorName && e.Node.Position.Z < d.Node.Position.Z && !e.isOpen && d.currentRecycler > 0)
                        fault = $"door {d.colorName} at {d.Node.Position.Z} counted before the one at {e.Node.Position.Z} opened";
                }
            }
        });
        output.WriteLine(m.Describe());
        Assert.Equal("", fault);
        // A score above zero marks a finisher. The list must not be empty, or the loop over it
        // would pass without checking a door.
        var finishers = m.Manager.players.Where(p => p.scoreAmount > 0).ToList();
        Assert.NotEmpty(finishers);
        // Whoever finished went through every door of its lane.
        foreach (var f in finishers)
            Assert.All(doors.Where(d => d.colorName == f.selectedColorName), d => Assert.True(d.isOpen));
    }

    [Theory]
    [MemberData(nameof(LitterLevelsOnly))]
    public void With_the_human_standing_still_a_rival_wins_on_its_own(int level)
    {
        // Without autoplay nothing steers the human, so the match can end only through a rival.
        var m = new LitterMatch(level, seed: 4, autoplay: false);
        m.PlayToFinish(240f);
        output.WriteLine(m.Describe());
        var human = m.Manager.player!.Get<Human>()!;
        Assert.Equal(0, human.scoreAmount);
        Assert.Contains(m.Manager.players, p => p != human && p.scoreAmount == 1 && p.rank == 1);
    }

    public static TheoryData<int> LitterLevelsOnly()
    {
        var data = new TheoryData<int>();
        foreach (var level in LitterMatch.LitterLevels())
            data.Add(level);
        return data;
    }

    [Fact]
    public void The_report_gives_the_mode_and_each_racer_s_litter_figures()
    {
        var m = new LitterMatch(LitterMatch.LitterLevels().First(), seed: 2);
        m.PlayToFinish(180f);
        m.World.Step(LitterMatch.Frame * 150); // the end sequence shows its result after two seconds
        // Gives the recorder up to 150 more frames and stops as soon as it counts the match,
        // before the first entry is read.
        for (var i = 0; i < 150 && m.Session.Recorder.MatchesFinished == 0; i++)
            m.World.Step(LitterMatch.Frame);
        var entry = m.Session.Recorder.Matches[0]!.AsObject();
        Assert.Equal("litter", (string?)entry["mode"]);
        var racers = entry["racers"]!.AsArray();
        Assert.Equal(4, racers.Count);
        foreach (var r in racers)
        {
            // Items still in a bag at the end have been collected but not deposited, so the two
            // figures need not be equal.
            Assert.True((int)r!["itemsCollected"]! >= (int)r["unitsDeposited"]! - 0);
            Assert.InRange((int)r["doorsOpened"]!, 0, 2);
        }
        // At least one racer must have gone the whole way, or a report full of zeros would pass
        // the checks above.
        Assert.Contains(racers, r => (int)r!["doorsOpened"]! == 2 && (int)r["unitsDeposited"]! > 0);
    }

    public static TheoryData<int, int> EveryLevelWithTwoSeeds()
    {
        var data = new TheoryData<int, int>();
        // Takes in the whole catalogue, not just the litter levels, with seeds 3 and 8 for each.
        for (var level = 0; level < LitterMatch.Catalog.Levels.Count; level++)
        {
            data.Add(level, 3);
            data.Add(level, 8);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevelWithTwoSeeds))]
    public void An_autoplayed_match_on_each_level_of_the_list_has_a_finisher(int level, int seed)
    {
        var world = new Engine.Hosting.World(seed) { ThrowBehaviourErrors = true };
        var session = GameBootstrap.Install(world, new GameStartOptions { Seed = seed, Level = level, Autoplay = true, Matches = 1 }, LitterMatch.Catalog);
        // The limit of 10800 frames keeps a match that never ends from hanging the run; the
        // assertion below then names the level.
        for (var i = 0; i < 60 * 60 * 3 && !world.Application.QuitRequested; i++)
            world.Step(LitterMatch.Frame);
        Assert.True(world.Application.QuitRequested, $"the match on level {level} did not finish");
        var m = Assert.Single(session.Recorder.Matches)!;
        Assert.Equal(level, (int)m["level"]!);
        Assert.NotEqual("", (string?)m["winner"]);
        // The bounds on the match's length hold for litter alone; other modes need only finish and
        // name a winner.
        if ((string?)m["mode"] == "litter")
            Assert.InRange((double)m["simulatedSeconds"]!, 45.0, 150.0);
    }
}
