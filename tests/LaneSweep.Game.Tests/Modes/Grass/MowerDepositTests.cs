/*
 * Checks what happens when a loaded mower stands in a door's zone: the load passes over unit by
 * unit, hays fly at batch marks, and the door opens once it has enough. The tests fill the mower
 * well away from the door, move it to the door's position, and step once to enter before counting.
 * Hays are seen indirectly, through a rise in the number in flight. Other cases cover a rival's
 * move to the next area, the arrow handover and doors that must refuse a load.
 */
using System.Numerics;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tests.Modes.Litter;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Grass;

public class MowerDepositTests
{
    private static void Fill(MowingMechanics tool, int cuts)
    {
        for (var i = 0; i < cuts; i++)
            tool.AddVacuum();
    }

    /// <summary>Steps one physics step at a time while the mower stands in the zone; the loads at which a hay was thrown.</summary>
    private static List<int> Drain(GrassScene s, MowingMechanics tool, int steps)
    {
        // The load is read after the step, so a throw is listed with what remains: the first hay
        // of a load of 100 is listed as 90.
        var thrownAt = new List<int>();
        for (var i = 0; i < steps; i++)
        {
            var before = s.FlyingHays();
            s.Step();
            if (s.FlyingHays() > before)
                thrownAt.Add(tool.currentVacuum);
        }
        return thrownAt;
    }

    [Fact]
    public void A_full_load_of_100_into_a_door_of_150_goes_in_unit_by_unit_throwing_hay_at_90_down_to_10()
    {
        var s = new GrassScene();
        var door = s.Base.Door(Vector3.Zero, "Red", 150);
        var tool = s.Mower(new Vector3(0f, 0f, 20f));
        s.Step();
        Fill(tool, 100);
        tool.Node.Position = Vector3.Zero;
        s.Step(); // entering
        // Enough steps for 100 units at one a step, with two to spare.
        var thrownAt = Drain(s, tool, 102);
        // With a batch of 10 a hay goes at each multiple of 10 still on board, but none at 0, so
        // 100 units give nine hays.
        Assert.Equal(new[] { 90, 80, 70, 60, 50, 40, 30, 20, 10 }, thrownAt);
        Assert.True(tool.isEmpty);
        Assert.Equal(0, tool.currentVacuum);
        Assert.Equal("100/150", door.recycleCapacity!.Text);
        Assert.False(door.isOpen);
        Assert.Empty(tool.StackedContent);
    }

    [Fact]
    public void A_rival_s_full_load_into_a_door_of_35_opens_it_and_moves_the_rival_on_in_the_same_step()
    {
        var s = new GrassScene();
        var door = s.Base.Door(Vector3.Zero, "Red", 35);
        var tool = s.Mower(new Vector3(0f, 0f, 20f), LitterScene.Kind.Rival);
        var rival = tool.Owner.Get<IA_GamePlay_2>()!;
        s.Step();
        Fill(tool, 100);
        tool.Node.Position = Vector3.Zero;
        s.Step();
        Assert.True(rival.stopMove);
        var thrownAt = new List<int>();
        // The limit of 40 steps ends the loop if the door never opens; 35 units need fewer.
        for (var i = 0; i < 40 && !door.isOpen; i++)
        {
            var before = s.FlyingHays();
            s.Step();
            if (s.FlyingHays() > before)
                thrownAt.Add(tool.currentVacuum);
            // Both flags must change in the same step, so they are compared after every step and
            // not just at the end.
            Assert.Equal(door.isOpen, door.firstTimeRunAfterDoorOpen);
        }
        Assert.True(door.isOpen);
        Assert.Equal(new[] { 90, 80, 70 }, thrownAt);
        // 100 less 35 leaves 65. One bale of three has gone, at load 90, and the next would go at
        // 60.
        Assert.Equal((65, 2), (tool.currentVacuum, tool.StackedContent.Count));
        Assert.Equal(2, rival.CurrentAreaIndex);
        s.Step(3);
        Assert.False(rival.stopMove);
        // The index is read again after the extra steps to show that the rival advanced once, from
        // one area to the next.
        Assert.Equal(2, rival.CurrentAreaIndex);
    }

    [Fact]
    public void With_a_batch_of_1_every_unit_but_the_last_throws_a_hay()
    {
        var s = new GrassScene();
        s.Base.Door(Vector3.Zero, "Red", 50);
        var tool = s.Mower(new Vector3(0f, 0f, 20f));
        tool.grassToRecycler = 1;
        s.Step();
        Fill(tool, 4);
        tool.Node.Position = Vector3.Zero;
        s.Step();
        Assert.Equal(new[] { 3, 2, 1 }, Drain(s, tool, 6));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void The_hay_of_every_field_is_made_ready_when_the_mower_starts_and_a_long_deposit_makes_none(int batch)
    {
        var s = new GrassScene();
        // The field is placed before the first step, so its hay model is already there when the
        // mower prepares its stock.
        s.Field(new Vector3(10f, 0f, 40f), length: 6);
        s.Base.Door(Vector3.Zero, "Red", 500);
        var tool = s.Mower(new Vector3(0f, 0f, 20f));
        tool.grassToRecycler = batch;
        s.Step();
        var stock = ThrownItemPool.StockPerModel(batch);
        Assert.Equal(stock, tool.HaysMadeOf(s.Hay));
        Fill(tool, 100);
        tool.Node.Position = Vector3.Zero;
        s.Step();
        var thrown = Drain(s, tool, 110);
        Assert.True(tool.isEmpty);
        Assert.NotEmpty(thrown);
        // The number made has not grown over a deposit of 100 units, so the throws were served
        // from the prepared hays.
        Assert.Equal(stock, tool.HaysMadeOf(s.Hay));
    }

    [Fact]
    public void The_human_s_first_step_in_its_counting_door_hands_over_the_arrow_even_when_empty()
    {
        var s = new GrassScene();
        var door = s.Base.Door(Vector3.Zero, "Red", 10);
        var tool = s.Mower(new Vector3(0f, 0f, 20f), LitterScene.Kind.Human, withMarkers: true);
        s.Step();
        tool.Node.Position = Vector3.Zero;
        // The mower is empty and the door has counted nothing, yet the arrow changes hands:
        // entering is enough.
        s.Step(2);
        Assert.Same(tool.myArrow, door.arrow);
        Assert.Equal(0, door.currentRecycler);
    }

    public static TheoryData<string, bool> Refused() => new()
    {
        { "Blue", false },  // another lane's door
        { "Red", true },    // an open door
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_foreign_or_open_door_takes_nothing_and_holds_no_rival(string doorLane, bool open)
    {
        var s = new GrassScene();
        var door = s.Base.Door(Vector3.Zero, doorLane, 10);
        // Opened by hand before the mower arrives, so the second case has the right colour and is
        // refused for being open alone.
        door.isOpen = open;
        var tool = s.Mower(new Vector3(0f, 0f, 20f), LitterScene.Kind.Rival);
        s.Step();
        Fill(tool, 5);
        tool.Node.Position = Vector3.Zero;
        s.Step(4);
        Assert.Equal(5, tool.currentVacuum);
        Assert.Equal(0, door.currentRecycler);
        Assert.False(tool.player!.stopMove);
        Assert.Null(door.arrow);
    }
}
