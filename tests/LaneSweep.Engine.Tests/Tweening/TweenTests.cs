/*
 * Checks that tweens bring nodes and values to their ends over simulated time, and that they call
 * back, stop and start again correctly. Most tests create tweens through `world.Tweens`, run some
 * frames and then read the node or the tween's state; a second is 60 frames, so a 0.5 s tween
 * takes 30. Jump and ease curves are also evaluated directly, without a world. The later tests
 * hand an existing tween back in: it is taken over if it belongs to the same node and left alone
 * if not, and `Tweens.Count` shows whether it is listed just once.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;
using LaneSweep.Engine.Tests.Scenes;
using LaneSweep.Engine.Tweening;

namespace LaneSweep.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The four durations differ, so the callbacks must come in order of length (0.1, 0.25, 0.3,
    /// 0.5 s) and not in order of creation. The run lasts twice as long as the longest tween, so a
    /// repeated callback would appear as a fifth entry.
    /// </summary>
    [Fact]
    public void Node_tweens_reach_their_exact_end_values_and_call_back_once()
    {
        var world = TestWorld.Create(out var scene);
        var o = scene.Create("o");
        var calls = new List<string>();
        world.Tweens.Move(o.Node, new Vector3(3, 0, 4), 0.5f).WhenDone(() => calls.Add("move"));
        world.Tweens.Rotate(o.Node, new Vector3(0, 90, 0), 0.25f).WhenDone(() => calls.Add("rotate"));
        world.Tweens.Scale(o.Node, new Vector3(2, 2, 2), 0.1f).WhenDone(() => calls.Add("scale"));
        float fill = 0;
        world.Tweens.Float(0, 1, v => fill = v, 0.3f).WhenDone(() => calls.Add("fill"));

        world.Run(60);

        Assert.Equal(new Vector3(3, 0, 4), o.Node.Position);
        // Angles are compared with a tolerance, while position, scale and the float must equal
        // their targets exactly.
        ScenesTests.AssertClose(new Vector3(0, 90, 0), o.Node.EulerAnglesDegrees);
        Assert.Equal(new Vector3(2, 2, 2), o.Node.LocalScale);
        Assert.Equal(1f, fill);
        Assert.Equal(new[] { "scale", "rotate", "fill", "move" }, calls);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void Local_tweens_work_in_the_parent_space()
    {
        var world = TestWorld.Create(out var scene);
        var parent = scene.Create("p");
        parent.Node.Position = new Vector3(100, 0, 0);
        var child = scene.Create("c", parent);
        world.Tweens.MoveLocal(child.Node, new Vector3(0, 0, 1), 0.1f);
        world.Tweens.RotateLocal(child.Node, new Vector3(0, 180, 0), 0.1f);
        world.Run(10);
        // The local end (0, 0, 1) is added to the parent's (100, 0, 0). A tween that took the end
        // for a world position would leave the child at X = 0.
        Assert.Equal(new Vector3(100, 0, 1), child.Node.Position);
        ScenesTests.AssertClose(new Vector3(0, 180, 0), child.Node.LocalEulerAngles);
    }

    [Theory]
    [InlineData(1, 0.5f, 2f)]      // one jump: apex half-way
    [InlineData(2, 0.25f, 2f)]     // two jumps: apex of the first at a quarter
    [InlineData(2, 0.5f, 0f)]      // ... and back on the line between them
    [InlineData(1, 1f, 0f)]        // lands exactly
    public void A_jump_rises_by_its_height_at_each_apex(int jumps, float raw, float expectedLift)
    {
        // The same progress is passed for both last arguments, so X moves evenly while Y shows the
        // lift alone. With two jumps, 0.25 is half-way through the first, giving lift 2 at X = 1;
        // 0.5 is the landing between them, giving lift 0 at X = 2.
        var p = JumpTween.Evaluate(Vector3.Zero, new Vector3(4, 0, 0), 2f, jumps, raw, raw);
        Assert.Equal(expectedLift, p.Y, 4);
        Assert.Equal(4 * raw, p.X, 4);
    }

    [Fact]
    public void A_rounded_jump_keeps_every_coordinate_whole()
    {
        var world = TestWorld.Create(out var scene);
        var o = scene.Create("o");
        // The height of 2.5 is not whole, so unrounded positions would show up on the way. The
        // jump takes 30 frames; the other 10 check that the node stays on whole coordinates after
        // landing.
        world.Tweens.Jump(o.Node, new Vector3(7, 0, 3), 2.5f, 1, 0.5f, round: true);
        for (var i = 0; i < 40; i++)
        {
            world.Step(TestWorld.Frame);
            var p = o.Node.Position;
            Assert.Equal(p, new Vector3(FloatMath.Round(p.X), FloatMath.Round(p.Y), FloatMath.Round(p.Z)));
        }
        Assert.Equal(new Vector3(7, 0, 3), o.Node.Position);
    }

    /// <summary>
    /// The node goes after 5 of the tween's 60 frames, and the 80 that follow run well past its
    /// planned end. `IsComplete` staying false tells a tween that was cut off from one that
    /// finished.
    /// </summary>
    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_without_calling_back()
    {
        var world = TestWorld.Create(out var scene);
        var o = scene.Create("o");
        var called = false;
        var t = world.Tweens.Move(o.Node, new Vector3(0, 0, 10), 1f).WhenDone(() => called = true);
        world.Run(5);
        o.Destroy();
        world.Run(80);
        Assert.False(called);
        Assert.False(t.IsPlaying);
        Assert.False(t.IsComplete);
    }

    /// <summary>
    /// Only the ends are fixed. In between a curve may leave the range, as `OutBack` does when it
    /// overshoots 1, so no bound is checked there.
    /// </summary>
    [Theory]
    [InlineData(TweenEase.Linear)]
    [InlineData(TweenEase.OutQuad)]
    [InlineData(TweenEase.InOutCubic)]
    [InlineData(TweenEase.OutBack)]
    public void Every_ease_starts_at_0_and_ends_at_1(TweenEase ease)
    {
        Assert.Equal(0f, TweenEasing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, TweenEasing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var world = TestWorld.Create(out var scene);
        var o = scene.Create("o");
        var t = world.Tweens.Move(o.Node, new Vector3(1, 0, 0), 1f);
        Assert.Equal(TweenEase.OutQuad, t.Ease);
        // OutQuad is 1 - (1 - t)², so t = 0.5 gives 0.75, where a linear tween would be at 0.5.
        world.Run(30); // half-way in time: 0.75 of the way under OutQuad
        Assert.Equal(0.75f, o.Node.Position.X, 3);
    }

    [Fact]
    public void A_reused_scale_tween_starts_again_from_where_the_node_is_and_another_node_gets_its_own()
    {
        var world = TestWorld.Create(out var scene);
        var o = scene.Create("o");
        var other = scene.Create("other");
        var first = world.Tweens.Scale(o.Node, new Vector3(2, 2, 2), 0.5f, reuse: null);
        world.Run(10);
        var midway = o.Node.LocalScale;
        Assert.True(first.IsPlaying && midway.X > 1f && midway.X < 2f);

        // Taken over while playing: one tween, from the scale now to the new end.
        var again = world.Tweens.Scale(o.Node, new Vector3(4, 4, 4), 0.5f, first);
        Assert.Same(first, again);
        Assert.Equal(1, world.Tweens.Count);
        world.Run(1);
        // One frame after the takeover the scale must already be above `midway`. A restart from
        // the first run's beginning, scale 1, would have dropped below it.
        Assert.True(o.Node.LocalScale.X > midway.X && o.Node.LocalScale.X < 4f);
        world.Run(60);
        Assert.Equal(new Vector3(4, 4, 4), o.Node.LocalScale);
        Assert.True(first.IsComplete);

        // Started again once done; a tween of another node is not taken.
        Assert.Same(first, world.Tweens.Scale(o.Node, Vector3.One, 0.1f, first));
        // `first` is playing on `o` again at this point, so taking it for `other` would also cut
        // that run short. Both nodes reaching their own ends shows that the two tweens ran side by
        // side.
        Assert.NotSame(first, world.Tweens.Scale(other.Node, new Vector3(3, 3, 3), 0.1f, first));
        world.Run(30);
        Assert.Equal(Vector3.One, o.Node.LocalScale);
        Assert.Equal(new Vector3(3, 3, 3), other.Node.LocalScale);
    }

    [Fact]
    public void A_ready_scale_tween_waits_untouched_until_a_rescale_starts_it()
    {
        var world = TestWorld.Create(out var scene);
        var o = scene.Create("o");
        o.Node.LocalScale = new Vector3(1, 1, 0.5f);
        // Gives a tween bound to the node but not listed, so running the world does not touch it.
        // Passing it to `Scale` later is what lists and starts it.
        var ready = world.Tweens.ReadyScale(o.Node);
        Assert.False(ready.IsPlaying);
        Assert.Equal(0, world.Tweens.Count);
        // Meanwhile something else sets the scale: the ready tween neither plays nor undoes it.
        o.Node.LocalScale = new Vector3(1, 1, 0.25f);
        world.Run(10);
        Assert.Equal(new Vector3(1, 1, 0.25f), o.Node.LocalScale);

        Assert.Same(ready, world.Tweens.Scale(o.Node, Vector3.One, 0.2f, ready));
        // 0.2 s is 12 frames, so after five the scale must lie strictly between 0.25 and 1.
        world.Run(5);
        var between = o.Node.LocalScale.Z;
        Assert.True(between > 0.25f && between < 1f, $"half-way the scale is {between}");
        world.Run(20);
        Assert.Equal(Vector3.One, o.Node.LocalScale);
        Assert.True(ready.IsComplete);
    }

    /// <summary>Starts a reusing tween of one kind: scale, local jump or local turn, one second long.</summary>
    private static Tween StartReusing(World world, string kind, SceneObject o, Tween? reuse) => kind switch
    {
        "scale" => world.Tweens.Scale(o.Node, new Vector3(3, 3, 3), 1f, reuse as ScaleTween),
        "jump" => world.Tweens.JumpLocal(o.Node, new Vector3(6, 0, 0), 1f, 1, 1f, reuse as JumpTween),
        _ => world.Tweens.RotateLocal(o.Node, new Vector3(0, 90, 0), 1f, reuse as RotateTween),
    };

    [Theory]
    [InlineData("scale")]
    [InlineData("jump")]
    [InlineData("rotate")]
    public void A_reused_tween_starts_again_from_the_node_and_another_nodes_tween_is_not_taken(string kind)
    {
        var world = TestWorld.Create(out var scene);
        var o = scene.Create("o");
        var other = scene.Create("other");
        var first = StartReusing(world, kind, o, null);
        world.Run(70);
        Assert.True(first.IsComplete);
        var ended = (o.Node.LocalPosition, o.Node.LocalRotation, o.Node.LocalScale);

        // Started again from where the first run left the node: it stays at the same end.
        Assert.Same(first, StartReusing(world, kind, o, first));
        Assert.True(first.IsPlaying);
        // The targets are absolute, so a second run from the end has nowhere to go: the scale
        // stays at 3 and the jump lands at X = 6 again instead of adding another 6.
        world.Run(70);
        Assert.Equal(ended, (o.Node.LocalPosition, o.Node.LocalRotation, o.Node.LocalScale));

        // A tween of another node is left alone: the other node gets its own.
        var second = StartReusing(world, kind, other, first);
        Assert.NotSame(first, second);
        Assert.False(first.IsPlaying);
        world.Run(70);
        // Both nodes began with the same default placement, so the second one must end with the
        // same three values as the first.
        Assert.Equal(ended, (other.Node.LocalPosition, other.Node.LocalRotation, other.Node.LocalScale));
    }

    [Theory]
    [InlineData("scale")]
    [InlineData("jump")]
    [InlineData("rotate")]
    public void A_tween_killed_and_reused_in_the_same_frame_advances_once_per_frame(string kind)
    {
        var world = TestWorld.Create(out var scene);
        var o = scene.Create("o");
        var tween = StartReusing(world, kind, o, null);
        world.Run(10);
        // Killed, it stays listed until the next advance; started again before then it must not be listed twice.
        tween.Kill();
        Assert.Same(tween, StartReusing(world, kind, o, tween));
        Assert.Equal(1, world.Tweens.Count);
        world.Run(30);
        // 30 frames are 0.5 s. A tween listed twice would have counted 1 s and finished, and one
        // that kept its time from before the kill would stand at about 0.667 s.
        Assert.Equal(0.5f, tween.Elapsed, 3);
        Assert.True(tween.IsPlaying);
    }
}
