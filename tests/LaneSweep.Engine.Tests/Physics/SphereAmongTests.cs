/*
 * Checks OverlapSphereAmong, which tests a sphere against a list of colliders handed in, mostly by
 * holding it against OverlapSphere on one fixed layout. Scene builds a fresh world on each call
 * and returns it with the colliders gathered from its live objects; the theory sends each probe
 * through both queries and expects equal results. The two facts cover a partial candidate list
 * with a short buffer, colliders from a second world, and NaN, negative and null arguments.
 */
using System.Numerics;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>The sphere query over given candidates answers as the grid walk does, for the candidates it is given.</summary>
public class SphereAmongTests
{
    private const int Litter = 8;
    private const int Walls = 9;

    /// <summary>
    /// Seen from the origin with radius 3, edge is a hit, since it begins at 3.4 - 0.5 = 2.9, while
    /// far begins at 6 - 0.5 = 5.5 and is a miss.
    /// </summary>
    private static (LaneSweep.Engine.Hosting.World, List<Collider>) Scene()
    {
        var world = TestWorld.Create(out var scene);
        scene.Sphere("near", new Vector3(2, 0, 0), 0.25f, layer: Litter);
        scene.Box("box", new Vector3(0, 0, 2), new Vector3(0.5f, 0.5f, 0.5f), trigger: true, layer: Litter);
        scene.Sphere("wall", new Vector3(-2, 0, 0), 0.5f, layer: Walls);
        scene.Sphere("far", new Vector3(6, 0, 0), 0.5f, layer: Litter);
        scene.Sphere("edge", new Vector3(0, 0, 3.4f), 0.5f, layer: Litter);
        scene.Sphere("high", new Vector3(1, 2.8f, 0), 0.3f, layer: Litter);
        var capsule = scene.Create("capsule");
        capsule.Layer = Litter;
        capsule.Node.Position = new Vector3(-1, 0, -1);
        capsule.AddComponent<CapsuleCollider>().Radius = 0.2f;
        // This sphere and the next lie within 3 of the origin, so only being off keeps them out:
        // one by its collider, the other by its whole object.
        scene.Sphere("off", new Vector3(1, 0, 0), 0.5f, layer: Litter).Get<SphereCollider>()!.Enabled = false;
        scene.Sphere("hidden", new Vector3(0, 0, 1), 0.5f, layer: Litter).SetActive(false);
        // Moved after the last physics step, seen in the next frame (too short for a step of its own).
        var mover = scene.Sphere("mover", new Vector3(20, 0, 0), 0.5f, layer: Litter);
        world.Step(0.02f);
        mover.Node.Position = new Vector3(0, 0, -1);
        world.Step(0.001f);
        var all = new List<Collider>();
        foreach (var o in world.LiveObjects)
            o.GetAll(all);
        return (world, all);
    }

    /// <summary>
    /// The mask has one bit per layer: 1 &lt;&lt; 8 admits only Litter, -1 has every bit set and 0
    /// admits nothing.
    /// </summary>
    public static TheoryData<Vector3, float, int> Probes => new()
    {
        { Vector3.Zero, 3f, 1 << Litter },
        { Vector3.Zero, 3f, -1 },
        { Vector3.Zero, 3f, 1 << Walls },
        { Vector3.Zero, 3f, 0 },
        { new Vector3(0, 0, 0.1f), 2.9f, 1 << Litter }, // just short of "edge"
        { new Vector3(1, 0, 0), 0.6f, -1 },
        { new Vector3(5, 0, 0), 1.2f, -1 },
        { Vector3.Zero, 0f, -1 },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void Given_every_collider_it_reports_what_the_sphere_query_reports_in_the_same_order(Vector3 center, float radius, int mask)
    {
        var (world, all) = Scene();
        // Candidates out of order, twice over and with a gap: the answer is still each once, in joining order.
        var candidates = all.AsEnumerable().Reverse().Concat(all).Append(null!).ToArray();
        // Scene makes ten colliders, so 32 slots cannot fill and cut off a difference.
        var expected = new Collider[32];
        var got = new Collider[32];

        // Asked before the grid query, so it gains nothing from any refresh that query makes for
        // the moved sphere.
        var n = world.Physics.OverlapSphereAmong(candidates, center, radius, mask, got);
        var m = world.Physics.OverlapSphere(center, radius, mask, expected);

        Assert.Equal(expected.Take(m), got.Take(n));
    }

    [Fact]
    public void It_reports_only_candidates_and_stops_at_the_buffer()
    {
        var (world, all) = Scene();
        var named = all.Where(c => c.Owner.Name is "edge" or "box" or "near" or "far").ToArray();
        var two = new Collider[2];

        // Near, box and edge are in reach, but the two slots go to the first two in joining order.
        // The wall sphere is in reach and admitted by the mask, yet is no candidate.
        var n = world.Physics.OverlapSphereAmong(named, Vector3.Zero, 3f, -1, two);

        Assert.Equal(new[] { "near", "box" }, two.Take(n).Select(c => c.Owner.Name));
        Assert.Equal(0, world.Physics.OverlapSphereAmong(named.Where(c => c.Owner.Name == "far").ToArray(), Vector3.Zero, 3f, -1, two));
    }

    [Fact]
    public void Colliders_of_another_world_are_not_reported_and_odd_input_is_handled_as_the_sphere_query_does()
    {
        var (world, _) = Scene();
        var (_, theirs) = Scene();
        var buffer = new Collider[8];

        // The second world has the same shapes in the same places, so only their belonging
        // elsewhere keeps them out.
        Assert.Equal(0, world.Physics.OverlapSphereAmong(theirs.ToArray(), Vector3.Zero, 3f, -1, buffer));
        Assert.Equal(0, world.Physics.OverlapSphereAmong(theirs.ToArray(), new Vector3(float.NaN, 0, 0), 3f, -1, buffer));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Physics.OverlapSphereAmong(theirs.ToArray(), Vector3.Zero, -1f, -1, buffer));
        Assert.Throws<ArgumentNullException>(() => world.Physics.OverlapSphereAmong(theirs.ToArray(), Vector3.Zero, 1f, -1, null!));
    }
}
