/*
 * Checks the mower away from any door: load and bale counting, the full marker and arrow, cutting
 * through the blade, the mowing effect and lane colours. Load tests call AddVacuum and
 * RemoveVacuum directly, while cutting tests place the blade over a field and step the scene so
 * that contact does the work. The mower needs one step after it is built before it is used. Effect
 * times are counted in frames of 0.02 s.
 */
using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tests.Modes.Litter;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Grass;

public class MowerTests
{
    private static void Fill(MowingMechanics tool, int cuts)
    {
        for (var i = 0; i < cuts; i++)
            tool.AddVacuum();
    }

    [Fact]
    public void Capacity_100_stacks_bales_at_30_60_90_and_takes_them_off_at_90_60_30()
    {
        var s = new GrassScene();
        var tool = s.Mower(new Vector3(0f, 0f, 30f));
        s.Step();
        var balesAt = new List<int>();
        for (var i = 1; i <= 100; i++)
        {
            var before = tool.StackedContent.Count;
            tool.AddVacuum();
            if (tool.StackedContent.Count > before)
                balesAt.Add(i);
        }
        Assert.Equal(new[] { 30, 60, 90 }, balesAt);
        Assert.True(tool.isFull);
        // Cuts 91 to 99 count toward a fourth bale, but cut 100 fills the mower and is not
        // counted, which leaves 9.
        Assert.Equal((3, 9), (tool.StackedContent.Count, tool.indexToAddStack));

        var goneAt = new List<int>();
        var indexAfter = new List<int>();
        while (!tool.isEmpty)
        {
            var before = tool.StackedContent.Count;
            tool.RemoveVacuum();
            if (tool.StackedContent.Count < before)
                goneAt.Add(tool.currentVacuum);
            indexAfter.Add(tool.indexToAddStack);
        }
        Assert.Equal(new[] { 90, 60, 30 }, goneAt);
        // Entry 8 is the ninth deposit: the nine counted cuts are used up at load 91, before the
        // first bale goes at 90.
        Assert.Equal(0, indexAfter[8]);
        Assert.Empty(tool.StackedContent);
        // Landing marker back where it started.
        Assert.Equal(0f, tool.localStackPoint!.LocalPosition.Y, 4);
    }

    [Fact]
    public void Capacity_30_fills_with_no_bale_and_a_mower_without_a_bale_model_keeps_its_count_still()
    {
        // Cut 30 would complete a bale but also fills a mower of 30, and the filling cut is not
        // counted, so no bale appears.
        var s = new GrassScene();
        var small = s.Mower(new Vector3(0f, 0f, 30f), capacity: 30);
        var plain = s.Mower(new Vector3(10f, 0f, 30f), stack: false);
        s.Step();
        Fill(small, 30);
        Fill(plain, 40);
        Assert.True(small.isFull);
        Assert.Empty(small.StackedContent);
        Assert.Equal((0, 40), (plain.indexToAddStack, plain.currentVacuum));
    }

    [Fact]
    public void Reaching_capacity_shows_the_full_marker_and_aims_the_arrow_at_the_recycler()
    {
        var s = new GrassScene();
        var tool = s.Mower(new Vector3(0f, 0f, 30f), LitterScene.Kind.Human, capacity: 5, withMarkers: true);
        var recycler = s.Scene.Create("RecyclerAim").Node;
        var arrow = tool.myArrow!.Get<LaneSweep.Game.Racers.ArrowMission>()!;
        // A single direction, so the arrow can have no other target.
        arrow.recycleDirections = new List<Engine.Scenes.SceneNode> { recycler };
        s.Step();
        Fill(tool, 4);
        Assert.Equal("4/5", tool.vacuumCapacity!.Text);
        Assert.False(tool.isFullImage!.ActiveSelf);
        tool.AddVacuum();
        Assert.True(tool.isFullImage.ActiveSelf);
        // The text label gives way to the full marker while the mower is full.
        Assert.False(tool.vacuumCapacity.Owner.ActiveSelf);
        Assert.True(tool.myArrow.ActiveSelf);
        Assert.Same(recycler, arrow.currentDirection);
        // One unit out is enough to undo the full state: the marker and arrow go off, and the text
        // reads 4/5 again.
        tool.RemoveVacuum();
        Assert.False(tool.isFullImage.ActiveSelf);
        Assert.False(tool.myArrow.ActiveSelf);
        Assert.Equal("4/5", tool.vacuumCapacity.Text);
    }

    [Fact]
    public void The_blade_cuts_what_it_touches_while_switched_off_but_a_full_mower_leaves_the_grass()
    {
        var s = new GrassScene();
        var field = s.Field(new Vector3(0f, 0f, 1f), length: 1, line: 1);
        var tool = s.Mower(new Vector3(0f, 0f, 30f), capacity: 2);
        s.Step();
        // Cutting belongs to the component on the blade child, so disabling the mower component
        // does not stop it.
        tool.Enabled = false;
        tool.Node.Position = new Vector3(0f, 0f, -0.8f); // the blade over the piece at z = 0
        s.Step();
        Assert.Equal(1, tool.currentVacuum);
        Assert.True(field.spawnedGrass[0].removed);
        Assert.Same(s.Hay, tool.grassObject);
        // The colour is the one GrassScene.Field gives its grass, so it reached the mower through
        // the cut.
        Assert.Equal(Color.Green, tool.colorGrassCollect);

        tool.AddVacuum(); // full now
        // Five units to the side, so the blade leaves the first field entirely and can touch just
        // this piece.
        var other = s.Field(new Vector3(5f, 0f, 1f), length: 1, line: 1);
        s.Step();
        tool.Node.Position = new Vector3(5f, 0f, -0.8f);
        s.Step(2);
        Assert.False(other.spawnedGrass[0].removed);
        Assert.True(other.spawnedGrass[0].GrassObject!.Node.GetChild(1).Owner.ActiveSelf);
    }

