/*
 * Checks how a rival with a vacuum chooses litter sections, when it re-plans, and how a full bag,
 * an open door or a new lane redirects it. Setup works in two parts: the constructor builds the
 * walkable mesh and the sections, then Racer adds the rival, its vacuum and one door point and
 * steps once. A test that needs lanes creates them between the two parts. The rival is kept almost
 * still, so distances stay as laid out, and its choices are read from destination,
 * currentTrashSection and listOfTrashes.
 */
using System.Numerics;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Rivals;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Litter;

public class CleaningRivalTests
{
    private sealed class Setup
    {
        public readonly LitterScene S = new();
        public readonly List<TrashGenerator> Fields = new();
        /// <summary>
        /// Filled in by Racer, not by the constructor, so these three are null until Racer has been
        /// called.
        /// </summary>
        public CleaningMechanics Tool = null!;
        public IA Rival = null!;
        public SceneNode DoorPoint = null!;

        public Setup(params (float x, float z, int length, AreaType area)[] fields)
        {
            // One walkable square of 80 by 80 round the origin, marked Red. Racer gives the rival
            // the same area value, so the two have to be changed together.
            var nav = new NavigationMeshBuilder().AddWalkable(new Vector3(-40f, 0f, -40f), new Vector3(40f, 0f, 40f), (int)NavMeshAreas.Red);
            S.World.Navigation.Mesh = nav.Build(0.25f, 0.3f);
            foreach (var (x, z, length, area) in fields)
            {
                var f = S.Field(new Vector3(x, 0f, z), length: length, line: 2, respawn: 30f, area: area);
                // Moves the centre away from its parent's origin, so a target that used the
                // section's own position would not pass for Centre(i).
                f.centerPosition!.LocalPosition = new Vector3(0.5f, 0f, -1f);
                Fields.Add(f);
            }
        }

        public Setup Racer(Vector3 at, string lane = "Red")
        {
            Tool = S.Vacuum(at, LitterScene.Kind.Rival, lane: lane, viewRadius: 0.6f, eatDistance: 0.1f);
            Rival = Tool.Owner.Get<IA>()!;
            Rival.navMeshAreas = NavMeshAreas.Red;
            DoorPoint = S.Scene.Create("DoorPoint").Node;
            DoorPoint.Position = new Vector3(0f, 0f, -20f);
            Rival.trashDoor = new List<SceneNode> { DoorPoint };
            // At this speed the rival hardly moves in a test's few frames, so the nearest section
            // and the length of path left stay what the test set up.
            Rival.Owner.Get<NavigationAgent>()!.Speed = 0.001f;
            S.Step();
            return this;
        }

        public Vector3 Centre(int i) => Fields[i].centerPosition!.Position;
    }

    [Fact]
    public void Of_two_sections_at_the_same_distance_the_later_in_list_order_is_chosen()
    {
        var t = new Setup((5f, 0f, 4, AreaType.Area_1), (-5f, 0f, 4, AreaType.Area_1)).Racer(Vector3.Zero);
        Assert.Same(t.Fields[1], t.Rival.currentTrashSection);
    }

    [Fact]
    public void A_section_flagged_empty_is_never_chosen_however_close()
    {
        // With length 0 the section at x 1 starts out flagged empty, so the choice falls to the
        // next nearest: the one at 9 rather than the one at -12.
        var t = new Setup((1f, 0f, 0, AreaType.Area_1), (9f, 0f, 4, AreaType.Area_1), (-12f, 0f, 4, AreaType.Area_1)).Racer(Vector3.Zero);
        Assert.True(t.Fields[0].isTrashListEmpty);
        Assert.Same(t.Fields[1], t.Rival.currentTrashSection);
    }

    [Fact]
    public void Only_the_sections_of_the_current_area_are_listed()
    {
        // The Area_2 section is the nearest of the three, yet it is left out because the rival
        // starts in area 1; the other two keep the order in which they were created.
        var t = new Setup((1f, 0f, 4, AreaType.Area_2), (9f, 0f, 4, AreaType.Area_1), (-12f, 0f, 4, AreaType.Area_1)).Racer(Vector3.Zero);
        Assert.Equal(new[] { t.Fields[1], t.Fields[2] }, t.Rival.listOfTrashes);
    }

