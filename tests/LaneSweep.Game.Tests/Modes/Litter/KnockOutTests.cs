/*
 * Checks what a hit racer does with its load: the bag is emptied and at most 20 of its items
 * reappear round it as loose litter. Three tests call HitPlayer directly, two of them with the
 * tool switched off so that its own frame work does not interfere. The remaining one sets isHit
 * and lets the frame do the drop, then clears it so that the vacuum can collect again.
 */
using System.Numerics;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tests.Modes.Litter;

public class KnockOutTests
{
    /// <summary>
    /// Of 35 items 20 land on the ground and 15 are gone, since the bag still ends at 0; loads of
    /// 20 or less drop whole. The capacity of 40 leaves room for the largest load.
    /// </summary>
    [Theory]
    [InlineData(35, 20)]
    [InlineData(7, 7)]
    [InlineData(1, 1)]
    public void A_hit_racer_drops_its_load_as_loose_litter_up_to_20(int load, int dropped)
    {
        var s = new LitterScene();
        var tool = s.Vacuum(new Vector3(5f, 0f, 5f), LitterScene.Kind.Human, capacity: 40, withMarkers: true);
        s.Step();
        for (var i = 0; i < load; i++)
            tool.AddVacuum();
        tool.player!.isHit = true;
        tool.Enabled = false; // the drop is per frame; switch off the intake so nothing is taken back at once
        tool.HitPlayer();

        Assert.Equal(0, tool.currentVacuum);
        Assert.True(tool.isEmpty);
        Assert.False(tool.isFull);
        Assert.Equal("0/40", tool.vacuumCapacity!.Text);
        Assert.True(tool.vacuumCapacity.Owner.ActiveSelf);
        Assert.Equal(dropped, s.LooseItems());
        foreach (var o in s.World.LiveObjects)
        {
            if (o.Layer == LitterLayers.Litter && o.Get<Trash>() is { } t)
            {
                Assert.Equal(-1, t.trashNumber);
                // Model k lands within 0.1 k of the racer along x and z.
                var d = o.Node.Position - tool.Node.Position;
                // By that rule 0.5 is the reach of model 5; the extra 0.0001 allows for rounding.
                Assert.True(FloatMath.Abs(d.X) <= 0.5f + 1e-4f && FloatMath.Abs(d.Z) <= 0.5f + 1e-4f);
            }
        }
    }

    [Fact]
    public void A_hit_racer_with_an_empty_bag_only_marks_it_empty()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero, LitterScene.Kind.Human, withMarkers: true);
        s.Step();
        // A text that no count would produce and a wrong flag are planted first. HitPlayer must
        // correct the flag but leave the text alone.
        tool.vacuumCapacity!.Text = "kept";
        tool.isEmpty = false;
        tool.HitPlayer();
        Assert.True(tool.isEmpty);
        Assert.Equal("kept", tool.vacuumCapacity.Text);
        Assert.Equal(0, s.LooseItems());
    }

    [Fact]
    public void The_drop_runs_every_frame_while_hit_and_the_dropped_items_can_be_taken_again()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero, capacity: 20);
        s.Step();
        for (var i = 0; i < 6; i++)
            tool.AddVacuum();
        tool.player!.isHit = true;
        s.Step();
        Assert.Equal(0, tool.currentVacuum);
        tool.player.isHit = false;
        // The scattered items lie round the racer; turned towards them, the vacuum takes them again.
        s.Step(3);
        // Bag and ground are added up because the test does not fix how many items three frames
        // take back; the sum shows that none of the 6 is lost or doubled.
        Assert.Equal(6, tool.currentVacuum + s.LooseItems());
        Assert.True(tool.currentVacuum > 0);
    }

    [Fact]
    public void Knocking_out_with_the_arrow_showing_hides_it()
    {
        var s = new LitterScene();
        // With a capacity of 2 the two items added below fill the bag, and that is what brings up
        // the arrow this test needs to see hidden.
        var tool = s.Vacuum(Vector3.Zero, LitterScene.Kind.Human, capacity: 2, withMarkers: true);
        var arrow = s.Arrow(tool, out _, out _);
        s.Step();
        tool.Enabled = false;
        tool.AddVacuum();
        tool.AddVacuum();
        Assert.True(tool.myArrow!.ActiveSelf);
        tool.HitPlayer();
        Assert.False(tool.myArrow.ActiveSelf);
        Assert.False(arrow.checkRecycle);
        Assert.False(tool.isFullImage!.ActiveSelf);
    }
}
