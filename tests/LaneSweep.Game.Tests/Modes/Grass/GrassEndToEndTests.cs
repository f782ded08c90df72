/*
 * Plays shipped grass levels from start to finish and checks rules that must hold throughout a
 * match as well as the result at its end. While the match runs, a callback compares the mowers
 * with a separately kept model of their carts and checks that doors of one colour fill in order of
 * rising z. A broken rule is written to a string that is asserted empty after the match, so the
 * match description reaches the test output first. A second test leaves the human idle and expects
 * a rival to win.
 */
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;
using Xunit.Abstractions;

namespace LaneSweep.Game.Tests.Modes.Grass;

public class GrassEndToEndTests(ITestOutputHelper output)
{
    public static TheoryData<int, int> LevelsAndSeeds()
    {
        var data = new TheoryData<int, int>();
        // Ten seeds per level, so a list of two grass levels would give 20 cases.
        foreach (var level in GrassMatch.GrassLevels())
        {
            for (var seed = 1; seed <= 10; seed++)
                data.Add(level, seed);
        }
        return data;
    }

    /// <summary>
    /// What a cart should carry, followed cut by cut and unit by unit: a bale for every 30 cuts
    /// counted while the load is below the capacity (the count falls by one per unit deposited,
    /// never below 0), and a bale off after each deposited unit that leaves the load above 0 but
    /// at most 30 per bale still on the cart.
    /// </summary>
    private sealed class CartModel
    {
        public int Load;
        /// <summary>
        /// Cuts counted toward the next bale, from 0 to 29 between calls.
        /// </summary>
        public int Index;
        public int Bales;

        /// <summary>
        /// Replays the net change in load since the last call one unit at a time, because bales
        /// depend on the loads passed on the way. The model starts from zero and must therefore
        /// follow its mower from the start of the match.
        /// </summary>
        public void Follow(MowingMechanics t)
        {
            while (Load < t.currentVacuum)
            {
                Load++;
                // The cut that reaches capacity is not counted, since the first test fails before
                // Index is raised. With a capacity of 100, bales come at 30, 60 and 90, and Index
                // ends at 9 after cut 100.
                if (Load < t.vacuumSizeMax && ++Index == MowingMechanics.CutsPerBale)
                {
                    Index = 0;
                    Bales++;
                }
            }
            while (Load > t.currentVacuum)
            {
                Load--;
                if (Load == 0)
                    continue;
                Index = Math.Max(0, Index - 1);
                // From 100 units and 3 bales, one goes at load 90 (30 x 3), the next at 60 and the
                // last at 30.
                if (Bales > 0 && Load <= MowingMechanics.CutsPerBale * Bales)
                    Bales--;
            }
        }
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void An_autoplayed_match_ends_with_a_finisher_doors_open_in_order_loads_stay_in_bounds_and_carts_match_their_loads(int level, int seed)
    {
        var m = new GrassMatch(level, seed);
        var doors = m.World.FindAll<Door>();
        var tools = m.World.FindAll<MowingMechanics>();
        // One model per mower, paired by index with tools.
        var carts = tools.Select(_ => new CartModel()).ToList();
        // A later mismatch overwrites an earlier one, so the message shown is the last one seen.
        var fault = "";
        m.PlayToFinish(180f, () =>
        {
            for (var i = 0; i < tools.Count; i++)
            {
                var t = tools[i];
                if (t.currentVacuum < 0 || t.currentVacuum > t.vacuumSizeMax)
                    fault = $"{t.Owner.Name} holds {t.currentVacuum} of {t.vacuumSizeMax}";
                carts[i].Follow(t);
                if (t.StackedContent.Count != carts[i].Bales || t.indexToAddStack != carts[i].Index)
                    fault = $"{t.Owner.Name} carries {t.StackedContent.Count} bales (count {t.indexToAddStack}) with a load of {t.currentVacuum}; expected {carts[i].Bales} (count {carts[i].Index})";
            }
            foreach (var d in doors)
            {
                foreach (var e in doors)
                {
                    // A door may hold units only once the doors of its colour at smaller z are
                    // open. A door is never held against itself, because the z comparison is
                    // strict.
                    if (e.colorName == d.colorName && e.Node.Position.Z < d.Node.Position.Z && !e.isOpen && d.currentRecycler > 0)
                        fault = $"door {d.colorName} at {d.Node.Position.Z} counted before the one at {e.Node.Position.Z} opened";
                }
            }
        });
        output.WriteLine(m.Describe());
        Assert.Equal("", fault);
        var finishers = m.Manager.players.Where(p => p.scoreAmount > 0).ToList();
        Assert.NotEmpty(finishers);
        // Scoring requires the whole lane: no door in a finisher's colour may still be closed.
        foreach (var f in finishers)
            Assert.All(doors.Where(d => d.colorName == f.selectedColorName), d => Assert.True(d.isOpen));
    }

    public static TheoryData<int> GrassLevelsOnly()
    {
        var data = new TheoryData<int>();
        foreach (var level in GrassMatch.GrassLevels())
            data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(GrassLevelsOnly))]
    public void With_the_human_standing_still_a_rival_wins_on_its_own(int level)
    {
        // Without autoplay nothing steers the human, so the score of 0 below shows that the rival
        // won unaided.
        var m = new GrassMatch(level, seed: 4, autoplay: false);
        m.PlayToFinish(240f);
        output.WriteLine(m.Describe());
        var human = m.Manager.player!.Get<Human>()!;
        Assert.Equal(0, human.scoreAmount);
        Assert.Contains(m.Manager.players, p => p != human && p.scoreAmount == 1 && p.rank == 1);
    }
}
