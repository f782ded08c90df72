/*
 * Checks how a bag of litter empties into a door: one unit per physics step while the vacuum
 * stands there, until the bag is empty or the door has what it needs. Each test starts the tool 20
 * units away, steps once, fills the bag and then moves the tool onto the door, so that it enters
 * on a known step. That step hands over nothing and the first unit goes with the next, so n units
 * take n + 1 steps. Around this the tests check what follows from a deposit: the door's text,
 * thrown items, the arrow, the bridge, the opening, and the hold and release of a rival.
 */
using System.Numerics;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Litter;

public class DepositTests
{
    /// <summary>Puts <paramref name="load"/> items into the bag as the intake would.</summary>
    private static void Fill(CleaningMechanics tool, int load)
    {
        for (var i = 0; i < load; i++)
            tool.AddVacuum();
    }

    /// <summary>Steps one frame (one physics step) at a time and records the load after each.</summary>
    private static List<int> LoadsWhileStanding(LitterScene s, CleaningMechanics tool, int frames, List<int>? flyingAt = null)
    {
        var loads = new List<int>();
        for (var i = 0; i < frames; i++)
        {
            // Flying items are counted before and after the step, so a throw is noted with the
            // load that remains once that step's unit has left.
            var before = s.FlyingItems();
            s.Step();
            loads.Add(tool.currentVacuum);
            if (flyingAt is not null && s.FlyingItems() > before)
                flyingAt.Add(tool.currentVacuum);
        }
        return loads;
    }

    [Fact]
    public void A_full_bag_of_20_into_a_door_of_20_opens_it_throwing_items_at_15_10_and_5()
    {
        var s = new LitterScene();
        var door = s.Door(new Vector3(0f, 0f, 0f), "Red", 20);
        var tool = s.Vacuum(new Vector3(0f, 0f, 20f), LitterScene.Kind.Human, withMarkers: true);
        var arrow = s.Arrow(tool, out _, out var gate);
        s.Step();
        Fill(tool, 20);
        Assert.True(tool.isFull);
        tool.Node.Position = Vector3.Zero;

        var flyingAt = new List<int>();
        // One step to enter and twenty to hand over 20 units make 21 frames. A throw goes with
        // each remaining load that is a multiple of five, except 0.
        LoadsWhileStanding(s, tool, 21, flyingAt);

        Assert.Equal(0, tool.currentVacuum);
        Assert.True(tool.isEmpty);
        Assert.True(door.isOpen);
        Assert.Equal(20, door.currentRecycler);
        Assert.Equal("20/20", door.recycleCapacity!.Text);
        Assert.Equal(new[] { 15, 10, 5 }, flyingAt);
        // Opening turns the arrow to the gate and makes the first blocking collider a trigger.
        Assert.Same(gate, arrow.currentDirection);
        Assert.True(arrow.checkGate);
        Assert.True(tool.myArrow!.ActiveSelf);
        Assert.True(tool.isNextArea!.ActiveSelf);
        Assert.True(door.colliderBlockArea[0].IsTrigger);
        // Thrown items outlast the deposit; thirty more frames must be enough for the last of them
        // to be gone.
        s.Step(30);
        Assert.Equal(0, s.FlyingItems());
    }

    [Fact]
    public void The_first_unit_hands_the_human_arrow_to_the_door()
    {
        var s = new LitterScene();
        var door = s.Door(Vector3.Zero, "Red", 10);
        var tool = s.Vacuum(new Vector3(0f, 0f, 20f), LitterScene.Kind.Human, withMarkers: true);
        s.Step();
        Fill(tool, 3);
        Assert.Null(door.arrow);
        tool.Node.Position = Vector3.Zero;
        s.Step(); // the step of entering: the hold is asked for, nothing is handed over yet
        Assert.Null(door.arrow);
        s.Step();
        Assert.Same(tool.myArrow, door.arrow);
        Assert.Equal(1, door.currentRecycler);
        Assert.Equal("1/10", door.recycleCapacity!.Text);
    }

    [Fact]
    public void With_batch_5_a_load_of_7_leaves_unit_by_unit_and_throws_one_item_at_5()
    {
        var s = new LitterScene();
        var door = s.Door(Vector3.Zero, "Red", 50);
        var tool = s.Vacuum(new Vector3(0f, 0f, 20f));
        s.Step();
        Fill(tool, 7);
        tool.Node.Position = Vector3.Zero;
        var flyingAt = new List<int>();
        var loads = LoadsWhileStanding(s, tool, 9, flyingAt);
        // The first 7 is the step of entering and the last 0 a step with nothing left to give.
        // Only 5 is a multiple of five above zero on the way down, hence the single throw.
        Assert.Equal(new[] { 7, 6, 5, 4, 3, 2, 1, 0, 0 }, loads);
        Assert.Equal(new[] { 5 }, flyingAt);
        Assert.Equal(7, door.currentRecycler);
        Assert.False(door.isOpen);
        // The bridge moved once, with the throw, to the count at that moment (2 of 50).
        s.Step(30);
        Assert.Equal(2f / 50f, door.bridgeScale!.Node.LocalScale.Z, 3);
    }

