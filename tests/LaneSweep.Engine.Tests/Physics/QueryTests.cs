/*
 * Exercises the engine's sphere overlap and ray queries, and the broad phase behind them, through
 * a small world built afresh for each test. A test fills the scene, usually steps the world by
 * 0.02 s, runs a query and checks the result. An overlap query writes into the caller's buffer and
 * returns a count, and only that many leading entries belong to the result. Moves made through a
 * node are followed by a step before they are queried, while new colliders, switching off and
 * layer changes are also queried with no step between. The later classes turn to large numbers of
 * colliders and to memory allocated per thread.
 */
using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Layer numbers, not masks: queries take a bit per layer, so litter is 1 &lt;&lt; 8 = 256,
    /// walls 1 &lt;&lt; 9 = 512, and both together 768.
    /// </summary>
    private const int Litter = 8;
    private const int Walls = 9;

    /// <summary>
    /// Builds the scene around the origin that several tests search with radius 3. All but "far"
    /// lie within reach: its nearest point is at 6 - 0.5 = 5.5. Creation order matters here,
    /// because the expected name lists follow it, so a shape added in the middle shifts them.
    /// </summary>
    private static (LaneSweep.Engine.Hosting.World, Scene) LitterField()
    {
        var world = TestWorld.Create(out var scene);
        scene.Sphere("near", new Vector3(2, 0, 0), 0.25f, layer: Litter);
        scene.Box("trigger", new Vector3(0, 0, 2), new Vector3(0.5f, 0.5f, 0.5f), trigger: true, layer: Litter);
        scene.Sphere("wall-ish", new Vector3(-2, 0, 0), 0.5f, layer: Walls);
        scene.Sphere("ignored", new Vector3(0, 0, -2), 0.5f, layer: Layers.IgnoreRaycast);
        scene.Sphere("far", new Vector3(6, 0, 0), 0.5f, layer: Litter);
        scene.Sphere("edge", new Vector3(0, 0, 3.4f), 0.5f, layer: Litter); // touches radius 3 from inside 2.9
        return (world, scene);
    }

    /// <summary>
    /// Mask 0 names no layer and finds nothing, while -1 has all bits set and so finds even the
    /// "ignored" sphere: the overlap query leaves out IgnoreRaycast only when the mask does.
    /// </summary>
    [Theory]
    [InlineData(1 << Litter, new[] { "near", "trigger", "edge" })]
    [InlineData(1 << Walls, new[] { "wall-ish" })]
    [InlineData((1 << Litter) | (1 << Walls), new[] { "near", "trigger", "wall-ish", "edge" })]
    [InlineData(0, new string[0])]
    [InlineData(-1, new[] { "near", "trigger", "wall-ish", "ignored", "edge" })]
    [InlineData(~(1 << Layers.IgnoreRaycast), new[] { "near", "trigger", "wall-ish", "edge" })]
    public void Sphere_query_finds_the_shapes_on_the_mask_triggers_included_in_creation_order(int mask, string[] expected)
    {
        var (world, _) = LitterField();
        world.Step(0.02f);
        var buffer = new Collider[16];

        var n = world.Physics.OverlapSphere(Vector3.Zero, 3f, mask, buffer);

        // Comparing sequences checks count and order together. Take(n) is needed because the 16
        // slots are never all filled, and the rest hold null.
        Assert.Equal(expected, buffer.Take(n).Select(c => c.Owner.Name));
    }

    /// <summary>
    /// Five shapes match, but the buffer holds two, so the returned count is what was written and
    /// not how many matched. No step runs first: colliders can be found as soon as they are
    /// created.
    /// </summary>
    [Fact]
    public void A_small_buffer_gets_the_first_in_order()
    {
        var (world, _) = LitterField();
        var buffer = new Collider[2];

        var n = world.Physics.OverlapSphere(Vector3.Zero, 3f, -1, buffer);

        Assert.Equal(2, n);
        Assert.Equal(new[] { "near", "trigger" }, buffer.Select(c => c.Owner.Name));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(300)] // enough far-away filler for the grid to bake its listings
    public void Queries_see_moves_made_by_code_and_ignore_hidden_or_switched_off_colliders(int filler)
    {
        var (world, scene) = LitterField();
        // The filler stands at x 100 to 119 and z 100 to 114, far outside the searched radius, so
        // it changes how the grid stores things but not the expected names.
        for (var i = 0; i < filler; i++)
            scene.Sphere("filler", new Vector3(100 + i % 20, 0, 100 + i / 20), 0.3f);
        world.Step(0.02f);
        world.Step(0.02f);
        var buffer = new Collider[16];
        var far = scene.Roots.First(o => o.Name == "far");
        // From 6 away to about 1.41 from the origin, well inside the radius of 3.
        far.Node.Position = new Vector3(1, 0, 1);
        world.Step(0.02f);
        Assert.Contains("far", Names(world, buffer));

        // No step between the switch and the query: hiding the object, or disabling just its
        // collider, must take effect at once.
        far.SetActive(false);
        Assert.DoesNotContain("far", Names(world, buffer));
        far.SetActive(true);
        far.Get<SphereCollider>()!.Enabled = false;
        Assert.DoesNotContain("far", Names(world, buffer));
        far.Get<SphereCollider>()!.Enabled = true;
        // Size and place change together before one step. The shrunken sphere is then about 7.07
        // away, and it keeps the radius of 0.01 for the rest of the test.
        far.Get<SphereCollider>()!.Radius = 0.01f;
        far.Node.Position = new Vector3(5, 0, 5);
        world.Step(0.02f);
        Assert.DoesNotContain("far", Names(world, buffer));
        // Back again, the thrown item's layer change included.
        far.Node.Position = new Vector3(0, 0, 1);
        world.Step(0.02f);
        Assert.Contains("far", Names(world, buffer));
        far.Layer = 9;
        // A probe of 0.1 at the sphere's own centre would meet it, so only the layer can rule it
        // out. The trigger box on the litter layer begins at z = 1.75, beyond the probe's reach of
        // 1.1.
        Assert.Equal(0, world.Physics.OverlapSphere(new Vector3(0, 0, 1), 0.1f, 1 << Litter, buffer));
        Assert.True(world.Physics.Raycast(new Vector3(0, 0, -1), Vector3.UnitZ, 5f, 1 << 9, out var hit));
        Assert.Same(far.Get<SphereCollider>(), hit.Collider);
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below. "new parent" has no case of its
    /// own and lands in the default branch, as would any name added here without a case.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "own node", "parent", "parent twice before the step", "moved, read, moved again",
        "moved while switched off", "switched off and on after a move", "new parent",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Every_way_a_collider_is_carried_off_reaches_the_next_step_s_queries(string how)
    {
        // A collider on a child node, so moves reach it through its parent too; filler so the grid bakes.
        var world = TestWorld.Create(out var scene);
        for (var i = 0; i < 300; i++)
            scene.Sphere("filler", new Vector3(100 + i % 20, 0, 100 + i / 20), 0.3f);
        var carrier = scene.Create("carrier");
        var other = scene.Create("other");
        other.Node.Position = new Vector3(20, 0, 0);
        var item = scene.Sphere("item", Vector3.Zero, 0.3f);
        // With keepWorldPlacement false the item keeps its local position of zero, so it sits
        // exactly on whichever node carries it. That is why the "new parent" case, using the same
        // flag, puts it at x = 20.
        item.Node.SetParent(carrier.Node, keepWorldPlacement: false);
        world.Step(0.02f);
        var buffer = new Collider[8];
        Assert.Equal(1, world.Physics.OverlapSphere(Vector3.Zero, 1f, -1, buffer));

        switch (how)
        {
            case "own node": item.Node.Position = new Vector3(20, 0, 0); break;
            case "parent": carrier.Node.Position = new Vector3(20, 0, 0); break;
            // The second move comes before any step has dealt with the first, and the step must
            // use the final place, 20, not 10.
            case "parent twice before the step":
                carrier.Node.Position = new Vector3(10, 0, 0);
                carrier.Node.Position = new Vector3(20, 0, 0);
                break;
            case "moved, read, moved again":
                carrier.Node.Position = new Vector3(10, 0, 0);
                // Reading the child's position between the moves must not make the second one go
                // unnoticed.
                _ = item.Node.Position;
                carrier.Node.Position = new Vector3(20, 0, 0);
                break;
            // The parent moves while the item is off, so switching it on again must not bring back
            // its old place.
            case "moved while switched off":
                item.SetActive(false);
                carrier.Node.Position = new Vector3(20, 0, 0);
                item.SetActive(true);
                break;
            case "switched off and on after a move":
                carrier.Node.Position = new Vector3(20, 0, 0);
                item.SetActive(false);
                item.SetActive(true);
                break;
            default: item.Node.SetParent(other.Node, keepWorldPlacement: false); break;
        }
        world.Step(0.02f);
        // Both ends are checked: nothing left behind at the origin, and exactly one listing at x =
        // 20, whichever way it got there.
        Assert.Equal(0, world.Physics.OverlapSphere(Vector3.Zero, 1f, -1, buffer));
        Assert.Equal(1, world.Physics.OverlapSphere(new Vector3(20, 0, 0), 1f, -1, buffer));
        Assert.Same(item.Get<SphereCollider>(), buffer[0]);
    }

    /// <summary>
    /// Names whatever lies within 3 of the origin on any layer. It overwrites the caller's buffer
    /// on each call, but the names are copied to a new array, so the buffer can be shared between
    /// calls.
    /// </summary>
    private static string[] Names(LaneSweep.Engine.Hosting.World world, Collider[] buffer)
    {
        var n = world.Physics.OverlapSphere(Vector3.Zero, 3f, -1, buffer);
        return buffer.Take(n).Select(c => c.Owner.Name).ToArray();
    }

    [Fact]
    public void Queries_allocate_nothing()
    {
        var world = TestWorld.Create(out var scene);
        for (var i = 0; i < 200; i++)
            scene.Sphere("s" + i, new Vector3(i % 20, 0, i / 20), 0.3f);
        world.Step(0.02f);
        // Large enough for any query below: spheres stand one unit apart, and at most 37 of them
        // lie within 3 + 0.3 of a centre.
        var buffer = new Collider[64];

        // Covers both kinds of query from varied places: overlap centres run along x 0 to 19, and
        // rays go down each of the ten rows.
        void Queries()
        {
            for (var i = 0; i < 100; i++)
            {
                world.Physics.OverlapSphere(new Vector3(i % 20, 0, 5), 3f, -1, buffer);
                world.Physics.Raycast(new Vector3(-5, 0, i % 10), Vector3.UnitX, 50f, -1, out _);
            }
        }

        // The same queries once before measuring, so the runtime's own first-use work on this
        // thread (loading and compiling what they reach) stays out of the count.
        Queries();
        // The counter is per thread, so tests running in parallel on other threads don't disturb
        // it. World, buffer and local function all exist by now, which leaves only the queries to
        // be counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Queries();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData(true, "wall")]      // the obstacle mask names the wall's layer: the wall blocks the view
    [InlineData(false, null)]      // only litter on the way, which the obstacle mask leaves out
    public void A_ray_is_blocked_only_by_colliders_on_the_obstacle_mask(bool wallOnMask, string? expectedHit)
    {
        var world = TestWorld.Create(out var scene);
        scene.Box("wall", new Vector3(0, 1, 3), new Vector3(4, 2, 0.2f), layer: Walls);
        scene.Sphere("litter", new Vector3(0, 1, 5), 0.3f, layer: Litter);
        scene.Sphere("other litter", new Vector3(0, 1, 2), 0.3f, layer: Litter);
        // False gives mask 0, which names no layer, so the ray passes the wall as well as the
        // litter.
        var mask = wallOnMask ? (1 << Walls) : 0;

        var hit = world.Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 5f, mask, out var h);

        Assert.Equal(expectedHit is not null, hit);
        if (hit)
        {
            // "other litter" at z = 2 is nearer than the wall, so getting the wall shows the mask
            // is applied before the nearest hit is chosen. The wall's front face is at 3 - 0.2 / 2
            // = 2.9.
            Assert.Equal(expectedHit, h.Collider.Owner.Name);
            Assert.Equal(2.9f, h.Distance, 4);
            Assert.Equal(new Vector3(0, 1, 2.9f), h.Point);
        }
    }

    public enum Kind { Box, Sphere, Capsule }

    /// <summary>
    /// Each shape has its centre 5 away along x and reaches 0.5 towards the ray, hence 4.5 for all
    /// three.
    /// </summary>
    [Theory]
    [InlineData(Kind.Box, 4.5f)]
    [InlineData(Kind.Sphere, 4.5f)]
    [InlineData(Kind.Capsule, 4.5f)]
    public void A_ray_reports_the_nearest_surface_point_and_distance(Kind kind, float expected)
    {
        var world = TestWorld.Create(out var scene);
        var o = scene.Create("target");
        o.Node.Position = new Vector3(5, 1, 0);
        switch (kind)
        {
            case Kind.Box: o.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1); break;
            case Kind.Sphere: o.AddComponent<SphereCollider>().Radius = 0.5f; break;
            default:
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.5f;
                c.Height = 3f;
                break;
        }
        // Aim a little off the capsule's middle to hit its side, not a cap.
        var origin = new Vector3(0, kind == Kind.Capsule ? 1.6f : 1f, 0);

        // The direction has length 2 on purpose: the distance must come back as 4.5 in world
        // units, not 2.25 lengths of the direction.
        Assert.True(world.Physics.Raycast(origin, new Vector3(2, 0, 0), 10f, -1, out var hit));
        Assert.Equal(expected, hit.Distance, 3);
        Assert.Equal(origin + Vector3.UnitX * expected, hit.Point);
        // A reach of 4.49 ends just short of the surface, so the maximum distance is a real limit;
        // the next ray points away from the target.
        Assert.False(world.Physics.Raycast(origin, Vector3.UnitX, expected - 0.01f, -1, out _));
        Assert.False(world.Physics.Raycast(origin, -Vector3.UnitX, 10f, -1, out _));
    }

    /// <summary>
    /// The ray starts at the centre of "self", which must not count as a hit at distance 0. The box
    /// beyond is one unit deep around z = 4, so its face is at 3.5.
    /// </summary>
    [Fact]
    public void A_ray_starting_inside_a_collider_skips_it_and_finds_the_next()
    {
        var world = TestWorld.Create(out var scene);
        scene.Sphere("self", Vector3.Zero, 0.5f);
        scene.Box("beyond", new Vector3(0, 0, 4), Vector3.One);

        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, -1, out var hit));

        Assert.Equal("beyond", hit.Collider.Owner.Name);
        Assert.Equal(3.5f, hit.Distance, 4);
    }

    /// <summary>
    /// The spheres lie along the diagonal, nearest first. The infinite reach checks that the walk
    /// through the grid ends at a hit without a finite limit. The first centre is 30 * sqrt(2),
    /// about 42.43 away, less the radius of 0.5.
    /// </summary>
    [Fact]
    public void Long_rays_cross_many_cells_and_find_the_nearest_of_several()
    {
        var world = TestWorld.Create(out var scene);
        for (var i = 0; i < 10; i++)
            scene.Sphere("s" + i, new Vector3(30 + i * 7, 0, 30 + i * 7), 0.5f);

        Assert.True(world.Physics.Raycast(Vector3.Zero, new Vector3(1, 0, 1), float.PositiveInfinity, -1, out var hit));

        Assert.Equal("s0", hit.Collider.Owner.Name);
        Assert.Equal(30f * FloatMath.Sqrt(2f) - 0.5f, hit.Distance, 3);
    }

    /// <summary>
    /// The two queries treat bad input differently: an overlap throws for a missing buffer or a
    /// radius that is negative or NaN, while a ray with no direction or no length simply returns
    /// false.
    /// </summary>
    [Fact]
    public void Query_arguments_are_checked()
    {
        var world = TestWorld.Create(out _);
        Assert.Throws<ArgumentNullException>(() => world.Physics.OverlapSphere(Vector3.Zero, 1f, -1, null!));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.OverlapSphere(Vector3.Zero, -1f, -1, new Collider[1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.OverlapSphere(Vector3.Zero, float.NaN, -1, new Collider[1]));
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.Zero, 1f, -1, out _));
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitX, 0f, -1, out _));
    }

    [Fact]
    public void Bounds_and_body_follow_the_object()
    {
        var world = TestWorld.Create(out var scene);
        var racer = scene.Racer("racer", new Vector3(1, 1, 1));
        // The position is in world space even with a parent: the bounds checked below are centred
        // on (1, 0.2, 2), not offset by the racer's (1, 1, 1).
        var blade = scene.Box("blade", new Vector3(1, 0.2f, 2), new Vector3(1, 0.2f, 1), trigger: true, parent: racer);
        var bc = blade.Get<BoxCollider>()!;

        // The blade has no body of its own and reports its parent's; the loose sphere, with no
        // body above it, reports null.
        Assert.Same(racer.Get<Body>(), bc.Body);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.1f, 1.5f), bc.Bounds.Min) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0.3f, 2.5f), bc.Bounds.Max) < 1e-5f);
        Assert.Null(scene.Sphere("loose", Vector3.Zero, 1f).Get<SphereCollider>()!.Body);
    }

    [Fact]
    public void A_copied_racer_gets_its_own_colliders_and_body()
    {
        var world = TestWorld.Create(out var scene);
        var racer = scene.Racer("racer", new Vector3(0, 1, 0));
        scene.Box("blade", new Vector3(0, 0.2f, 1.5f), Vector3.One, trigger: true, parent: racer);
        world.Step(0.02f);

        var copy = world.Instantiate(racer, new Vector3(10, 1, 0), Quaternion.Identity);
        world.Step(0.02f);
        var buffer = new Collider[8];
        var n = world.Physics.OverlapSphere(new Vector3(10, 1, 0), 2f, -1, buffer);

        // The copy's own collider and its blade. The original is 10 away, outside the radius of 2,
        // so it can't make up the number.
        Assert.Equal(2, n);
        // A copied blade still tied to the original racer's body would be found here but fail this
        // check.
        Assert.All(buffer.Take(n), c => Assert.Same(copy, c.Body!.Owner));
        // Two colliders for each racer: the copy registers its own and the original keeps both of
        // its own.
        Assert.Equal(4, world.Physics.ColliderCount);
    }
}