    [Fact]
    public void Sections_behind_a_wall_are_dropped_once_the_lane_is_handed_out_and_never_drawn()
    {
        // Blue's sections lie nearest; the rival starts without a lane, as before Play hands them out.
        var t = new Setup((1f, 0f, 4, AreaType.Area_1), (2f, 0f, 4, AreaType.Area_1), (-9f, 0f, 4, AreaType.Area_1), (9f, 0f, 4, AreaType.Area_1));
        t.S.Lane("Blue", t.Fields[0], t.Fields[1]);
        t.S.Lane("Red", t.Fields[2], t.Fields[3]);
        t.Racer(Vector3.Zero, lane: "");
        Assert.Equal(4, t.Rival.listOfTrashes.Count);
        t.Rival.selectedColorName = "Red";
        t.S.Step();
        Assert.Equal(new[] { t.Fields[2], t.Fields[3] }, t.Rival.listOfTrashes);
        Assert.Contains(t.Rival.currentTrashSection, t.Rival.listOfTrashes);
        for (var i = 0; i < 20; i++)
        {
            var next = t.Rival.SetTrashTargetForIA(t.Rival.currentTrashSection);
            // Red's sections stand at x -9 and 9 and Blue's at 1 and 2. The half unit that Setup
            // adds to each centre changes little, so a target between -5 and 5 can only be Blue's.
            Assert.True(next.X < -5f || next.X > 5f, $"drew a target at x {next.X}, in the Blue lane");
        }
    }

    [Fact]
    public void The_first_target_is_the_nearest_section_then_random_others_while_the_reference_stays()
    {
        var t = new Setup((4f, 0f, 4, AreaType.Area_1), (-8f, 0f, 4, AreaType.Area_1), (12f, 5f, 4, AreaType.Area_1)).Racer(Vector3.Zero);
        var first = t.Rival.destination;
        Assert.Equal(t.Centre(0).X, first.X, 4);
        Assert.Equal(t.Centre(0).Z, first.Z, 4);
        for (var i = 0; i < 20; i++)
        {
            // A draw leaves currentTrashSection as it was, so each of the twenty calls rules out
            // the same nearest section, while the other two may come up several times running. The
            // mowing rival differs: there a draw does move its current section.
            var next = t.Rival.SetTrashTargetForIA(t.Rival.currentTrashSection);
            Assert.NotEqual(t.Centre(0).X, next.X);
            Assert.Same(t.Fields[0], t.Rival.currentTrashSection);
        }
    }

    [Theory]
    [InlineData(1.0f, true, true)]   // exactly 1.0 counts as close
    [InlineData(1.01f, true, false)]
    [InlineData(0.5f, true, true)]   // empty bag: re-plan at once
    [InlineData(0.5f, false, false)] // part-filled bag walks on to the end
    public void How_much_path_is_left_decides_a_re_plan(float left, bool emptyBag, bool replans)
    {
        var t = new Setup((6f, 0f, 4, AreaType.Area_1), (-6f, 0f, 4, AreaType.Area_1)).Racer(Vector3.Zero);
        t.S.Step();
        var here = t.Rival.Node.Position;
        // The aim lies straight along z on open mesh, so the path left equals the given distance;
        // this is confirmed below before the deciding frame. It is also far from both section
        // centres, so a re-plan is sure to show as a changed destination.
        var aim = here + new Vector3(0f, 0f, left);
        t.Rival.moveToPoint(aim);
        t.Rival.haveDistination = true;
        if (!emptyBag)
            t.Tool.AddVacuum();
        Assert.Equal(left, t.Rival.Agent!.RemainingDistance, 4);
        t.S.Step();
        Assert.Equal(replans, t.Rival.destination != aim);
    }

    [Fact]
    public void A_full_bag_sends_the_rival_to_its_door_again_every_frame()
    {
        var t = new Setup((6f, 0f, 4, AreaType.Area_1), (-6f, 0f, 4, AreaType.Area_1)).Racer(Vector3.Zero);
        t.Tool.isFull = true;
        // Cleared so that the count covers just the next four frames: one line a frame shows that
        // the full-bag branch runs each time, not once.
        t.S.World.Log.Clear();
        t.S.Step(4);
        Assert.Equal(t.DoorPoint.Position, t.Rival.destination);
        Assert.True(t.Rival.haveDistination);
        Assert.Equal(4, t.S.World.Log.Lines.Count(l => l == "Trash is Full !"));
    }

