/*
 * Exercises ThrownItemPool, which hands out copies of a template to be thrown and uses a copy
 * again once it has landed. The tests call Prepare, Take and Throw, step a LitterScene so that
 * flights come to an end, and count the copies through MadeOf. StockPerModel says how many copies
 * to prepare, and the last test checks that number against a long run of throws.
 */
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
        // The callback counts copies as they are made, so it must stay at 2 when the third throw
        // uses one again.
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
        // Both copies are free by now; the pool gives back the one thrown first, switched on
        // again.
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
        // Counted before Prepare, so that the two waiting copies must leave the number as it was.
        var colliders = s.World.Physics.ColliderCount;
        pool.Prepare(s.World, a, From, 2);
        Assert.Equal(2, pool.MadeOf(a));
        Assert.Equal(0, pool.MadeOf(b));
        // Stock waits switched off and out of the physics until it is thrown.
        s.Step(2);
        Assert.Equal(colliders, s.World.Physics.ColliderCount);
        // A copy taken but not thrown stays in stock: the two throws below still manage with the
        // two prepared.
        var stock = pool.Take(s.World, a, From);
        Assert.False(stock.ActiveSelf);
        Assert.Equal(Layers.IgnoreRaycast, stock.Layer);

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
        // Without an ItemFlight the copy is not kept for another throw, so Take has to give a
        // different object afterwards.
        Assert.Null(copy.Get<ItemFlight>());
        s.Step(40);
        Assert.True(copy.IsDestroyed || copy.IsDestroyQueued);
        Assert.NotSame(copy, pool.Take(s.World, template, From));
    }

    /// <summary>
    /// The expected values fit 26 steps divided by the units per throw, rounded up, plus one: 2
    /// units give 13 + 1 = 14, 5 give 6 + 1 = 7, and 100 give 1 + 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, 27)]   // a throw every physics step: 26 throws within one flight of 0.5 s and a frame
    [InlineData(0, 27)]   // no batch is taken as one unit per throw
    [InlineData(2, 14)]
    [InlineData(5, 7)]
    [InlineData(100, 2)]  // rarer than one flight: the one in the air and the next
    public void The_stock_per_model_covers_every_throw_of_one_flight(int unitsPerThrow, int expected)
        => Assert.Equal(expected, ThrownItemPool.StockPerModel(unitsPerThrow));

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_long_deposit_of_one_model_never_makes_a_copy_beyond_the_stock(int unitsPerThrow)
    {
        var s = new LitterScene();
        var template = s.Models.Trashs[0].trashObject!.Owner;
        var pool = new ThrownItemPool();
        var stock = ThrownItemPool.StockPerModel(unitsPerThrow);
        pool.Prepare(s.World, template, From, stock);
        // One unit per physics step, a throw every unitsPerThrow units, for far longer than a flight.
        for (var step = 0; step < 300; step++)
        {
            // With 3 units the throws fall on steps 0, 3, 6 and so on, 100 in all. The throw comes
            // before the step, so a copy that lands in this step can serve the next throw at the
            // earliest.
            if (step % Math.Max(1, unitsPerThrow) == 0)
                pool.Throw(s.World, template, From, Quaternion.Identity, Landing);
            s.Step();
        }
        // Prepare has already made the whole stock, so a single extra copy would break the
        // equality.
        Assert.Equal(stock, pool.MadeOf(template));
    }
}
