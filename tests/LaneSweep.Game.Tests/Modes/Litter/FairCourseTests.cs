/*
 * Checks that litter lanes are equal and separate, using real matches instead of a small test
 * scene. One test compares the lanes' hazards from the level settings alone. The other two start
 * the first litter level with a fixed seed and autoplay off, step once, look up the human racer
 * and its lane in the running world, then place the racer by hand and step frame by frame.
 */
using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Litter;

/// <summary>What keeps the litter lanes apart and alike: the same course in each, walls that hide litter, litter dropped on the ground.</summary>
public sealed class FairCourseTests
{
    [Fact]
    public void Every_lane_of_a_shipped_litter_level_has_the_same_hazards()
    {
        foreach (var level in LitterMatch.LitterLevels())
        {
            var def = LitterMatch.Catalog.Levels[level];
            var settings = (LitterSettings)def.ModeData!;
            // Each lane's hazards become one string of At and Speed values, and Distinct leaves a
            // single entry when the lanes agree. Sorting makes the order in the settings
            // irrelevant.
            var courses = def.Lanes.Select(lane => string.Join(";", settings.Hazards
                .Where(h => h.Lane == lane.ColorName)
                .Select(h => $"{h.At}@{h.Speed}")
                .OrderBy(x => x, StringComparer.Ordinal))).Distinct().ToList();
            Assert.True(courses.Count == 1, $"{def.Name}: the lanes' hazards differ: {string.Join(" | ", courses)}");
        }
    }

    /// <summary>
    /// The second case is the control: with the walls moved to the default layer the item is taken,
    /// which shows that it lies within reach and that only the wall's layer protects it in the
    /// first case.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_vacuum_hugging_a_wall_does_not_take_litter_behind_it(bool wallOnItsLayer, bool taken)
    {
        var m = new LitterMatch(LitterMatch.LitterLevels().First(), seed: 1, autoplay: false);
        m.Manager.StartGame();
        m.World.Step(LitterMatch.Frame);
        var human = m.Manager.player!.Get<Human>()!;
        var tool = human.Owner.Get<CleaningMechanics>()!;
        var lane = m.World.FindAll<LaneInfo>().Single(l => l.colorName == human.selectedColorName);
        // The wall face on the low-x side, half a lane width from the centre. The racer stands 0.5
        // inside it and the item lies 0.7 beyond it, 1.2 apart along x.
        var wallFace = lane.CenterX - lane.Width / 2f;
        if (!wallOnItsLayer)
        {
            // As the walls were before they hid litter.
            foreach (var wall in m.World.LiveObjects.Where(o => o.Name.StartsWith("Wall_", StringComparison.Ordinal)))
                wall.Layer = Layers.Default;
        }
        // Between the fields of the first area, where nobody else comes this early.
        var at = new Vector3(wallFace + 0.5f, 0f, 16.5f);
        human.Node.Position = at;
        var template = tool.TrashData!.Trashs[0].trashObject!;
        var behind = new Vector3(wallFace - 0.7f, 0.02f, at.Z);
        var item = m.World.Instantiate(template.Owner, behind, template.Rotation).Get<Trash>()!;
        // The number -1 marks loose litter, the same value that items dropped by a hit racer
        // carry.
        item.trashNumber = -1;
        human.Node.LookAt(new Vector3(behind.X, 0f, behind.Z));
        for (var i = 0; i < 5; i++)
            m.World.Step(LitterMatch.Frame);
        Assert.Equal(taken ? 1 : 0, tool.itemsCollected);
    }

    [Fact]
    public void Litter_knocked_out_of_a_racer_in_the_air_lies_on_the_ground()
    {
        var m = new LitterMatch(LitterMatch.LitterLevels().First(), seed: 1, autoplay: false);
        m.Manager.StartGame();
        m.World.Step(LitterMatch.Frame);
        var human = m.Manager.player!.Get<Human>()!;
        var tool = human.Owner.Get<CleaningMechanics>()!;
        var lane = m.World.FindAll<LaneInfo>().Single(l => l.colorName == human.selectedColorName);
        human.Node.Position = new Vector3(lane.CenterX, 0f, 16.5f);
        m.World.Step(LitterMatch.Frame);
        // Read after a step at the new place, as the height the dropped items are compared with
        // later.
        var ground = human.Node.Position.Y;
        human.isHit = true;
        human.FallPlayer();
        for (var i = 0; i < 12; i++)
            m.World.Step(LitterMatch.Frame);
        // Without this check the test could pass with the racer still on the ground, where items
        // dropped at its own height would look right too.
        Assert.True(human.Node.Position.Y > ground + 0.5f, "the hop is under way");
        // Items taken while down are dropped again at once.
        for (var i = 0; i < 5; i++)
            tool.AddVacuum();
        m.World.Step(LitterMatch.Frame);
        // Dropped items are told apart by the litter layer and the number -1; objects already
        // queued for destruction are left out of the count.
        var dropped = m.World.LiveObjects.Where(o => o.Layer == LitterLayers.Litter && o.Get<Trash>() is { trashNumber: -1 } && !o.IsDestroyQueued).ToList();
        Assert.Equal(5, dropped.Count);
        Assert.All(dropped, o => Assert.Equal(ground, o.Node.Position.Y, 3));
    }
}
