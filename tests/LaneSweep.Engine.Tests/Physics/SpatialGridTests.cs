using System.Numerics;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Physics;

/// <summary>The broad phase against a plain scan of every shape, before and after bakes, moves and removals.</summary>
public class SpatialGridTests
{
    private const float Cell = 4f;

    private sealed class Field
    {
        public readonly SpatialGrid Grid = new(Cell);
        public readonly List<(int Id, Collider Owner, int Serial, int Layer, WorldShape Shape)> Live = new();
        public readonly Random Random = new(3);

        public float Next(float lo, float hi) => lo + (float)Random.NextDouble() * (hi - lo);

        public WorldShape RandomShape(Vector3 at)
        {
            // Mostly small pieces, some spanning several cells, boxes turned or not.
            var size = Random.Next(6) == 0 ? Next(3f, 10f) : Next(0.1f, 1.5f);
            return Random.Next(3) switch
            {
                0 => WorldShape.Box(at, Quaternion.CreateFromAxisAngle(Axes.Up, Next(0, 6)), new Vector3(size, Next(0.1f, 1f), size * 0.5f)),
                1 => WorldShape.Round(at, at, size * 0.5f, ShapeKind.Sphere),
                _ => WorldShape.Round(at, at + new Vector3(0, 1, 0), size * 0.3f, ShapeKind.Capsule),
            };
        }
    }

    /// <summary>Owners only need to be distinct colliders; one scene lends them.</summary>
    private static Field Build(int count)
    {
        TestWorld.Create(out var scene);
        var field = new Field();
        for (var i = 0; i < count; i++)
        {
            var owner = scene.Sphere("s" + i, new Vector3(1000 + i, 0, 0), 0.1f).Get<SphereCollider>()!;
            // Clustered, so that cells hold from one to many listings.
            var at = new Vector3(field.Next(-12, 12), field.Next(-1, 1), field.Next(-12, 12));
            var layer = field.Random.Next(4);
            var shape = field.RandomShape(at);
            var id = field.Grid.Add(owner, i, layer, shape);
            field.Live.Add((id, owner, i, layer, shape));
        }
        // A floor under everything, wide enough for the grid's list of large proxies.
        var floorOwner = scene.Sphere("floor", new Vector3(-1000, 0, 0), 0.1f).Get<SphereCollider>()!;
        var floor = WorldShape.Box(new Vector3(0, -1.5f, 0), Quaternion.Identity, new Vector3(200, 0.5f, 200));
        field.Live.Add((field.Grid.Add(floorOwner, count, 1, floor), floorOwner, count, 1, floor));
        return field;
    }

    private static void Move(Field f, int index, Vector3 by)
    {
        var e = f.Live[index];
        var s = e.Shape;
        var moved = s.Kind == ShapeKind.Box
            ? WorldShape.Box(s.Center + by, s.Rotation, s.Half)
            : WorldShape.Round(s.P0 + by, s.P1 + by, s.Radius, s.Kind);
        f.Grid.Update(e.Id, moved);
        f.Live[index] = (e.Id, e.Owner, e.Serial, e.Layer, moved);
    }