public class BroadPhaseTests
{
    [Fact]
    public void Many_colliders_joining_and_leaving_leave_no_stale_listings()
    {
        // Enough colliders to make the grid's tables grow several times, some spanning cells.
        var world = TestWorld.Create(out var scene);
        var objects = new List<SceneObject>();
        for (var i = 0; i < 3000; i++)
        {
            var o = i % 3 == 0
                ? scene.Box("b" + i, new Vector3(i % 60, 0, i / 60), new Vector3(2.5f, 1, 2.5f))
                : scene.Sphere("s" + i, new Vector3(i % 60, 0, i / 60), 0.4f);
            objects.Add(o);
        }
        world.Step(0.02f);
        var buffer = new Collider[4096];
        var all = world.Physics.OverlapSphere(new Vector3(30, 0, 25), 100f, -1, buffer);
        Assert.Equal(3000, all);
        // A box 2.5 wide can be listed in several cells, yet it must be reported once. The count
        // alone would not tell a duplicate from a missing collider.
        Assert.Equal(3000, buffer.Take(all).Distinct().Count());

        foreach (var o in objects)
            o.SetActive(false);

        // Asked without a step, once over the whole field and once over a few cells, then by a ray
        // along a row that was full, so a leftover listing would show in any of the three.
        Assert.Equal(0, world.Physics.OverlapSphere(new Vector3(30, 0, 25), 100f, -1, buffer));
        Assert.Equal(0, world.Physics.OverlapSphere(new Vector3(10, 0, 10), 3f, -1, buffer));
        Assert.False(world.Physics.Raycast(new Vector3(-5, 0, 10.2f), Vector3.UnitX, 100f, -1, out _));

        // New colliders reuse the freed slots and are found once each.
        var fresh = scene.Sphere("fresh", new Vector3(10, 0, 10), 0.5f);
        // Exactly one: a second listing of the new sphere, or an old collider come back through a
        // reused slot, would raise the count.
        Assert.Equal(1, world.Physics.OverlapSphere(new Vector3(10, 0, 10), 3f, -1, buffer));
        Assert.Same(fresh.Get<SphereCollider>(), buffer[0]);
    }

