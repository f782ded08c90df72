/*
 * Checks how a mowing rival picks the grass section to drive to, when it picks again, and what a
 * hold, an open door or a full cart changes. Each test builds a Fixture, which lays sections out
 * along x, puts one rival mower at the origin and steps the scene once, so the tests start from a
 * rival that has already run a frame. They then call the rival's methods directly or step further,
 * and read the outcome from its fields and from the world's log. Log lines are compared as exact
 * text, so rewording a message breaks these tests.
 */
using System.Numerics;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tests.Modes.Litter;

namespace LaneSweep.Game.Tests.Modes.Grass;

public class MowingRivalTests
{
    private sealed class Fixture
    {
        public readonly GrassScene S = new();
        public readonly IA_GamePlay_2 Rival;
        public readonly List<GrassGenerator> Fields = new();

        public Fixture(int sections, AreaType area = AreaType.Area_1, string lane = "Red")
        {
            // Sections stand at x = 0, 4, 8 and so on, all at z 10, while the mower starts at the
            // origin, so Fields[0] is the nearest and the distance grows with the index.
            for (var i = 0; i < sections; i++)
                Fields.Add(S.Field(new Vector3(i * 4f, 0f, 10f), length: 4, line: 2, area: area, name: "Section " + i));
            var tool = S.Mower(new Vector3(0f, 0f, 0f), LitterScene.Kind.Rival, lane: lane);
            Rival = tool.Owner.Get<IA_GamePlay_2>()!;
            // One door point for each of the first two areas: area 1 uses index 0 and area 2 index
            // 1. They are assigned before the step below so that the rival has them when it runs.
            Rival.trashDoor = new List<Engine.Scenes.SceneNode> { S.Scene.Create("Door1").Node, S.Scene.Create("Door2").Node };
            S.Step();
        }
    }

    [Fact]
    public void Draws_never_give_the_same_section_twice_in_a_row_and_each_is_logged()
    {
        var f = new Fixture(3);
        f.Rival.SetTrashTargetForIA(f.Rival.currentGrassSection); // the first pick: the nearest
        var previous = f.Rival.currentGrassSection;
        // Forty draws leave little room for luck: with three sections, a uniform draw that did not
        // exclude the previous one would get through with a chance of (2/3)^40, about one in ten
        // million.
        for (var i = 0; i < 40; i++)
        {
            f.Rival.SetTrashTargetForIA(f.Rival.currentGrassSection);
            Assert.NotSame(previous, f.Rival.currentGrassSection);
            previous = f.Rival.currentGrassSection;
        }
        Assert.Contains(f.S.World.Log.Lines, l => l == "selected Grass pile is : " + previous!.Owner.Name);
    }

    [Fact]
    public void Sections_behind_a_wall_are_dropped_once_the_lane_is_handed_out_and_never_drawn()
    {
        // Fields 0 and 1 (nearest the rival) are Blue's; the rival starts without a lane, as before Play.
        var f = new Fixture(4, lane: "");
        f.S.Base.Lane("Blue", f.Fields[0], f.Fields[1]);
        f.S.Base.Lane("Red", f.Fields[2], f.Fields[3]);
        f.S.Step();
        Assert.Equal(4, f.Rival.Sections.Count);
        f.Rival.selectedColorName = "Red";
        // The list is cut in this step, after the lane name has been set: four sections before it,
        // Red's two after it.
        f.S.Step();
        Assert.Equal(new[] { f.Fields[2], f.Fields[3] }, f.Rival.Sections);
        Assert.Contains(f.Rival.currentGrassSection, f.Rival.Sections);
        for (var i = 0; i < 20; i++)
        {
            f.Rival.SetTrashTargetForIA(f.Rival.currentGrassSection);
            Assert.Contains(f.Rival.currentGrassSection, f.Rival.Sections);
        }
    }

    [Fact]
    public void The_nearest_search_takes_a_section_cut_bare()
    {
        var f = new Fixture(2);
        foreach (var e in f.Fields[0].spawnedGrass)
            e.removed = true;
        // Every entry is marked removed and the section then checks itself, all before the search.
        // The nearest search must still return it, unlike the litter rival's, which passes over
        // sections flagged empty.
        f.Fields[0].CheckIfListOfGrassEmpty();
        f.Rival.SelectTrashSection();
        Assert.Same(f.Fields[0], f.Rival.currentGrassSection);
    }

    [Fact]
    public void An_area_with_one_section_ends_its_redraw_with_that_section()
    {
        var f = new Fixture(1);
        f.Rival.SetTrashTargetForIA(f.Rival.currentGrassSection);
        // The section to avoid is the only one there is, so the redraw has to give up and return
        // it; an endless loop would hang the test here.
        var t = f.Rival.SetTrashTargetForIA(f.Rival.currentGrassSection);
        Assert.Same(f.Fields[0], f.Rival.currentGrassSection);
        Assert.Equal(f.Fields[0].centerPosition!.Position.X, t.X);
    }

    [Fact]
    public void Holding_a_rival_switches_its_mower_off_and_letting_it_go_switches_it_on_each_time()
    {
        var f = new Fixture(2);
        var tool = f.Rival.Owner.Get<LaneSweep.Game.Tools.MowingMechanics>()!;
        // The two holds in a row check that holding a held rival leaves it held, and that a single
        // release is then enough.
        foreach (var held in new[] { true, false, true, true, false })
        {
            if (held)
                f.Rival.StopPlayer();
            else
                f.Rival.ResetPlayer();
            Assert.Equal(!held, tool.Enabled);
            Assert.Equal(held, f.Rival.stopMove);
        }
    }

    [Fact]
    public void Check_door_moves_the_rival_on_once_per_door()
    {
        var f = new Fixture(2);
        var door = f.S.Base.Door(new Vector3(30f, 0f, 0f), "Red", 1);
        // Opened by hand, so no deposit is needed. The first CheckDoor moves the rival from area 1
        // to 2; the second finds firstTimeRunAfterDoorOpen already set and must not take it to 3.
        door.isOpen = true;
        f.Rival.CheckDoor(door);
        f.Rival.CheckDoor(door);
        Assert.True(door.firstTimeRunAfterDoorOpen);
        Assert.Equal(2, f.Rival.CurrentAreaIndex);
        // No sections in area 2: the door-list point of that area is the only target.
        Assert.Empty(f.Rival.Sections);
        Assert.Equal(f.Rival.trashDoor[1].Position, f.Rival.destination);
    }

    [Fact]
    public void A_full_cart_heads_for_the_door_every_frame_and_writes_nothing_while_a_replan_is_logged()
    {
        var f = new Fixture(2);
        f.S.Step(2);
        Assert.Contains(f.S.World.Log.Lines, l => l == "Setting new destination for IA");
        var tool = f.Rival.Owner.Get<LaneSweep.Game.Tools.MowingMechanics>()!;
        for (var i = 0; i < tool.vacuumSizeMax; i++)
            tool.AddVacuum();
        // Counted after the filling, so lines that the filling may write are left out. The three
        // full frames must add none, while the destination is the door point.
        var before = f.S.World.Log.Lines.Count;
        f.S.Step(3);
        Assert.Equal(f.Rival.trashDoor[0].Position, f.Rival.destination);
        Assert.Equal(before, f.S.World.Log.Lines.Count);
    }
}
