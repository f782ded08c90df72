using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Tests.Modes.Litter;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Racers;

/// <summary>The arrow and the markers follow the human's real next objective across a door, its gate and the next area.</summary>
public sealed class ArrowObjectiveTests
{
    public enum Between
    {
        /// <summary>The unit that completes the door is the first one taken from a full bag.</summary>
        CompletingUnitFromAFullBag,

        /// <summary>The door opens with a part load, and the racer is knocked out before the gate.</summary>
        KnockOutBeforeTheGate,
    }

    [Theory]
    [InlineData(Between.CompletingUnitFromAFullBag)]
    [InlineData(Between.KnockOutBeforeTheGate)]
    public void After_a_door_opens_the_arrow_stays_on_the_gate_and_passing_it_moves_everything_to_the_next_area(Between what)
    {
        var s = new LitterScene();
        var door = s.Door(new Vector3(0f, 0f, 20f), "Red", needed: 50, current: 49);
        var tool = s.Vacuum(Vector3.Zero, LitterScene.Kind.Human, capacity: 12, withMarkers: true);
        var arrow = tool.myArrow!.Get<ArrowMission>()!;
        SceneNode Point(string name) => s.Scene.Create(name).Node;
        var recyclers = new List<SceneNode> { Point("Recycler1"), Point("Recycler2") };
        var gates = new List<SceneNode> { Point("Gate1"), Point("Gate2") };
        arrow.recycleDirections = recyclers;
        arrow.gateDirections = gates;
        arrow.mechanics = tool;
        arrow.human = tool.Owner.Get<Human>();
        // An earlier unit of this door introduced the arrow to it.
        door.arrow = tool.myArrow;
        var gateVolume = s.Scene.Create("GateVolume");
        gateVolume.Tag = CleaningMechanics.GateTag;
        gateVolume.Node.Position = new Vector3(0f, 1f, 40f);
        var box = gateVolume.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 3f, 1f);
        box.IsTrigger = true;
        s.Step();

        Fill(tool, what == Between.CompletingUnitFromAFullBag ? 12 : 3);
        tool.Node.Position = door.Node.Position;
        s.Step(3);
        Assert.True(door.isOpen);
        if (what == Between.KnockOutBeforeTheGate)
        {
            tool.HitPlayer();
            Assert.Equal(0, tool.currentVacuum);
        }

        // The gate is the objective: the arrow shows it and the next-area marker is lit.
        Assert.True(tool.myArrow!.ActiveSelf);
        Assert.Same(gates[0], arrow.currentDirection);
        Assert.True(arrow.checkGate);
        Assert.False(arrow.checkRecycle);
        Assert.True(tool.isNextArea!.ActiveSelf);

        tool.Node.Position = gateVolume.Node.Position;
        s.Step(2);
        Assert.Equal((1, 1), (arrow.indexDoor, arrow.indexRecycler));
        Assert.False(tool.myArrow.ActiveSelf);
        Assert.False(tool.isNextArea.ActiveSelf);

        // In the next area a full bag shows the full marker and aims at that area's recycler.
        tool.Node.Position = new Vector3(0f, 0f, 60f);
        s.Step();
        Fill(tool, tool.vacuumSizeMax - tool.currentVacuum);
        Assert.True(tool.isFullImage!.ActiveSelf);
        Assert.True(tool.myArrow.ActiveSelf);
        Assert.Same(recyclers[1], arrow.currentDirection);
        Assert.True(arrow.checkRecycle);
    }

    [Fact]
    public void Walking_back_into_a_passed_gate_does_not_move_the_arrow_on_again()
    {
        var s = new LitterScene();
        var tool = s.Vacuum(Vector3.Zero, LitterScene.Kind.Human, capacity: 12, withMarkers: true);
        var arrow = tool.myArrow!.Get<ArrowMission>()!;
        var node = s.Scene.Create("Target").Node;
        arrow.recycleDirections = new List<SceneNode> { node, node, node };
        arrow.gateDirections = new List<SceneNode> { node, node, node };
        arrow.mechanics = tool;
        s.Step();
        arrow.ShowOpenedGate();
        Assert.True(arrow.PassGate());
        // Hidden and with no gate pending, a second pass is the same gate again.
        Assert.False(arrow.PassGate());
        Assert.Equal((1, 1), (arrow.indexDoor, arrow.indexRecycler));
    }

    private static void Fill(CleaningMechanics tool, int load)
    {
        for (var i = 0; i < load; i++)
            tool.AddVacuum();
    }
}