    public static TheoryData<string> States => new()
    {
        "hashed", "baked", "baked, moved inside their cells",
        // Joined and changed before any query: the buckets are written only when next read.
        "hashed, moved across cell edges", "hashed, some removed", "hashed, to another layer",
        "hashed, queried, then moved and removed", "hashed, moved, then baked", "baked, moved across cell edges", "baked, some removed", "baked, moved, baked again",
        // Colliders joining where others left take the dead listings over (grass growing back).
        "baked, removed, others joined in their place", "baked, removed, others joined nearby", "baked, joined in their place, then moved",
        "baked, joined in their place, then removed", "baked, joined in their place, then to another layer", "baked, joined in their place, baked again",
        // Few changed proxies: queries test them from a short list instead of the buckets.
        "baked, a few moved", "baked, a few moved, some of them removed", "baked, a few moved, some of them to another layer",
        // More than the short list holds, then down to a few without a bake.
        "baked, many moved and removed, a few moved", "baked, many moved, most removed",
        // Switched off with their places kept, then back as they were or otherwise.
        "baked, parked", "baked, parked, back", "baked, parked, baked, back", "baked, parked, removed",
        "baked, parked, others joined", "baked, parked, others joined, back", "baked, parked, back moved",
        "baked, parked, back on another layer", "baked, parked, back, moved", "baked, parked, back, removed",
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Queries_find_exactly_what_a_plain_scan_finds(string state)
    {
        var f = Build(400);
        if (!state.StartsWith("hashed"))
            f.Grid.Bake();
        if (state.StartsWith("hashed"))
            HashedChanges(f, state);
        // Small moves mostly stay inside their cells, large ones cross cell edges. Each moves
        // twice: the first takes a baked proxy into the grid of changed ones, the second moves
        // it there (in place while its cells stay the same).
        var step = state switch
        {
            "baked, moved inside their cells" => 0.01f,
            "baked, moved across cell edges" or "baked, moved, baked again" => Cell * 0.6f,
            _ => 0f,
        };
        if (step > 0f)
        {
            for (var round = 0; round < 2; round++)
            {
                for (var i = 0; i < 400; i += 3)
                    Move(f, i, new Vector3(step, 0, -step * 0.5f));
            }
        }
        if (state == "baked, moved, baked again")
            f.Grid.Bake();
        if (state.StartsWith("baked, many moved"))
        {
            var many = Enumerable.Range(0, 400).Where(i => i % 5 == 1).ToList();
            foreach (var i in many)
                Move(f, i, new Vector3(Cell * 0.6f, 0, 0.1f));
            // All of them (the short list is whole again, empty), or all but the last three, which
            // joined after it was given up (it stays given up).
            var keep = state.EndsWith("most removed") ? 3 : 0;
            for (var k = many.Count - 1 - keep; k >= 0; k--)
            {
                f.Grid.Remove(f.Live[many[k]].Id);
                f.Live.RemoveAt(many[k]);
            }
        }
        if (state.StartsWith("baked, a few moved") || state.EndsWith("a few moved"))
        {
            // Across a cell edge, then inside the same cells (kept in place), then across again.
            var few = Enumerable.Range(0, f.Live.Count - 1).Where(i => i % 37 == 5).ToList();
            foreach (var by in new[] { Cell * 0.6f, 0.01f, -Cell * 0.9f })
            {
                foreach (var i in few)
                    Move(f, i, new Vector3(by, 0, by * 0.5f));
            }
            for (var k = few.Count - 1; k >= 0; k -= 2)
            {
                var i = few[k];
                var e = f.Live[i];
                if (state.EndsWith("removed"))
                {
                    f.Grid.Remove(e.Id);
                    f.Live.RemoveAt(i);
                }
                else if (state.EndsWith("layer"))
                {
                    f.Grid.SetLayer(e.Id, (e.Layer + 1) % 4);
                    f.Live[i] = (e.Id, e.Owner, e.Serial, (e.Layer + 1) % 4, e.Shape);
                }
            }
            // Some hashed ones moved once more, after the removals reordered the short list.
            for (var k = 1; k < few.Count; k += 2)
                Move(f, few[k] - (k + 1) / 2 * (state.EndsWith("removed") ? 1 : 0), new Vector3(0.02f, 0, -Cell * 0.3f));
        }
        if (state == "baked, some removed")
        {
            for (var i = 390; i >= 0; i -= 7)
            {
                f.Grid.Remove(f.Live[i].Id);
                f.Live.RemoveAt(i);
            }
        }
        if (state.Contains("joined"))
        {
            // Every seventh leaves and a newcomer (owned by one that left: owners only need to
            // differ among the live) joins: the same shape, or one nudged by under a cell
            // (mostly into cells without a dead listing) for "nearby".
            var serial = 10_000;
            var left = new List<(Collider Owner, WorldShape Shape)>();
            for (var i = 390; i >= 0; i -= 7)
            {
                left.Add((f.Live[i].Owner, f.Live[i].Shape));
                f.Grid.Remove(f.Live[i].Id);
                f.Live.RemoveAt(i);
            }
            var nudge = state.Contains("nearby") ? new Vector3(Cell * 0.7f, 0.2f, -Cell * 0.4f) : Vector3.Zero;
            foreach (var (owner, shape) in left)
            {
                var placed = shape.Kind == ShapeKind.Box
                    ? WorldShape.Box(shape.Center + nudge, shape.Rotation, shape.Half)
                    : WorldShape.Round(shape.P0 + nudge, shape.P1 + nudge, shape.Radius, shape.Kind);
                var layer = serial % 4;
                f.Live.Add((f.Grid.Add(owner, serial, layer, placed), owner, serial, layer, placed));
                serial++;
            }
            var joined = f.Live.Count - left.Count;
            for (var k = joined; k < f.Live.Count; k += 2)
            {
                var e = f.Live[k];
                if (state.EndsWith("then moved"))
                {
                    Move(f, k, new Vector3(Cell * 0.6f, 0, 0.3f));
                }
                else if (state.EndsWith("then to another layer"))
                {
                    f.Grid.SetLayer(e.Id, (e.Layer + 1) % 4);
                    f.Live[k] = (e.Id, e.Owner, e.Serial, (e.Layer + 1) % 4, e.Shape);
                }
            }
            if (state.EndsWith("then removed"))
            {
                for (var k = f.Live.Count - 1; k >= joined; k -= 2)
                {
                    f.Grid.Remove(f.Live[k].Id);
                    f.Live.RemoveAt(k);
                }
            }
            if (state.EndsWith("baked again"))
                f.Grid.Bake();
        }

        if (state.StartsWith("baked, parked"))
            Park(f, state);

        var ids = new List<int>();
        var hits = new List<GridHit>();
        for (var q = 0; q < 300; q++)
        {
            var at = new Vector3(f.Next(-16, 16), f.Next(-1.5f, 1.5f), f.Next(-16, 16));
            var radius = q % 5 == 0 ? f.Next(2f, 9f) : f.Next(0.05f, 1.5f);
            var probe = WorldShape.Round(at, at, radius, ShapeKind.Sphere);
            var mask = q % 4 == 0 ? -1 : 1 << (q % 4);

            ids.Clear();
            f.Grid.Query(probe.Min, probe.Max, ids);
            var expectedIds = f.Live.Where(e => ShapeMath.AabbOverlap(e.Shape, probe)).Select(e => e.Id).OrderBy(i => i).ToArray();
            Assert.Equal(expectedIds, ids.OrderBy(i => i).ToArray());

            hits.Clear();
            f.Grid.OverlapRound(probe, mask, hits);
            var expectedHits = f.Live.Where(e => (mask & (1 << e.Layer)) != 0 && ShapeMath.Overlap(probe, e.Shape))
                .Select(e => e.Serial).OrderBy(s => s).ToArray();
            Assert.Equal(expectedHits, hits.Select(h => h.Serial).OrderBy(s => s).ToArray());
        }

        // Rays along the ground meet every listing whose box they cross (the visitor never hits, so none is cut short).
        for (var r = 0; r < 60; r++)
        {
            var origin = new Vector3(f.Next(-16, 16), f.Next(-1f, 1f), f.Next(-16, 16));
            var angle = f.Next(0f, 6.28f);
            var dir = Vector3.Normalize(new Vector3(FloatMath.Cos(angle), f.Next(-0.05f, 0.05f), FloatMath.Sin(angle)));
            var visitor = new RayCollector { Serials = new List<int>() };
            f.Grid.Ray(origin, dir, 20f, ref visitor);
            var expected = f.Live.Where(e => RayMeetsBox(e.Shape.Min, e.Shape.Max, origin, dir, 20f)).Select(e => e.Serial).OrderBy(x => x).ToArray();
            Assert.Equal(expected, visitor.Serials.OrderBy(x => x).ToArray());
        }
    }

    private struct RayCollector : IRayVisitor
    {
        public List<int> Serials;

        public readonly float Visit(Collider collider, int serial, int layer, in WorldShape shape, float best)
        {
            Serials.Add(serial);
            return best;
        }
    }

    /// <summary>A plain slab test: does the ray cross the box within the distance?</summary>
    private static bool RayMeetsBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 dir, float distance)
    {
        float t0 = 0f, t1 = distance;
        for (var a = 0; a < 3; a++)
        {
            float o = origin[a], d = dir[a], lo = min[a], hi = max[a];
            if (FloatMath.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            var (ta, tb) = ((lo - o) / d, (hi - o) / d);
            if (ta > tb)
                (ta, tb) = (tb, ta);
            t0 = FloatMath.Max(t0, ta);
            t1 = FloatMath.Min(t1, tb);
            if (t0 > t1)
                return false;
        }
        return true;
    }

    /// <summary>Changes to proxies that joined hashed, before or after the first query.</summary>
    private static void HashedChanges(Field f, string state)
    {
        if (state.Contains("queried"))
            f.Grid.Query(new Vector3(-1, -1, -1), new Vector3(1, 1, 1), new List<int>());
        if (state.Contains("moved"))
        {
            // Twice each: more moves than the grid has room for proxies, so the waiting list fills with holes.
            for (var round = 0; round < 2; round++)
            {
                for (var i = 0; i < 400; i += 3)
                    Move(f, i, new Vector3(Cell * 0.6f, 0, -Cell * 0.3f));
            }
        }
        if (state.Contains("removed"))
        {
            for (var i = 395; i >= 0; i -= 5)
            {
                f.Grid.Remove(f.Live[i].Id);
                f.Live.RemoveAt(i);
            }
        }
        if (state.EndsWith("another layer"))
        {
            for (var i = 0; i < 400; i += 5)
            {
                var e = f.Live[i];
                f.Grid.SetLayer(e.Id, (e.Layer + 1) % 4);
                f.Live[i] = (e.Id, e.Owner, e.Serial, (e.Layer + 1) % 4, e.Shape);
            }
        }
        if (state.EndsWith("baked"))
            f.Grid.Bake();
    }

    /// <summary>Parks every fourth proxy, then follows the state's steps.</summary>
    private static void Park(Field f, string state)
    {
        var parked = new List<(int Id, Collider Owner, int Serial, int Layer, WorldShape Shape)>();
        // Everything but the floor (last, left alone) is baked, so every one is parked, whatever cells it covers.
        for (var i = f.Live.Count - 2; i >= 0; i -= 4)
        {
            var e = f.Live[i];
            Assert.True(f.Grid.Park(e.Id));
            parked.Add(e);
            f.Live.RemoveAt(i);
        }
        if (state.Contains("parked, baked"))
            f.Grid.Bake();
        if (state.Contains("others joined"))
        {
            // Newcomers where removed ones were (their dead listings are free to take) and over
            // the parked ones (whose kept listings are not).
            var serial = 20_000;
            foreach (var e in parked.Take(parked.Count / 2))
            {
                var layer = serial % 4;
                var owner = f.Live[serial % f.Live.Count].Owner;
                f.Live.Add((f.Grid.Add(owner, serial, layer, e.Shape), owner, serial, layer, e.Shape));
                serial++;
            }
        }
        if (state.EndsWith("parked, removed"))
        {
            foreach (var e in parked)
                f.Grid.Remove(e.Id);
            return;
        }
        if (!state.Contains("back"))
            return;
        var by = new Vector3(Cell * 0.6f, 0, 0.3f);
        foreach (var e in parked)
        {
            var shape = e.Shape;
            var layer = e.Layer;
            if (state.EndsWith("back moved"))
                shape = shape.Kind == ShapeKind.Box ? WorldShape.Box(shape.Center + by, shape.Rotation, shape.Half) : WorldShape.Round(shape.P0 + by, shape.P1 + by, shape.Radius, shape.Kind);
            if (state.EndsWith("another layer"))
                layer = (layer + 1) % 4;
            var same = layer == e.Layer && !state.EndsWith("back moved");
            var id = e.Id;
            // Back by a flag flip only when nothing changed; otherwise it was let go and joins afresh.
            Assert.Equal(same, f.Grid.Unpark(id, layer, shape));
            if (!same)
                id = f.Grid.Add(e.Owner, e.Serial, layer, shape);
            f.Live.Add((id, e.Owner, e.Serial, layer, shape));
        }
        if (state.EndsWith("back, moved") || state.EndsWith("back, removed"))
        {
            for (var i = f.Live.Count - 1; i >= f.Live.Count - parked.Count; i -= 2)
            {
                if (state.EndsWith("moved"))
                {
                    Move(f, i, by);
                }
                else
                {
                    f.Grid.Remove(f.Live[i].Id);
                    f.Live.RemoveAt(i);
                }
            }
        }
    }

    // A query box meeting the listed box (1 to 2 on every axis, with 0 on the low side of x
    // through the zero: -0 and 0 are the same place) exactly at one side, or missing it by the
    // smallest step.
    [Theory]
    [InlineData("touching its low x side at zero", 0, true)]
    [InlineData("touching its high x side", 1, true)]
    [InlineData("touching its low y side", 2, true)]
    [InlineData("touching its high y side", 3, true)]
    [InlineData("touching its low z side", 4, true)]
    [InlineData("touching its high z side", 5, true)]
    [InlineData("just short of its low x side", 0, false)]
    [InlineData("just short of its high y side", 3, false)]
    [InlineData("just short of its high z side", 5, false)]
    public void A_baked_box_is_found_by_a_query_meeting_it_at_a_side(string name, int side, bool touching)
    {
        TestWorld.Create(out var scene);
        var grid = new SpatialGrid(Cell);
        var owner = scene.Sphere("listed", new Vector3(1000, 0, 0), 0.1f).Get<SphereCollider>()!;
        var listed = WorldShape.Box(new Vector3(0.5f, 1.5f, 1.5f), Quaternion.Identity, new Vector3(0.5f, 0.5f, 0.5f));
        Assert.Equal(new Vector3(0, 1, 1), listed.Min);
        var id = grid.Add(owner, 1, 0, listed);
        grid.Bake();

        // A unit query box beside the listed one, on the chosen side.
        var axis = side / 2;
        var high = side % 2 == 1;
        var min = new Vector3(0, 1, 1);
        var max = new Vector3(1, 2, 2);
        var face = high ? max[axis] : min[axis];
        var near = touching ? face : high ? float.BitIncrement(face) : float.BitDecrement(face);
        if (axis == 0 && !high && touching)
            near = -0f;
        var qMin = min;
        var qMax = max;
        if (high)
        {
            qMin[axis] = near;
            qMax[axis] = near + 1;
        }
        else
        {
            qMin[axis] = near - 1;
            qMax[axis] = near;
        }
        var ids = new List<int>();
        grid.Query(qMin, qMax, ids);
        Assert.True(touching == ids.Contains(id), name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(64)]
    [InlineData(70)]
    public void A_crowded_baked_cell_is_searched_through_to_its_last_listing(int count)
    {
        // Pieces packed into the cell from 0 to 4 (ground cover), the last ones ending exactly
        // on its high edges, so that they are listed in the next cells too.
        TestWorld.Create(out var scene);
        var grid = new SpatialGrid(Cell);
        var live = new List<(int Id, WorldShape Shape)>();
        for (var i = 0; i < count; i++)
        {
            var owner = scene.Sphere("p" + i, new Vector3(1000 + i, 0, 0), 0.1f).Get<SphereCollider>()!;
            var at = new Vector3(0.25f + 0.5f * (i % 8), 0.25f, 0.25f + 0.5f * (i / 8 % 8));
            var shape = WorldShape.Box(at, Quaternion.Identity, new Vector3(0.25f));
            live.Add((grid.Add(owner, i, 0, shape), shape));
        }
        if (count > 8)
            Assert.Contains(live, e => e.Shape.Max.X == Cell);
        grid.Bake();

        var random = new Random(count);
        var ids = new List<int>();
        for (var q = 0; q < 200; q++)
        {
            // Small and large boxes, some ending exactly on a cell edge or on a piece's side.
            var min = new Vector3(random.Next(-2, 18) * 0.25f, 0f, random.Next(-2, 18) * 0.25f);
            var max = min + new Vector3(random.Next(0, 12) * 0.25f, 1f, random.Next(0, 12) * 0.25f);
            if (q % 10 == 0)
                (min.X, max.X) = (Cell, Cell + 1f);
            ids.Clear();
            grid.Query(min, max, ids);
            var expected = live.Where(e => e.Shape.Min.X <= max.X && e.Shape.Max.X >= min.X && e.Shape.Min.Z <= max.Z && e.Shape.Max.Z >= min.Z)
                .Select(e => e.Id).Order().ToArray();
            Assert.Equal(expected, ids.Order().ToArray());
        }
    }

    [Fact]
    public void A_masked_query_ignores_other_layers_listed_in_the_same_cell()
    {
        TestWorld.Create(out var scene);
        var grid = new SpatialGrid(Cell);
        var at = new Vector3(1, 0, 1);
        // One cell, one to five listings of another layer around the one asked for, so the
        // wanted listing sits at every place in a group of four.
        for (var before = 0; before < 5; before++)
        {
            var owners = new List<Collider>();
            for (var i = 0; i <= before; i++)
            {
                var owner = scene.Sphere($"o{before}-{i}", new Vector3(500, 0, 0), 0.1f).Get<SphereCollider>()!;
                owners.Add(owner);
                grid.Add(owner, before * 10 + i, i == before ? 3 : 2, WorldShape.Round(at, at, 0.5f, ShapeKind.Sphere));
            }
            grid.Bake();
            var hits = new List<GridHit>();
            grid.OverlapRound(WorldShape.Round(at, at, 0.1f, ShapeKind.Sphere), 1 << 3, hits);
            Assert.Equal(before + 1, hits.Count); // every earlier round left one on layer 3 too
            Assert.Contains(hits, h => ReferenceEquals(h.Collider, owners[before]));
        }
    }
}