    [Fact]
    public void A_layer_change_takes_effect_at_once()
    {
        var world = TestWorld.Create(out var scene);
        var item = scene.Sphere("item", new Vector3(0, 0, 3), 0.5f, layer: 8);
        var buffer = new Collider[4];
        LayerMask litter = 1 << 8;
        Assert.Equal(1, world.Physics.OverlapSphere(Vector3.Zero, 4f, litter, buffer));

        // A thrown item goes to "Ignore Raycast" and drops out of the litter search in the same step.
        item.Layer = Layers.IgnoreRaycast;

        Assert.Equal(0, world.Physics.OverlapSphere(Vector3.Zero, 4f, litter, buffer));
        Assert.False(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, litter, out _));
        // The layer is not skipped by rays as such: a mask that names it still hits, at 3 - 0.5 =
        // 2.5.
        Assert.True(world.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, 1 << Layers.IgnoreRaycast, out var hit));
        Assert.Equal(2.5f, hit.Distance, 4);
    }

    /// <summary>
    /// The floor's top is at y = 0 and it reaches 200 from its centre each way. Both probes are far
    /// from that centre, so finding it only near the middle would not be enough.
    /// </summary>
    [Fact]
    public void A_floor_larger_than_many_cells_is_found_by_queries_and_rays()
    {
        var world = TestWorld.Create(out var scene);
        scene.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(400, 1, 400));
        var buffer = new Collider[4];

        Assert.Equal(1, world.Physics.OverlapSphere(new Vector3(150, 0.2f, -150), 0.5f, -1, buffer));
        Assert.True(world.Physics.Raycast(new Vector3(120, 5, 80), -Axes.Up, 10f, -1, out var hit));
        Assert.Equal(5f, hit.Distance, 4);
    }
}

