/*
 * Compares sphere overlaps and ray casts in two physics engines on identical input. For each size,
 * Run makes one set of items and one set of probes from fixed seeds and hands both to RunOurs and
 * then RunPeer, which each build their own world from them. Both time their query loops through
 * Measure and report through Print, which the shared quiet flag silences during the first pass.
 * Hit figures are printed beside the times, so a reader can see whether the two engines found
 * about the same amount. Only RunOurs also reports allocation and the cost of an idle step.
 */
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Bench;

/// <summary>
/// Sphere queries and ray casts over 1,000, 10,000 and 100,000 colliders spread at the same
/// density (a bigger level, not a denser one), through our physics and, on the same collider
/// set, through Jitter2's broad-phase tree with its exact tests, as a peer.
/// </summary>
public sealed class PhysicsBench : IBenchGroup
{
    private const float QueryRadius = 3f;
    /// <summary>
    /// Timed runs per figure, of which Measure keeps the fastest; the allocation figure divides by
    /// it too.
    /// </summary>
    private const int Rounds = 5;
    private const float RayLength = 10f;
    /// <summary>
    /// Number of probes made for every world size, so each timed loop does this many queries
    /// whatever the collider count.
    /// </summary>
    private const int Queries = 20_000;

    public string Name => "physics";

    private enum Kind { Sphere, Box, Capsule }

    /// <summary>
    /// Size is read by kind: a sphere has its radius in X, a box its three side lengths, and a
    /// capsule its radius in X and full height, caps included, in Y. Both engines decode it, so a
    /// change here must reach RunOurs and RunPeer alike.
    /// </summary>
    private readonly record struct Item(Kind Kind, Vector3 Position, float Yaw, Vector3 Size);

    public void Run()
    {
        // A whole pass first, not reported: the first figures of a fresh process come out slow
        // (code still being compiled, caches and clocks settling) whatever is measured first.
        quiet = true;
        {
            var items = MakeItems(1_000, out var side);
            var probes = MakeProbes(side);
            RunOurs(1_000, items, probes);
            RunPeer(1_000, items, probes);
        }
        quiet = false;
        foreach (var n in new[] { 1_000, 10_000, 100_000 })
        {
            var items = MakeItems(n, out var side);
            var probes = MakeProbes(side);
            RunOurs(n, items, probes);
            RunPeer(n, items, probes);
        }
    }

    /// <summary>
    /// Read by Print alone. Run must clear it after the warm-up pass, or no figure of this group
    /// appears.
    /// </summary>
    private static bool quiet;

    private static void Print(string name, double value, string unit)
    {
        if (!quiet)
            Figure.Print(name, value, unit);
    }

