/*
 * Checks a pool that makes its copies up front, lends them out first in, first out, and takes them
 * back when they retire. Each test gets a world, a template and a parent from Fixture and builds a
 * Pool, whose copies wait as inactive children of a holder object under that parent.
 * TryInstantiate activates the copy at the front of the queue, and the item's own DestroyPooled
 * resets it, deactivates it and queues it again at the back.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Presentation;

namespace LaneSweep.Game.Tests.Presentation;

public sealed class PoolTests
{
    private sealed class Item : PooledItem
    {
        public int Resets;
        public bool WasActiveAtReset;

        /// <summary>
        /// Opens the inherited DestroyPooled to the tests, which cannot call it from outside the
        /// class.
        /// </summary>
        public void Retire() => DestroyPooled();

        protected override void Reset()
        {
            Resets++;
            // Noted during the call, because the object is inactive by the time Retire returns and
            // the order could no longer be seen.
            WasActiveAtReset = Owner.ActiveSelf;
        }
    }

    private static (World world, Item template, SceneObject parent) Fixture()
    {
        var world = new World { ThrowBehaviourErrors = true };
        var scene = world.CreateScene("Pool test");
        // Made without the scene, and placed away from both the origin and the parent, so the
        // tests can tell which of the three a position came from.
        var template = new SceneObject("Bubble").AddComponent<Item>();
        template.Node.Position = new Vector3(1f, 2f, 3f);
        var parent = scene.Create("Parent");
        parent.Node.Position = new Vector3(10f, 0f, -4f);
        return (world, template, parent);
    }

    [Fact]
    public void Copies_are_inactive_children_of_a_holder_placed_at_the_parent()
    {
        var (_, template, parent) = Fixture();
        var pool = new Pool<Item>(template, 3, parent);
        Assert.Equal($"Pool ({typeof(Item).FullName})", pool.Holder.Name);
        Assert.Same(parent, pool.Holder.Parent);
        Assert.Equal(Vector3.Zero, pool.Holder.Node.LocalPosition);
        Assert.Equal(3, pool.Holder.Node.ChildCount);
        for (var i = 0; i < 3; i++)
        {
            var copy = pool.Holder.Node.GetChild(i).Owner;
            Assert.False(copy.ActiveSelf);
            // Copies keep the template's world position although the holder sits at (10, 0, -4),
            // so their local position is (-9, 2, 7).
            Assert.Equal(new Vector3(1f, 2f, 3f), copy.Node.Position);
        }
    }

    [Fact]
    public void Items_come_out_in_the_order_they_went_in_and_retired_ones_queue_behind()
    {
        var (_, template, parent) = Fixture();
        var pool = new Pool<Item>(template, 3, parent);
        var copies = new List<Item>();
        // Taken before the first request, while child order still equals queue order.
        for (var i = 0; i < 3; i++)
            copies.Add(pool.Holder.Node.GetChild(i).Owner.Get<Item>()!);

        Assert.True(pool.TryInstantiate(out var a));
        Assert.True(pool.TryInstantiate(out var b, new Vector3(5f, 0f, 0f), Quaternion.CreateFromAxisAngle(Axes.Up, 1f)));
        Assert.Same(copies[0], a);
        Assert.Same(copies[1], b);
        Assert.True(a!.Owner.ActiveSelf);
        // A request without a placement puts the item at the world origin, not at the template's
        // (1, 2, 3).
        Assert.Equal(Vector3.Zero, a.Node.Position);
        Assert.Equal(Quaternion.Identity, a.Node.Rotation);
        Assert.Equal(new Vector3(5f, 0f, 0f), b!.Node.Position);

        // Retired in the reverse of the order they were taken: the queue goes from copy 2 alone to
        // copy 2, b, a.
        b.Retire();
        a.Retire();
        Assert.True(pool.TryInstantiate(out var c));
        Assert.True(pool.TryInstantiate(out var d));
        Assert.True(pool.TryInstantiate(out var e));
        Assert.Same(copies[2], c);
        Assert.Same(b, d);
        Assert.Same(a, e);
        Assert.False(pool.IsAvailable());
    }

    [Fact]
    public void A_retired_item_resets_while_still_active_then_goes_inactive_and_back_into_the_queue()
    {
        var (_, template, parent) = Fixture();
        var pool = new Pool<Item>(template, 1, parent);
        Assert.True(pool.TryInstantiate(out var item));
        Assert.False(pool.IsAvailable());
        item!.Retire();
        Assert.Equal(1, item.Resets);
        Assert.True(item.WasActiveAtReset);
        Assert.False(item.Owner.ActiveSelf);
        Assert.True(pool.IsAvailable());
        Assert.Same(parent, pool.Holder.Parent);
        Assert.Same(pool.Holder, item.Owner.Parent);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void An_empty_pool_refuses_every_request_and_counts_the_misses(int count)
    {
        var (_, template, parent) = Fixture();
        var pool = new Pool<Item>(template, count, parent);
        Assert.False(pool.IsAvailable());
        Assert.Equal(0, pool.Holder.Node.ChildCount);
        Assert.False(pool.TryInstantiate(out var x));
        Assert.Null(x);
        Assert.False(pool.TryInstantiate(out _, Vector3.One, Quaternion.Identity));
        // Only the two TryInstantiate calls count as misses; asking IsAvailable does not.
        Assert.Equal(2, pool.NumTimesUnavailableWhenRequested);
    }
}