    [Fact]
    public void A_load_larger_than_the_need_hands_over_only_what_is_missing_and_frees_the_rival()
    {
        var s = new LitterScene();
        var door = s.Door(Vector3.Zero, "Red", 5);
        var tool = s.Vacuum(new Vector3(0f, 0f, 20f), LitterScene.Kind.Rival);
        var rival = tool.Owner.Get<IA>()!;
        s.Step();
        // The bag holds 12 and the door needs 5, so 7 stay behind. The rival is held from the step
        // of entering and has to be freed when the door is satisfied; waiting for an empty bag
        // would leave it standing there with its 7.
        Fill(tool, 12);
        tool.Node.Position = Vector3.Zero;
        s.Step();
        Assert.True(rival.stopMove);
        s.Step(8);
        Assert.Equal(5, door.currentRecycler);
        Assert.True(door.isOpen);
        Assert.Equal(7, tool.currentVacuum);
        Assert.False(rival.stopMove);
    }

    [Fact]
    public void The_unit_that_completes_the_door_opens_it_and_the_rival_moves_on_in_the_same_step()
    {
        var s = new LitterScene();
        var door = s.Door(Vector3.Zero, "Red", 3);
        var tool = s.Vacuum(new Vector3(0f, 0f, 20f), LitterScene.Kind.Rival);
        var rival = tool.Owner.Get<IA>()!;
        s.Step();
        Fill(tool, 3);
        tool.Node.Position = Vector3.Zero;
        // Single steps allow a comparison after each one: isOpen and firstTimeRunAfterDoorOpen
        // must turn true together. Entering plus three units needs four steps; the limit of six
        // ends the loop if the door stays shut.
        for (var i = 0; i < 6 && !door.isOpen; i++)
        {
            s.Step();
            Assert.Equal(door.isOpen, door.firstTimeRunAfterDoorOpen);
        }
        Assert.True(door.isOpen);
        Assert.Equal(2, rival.CurrentAreaIndex);
        s.Step(5);
        Assert.Equal(2, rival.CurrentAreaIndex);
    }

    [Fact]
    public void A_door_that_needs_nothing_takes_no_unit_and_never_opens()
    {
        var s = new LitterScene();
        // A need of 0 is met from the start, but opening comes with the unit that completes the
        // door. As no unit is taken, nothing triggers it and the bag keeps its 4.
        var door = s.Door(Vector3.Zero, "Red", 0);
        var tool = s.Vacuum(new Vector3(0f, 0f, 20f));
        s.Step();
        Assert.Equal("0/0", door.recycleCapacity!.Text);
        Fill(tool, 4);
        tool.Node.Position = Vector3.Zero;
        s.Step(5);
        Assert.Equal(4, tool.currentVacuum);
        Assert.Equal(0, door.currentRecycler);
        Assert.False(door.isOpen);
    }

    [Fact]
    public void A_tool_of_another_lane_changes_nothing_not_even_the_door_arrow()
    {
        var s = new LitterScene();
        var door = s.Door(Vector3.Zero, "Red", 5);
        // A human with markers is used because its arrow is what a door takes over with the first
        // unit; without one, the null check on the door's arrow would prove little.
        var tool = s.Vacuum(new Vector3(0f, 0f, 20f), LitterScene.Kind.Human, lane: "Blue", withMarkers: true);
        s.Step();
        Fill(tool, 4);
        tool.Node.Position = Vector3.Zero;
        s.Step(5);
        Assert.Equal(4, tool.currentVacuum);
        Assert.Equal(0, door.currentRecycler);
        Assert.Null(door.arrow);
        Assert.Equal("0/5", door.recycleCapacity!.Text);
    }

    [Fact]
    public void The_human_is_never_held_and_hands_over_only_while_it_stays()
    {
        var s = new LitterScene();
        var door = s.Door(Vector3.Zero, "Red", 20);
        var tool = s.Vacuum(new Vector3(0f, 0f, 20f), LitterScene.Kind.Human, withMarkers: true);
        s.Step();
        Fill(tool, 10);
        tool.Node.Position = Vector3.Zero;
        s.Step(4); // entering, then three steps of staying
        Assert.False(tool.player!.stopMove);
        tool.Node.Position = new Vector3(0f, 0f, 20f);
        // Three steps away from the door must add nothing: 3 units given and 7 kept make up the
        // 10.
        s.Step(3);
        Assert.Equal(3, door.currentRecycler);
        Assert.Equal(7, tool.currentVacuum);
    }

    [Fact]
    public void A_rival_whose_tool_is_switched_off_still_drains_into_its_door()
    {
        var s = new LitterScene();
        var door = s.Door(Vector3.Zero, "Red", 20);
        var tool = s.Vacuum(new Vector3(0f, 0f, 20f), LitterScene.Kind.Rival);
        s.Step();
        Fill(tool, 4);
        // A held rival has its tool switched off, so the deposit must not depend on the tool being
        // enabled; otherwise the hold at the door would stop the very hand-over it is there for.
        tool.Enabled = false;
        tool.Node.Position = Vector3.Zero;
        s.Step(6);
        Assert.Equal(4, door.currentRecycler);
        Assert.True(tool.isEmpty);
    }
}