    private static Item[] MakeItems(int n, out float side)
    {
        // One collider per 4 square units, whatever the count.
        side = FloatMath.Sqrt(n) * 2f;
        // The fixed seed gives the same level on every run. Each kind takes a different number of
        // draws for its size (one for a sphere, three for a box, none for a capsule), so changing
        // the mix or the order of draws moves every later item.
        var rng = new Random(17);
        var items = new Item[n];
        for (var i = 0; i < n; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * side, 0.5f, (float)rng.NextDouble() * side);
            var yaw = (float)(rng.NextDouble() * Math.PI * 2);
            // Of every four items two are spheres, one is a box and one a capsule.
            var k = (i % 4) switch { 0 or 1 => Kind.Sphere, 2 => Kind.Box, _ => Kind.Capsule };
            var size = k switch
            {
                Kind.Sphere => new Vector3(0.3f + (float)rng.NextDouble() * 0.3f),
                Kind.Box => new Vector3(0.4f + (float)rng.NextDouble() * 0.8f, 0.5f + (float)rng.NextDouble() * 0.5f, 0.4f + (float)rng.NextDouble() * 0.8f),
                _ => new Vector3(0.3f, 1.6f, 0.3f), // radius, full height
            };
            items[i] = new Item(k, p, yaw, size);
        }
        return items;
    }

    private readonly record struct Probe(Vector3 Center, Vector3 Direction);

    /// <summary>
    /// Probes start inside the same square as the items and at the same height as their centres,
    /// 0.5, and point level, so rays run through the layer of colliders and not over it.
    /// </summary>
    private static Probe[] MakeProbes(float side)
    {
        var rng = new Random(99);
        var probes = new Probe[Queries];
        for (var i = 0; i < probes.Length; i++)
        {
            var c = new Vector3((float)rng.NextDouble() * side, 0.5f, (float)rng.NextDouble() * side);
            var a = rng.NextDouble() * Math.PI * 2;
            // Sine and cosine of one angle make a vector of length 1, so RayLength is a distance
            // in world units.
            probes[i] = new Probe(c, new Vector3((float)Math.Sin(a), 0f, (float)Math.Cos(a)));
        }
        return probes;
    }

    private static void RunOurs(int n, Item[] items, Probe[] probes)
    {
        var world = new LaneSweep.Engine.Hosting.World(seed: 1);
        var scene = world.CreateScene("bench");
        foreach (var it in items)
        {
            var o = scene.Create("c");
            o.Node.SetWorldPlacement(it.Position, Quaternion.CreateFromAxisAngle(Axes.Up, it.Yaw));
            switch (it.Kind)
            {
                case Kind.Sphere: o.AddComponent<SphereCollider>().Radius = it.Size.X; break;
                case Kind.Box: o.AddComponent<BoxCollider>().Size = it.Size; break;
                default:
                    var c = o.AddComponent<CapsuleCollider>();
                    c.Radius = it.Size.X;
                    c.Height = it.Size.Y;
                    break;
            }
        }
        // One step before any timing, so that whatever the first step does with the new colliders
        // is not charged to the queries.
        world.Step(0.02f);
        var physics = world.Physics;
        // One buffer serves all queries, so the loop itself allocates nothing for results. At one
        // collider per 4 square units, a circle of radius 3 (about 28 square units) covers some 7
        // centres, far below 256.
        var buffer = new Collider[256];
        LayerMask all = LayerMask.Everything;

        long hits = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sphereNs = Measure(probes.Length, () =>
        {
            // Measure calls this loop many times; starting from zero makes the total that of the
            // last run alone, which is why dividing by the probe count gives hits per query.
            hits = 0;
            for (var i = 0; i < probes.Length; i++)
                hits += physics.OverlapSphere(probes[i].Center, QueryRadius, all, buffer);
        });
        var sphereAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Print($"physics.sphere_query_ns.{n}", sphereNs, "ns");
        Print($"physics.sphere_query_hits.{n}", (double)hits / probes.Length, "colliders");

        long rayHits = 0;
        before = GC.GetAllocatedBytesForCurrentThread();
        var rayNs = Measure(probes.Length, () =>
        {
            rayHits = 0;
            for (var i = 0; i < probes.Length; i++)
            {
                if (physics.Raycast(probes[i].Center, probes[i].Direction, RayLength, all, out _))
                    rayHits++;
            }
        });
        var rayAlloc = GC.GetAllocatedBytesForCurrentThread() - before;
        Print($"physics.ray_cast_ns.{n}", rayNs, "ns");
        Print($"physics.ray_cast_hit_ratio.{n}", (double)rayHits / probes.Length, "ratio");
        // Allocation of the measured loops themselves (the timing closures are made once per figure).
        Print($"physics.query_alloc_bytes.{n}", (double)(sphereAlloc + rayAlloc) / (2 * probes.Length * Rounds), "bytes");

        // A whole frame of the world (one physics step) with nothing moving: mostly the scan that
        // keeps the broad phase in step with nodes moved by code.
        var watch = Stopwatch.StartNew();
        // Averaged over 50 steps in a single run, without the warm-up and best-of-several that
        // Measure applies to queries.
        const int steps = 50;
        for (var i = 0; i < steps; i++)
            world.Step(0.02f);
        watch.Stop();
        Print($"physics.idle_frame_ns.{n}", watch.Elapsed.TotalNanoseconds / steps, "ns");
    }

    private static void RunPeer(int n, Item[] items, Probe[] probes)
    {
        var world = new Jitter2.World();
        foreach (var it in items)
        {
            var body = world.CreateRigidBody();
            RigidBodyShape shape = it.Kind switch
            {
                Kind.Sphere => new SphereShape(it.Size.X),
                Kind.Box => new BoxShape(it.Size.X, it.Size.Y, it.Size.Z),
                _ => new CapsuleShape(it.Size.X, FloatMath.Max(0f, it.Size.Y - 2f * it.Size.X)),
            };
            body.AddShape(shape);
            body.Position = new JVector(it.Position.X, it.Position.Y, it.Position.Z);
            var q = Quaternion.CreateFromAxisAngle(Axes.Up, it.Yaw);
            body.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
            body.MotionType = MotionType.Static;
        }
        // Stepped once before the tree is queried, with multithreading off.
        world.Step(0.01f, false);
        var tree = world.DynamicTree;
        var found = new List<IDynamicTreeProxy>(256);
        // The query sphere is a bare shape that belongs to no body, so it is not in the tree and
        // cannot be counted as a hit.
        var probe = new SphereShape(QueryRadius);

        long hits = 0;
        var sphereNs = Measure(probes.Length, () =>
        {
            hits = 0;
            for (var i = 0; i < probes.Length; i++)
                hits += PeerSphere(tree, probe, probes[i].Center, found);
        });
        Print($"physics.peer.sphere_query_ns.{n}", sphereNs, "ns");
        Print($"physics.peer.sphere_query_hits.{n}", (double)hits / probes.Length, "colliders");

        long rayHits = 0;
        var rayNs = Measure(probes.Length, () =>
        {
            rayHits = 0;
            for (var i = 0; i < probes.Length; i++)
            {
                if (PeerRay(tree, probes[i]))
                    rayHits++;
            }
        });
        Print($"physics.peer.ray_cast_ns.{n}", rayNs, "ns");
        Print($"physics.peer.ray_cast_hit_ratio.{n}", (double)rayHits / probes.Length, "ratio");
    }

    /// <summary>
    /// Nanoseconds per query of a loop of <paramref name="queries"/>: warm-up runs for a while (so
    /// the code is fully compiled), then the best of several runs (the machine is shared).
    /// </summary>
    private static double Measure(int queries, Action loop)
    {
        // The loop runs at least once, and again until 300 ms have passed, so a fast loop gets
        // many warm-up runs and a slow one perhaps a single run.
        var warm = Stopwatch.StartNew();
        do
            loop();
        while (warm.ElapsedMilliseconds < 300);
        var best = double.MaxValue;
        var watch = new Stopwatch();
        for (var r = 0; r < Rounds; r++)
        {
            watch.Restart();
            loop();
            watch.Stop();
            // A run of 20,000 queries taking 10 ms counts as 500 ns per query.
            best = Math.Min(best, watch.Elapsed.TotalNanoseconds / queries);
        }
        return best;
    }

    /// <summary>
    /// Counts the shapes touching the sphere in two stages: the tree gathers candidates by bounding
    /// box, then an exact test drops those that only reach the box, such as ones near its corners.
    /// The caller's list is reused to avoid an allocation per query, and must be cleared because
    /// the tree adds to it.
    /// </summary>
    private static int PeerSphere(DynamicTree tree, SphereShape probe, Vector3 center, List<IDynamicTreeProxy> found)
    {
        found.Clear();
        var c = new JVector(center.X, center.Y, center.Z);
        var r = new JVector(QueryRadius, QueryRadius, QueryRadius);
        var box = new JBoundingBox(c - r, c + r);
        tree.Query(found, in box);
        var hits = 0;
        for (var i = 0; i < found.Count; i++)
        {
            if (found[i] is not RigidBodyShape shape)
                continue;
            var body = shape.RigidBody;
            var orientation = body.Orientation;
            // The exact test takes the probe as sitting at the origin, so the body's position is
            // given relative to the query centre.
            var offset = body.Position - c;
            if (NarrowPhase.Overlap(probe, shape, orientation, offset))
                hits++;
        }
        return hits;
    }

    /// <summary>
    /// Only whether something was hit within RayLength is kept, matching what RunOurs counts. The
    /// two nulls mean no filter is applied to candidates or results.
    /// </summary>
    private static bool PeerRay(DynamicTree tree, Probe p)
        => tree.RayCast(new JVector(p.Center.X, p.Center.Y, p.Center.Z), new JVector(p.Direction.X, p.Direction.Y, p.Direction.Z),
            RayLength, null, null, out _, out _, out _);
}
