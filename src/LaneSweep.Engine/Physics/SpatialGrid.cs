using System.Numerics;

namespace LaneSweep.Engine.Physics;

/// <summary>
/// The broad phase: a hashed uniform grid over the ground plane (x and z). Each proxy is listed
/// in every cell its box covers, and each listing carries a copy of the placed shape, so a
/// query reads the buckets it visits front to back and looks a collider up only once it is
/// known to be a hit. Very large proxies (floors) sit in a short list of their own. A query
/// costs what is near it, not what is in the world. Nothing allocates once the tables have grown.
/// </summary>
internal sealed class SpatialGrid
{
    /// <summary>Proxies covering more cells than this go to the large list.</summary>
    private const int LargeCellCount = 256;

    private struct Proxy
    {
        public WorldShape Shape;
        public int X0, Z0, X1, Z1;
        public int Serial;
        public int Layer;
        public int Stamp;
        public bool Large;
        public bool InUse;
    }

    /// <summary>One listing of a proxy in one cell.</summary>
    private struct Entry
    {
        public int Id;
        public int Serial;
        public int Layer;
        public Collider Collider;
        public int CellX, CellZ;   // the cell listed (cells share buckets)
        public int FirstX, FirstZ; // the proxy's lowest cell, to report it from one cell only
        public WorldShape Shape;
    }

    private struct Bucket
    {
        public Entry[] Items;
        public int Count;
    }

    private readonly float cellSize;
    private readonly float inverseCell;
    private Proxy[] proxies = new Proxy[64];
    private Collider?[] owners = new Collider?[64];
    private int proxyCount;
    private int[] freeList = new int[16];
    private int freeCount;
    private Bucket[] buckets = new Bucket[256];
    private int bucketMask = 255;
    private int entryCount;
    private readonly List<int> large = new();
    private int stamp;
    private bool hasBounds;
    private Vector3 worldMin, worldMax;

    public SpatialGrid(float cellSize)
    {
        this.cellSize = cellSize;
        inverseCell = 1f / cellSize;
    }

    public Collider Owner(int proxy) => owners[proxy]!;

    public int Add(Collider owner, int serial, int layer, in WorldShape shape)
    {
        int id;
        if (freeCount > 0)
        {
            id = freeList[--freeCount];
        }
        else
        {
            if (proxyCount == proxies.Length)
            {
                Array.Resize(ref proxies, proxies.Length * 2);
                Array.Resize(ref owners, owners.Length * 2);
            }
            id = proxyCount++;
        }
        owners[id] = owner;
        proxies[id] = new Proxy { InUse = true, Serial = serial, Layer = layer };
        Place(id, shape);
        return id;
    }

    public void Remove(int id)
    {
        ref var p = ref proxies[id];
        if (!p.InUse)
            return;
        Unplace(id);
        p.InUse = false;
        owners[id] = null;
        if (freeCount == freeList.Length)
            Array.Resize(ref freeList, freeList.Length * 2);
        freeList[freeCount++] = id;
    }

    public void Update(int id, in WorldShape shape)
    {
        ref var p = ref proxies[id];
        CellRange(shape.Min, shape.Max, out var x0, out var z0, out var x1, out var z1);
        var sameCells = x0 == p.X0 && z0 == p.Z0 && x1 == p.X1 && z1 == p.Z1;
        if (sameCells && !p.Large)
        {
            // Still in the same cells: refresh the copies in place.
            p.Shape = shape;
            GrowBounds(shape.Min, shape.Max);
            for (var x = x0; x <= x1; x++)
            {
                for (var z = z0; z <= z1; z++)
                    UpdateEntry(Hash(x, z) & bucketMask, id, x, z, shape);
            }
            return;
        }
        Unplace(id);
        Place(id, shape);
    }

