/*
 * Calls a door's deposit methods directly, without a vacuum, to fix the rules a tool relies on. A
 * tool first meets the door, then asks Takes before each unit and reports it with Receive; a
 * thrown item ends with TakeThrownItem. The count of received units drives the label, the gauge,
 * the opening and the bridge, so most tests set or raise that count and read the others.
 */
using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Tests.Playfield;

/// <summary>The door's side of a deposit, as any tool calls it.</summary>
public class DoorTests
{
    /// <summary>
    /// A unit is taken only while the count is below the need, so 5 of 5 and 0 of 0 both refuse.
    /// Lane names are compared by case: "red" is not "Red".
    /// </summary>
    public static TheoryData<string, int, int, bool, bool, bool> TakesCases() => new()
    {
        // lane, needed, counted, tool empty, door open, takes
        { "Red", 5, 0, false, false, true },
        { "Red", 5, 4, false, false, true },
        { "Red", 5, 5, false, false, false },
        { "Red", 0, 0, false, false, false },
        { "Blue", 5, 0, false, false, false },
        { "red", 5, 0, false, false, false },
        { "Red", 5, 0, true, false, false },
        { "Red", 5, 2, false, true, false },
    };

    [Theory]
    [MemberData(nameof(TakesCases))]
    public void A_door_takes_a_unit_only_from_its_own_lane_s_loaded_tool_while_counting(
        string lane, int needed, int counted, bool toolEmpty, bool open, bool takes)
    {
        var s = new LitterScene();
        var door = s.Door(Vector3.Zero, "Red", needed, counted);
        door.isOpen = open;
        Assert.Equal(takes, door.Takes(lane, toolEmpty));
    }

    [Theory]
    [InlineData("Red", 0, true)]
    [InlineData("Red", 1, false)]
    [InlineData("Blue", 0, false)]
    public void Meeting_a_tool_keeps_its_arrow_only_before_the_first_unit_of_its_own_lane(string lane, int counted, bool kept)
    {
        var s = new LitterScene();
        var door = s.Door(Vector3.Zero, "Red", 5, counted);
        var arrow = new SceneObject("Arrow");
        door.MeetTool(lane, arrow);
        Assert.Equal(kept ? arrow : null, door.arrow);
        // A later meeting without an arrow must not wipe the one already kept.
        door.MeetTool("Red", null);
        Assert.Equal(kept ? arrow : null, door.arrow);
    }

    [Fact]
    public void Receiving_counts_shows_the_count_and_opens_with_the_unit_that_completes_it()
    {
        var s = new LitterScene();
        var door = s.Door(Vector3.Zero, "Red", 2);
        s.Step();
        door.Receive();
        Assert.Equal(1, door.currentRecycler);
        Assert.Equal("1/2", door.recycleCapacity!.Text);
        Assert.False(door.isOpen);
        Assert.False(door.colliderBlockArea[0].IsTrigger);
        Assert.False(door.OpenedAwaitingRival("Red"));

        door.Receive();
        // 40 steps are 0.8 s, which gives the gauge time to reach the new amount.
        s.Step(40);
        Assert.Equal("2/2", door.recycleCapacity.Text);
        Assert.Equal(1f, door.recycleFilled!.FillAmount, 3);
        Assert.True(door.isOpen);
        Assert.True(door.colliderBlockArea[0].IsTrigger);
        Assert.True(door.OpenedAwaitingRival("Red"));
        Assert.False(door.OpenedAwaitingRival("Blue"));
        Assert.False(door.Takes("Red", toolEmpty: false));

        // Once this is set the door no longer counts as awaiting its rival, though it is still
        // open.
        door.firstTimeRunAfterDoorOpen = true;
        Assert.False(door.OpenedAwaitingRival("Red"));
    }

    [Fact]
    public void Only_a_thrown_item_moves_the_bridge_to_the_count()
    {
        var s = new LitterScene();
        var door = s.Door(Vector3.Zero, "Red", 4);
        s.Step();
        door.Receive();
        s.Step(40);
        Assert.Equal(0f, door.bridgeScale!.Node.LocalScale.Z, 3);
        // This adds no unit of its own: the bridge goes to the one already received, 1/4 = 0.25.
        // Counting again would give 0.5.
        door.TakeThrownItem();
        s.Step(40);
        Assert.Equal(0.25f, door.bridgeScale.Node.LocalScale.Z, 3);
    }
}
