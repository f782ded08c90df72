/*
 * Checks when a vacuum takes litter and what a taking changes on the tool, the item and the
 * markers. Tests place a vacuum and items in a scene, then step it; the intake runs inside the
 * step, with no call from the test. The results are read from the shared counters and flags:
 * isMoved on the item, and currentVacuum, isEmpty and isFull on the tool. Later tests follow the
 * same count into the label, ring, backpack and arrow, and the last one checks how lane colours
 * are handed on.
 */
using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Modes.Litter;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Tests.Modes.Litter;

public class VacuumIntakeTests
{
    /// <summary>
    /// An item has to pass both the angle and the distance test. (0.9, 0.9) is 1.27 away at 45
    /// degrees and is taken, while (1.2, -0.3) is nearer at 1.24 but about 104 degrees off the
    /// front, so it stays.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.2f, true)]    // in front, close
    [InlineData(0f, 2.5f, false)]   // seen but farther than the eating distance
    [InlineData(0.9f, 0.9f, true)]  // 45 degrees aside, inside the 70-degree half cone
    [InlineData(1.2f, -0.3f, false)] // beside and behind: outside the cone
    [InlineData(0f, -1f, false)]    // behind
    public void An_item_is_taken_only_inside_the_cone_and_the_eating_distance(float x, float z, bool taken)
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero);
        var item = s.Item(new Vector3(x, 0f, z));
        s.Step(2);
        Assert.Equal(taken, item.isMoved);
        Assert.Equal(taken ? 1 : 0, tool.currentVacuum);
        Assert.Equal(!taken, tool.isEmpty);
    }

    [Fact]
    public void A_seen_item_beyond_the_eating_distance_is_taken_once_the_racer_comes_close()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero);
        var item = s.Item(new Vector3(0f, 0f, 2.5f));
        s.Step(2);
        Assert.False(item.isMoved);
        // The gap shrinks from 2.5 to 1, inside the eating distance, while the item itself stays
        // put.
        tool.Node.Position = new Vector3(0f, 0f, 1.5f);
        s.Step(2);
        Assert.True(item.isMoved);
        Assert.Equal(1, tool.currentVacuum);
    }

    [Fact]
    public void An_item_behind_an_obstacle_is_not_taken_even_when_close()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero);
        var wall = s.Scene.Create("Wall");
        // The layer marks the box as something that blocks sight. It fills z 0.8 to 0.9 and x -1
        // to 1, across the straight line to the item at 1.3, which would otherwise be near enough
        // to take.
        wall.Layer = LitterLayers.LitterObstacle;
        wall.Node.Position = new Vector3(0f, 0.5f, 0.85f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 0.1f);
        var item = s.Item(new Vector3(0f, 0f, 1.3f));
        s.Step(3);
        Assert.False(item.isMoved);
        Assert.Equal(0, tool.currentVacuum);
    }

    [Fact]
    public void With_22_items_in_reach_a_bag_of_20_takes_exactly_20()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero, eatDistance: 3f, viewRadius: 4f);
        var items = new List<Trash>();
        // Two rows of 11, at z 1.2 and 1.8, with x from -1.5 to 1.5. The farthest item is about
        // 2.34 away and the widest angle about 51 degrees, so reach and cone admit all 22 and only
        // the bag's capacity can leave any behind.
        for (var i = 0; i < 22; i++)
            items.Add(s.Item(new Vector3(-1.5f + (i % 11) * 0.3f, 0f, 1.2f + (i / 11) * 0.6f)));
        s.Step();
        Assert.Equal(20, tool.currentVacuum);
        Assert.True(tool.isFull);
        Assert.Equal(2, items.Count(t => !t.isMoved));
        // A full bag has to stay at 20 on later steps too, and the two left over must still be
        // shown, not merely unmarked.
        s.Step(20);
        Assert.Equal(20, tool.currentVacuum);
        Assert.Equal(2, items.Count(t => !t.isMoved && t.Owner.ActiveSelf));
    }

    [Fact]
    public void A_taken_item_flies_to_the_mouth_is_hidden_and_reported_to_its_field()
    {
        var s = new LitterScene();
        // The field lies at z 2 and its first row is one unit in front, so the item is at z 1,
        // within reach. A 10 s wait keeps it from returning before the asserts.
        var field = s.Field(new Vector3(0f, 0f, 2f), length: 1, line: 1, respawn: 10f);
        var tool = s.Vacuum(Vector3.Zero);
        s.Step(2);
        var slot = field.spawnedTrash[0];
        Assert.True(slot.removed);
        // The slot is marked removed as soon as the item is taken, but hiding comes at the end of
        // the flight, so more steps are needed here.
        s.Step(15);
        Assert.False(slot.trashObject!.ActiveSelf);
        Assert.Equal(1, tool.currentVacuum);
        Assert.Equal(1f, tool.Backpack!.Owner.Get<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void A_dropped_item_counts_as_one_unit_and_leaves_the_scene_at_once()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero);
        var item = s.Item(new Vector3(0f, 0f, 1f));
        s.Step();
        Assert.Equal(1, tool.currentVacuum);
        // An item with no field is destroyed in the step that takes it, whereas a field's item is
        // only hidden so that it can come back.
        Assert.True(item.Owner.IsDestroyed);
    }

    [Fact]
    public void Filling_the_bag_shows_the_full_marker_hides_the_label_and_turns_the_arrow_to_the_recycler()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero, LitterScene.Kind.Human, capacity: 2, withMarkers: true);
        var arrow = s.Arrow(tool, out var recycler, out _);
        s.Item(new Vector3(0f, 0f, 1f));
        s.Step();
        Assert.Equal("1/2", tool.vacuumCapacity!.Text);
        Assert.False(tool.myArrow!.ActiveSelf);
        // The second unit reaches the capacity of 2. The label and the full marker swap, and the
        // arrow, hidden at 1/2, appears.
        s.Item(new Vector3(0.2f, 0f, 1f));
        s.Step();
        Assert.True(tool.isFull);
        Assert.False(tool.vacuumCapacity.Owner.ActiveSelf);
        Assert.True(tool.isFullImage!.ActiveSelf);
        Assert.True(tool.myArrow.ActiveSelf);
        Assert.Same(recycler, arrow.currentDirection);
        Assert.True(arrow.checkRecycle);
    }

    [Fact]
    public void Reaching_capacity_while_the_next_area_marker_shows_leaves_the_arrow_aimed_where_it_was()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero, LitterScene.Kind.Human, capacity: 1, withMarkers: true);
        var arrow = s.Arrow(tool, out _, out var gate);
        arrow.currentDirection = gate;
        // With this marker already showing, filling the bag must neither put the full marker over
        // it nor re-aim the arrow. The arrow is still shown and checkRecycle is still set.
        tool.isNextArea!.SetActive(true);
        s.Item(new Vector3(0f, 0f, 1f));
        s.Step();
        Assert.True(tool.isFull);
        Assert.False(tool.isFullImage!.ActiveSelf);
        Assert.Same(gate, arrow.currentDirection);
        Assert.True(tool.myArrow!.ActiveSelf);
        Assert.True(arrow.checkRecycle);
    }

    [Fact]
    public void A_vacuum_without_label_and_arrow_fills_its_ring_and_backpack_only()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero, LitterScene.Kind.Rival, capacity: 4);
        // Each unit adds this much to the backpack's blend shape, so four units give 100, its full
        // weight, while the ring reaches 4/4.
        tool.backpackKey = 25f;
        for (var i = 0; i < 4; i++)
            s.Item(new Vector3(-0.3f + i * 0.2f, 0f, 1f));
        s.Step(10);
        Assert.True(tool.isFull);
        Assert.Equal(1f, tool.radialFill!.FillAmount, 3);
        Assert.Equal(100f, tool.Backpack!.Owner.Get<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void Taking_the_lane_colours_the_ring_the_arrow_and_the_backpack()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero, LitterScene.Kind.Human, withMarkers: true);
        var racer = tool.player!;
        // The racer's colour and direction lists must be in place before SelectColor, which reads
        // them. The arrow ends up with the racer's own list objects, so later changes to those
        // lists show through it.
        racer.selectedColor = Color.Blue;
        racer.selectedColorName = "Blue";
        racer.doorGate = new List<SceneNode> { s.Scene.Create("g").Node };
        racer.recycleDirections = new List<SceneNode> { s.Scene.Create("r").Node };
        var accent = new Material("accent");
        tool.colorAcc = accent;
        tool.SelectColor();
        var arrow = tool.myArrow!.Get<ArrowMission>()!;
        Assert.Equal("Blue", tool.selectedColorName);
        Assert.Equal(Color.Blue, tool.radialFill!.Color);
        Assert.Equal(Color.Blue, arrow.ArrowRenderer!.Material!.Color);
        Assert.Same(racer.doorGate, arrow.gateDirections);
        Assert.Same(racer.recycleDirections, arrow.recycleDirections);
        Assert.Same(tool, arrow.mechanics);
        Assert.Same(accent, tool.Backpack!.Owner.Get<SkinnedMeshRenderer>()!.Material);
    }
}