    private void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(min.X);
        z0 = Cell(min.Z);
        x1 = Cell(max.X);
        z1 = Cell(max.Z);
    }

    private int Cell(float v)
    {
        var c = MathF.Floor(v * inverseCell);
        // Keep far-away or broken coordinates inside int range; they only cost accuracy of the hash.
        if (!(c > -1e9f)) return -1_000_000_000;
        if (c > 1e9f) return 1_000_000_000;
        return (int)c;
    }

    // Cells next to each other along z land in neighbouring buckets, so a query's rows of cells
    // read neighbouring memory.
    private static int Hash(int x, int z) => x * 73856093 + z;

    private void GrowBounds(Vector3 min, Vector3 max)
    {
        if (!hasBounds)
        {
            worldMin = min;
            worldMax = max;
            hasBounds = true;
            return;
        }
        worldMin = Vector3.Min(worldMin, min);
        worldMax = Vector3.Max(worldMax, max);
    }

    private void Place(int id, in WorldShape shape)
    {
        ref var p = ref proxies[id];
        p.Shape = shape;
        GrowBounds(shape.Min, shape.Max);
        CellRange(shape.Min, shape.Max, out p.X0, out p.Z0, out p.X1, out p.Z1);
        var cells = ((long)p.X1 - p.X0 + 1) * ((long)p.Z1 - p.Z0 + 1);
        if (cells > LargeCellCount)
        {
            p.Large = true;
            large.Add(id);
            return;
        }
        p.Large = false;
        entryCount += (int)cells;
        if (entryCount > buckets.Length * 2)
            GrowBuckets(placing: id);
        List(id);
    }

    private void List(int id)
    {
        ref var p = ref proxies[id];
        for (var x = p.X0; x <= p.X1; x++)
        {
            for (var z = p.Z0; z <= p.Z1; z++)
            {
                ref var b = ref buckets[Hash(x, z) & bucketMask];
                b.Items ??= new Entry[4];
                if (b.Count == b.Items.Length)
                    Array.Resize(ref b.Items, b.Items.Length * 2);
                b.Items[b.Count++] = new Entry
                {
                    Id = id, Serial = p.Serial, Layer = p.Layer, Collider = owners[id]!,
                    CellX = x, CellZ = z, FirstX = p.X0, FirstZ = p.Z0, Shape = p.Shape,
                };
            }
        }
    }

    private void Unplace(int id)
    {
        ref var p = ref proxies[id];
        if (p.Large)
        {
            large.Remove(id);
            p.Large = false;
            return;
        }
        for (var x = p.X0; x <= p.X1; x++)
        {
            for (var z = p.Z0; z <= p.Z1; z++)
                RemoveEntry(Hash(x, z) & bucketMask, id, x, z);
        }
        entryCount -= (p.X1 - p.X0 + 1) * (p.Z1 - p.Z0 + 1);
    }

    /// <summary>The collider's object moved to another layer.</summary>
    public void SetLayer(int id, int layer)
    {
        ref var p = ref proxies[id];
        if (!p.InUse || p.Layer == layer)
            return;
        p.Layer = layer;
        if (p.Large)
            return;
        for (var x = p.X0; x <= p.X1; x++)
        {
            for (var z = p.Z0; z <= p.Z1; z++)
            {
                ref var b = ref buckets[Hash(x, z) & bucketMask];
                for (var i = 0; i < b.Count; i++)
                {
                    if (b.Items[i].Id == id)
                        b.Items[i].Layer = layer;
                }
            }
        }
    }

    private void UpdateEntry(int bucket, int id, int x, int z, in WorldShape shape)
    {
        ref var b = ref buckets[bucket];
        var items = b.Items;
        for (var i = 0; i < b.Count; i++)
        {
            ref var e = ref items[i];
            if (e.Id == id && e.CellX == x && e.CellZ == z)
            {
                e.Shape = shape;
                return;
            }
        }
    }

    private void RemoveEntry(int bucket, int id, int x, int z)
    {
        ref var b = ref buckets[bucket];
        var items = b.Items;
        for (var i = 0; i < b.Count; i++)
        {
            ref var e = ref items[i];
            if (e.Id == id && e.CellX == x && e.CellZ == z)
            {
                // Keep the order of the rest, so what a cell lists does not depend on removals.
                Array.Copy(items, i + 1, items, i, b.Count - i - 1);
                b.Count--;
                items[b.Count] = default;
                return;
            }
        }
    }

    /// <summary>Doubles the table and lists every placed proxy again (not the one being placed: its caller lists it).</summary>
    private void GrowBuckets(int placing)
    {
        var size = buckets.Length;
        while (entryCount > size * 2)
            size *= 2;
        buckets = new Bucket[size];
        bucketMask = size - 1;
        for (var id = 0; id < proxyCount; id++)
        {
            ref var p = ref proxies[id];
            if (!p.InUse || p.Large || id == placing)
                continue;
            List(id);
        }
    }

    private int NextStamp()
    {
        stamp++;
        if (stamp == int.MaxValue)
        {
            stamp = 1;
            for (var i = 0; i < proxyCount; i++)
                proxies[i].Stamp = 0;
        }
        return stamp;
    }

    /// <summary>Every proxy whose box overlaps [min, max], each once, into <paramref name="into"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> into)
    {
        for (var i = 0; i < large.Count; i++)
        {
            var id = large[i];
            ref var p = ref proxies[id];
            if (BoxesOverlap(p.Shape.Min, p.Shape.Max, min, max))
                into.Add(id);
        }
        CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        var span = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        if (span > buckets.Length)
        {
            // Wider than the table: visiting cells gains nothing; scan each bucket once.
            var s = NextStamp();
            for (var b = 0; b < buckets.Length; b++)
            {
                ref var bucket = ref buckets[b];
                for (var i = 0; i < bucket.Count; i++)
                {
                    ref var e = ref bucket.Items[i];
                    if (!BoxesOverlap(e.Shape.Min, e.Shape.Max, min, max))
                        continue;
                    ref var p = ref proxies[e.Id];
                    if (p.Stamp == s)
                        continue;
                    p.Stamp = s;
                    into.Add(e.Id);
                }
            }
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                ref var b = ref buckets[Hash(x, z) & bucketMask];
                var items = b.Items;
                for (var i = 0; i < b.Count; i++)
                {
                    ref var e = ref items[i];
                    if (IsReportedHere(e, x, z, x0, z0) && BoxesOverlap(e.Shape.Min, e.Shape.Max, min, max))
                        into.Add(e.Id);
                }
            }
        }
    }

    /// <summary>
    /// Only this cell's listings, and a proxy that covers several cells of the query only from
    /// the first of them: each proxy is found once, without looking it up.
    /// </summary>
    private static bool IsReportedHere(in Entry e, int x, int z, int x0, int z0)
        => e.CellX == x && e.CellZ == z && x == Math.Max(x0, e.FirstX) && z == Math.Max(z0, e.FirstZ);

    /// <summary>
    /// Every collider on a layer of <paramref name="maskBits"/> that overlaps a round probe, each
    /// once, as (serial, collider) into <paramref name="into"/>.
    /// </summary>
    public void OverlapRound(in WorldShape probe, int maskBits, List<GridHit> into)
    {
        for (var i = 0; i < large.Count; i++)
        {
            var id = large[i];
            ref var p = ref proxies[id];
            if ((maskBits & (1 << p.Layer)) != 0 && ShapeMath.Overlap(probe, p.Shape))
                into.Add(new GridHit(p.Serial, owners[id]!));
        }
        var min = probe.Min;
        var max = probe.Max;
        CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        var span = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        if (span > buckets.Length)
        {
            var s = NextStamp();
            for (var b = 0; b < buckets.Length; b++)
            {
                ref var bucket = ref buckets[b];
                for (var i = 0; i < bucket.Count; i++)
                {
                    ref var e = ref bucket.Items[i];
                    if ((maskBits & (1 << e.Layer)) == 0 || !ShapeMath.Overlap(probe, e.Shape))
                        continue;
                    ref var p = ref proxies[e.Id];
                    if (p.Stamp == s)
                        continue;
                    p.Stamp = s;
                    into.Add(new GridHit(e.Serial, e.Collider));
                }
            }
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                ref var b = ref buckets[Hash(x, z) & bucketMask];
                var items = b.Items;
                for (var i = 0; i < b.Count; i++)
                {
                    ref var e = ref items[i];
                    if ((maskBits & (1 << e.Layer)) != 0 && IsReportedHere(e, x, z, x0, z0) && ShapeMath.Overlap(probe, e.Shape))
                        into.Add(new GridHit(e.Serial, e.Collider));
                }
            }
        }
    }

    private static bool BoxesOverlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax)
        => aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>
    /// Walks the cells a ray crosses, nearest first. <paramref name="visitor"/> tests the shapes
    /// it is given and returns the distance of the best hit so far; the walk stops once that
    /// hit lies before the next cell.
    /// </summary>
    public float Ray<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        var s = NextStamp();
        var best = maxDistance;
        for (var i = 0; i < large.Count; i++)
        {
            var id = large[i];
            ref var p = ref proxies[id];
            p.Stamp = s;
            if (RayHitsBox(p.Shape.Min, p.Shape.Max, origin, dir, best))
                best = MathF.Min(best, visitor.Visit(owners[id]!, p.Serial, p.Layer, p.Shape, best));
        }
        if (!hasBounds)
            return best;
        // Keep the walk inside the space any proxy has covered (rays may be very long).
        if (!RaySpan(worldMin, worldMax, origin, dir, maxDistance, out var tEnter, out var tLeave))
            return best;

        var start = origin + dir * tEnter;
        var cx = Cell(start.X);
        var cz = Cell(start.Z);
        var end = origin + dir * tLeave;
        var ex = Cell(end.X);
        var ez = Cell(end.Z);
        var stepX = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0;
        var stepZ = dir.Z > 0f ? 1 : dir.Z < 0f ? -1 : 0;
        var tMaxX = stepX != 0 ? ((cx + (stepX > 0 ? 1 : 0)) * cellSize - origin.X) / dir.X : float.PositiveInfinity;
        var tMaxZ = stepZ != 0 ? ((cz + (stepZ > 0 ? 1 : 0)) * cellSize - origin.Z) / dir.Z : float.PositiveInfinity;
        var tDeltaX = stepX != 0 ? cellSize / MathF.Abs(dir.X) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? cellSize / MathF.Abs(dir.Z) : float.PositiveInfinity;
        var cellsLeft = Math.Abs((long)ex - cx) + Math.Abs((long)ez - cz) + 1;
        for (long n = 0; n < cellsLeft; n++)
        {
            ref var b = ref buckets[Hash(cx, cz) & bucketMask];
            var items = b.Items;
            for (var i = 0; i < b.Count; i++)
            {
                ref var e = ref items[i];
                if (e.CellX != cx || e.CellZ != cz || !RayHitsBox(e.Shape.Min, e.Shape.Max, origin, dir, best))
                    continue;
                ref var p = ref proxies[e.Id];
                if (p.Stamp == s)
                    continue;
                p.Stamp = s;
                best = MathF.Min(best, visitor.Visit(e.Collider, e.Serial, e.Layer, e.Shape, best));
            }
            var cellExit = MathF.Min(tMaxX, tMaxZ);
            if (best <= cellExit || cellExit > tLeave)
                break;
            if (tMaxX < tMaxZ)
            {
                cx += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                cz += stepZ;
                tMaxZ += tDeltaZ;
            }
        }
        return best;
    }

    private static bool RayHitsBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 dir, float maxDistance)
        => RaySpan(min, max, origin, dir, maxDistance, out _, out _);

    private static bool RaySpan(Vector3 min, Vector3 max, Vector3 origin, Vector3 dir, float maxDistance, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        return Axis(origin.X, dir.X, min.X, max.X, ref t0, ref t1)
            && Axis(origin.Y, dir.Y, min.Y, max.Y, ref t0, ref t1)
            && Axis(origin.Z, dir.Z, min.Z, max.Z, ref t0, ref t1);
    }

    private static bool Axis(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f)
            return o >= min && o <= max;
        var inv = 1f / d;
        var a = (min - o) * inv;
        var b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}

/// <summary>A query hit: the collider and its place in the world's joining order.</summary>
internal readonly record struct GridHit(int Serial, Collider Collider) : IComparable<GridHit>
{
    public int CompareTo(GridHit other) => Serial.CompareTo(other.Serial);
}

/// <summary>Tests one shape against the ray; returns the best hit distance so far.</summary>
internal interface IRayVisitor
{
    float Visit(Collider collider, int serial, int layer, in WorldShape shape, float best);
}