    [Fact]
    public void With_room_for_one_two_pieces_touched_in_one_step_leave_the_second_standing()
    {
        var s = new GrassScene();
        var field = s.Field(new Vector3(0f, 0f, 1f), length: 2, line: 1); // pieces at z = 0 and z = -1, 1 apart
        var tool = s.Mower(new Vector3(0f, 0f, 30f), capacity: 3);
        s.Step();
        Fill(tool, 2);
        // A long blade over both pieces at once.
        var blade = tool.Owner.FindChild("Blade")!.Get<Engine.Physics.BoxCollider>()!;
        blade.Size = new Vector3(0.8f, 1f, 2.5f);
        // The blade's centre lands at z = -0.5 and, being 2.5 long, it reaches from -1.75 to 0.75,
        // over both pieces.
        tool.Node.Position = new Vector3(0f, 0f, -1.3f);
        s.Step();
        Assert.True(tool.isFull);
        // The room left must be checked again for the second piece: at 2 of 3, the first cut fills
        // the mower and the other piece has to stay.
        Assert.Single(field.spawnedGrass, e => e.removed);
    }

    [Fact]
    public void Cuts_a_third_of_a_second_apart_keep_the_effect_on_in_the_latest_colour_until_half_a_second_after_the_last()
    {
        var s = new GrassScene();
        var tool = s.Mower(new Vector3(0f, 0f, 30f));
        s.Step();
        var fx = tool.fxMowing!;
        Assert.False(fx.ActiveSelf);
        var colours = new[] { Color.Green, Color.Blue, Color.Red };
        foreach (var c in colours)
        {
            tool.FxMowing(c);
            // A cut restarts the half second. Three rounds last 0.9 s in all, so the effect would
            // have gone out by the end if the first cut alone set the time.
            s.Step(15); // 0.3 s
            Assert.True(fx.ActiveSelf);
        }
        Assert.Equal(Color.Red, fx.Get<ParticleEffect>()!.StartColor);
        // With the 15 frames already stepped this makes 26 since the last cut, one more than half
        // a second.
        s.Step(11); // 0.52 s after the last cut
        Assert.False(fx.ActiveSelf);
    }

    // Frames (of 0.02 s) between the effect going out and the next cut, and whether the cart
    // fills up (which puts the effect out early) before it.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(40, false)]
    [InlineData(3, true)]
    public void A_cut_after_the_effect_went_out_lights_it_again_for_as_long_as_the_first(int pause, bool fillFirst)
    {
        var s = new GrassScene();
        var tool = s.Mower(new Vector3(0f, 0f, 30f));
        s.Step();
        var fx = tool.fxMowing!;

        // Steps until the effect goes out and returns the number of frames. The limit of 200 keeps
        // an effect that stays lit from hanging the test.
        int FramesLit()
        {
            var lit = 0;
            while (fx.ActiveSelf && lit < 200)
            {
                s.Step();
                lit++;
            }
            return lit;
        }

        tool.FxMowing(Color.Green);
        var first = FramesLit();
        // Half a second is 25 frames, with one frame of leeway on either side.
        Assert.InRange(first, 24, 26); // half a second
        if (fillFirst)
        {
            // Filling the mower puts the effect out after 5 of its 25 frames. The next cut comes 3
            // frames later, inside the time the old wait would have run, and must still get its
            // full length.
            tool.FxMowing(Color.Green);
            s.Step(5);
            Fill(tool, tool.vacuumSizeMax);
            Assert.True(tool.isFull);
            Assert.False(fx.ActiveSelf);
        }
        s.Step(pause);
        Assert.False(fx.ActiveSelf);
        tool.FxMowing(Color.Blue);
        Assert.True(fx.ActiveSelf);
        // Compared with the first run and not with 25, so any leftover from the earlier wait shows
        // as a difference.
        Assert.Equal(first, FramesLit());
    }

    [Fact]
    public void Lane_colouring_puts_the_accent_on_mower_slots_0_and_1_and_cart_slot_2()
    {
        var s = new GrassScene();
        var tool = s.Mower(new Vector3(0f, 0f, 30f));
        s.Step();
        var accent = new Material("accent");
        // The accent must be set before SelectColor, which puts it into the slots.
        tool.colorAcc = accent;
        tool.SelectColor();
        var body = tool.Mower!.Owner.Get<MeshRenderer>()!.Materials;
        var cart = tool.MowerCart!.Owner.Get<MeshRenderer>()!.Materials;
        // Compared by reference: the slots must hold the accent material itself, not one that
        // looks the same.
        Assert.Equal(new[] { true, true }, body.Select(m => ReferenceEquals(m, accent)));
        Assert.Equal(new[] { false, false, true }, cart.Select(m => ReferenceEquals(m, accent)));
        // The gauge takes the player's lane colour, set to red in GrassScene.Mower, and not the
        // accent material.
        Assert.Equal(Color.Red, tool.radialFill!.Color);
    }
}