public class BroadPhaseAllocationTests
{
    [Fact]
    public void Hiding_showing_and_baking_again_allocate_nothing_once_warm()
    {
        var world = TestWorld.Create(out var scene);
        var pieces = new List<SceneObject>();
        for (var i = 0; i < 400; i++)
            pieces.Add(scene.Box("grass", new Vector3(i % 20, 0, i / 20), new Vector3(0.5f, 0.5f, 0.5f), trigger: true));
        // A racer standing in the field, so pieces keep entering and leaving its trigger pairs.
        scene.Racer("racer", new Vector3(5, 0, 5), radius: 1.5f);

        // Each half ends with a step, so that the world works through the removals before the same
        // 200 pieces return. The scene ends a round as it began, which makes rounds comparable.
        void Round()
        {
            // Cut half the field (enough to make the grid bake again), then let it grow back.
            for (var i = 0; i < pieces.Count; i += 2)
                pieces[i].SetActive(false);
            world.Step(0.02f);
            for (var i = 0; i < pieces.Count; i += 2)
                pieces[i].SetActive(true);
            world.Step(0.02f);
        }

        // Five rounds let tables and lists reach their working size; the five measured after them
        // must then reuse that room.
        for (var i = 0; i < 5; i++)
            Round();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
            Round();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Colliders_switched_off_and_on_for_the_first_time_grow_nothing()
    {
        // A built level: more colliders than the tables start with, some switched off from the start.
        var world = TestWorld.Create(out var scene);
        var pieces = new List<SceneObject>();
        for (var i = 0; i < 300; i++)
            pieces.Add(scene.Sphere("litter", new Vector3(i % 20, 0, i / 20), 0.3f));
        for (var i = 0; i < pieces.Count; i += 3)
            pieces[i].SetActive(false);
        world.Step(0.02f);

        // Unlike the test above, no round of switching comes first: room for all 300 must already
        // exist, including the 100 that were off during the step.
        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var p in pieces)
            p.SetActive(false);
        foreach (var p in pieces)
            p.SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        var buffer = new Collider[512];
        // Checks that the switching did its work and wasn't merely free of allocation: all 300 are
        // back, with no step since.
        Assert.Equal(300, world.Physics.OverlapSphere(new Vector3(10, 0, 7), 40f, -1, buffer));
    }
}
