/*
 * Checks how a field lays litter out in a grid and brings taken items back to their slots. Each
 * test builds a scene and a field, then steps once, since the slots are read only after that first
 * step. From there MakeRemoved starts a slot's wait and further steps, 0.02 s each, let it run
 * out. A slot's index ties together its place, its item and the item's trashNumber.
 */
using System.Numerics;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Tests.Modes.Litter;

public class TrashFieldTests
{
    /// <summary>
    /// Column is i % line and row is i / line, with rows running towards smaller z. In the 24 by 6
    /// case item 7 has column 1 and row 1, so it lies at (11, 0.5, 18). Five items in rows of two
    /// leave a last row of one.
    /// </summary>
    [Theory]
    [InlineData(24, 6)]
    [InlineData(5, 2)]
    [InlineData(7, 7)]
    public void Items_lie_in_rows_one_unit_apart_starting_a_row_in_front(int length, int line)
    {
        var s = new LitterScene();
        var field = s.Field(new Vector3(10f, 0f, 20f), length, line);
        s.Step();

        Assert.Equal(length, field.spawnedTrash.Length);
        for (var i = 0; i < length; i++)
        {
            var slot = field.spawnedTrash[i];
            var expected = new Vector3(10f + i % line, 0.5f, 20f - i / line - 1);
            Assert.Equal(expected, slot.position);
            Assert.Equal(expected, slot.trashObject!.Node.Position);
            Assert.Same(field.Node, slot.trashObject.Node.Parent);
            var trash = slot.trashObject.Get<Trash>()!;
            Assert.Equal(i, trash.trashNumber);
            Assert.Same(field, trash.trashGenerator);
            Assert.False(slot.removed);
        }
        Assert.False(field.isTrashListEmpty);
    }

    [Fact]
    public void Slot_seven_of_the_default_field_is_second_row_second_column()
    {
        var s = new LitterScene();
        var field = s.Field(new Vector3(3f, 0f, 5f));
        s.Step();
        Assert.Equal(new Vector3(4f, 0.5f, 3f), field.spawnedTrash[7].position);
    }

    [Fact]
    public void An_empty_field_lays_nothing_out_and_reports_itself_empty()
    {
        var s = new LitterScene();
        var field = s.Field(Vector3.Zero, length: 0);
        s.Step();
        Assert.Empty(field.spawnedTrash);
        Assert.True(field.isTrashListEmpty);
        Assert.True(field.CheckIfListOfTrashEmpty());
    }

    [Fact]
    public void A_taken_item_comes_back_to_its_place_after_the_respawn_time()
    {
        var s = new LitterScene();
        var field = s.Field(Vector3.Zero, length: 6, line: 3, respawn: 1f);
        s.Step();
        var slot = field.spawnedTrash[4];
        var item = slot.trashObject!;
        var trash = item.Get<Trash>()!;
        // Puts the item in the state a taking leaves behind, moved off and hidden, so the asserts
        // below show that the return undoes each change.
        trash.isMoved = true;
        item.Node.Position = new Vector3(50f, 0f, 50f);
        item.SetActive(false);
        field.MakeRemoved(4);
        Assert.True(slot.removed);

        s.Step(45); // 0.9 s
        Assert.True(slot.removed);
        Assert.False(item.ActiveSelf);

        // The total is now 55 steps, 1.1 s, just past the 1 s wait.
        s.Step(10);
        Assert.False(slot.removed);
        Assert.True(item.ActiveSelf);
        Assert.Equal(slot.position, item.Node.Position);
        Assert.False(trash.isMoved);
        Assert.Equal(4, trash.trashNumber);
    }

    [Fact]
    public void Emptying_the_whole_field_does_not_flag_it_until_it_is_asked()
    {
        var s = new LitterScene();
        // The 30 s wait keeps slots from returning during the test, so only the call to
        // CheckIfListOfTrashEmpty can change the flag.
        var field = s.Field(Vector3.Zero, length: 4, line: 2, respawn: 30f);
        s.Step();
        for (var i = 0; i < 4; i++)
            field.MakeRemoved(i);
        Assert.False(field.isTrashListEmpty);
        Assert.True(field.CheckIfListOfTrashEmpty());
        Assert.True(field.isTrashListEmpty);
    }

    [Fact]
    public void Each_removal_runs_its_own_wait_so_a_slot_taken_twice_returns_twice()
    {
        var s = new LitterScene();
        var field = s.Field(Vector3.Zero, length: 2, line: 2, respawn: 0.5f);
        s.Step();
        field.MakeRemoved(0);
        // 30 steps are 0.6 s, longer than the 0.5 s wait.
        s.Step(30);
        Assert.False(field.spawnedTrash[0].removed);
        field.MakeRemoved(0);
        Assert.True(field.spawnedTrash[0].removed);
        s.Step(30);
        Assert.False(field.spawnedTrash[0].removed);
    }
}