    [Fact]
    public void An_open_door_moves_the_rival_on_only_once()
    {
        var t = new Setup((6f, 0f, 4, AreaType.Area_1), (-6f, 0f, 4, AreaType.Area_1), (0f, 30f, 4, AreaType.Area_2), (3f, 30f, 4, AreaType.Area_2)).Racer(Vector3.Zero);
        var door = t.S.Door(new Vector3(30f, 0f, 30f), "Red", 1);
        // The door is still closed, so this call must leave the rival in area 1. After opening,
        // the first call takes it to area 2 and lists that area's sections; the second finds the
        // door's flag set and changes nothing.
        t.Rival.CheckDoor(door);
        Assert.Equal(1, t.Rival.CurrentAreaIndex);
        door.isOpen = true;
        t.Rival.CheckDoor(door);
        t.Rival.CheckDoor(door);
        Assert.Equal(2, t.Rival.CurrentAreaIndex);
        Assert.True(door.firstTimeRunAfterDoorOpen);
        Assert.Equal(new[] { t.Fields[2], t.Fields[3] }, t.Rival.listOfTrashes);
    }

    [Fact]
    public void In_an_area_without_sections_the_only_target_is_the_door_list_point_and_past_the_list_its_last()
    {
        var t = new Setup((6f, 0f, 4, AreaType.Area_1), (-6f, 0f, 4, AreaType.Area_1)).Racer(Vector3.Zero);
        var finish = t.S.Scene.Create("Finish").Node;
        finish.Position = new Vector3(0f, 0f, 35f);
        t.Rival.trashDoor.Add(finish);
        var door1 = t.S.Door(new Vector3(30f, 0f, 0f), "Red", 1);
        door1.isOpen = true;
        t.Rival.CheckDoor(door1);
        Assert.Empty(t.Rival.listOfTrashes);
        Assert.Equal(finish.Position, t.Rival.destination);
        // A second door is needed because one door advances the rival only once. It leads to area
        // 3, while the list has entries for areas 1 and 2 only, so the target stays on the last
        // entry.
        var door2 = t.S.Door(new Vector3(30f, 0f, 9f), "Red", 1);
        door2.isOpen = true;
        t.Rival.CheckDoor(door2);
        Assert.Equal(3, t.Rival.CurrentAreaIndex);
        Assert.Equal(finish.Position, t.Rival.destination);
    }

    [Fact]
    public void An_area_with_a_single_section_ends_the_redraw_instead_of_spinning_for_ever()
    {
        var t = new Setup((6f, 0f, 4, AreaType.Area_1)).Racer(Vector3.Zero);
        var only = t.Fields[0];
        // The only section is also the one to avoid, so both calls have to settle for it and
        // return its centre.
        var first = t.Rival.SetTrashTargetForIA(only);
        var again = t.Rival.SetTrashTargetForIA(only);
        Assert.Equal(first, again);
        Assert.Equal(t.Centre(0).X, again.X, 4);
    }

    [Fact]
    public void A_rival_set_to_mowing_never_walks_by_itself_but_still_resumes_with_a_target()
    {
        var t = new Setup((6f, 0f, 4, AreaType.Area_1), (-6f, 0f, 4, AreaType.Area_1)).Racer(Vector3.Zero);
        t.Rival.mecanicType = MechanicTypeIA.Mowing;
        // A marker far from any section centre: as long as it survives, the rival has not planned
        // a target by itself.
        t.Rival.destination = new Vector3(99f, 0f, 99f);
        t.S.Step(5);
        Assert.Equal(new Vector3(99f, 0f, 99f), t.Rival.destination);
        // The flag takes effect in the following step: one step with it set switches the vacuum
        // off, and one step after it is cleared switches the vacuum on and replaces the marker
        // with a real target.
        t.Rival.stopMove = true;
        t.S.Step();
        Assert.False(t.Tool.Enabled);
        t.Rival.stopMove = false;
        t.S.Step();
        Assert.True(t.Tool.Enabled);
        Assert.NotEqual(new Vector3(99f, 0f, 99f), t.Rival.destination);
    }
}
