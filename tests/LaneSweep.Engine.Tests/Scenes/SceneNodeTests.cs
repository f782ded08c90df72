using System.Numerics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Tests.Scenes;

public class SceneNodeTests
{
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitching down by a positive angle
    public void Forward_follows_the_euler_angles(float x, float y, float z, float fx, float fy, float fz)
    {
        var o = new SceneObject();
        o.Node.EulerAnglesDegrees = new Vector3(x, y, z);
        ScenesTests.AssertClose(new Vector3(fx, fy, fz), o.Node.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 5)]
    [InlineData(0, 0, 180)]
    public void Euler_angles_round_trip_in_zero_to_360(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(x, y, z);
        var back = EulerAngles.FromQuaternion(q);
        var q2 = EulerAngles.ToQuaternion(back);
        Assert.True(FloatMath.Abs(Quaternion.Dot(q, q2)) > 0.99999f, $"{back}");
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_asked_not_to()
    {
        var parent = new SceneObject("p");
        parent.Node.Position = new Vector3(10, 0, 0);
        parent.Node.EulerAnglesDegrees = new Vector3(0, 90, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Node.Position = new Vector3(1, 2, 3);

        child.Node.SetParent(parent.Node);
        ScenesTests.AssertClose(new Vector3(1, 2, 3), child.Node.Position);
        ScenesTests.AssertClose(Vector3.One, child.Node.WorldScale);

        var other = new SceneObject("o");
        other.Node.LocalPosition = new Vector3(0, 0, 1);
        other.Node.SetParent(parent.Node, keepWorldPlacement: false);
        // One unit forward of a parent turned to +X, scaled by 2.
        ScenesTests.AssertClose(new Vector3(12, 0, 0), other.Node.Position);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_bumps_their_change_stamp()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        child.Node.LocalPosition = new Vector3(0, 1, 0);
        var stamp = child.Node.ChangeStamp;
        parent.Node.Position = new Vector3(0, 0, 5);
        Assert.NotEqual(stamp, child.Node.ChangeStamp);
        ScenesTests.AssertClose(new Vector3(0, 1, 5), child.Node.Position);
    }

    [Fact]
    public void A_node_cannot_go_under_its_own_descendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        Assert.Throws<InvalidOperationException>(() => a.Node.SetParent(b.Node));
    }

    [Theory]
    [InlineData(5, 0, 0)]
    [InlineData(0, 0, -5)]
    [InlineData(3, 4, 5)]
    public void Look_at_points_forward_at_the_target(float x, float y, float z)
    {
        var o = new SceneObject();
        o.Node.Position = new Vector3(1, 1, 1);
        var target = new Vector3(x, y, z);
        o.Node.LookAt(target, Axes.Up);
        ScenesTests.AssertClose(Vector3.Normalize(target - o.Node.Position), o.Node.Forward);
        Assert.True(o.Node.Up.Y > 0, "up stays on the up side");
    }

    [Fact]
    public void Active_in_hierarchy_follows_every_parent()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        var c = new SceneObject("c", b);
        b.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        a.SetActive(false);
        b.SetActive(true);
        Assert.False(c.ActiveInHierarchy);
        a.SetActive(true);
        Assert.True(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
    }

    [Fact]
    public void Descendants_follow_every_move_of_an_ancestor_whether_or_not_anyone_looked_in_between()
    {
        var top = new SceneObject("top");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        mid.Node.SetParent(top.Node);
        leaf.Node.SetParent(mid.Node);
        leaf.Node.LocalPosition = new Vector3(0f, 0f, 1f);
        Assert.Equal(new Vector3(0f, 0f, 1f), leaf.Node.Position);
        var stamp = leaf.Node.ChangeStamp;

        // Two moves without a look in between, then a move of the middle node while the top is still stale.
        top.Node.LocalPosition = new Vector3(1f, 0f, 0f);
        top.Node.LocalPosition = new Vector3(2f, 0f, 0f);
        mid.Node.LocalPosition = new Vector3(0f, 3f, 0f);
        Assert.NotEqual(stamp, leaf.Node.ChangeStamp);
        Assert.Equal(new Vector3(2f, 3f, 1f), leaf.Node.Position);

        // A clean node put under a stale parent takes the parent's later moves too.
        var other = new SceneObject("other");
        other.Node.LocalPosition = new Vector3(5f, 0f, 0f);
        _ = other.Node.Position;
        top.Node.LocalPosition = new Vector3(4f, 0f, 0f);
        other.Node.SetParent(top.Node, keepWorldPlacement: false);
        top.Node.LocalPosition = new Vector3(6f, 0f, 0f);
        Assert.Equal(new Vector3(11f, 0f, 0f), other.Node.Position);
        Assert.Equal(new Vector3(6f, 3f, 1f), leaf.Node.Position);
    }
}
