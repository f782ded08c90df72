using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Tools;

public class ThrownItemPoolTests
{
    private static readonly Vector3 From = new(0f, 1f, 0f);
    private static readonly Vector3 Landing = new(0f, 2f, 6f);

    [Fact]
    public void A_landed_item_is_thrown_again_while_one_in_flight_is_not()
    {
        var s = new LitterScene();
        var template = s.Models.Trashs[0].trashObject!.Owner;
        var made = 0;
        var pool = new ThrownItemPool(_ => made++);

        var first = pool.Throw(s.World, template, From, Quaternion.Identity, Landing);
        var second = pool.Throw(s.World, template, From, Quaternion.Identity, Landing);
        Assert.NotSame(first, second);
        Assert.Equal(2, made);
        Assert.Equal(Layers.IgnoreRaycast, first.Layer);

        s.Step(40); // both have landed (0.5 s) and are hidden
        Assert.False(first.ActiveSelf);
        Assert.Equal(Landing, first.Node.Position);
        var third = pool.Throw(s.World, template, From, Quaternion.Identity, Landing);
        Assert.Same(first, third);
        Assert.True(third.ActiveSelf);
        Assert.Equal(2, made);
        Assert.Equal(2, pool.MadeOf(template));
    }

    [Fact]
    public void Prepared_copies_serve_the_first_throws_and_each_template_keeps_its_own()
    {
        var s = new LitterScene();
        var a = s.Models.Trashs[0].trashObject!.Owner;
        var b = s.Models.Trashs[1].trashObject!.Owner;
        var pool = new ThrownItemPool();
        pool.Prepare(s.World, a, From, 2);
        Assert.Equal(2, pool.MadeOf(a));
        Assert.Equal(0, pool.MadeOf(b));

        pool.Throw(s.World, a, From, Quaternion.Identity, Landing);
        pool.Throw(s.World, a, From, Quaternion.Identity, Landing);
        Assert.Equal(2, pool.MadeOf(a));
        pool.Throw(s.World, b, From, Quaternion.Identity, Landing);
        Assert.Equal(1, pool.MadeOf(b));
    }

    [Fact]
    public void An_item_that_cannot_fly_by_itself_jumps_and_is_removed_on_landing()
    {
        var s = new LitterScene();
        var template = new SceneObject("Hay");
        s.Scene.Add(template);
        var pool = new ThrownItemPool();
        var copy = pool.Throw(s.World, template, From, Quaternion.Identity, Landing);
        Assert.Null(copy.Get<ItemFlight>());
        s.Step(40);
        Assert.True(copy.IsDestroyed || copy.IsDestroyQueued);
        Assert.NotSame(copy, pool.Take(s.World, template, From));
    }
}
