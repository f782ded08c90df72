/*
 * Checks how BlackHoleScript passes its node's position to the materials in its list, as a vector
 * whose fourth component is 0. Setup builds one vacuum, one hole and one material; its two
 * switches decide whether the hole watches the vacuum and whether the material is listed. The
 * tests move the node or change the vacuum's isFull flag, step the scene, and read the vector back
 * from the material.
 */
using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Litter;

public class BlackHoleTests
{
    private static (LitterScene, BlackHoleScript, Material, CleaningMechanics) Setup(bool watch, bool withMaterial = true)
    {
        var s = new LitterScene(drawing: true);
        var tool = s.Vacuum(Vector3.Zero);
        var o = s.Scene.Create("Hole");
        o.Node.Position = new Vector3(1f, 2f, 3f);
        var hole = o.AddComponent<BlackHoleScript>();
        var material = new Material("suction", "BlackHole");
        if (withMaterial)
            hole.materialsBlackHole.Add(material);
        if (watch)
            hole.cleanMech = tool;
        return (s, hole, material, tool);
    }

    [Fact]
    public void The_point_follows_the_node_every_frame_while_the_bag_is_not_full()
    {
        var (s, hole, material, _) = Setup(watch: true);
        s.Step();
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), material.GetVector(BlackHoleScript.PositionProperty));
        hole.Node.Position = new Vector3(-4f, 0.5f, 9f);
        s.Step();
        Assert.Equal(new Vector4(-4f, 0.5f, 9f, 0f), material.GetVector(BlackHoleScript.PositionProperty));
    }

    [Fact]
    public void Without_a_vacuum_to_watch_the_materials_are_never_written()
    {
        var (s, _, material, _) = Setup(watch: false);
        s.Step(3);
        // Asks whether the property exists at all, not for its value, so a write of any vector
        // would fail the test.
        Assert.False(material.HasProperty(BlackHoleScript.PositionProperty));
    }

    [Fact]
    public void While_the_bag_is_full_the_point_keeps_the_last_position_and_follows_again_after()
    {
        var (s, hole, material, tool) = Setup(watch: true);
        s.Step();
        tool.isFull = true;
        hole.Node.Position = new Vector3(7f, 7f, 7f);
        s.Step(2);
        Assert.Equal(new Vector4(1f, 2f, 3f, 0f), material.GetVector(BlackHoleScript.PositionProperty));
        tool.isFull = false;
        s.Step();
        Assert.Equal(new Vector4(7f, 7f, 7f, 0f), material.GetVector(BlackHoleScript.PositionProperty));
    }

    [Fact]
    public void An_empty_material_list_does_nothing()
    {
        // The steps must pass without an exception, and the list must still be empty afterwards,
        // so the hole adds no material of its own.
        var (s, hole, _, _) = Setup(watch: true, withMaterial: false);
        s.Step(2);
        Assert.Empty(hole.materialsBlackHole);
    }
}
