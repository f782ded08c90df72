using System.Numerics;
using LaneSweep.Engine.Maths;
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
    public void A_node_gains_and_loses_children_in_order_from_having_none()
    {
        var holder = new SceneObject("holder");
        Assert.Empty(holder.Node.Children);
        Assert.Equal(0, holder.Node.ChildCount);
        Assert.Null(holder.Node.Find("a"));

        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Node.SetParent(holder.Node, keepWorldPlacement: false);
        b.Node.SetParent(holder.Node, keepWorldPlacement: false);
        Assert.Equal(new[] { a.Node, b.Node }, holder.Node.Children);
        Assert.Same(b.Node, holder.Node.GetChild(1));
        Assert.Same(b.Node, holder.Node.Find("b"));

        a.Node.SetParent(null);
        b.Node.SetParent(a.Node);
        Assert.Empty(holder.Node.Children);
        Assert.Equal(new[] { b.Node }, a.Node.Children);
        holder.Node.LocalPosition = new Vector3(1f, 0f, 0f);
        a.Node.LocalPosition = new Vector3(0f, 2f, 0f);
        Assert.Equal(new Vector3(0f, 2f, 0f), b.Node.Position);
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

    // A move walks down only to children someone has looked at since: the stamps and places of
    // looked-at nodes deep under unlooked-at siblings must still follow every move.
    [Fact]
    public void A_move_reaches_every_looked_at_descendant_past_siblings_nobody_looked_at()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root);
        var b = new SceneObject("b", root);
        var g = new SceneObject("g", b);
        a.Node.LocalPosition = new Vector3(1f, 0f, 0f);
        g.Node.LocalPosition = new Vector3(0f, 0f, 1f);

        var gStamp = g.Node.ChangeStamp;
        root.Node.LocalPosition = new Vector3(0f, 2f, 0f);
        Assert.NotEqual(gStamp, g.Node.ChangeStamp);
        Assert.Equal(new Vector3(0f, 2f, 1f), g.Node.Position);

        // Moving one child leaves its looked-at sibling alone.
        var aStamp = a.Node.ChangeStamp;
        gStamp = g.Node.ChangeStamp;
        b.Node.LocalPosition = new Vector3(0f, 0f, 3f);
        Assert.Equal(aStamp, a.Node.ChangeStamp);
        Assert.NotEqual(gStamp, g.Node.ChangeStamp);
        Assert.Equal(new Vector3(0f, 2f, 4f), g.Node.Position);

        // Two moves of the root with no look between, then both leaves at once.
        gStamp = g.Node.ChangeStamp;
        root.Node.LocalPosition = new Vector3(0f, 5f, 0f);
        root.Node.LocalPosition = new Vector3(0f, 6f, 0f);
        Assert.NotEqual(gStamp, g.Node.ChangeStamp);
        aStamp = a.Node.ChangeStamp;
        gStamp = g.Node.ChangeStamp;
        root.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, FloatMath.PI);
        Assert.NotEqual(aStamp, a.Node.ChangeStamp);
        Assert.NotEqual(gStamp, g.Node.ChangeStamp);
        ScenesTests.AssertClose(new Vector3(-1f, 6f, 0f), a.Node.Position);
        ScenesTests.AssertClose(new Vector3(0f, 6f, -4f), g.Node.Position);

        // A looked-at node moved under another parent follows that parent from then on.
        var other = new SceneObject("other");
        _ = other.Node.Position;
        g.Node.SetParent(other.Node, keepWorldPlacement: false);
        gStamp = g.Node.ChangeStamp;
        other.Node.LocalPosition = new Vector3(7f, 0f, 0f);
        Assert.NotEqual(gStamp, g.Node.ChangeStamp);
        Assert.Equal(new Vector3(7f, 0f, 1f), g.Node.Position);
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

        // A stale node with a child, put under another parent without keeping its placement:
        // both follow the new parent, at once and on its later moves.
        var holder = new SceneObject("holder");
        var held = new SceneObject("held");
        held.Node.SetParent(holder.Node, keepWorldPlacement: false);
        held.Node.LocalPosition = new Vector3(0f, 1f, 0f);
        _ = held.Node.Position;
        holder.Node.LocalPosition = new Vector3(0f, 0f, 2f);
        var heldStamp = held.Node.ChangeStamp;
        holder.Node.LocalPosition = new Vector3(0f, 0f, 3f);
        holder.Node.SetParent(other.Node, keepWorldPlacement: false);
        Assert.NotEqual(heldStamp, held.Node.ChangeStamp);
        Assert.Equal(new Vector3(11f, 1f, 3f), held.Node.Position);
        other.Node.LocalPosition = new Vector3(1f, 0f, 0f);
        Assert.Equal(new Vector3(7f, 1f, 3f), held.Node.Position);
    }

    /// <summary>
    /// What is read between moves: nothing, positions only (which leave matrices to be made later),
    /// or matrices too. Whatever is read, every node must end where a chain never looked at ends.
    /// </summary>
    public enum Looks { None, Positions, Matrices, Alternating }

    [Theory]
    [InlineData(Looks.None)]
    [InlineData(Looks.Positions)]
    [InlineData(Looks.Matrices)]
    [InlineData(Looks.Alternating)]
    public void A_chain_ends_bit_for_bit_where_it_would_whatever_was_read_between_moves(Looks looks)
    {
        var looked = Chain();
        var untouched = Chain();
        var moves = new (int node, Vector3 position, float turn, float scale)[]
        {
            (0, new Vector3(1f, 0f, 2f), 30f, 1f),
            (1, new Vector3(0f, 0.5f, 1f), -45f, 2f),
            (0, new Vector3(-3f, 0f, 0.25f), 100f, 1f),
            (2, new Vector3(0.3f, 0f, 0f), 10f, 0.5f),
            (1, new Vector3(0f, 0f, -1f), 5f, 1f),
        };
        for (var m = 0; m < moves.Length; m++)
        {
            foreach (var chain in new[] { looked, untouched })
            {
                var n = chain[moves[m].node].Node;
                n.LocalPosition = moves[m].position;
                n.LocalEulerAngles = new Vector3(0f, moves[m].turn, 0f);
                n.LocalScale = new Vector3(moves[m].scale);
            }
            var readMatrices = looks == Looks.Matrices || (looks == Looks.Alternating && m % 2 == 1);
            if (looks == Looks.None)
                continue;
            // Read from the leaf up in one case, from the top down in the other, so either order is tried.
            for (var k = 0; k < looked.Length; k++)
            {
                var node = looked[m % 2 == 0 ? looked.Length - 1 - k : k].Node;
                _ = readMatrices ? node.LocalToWorld.Translation : node.Position;
            }
        }
        for (var k = 0; k < looked.Length; k++)
        {
            Assert.Equal(untouched[k].Node.LocalToWorld, looked[k].Node.LocalToWorld);
            Assert.Equal(untouched[k].Node.Position, looked[k].Node.Position);
            Assert.Equal(untouched[k].Node.Rotation, looked[k].Node.Rotation);
            Assert.Equal(untouched[k].Node.WorldScale, looked[k].Node.WorldScale);
        }
        // The leaf's matrix puts a point where its parents' placements say.
        var leaf = looked[^1].Node;
        var viaParent = Vector3.Transform(leaf.LocalPosition + Vector3.Transform(new Vector3(0f, 0f, 1f) * leaf.LocalScale, leaf.LocalRotation), looked[^2].Node.LocalToWorld);
        ScenesTests.AssertClose(viaParent, leaf.LocalToWorldPoint(new Vector3(0f, 0f, 1f)));
    }

    /// <summary>A node keeps its world placement only once something asks; whatever is asked first, of whichever node, the answer is the same.</summary>
    [Theory]
    [InlineData("position")]
    [InlineData("rotation")]
    [InlineData("scale")]
    [InlineData("matrix")]
    [InlineData("inverse")]
    [InlineData("stamp")]
    public void The_first_question_to_a_node_nobody_asked_before_gets_the_same_answers(string first)
    {
        SceneObject[] Turned()
        {
            var chain = Chain();
            for (var i = 0; i < chain.Length; i++)
            {
                chain[i].Node.LocalEulerAngles = new Vector3(0f, 20f * (i + 1), 0f);
                chain[i].Node.LocalScale = new Vector3(1f + i * 0.5f);
            }
            return chain;
        }
        var asked = Turned();
        var reference = Turned();
        var leaf = asked[^1].Node;
        _ = first switch
        {
            "position" => (object)leaf.Position,
            "rotation" => leaf.Rotation,
            "scale" => leaf.WorldScale,
            "matrix" => leaf.LocalToWorld,
            "inverse" => leaf.WorldToLocal,
            _ => leaf.ChangeStamp,
        };
        // Then from the top down in the reference, so the two are reached in opposite orders.
        for (var k = 0; k < asked.Length; k++)
        {
            var a = asked[asked.Length - 1 - k].Node;
            var r = reference[asked.Length - 1 - k].Node;
            Assert.Equal(reference[k].Node.LocalToWorld, asked[k].Node.LocalToWorld);
            Assert.Equal(r.Position, a.Position);
            Assert.Equal(r.Rotation, a.Rotation);
            Assert.Equal(r.WorldScale, a.WorldScale);
        }
        ScenesTests.AssertClose(new Vector3(0f, 0f, 0f), asked[0].Node.Position);
        // The scales multiply down the chain (1 x 1.5 x 2 x 2.5), and the turns add up (20 + 40 + 60 + 80 degrees).
        Assert.Equal(new Vector3(7.5f), leaf.WorldScale);
        ScenesTests.AssertClose(new Vector3(0f, 200f, 0f), leaf.EulerAnglesDegrees);
    }

    private static SceneObject[] Chain()
    {
        var chain = new SceneObject[4];
        for (var i = 0; i < chain.Length; i++)
        {
            chain[i] = new SceneObject("n" + i);
            if (i > 0)
                chain[i].Node.SetParent(chain[i - 1].Node, keepWorldPlacement: false);
            chain[i].Node.LocalPosition = new Vector3(0f, 0f, i);
        }
        return chain;
    }

    // The node builds its local matrix without the three full products; it must keep their bits,
    // signs of zero included, or every collider placed from it would drift from the old matches.
    [Fact]
    public void The_local_matrix_has_the_bits_of_scale_times_rotation_times_translation()
    {
        var random = new Random(18);
        float[] special = { 0f, -0f, 1f, -1f, 0.5f, 1e-30f, -1e-30f, 3.4e38f, float.Epsilon, 1e20f };
        float Pick() => random.Next(3) == 0 ? special[random.Next(special.Length)] : (float)(random.NextDouble() * 200 - 100);
        void Check(Vector3 scale, Quaternion rotation, Vector3 position)
        {
            var expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            var actual = SceneNode.LocalMatrix(scale, rotation, position);
            for (var r = 0; r < 4; r++)
            {
                for (var c = 0; c < 4; c++)
                {
                    Assert.True(BitConverter.SingleToInt32Bits(expected[r, c]) == BitConverter.SingleToInt32Bits(actual[r, c]),
                        $"[{r},{c}] {expected[r, c]:R} vs {actual[r, c]:R} for {scale} {rotation} {position}");
                }
            }
        }
        for (var i = 0; i < 20000; i++)
        {
            var q = new Quaternion(Pick(), Pick(), Pick(), Pick());
            // Mostly unit rotations, as nodes hold, but raw ones too.
            if (i % 4 != 0 && q.LengthSquared() > 0f)
                q = Quaternion.Normalize(q);
            Check(new Vector3(Pick(), Pick(), Pick()), q, new Vector3(Pick(), Pick(), Pick()));
        }
        Check(new Vector3(float.NaN, 1f, 1f), Quaternion.Identity, Vector3.Zero);
        Check(Vector3.One, new Quaternion(float.PositiveInfinity, 0f, 0f, 1f), new Vector3(-0f, -0f, -0f));
    }
}
