using System.Numerics;

namespace LaneSweep.Engine.Physics;

/// <summary>
/// The broad phase: a hashed uniform grid over the ground plane (x and z). Each proxy is listed
/// in every cell its box covers; very large proxies (floors) sit in a short list of their own.
/// A query visits only the cells it covers, so its cost follows what is near it, not the
/// number of proxies in the world. Nothing here allocates once the tables have grown.
/// </summary>
internal sealed class SpatialGrid
{
    /// <summary>Proxies covering more cells than this go to the large list.</summary>
    private const int LargeCellCount = 256;

    private struct Proxy
    {
        public Vector3 Min, Max;
        public int X0, Z0, X1, Z1;
        public int Stamp;
        public bool Large;
        public bool InUse;
    }

    private struct Bucket
    {
        public int[] Items;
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

    public float CellSize => cellSize;

    public Collider Owner(int proxy) => owners[proxy]!;

    public int Add(Collider owner, Vector3 min, Vector3 max)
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
        proxies[id] = new Proxy { InUse = true, Stamp = stamp };
        Place(id, min, max);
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

    public void Update(int id, Vector3 min, Vector3 max)
    {
        ref var p = ref proxies[id];
        CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        if (!p.Large && x0 == p.X0 && z0 == p.Z0 && x1 == p.X1 && z1 == p.Z1)
        {
            p.Min = min;
            p.Max = max;
            GrowBounds(min, max);
            return;
        }
        Unplace(id);
        Place(id, min, max);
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

    private static int Hash(int x, int z) => (x * 73856093) ^ (z * 19349663);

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

    private void Place(int id, Vector3 min, Vector3 max)
    {
        ref var p = ref proxies[id];
        p.Min = min;
        p.Max = max;
        GrowBounds(min, max);
        CellRange(min, max, out p.X0, out p.Z0, out p.X1, out p.Z1);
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
            GrowBuckets();
        for (var x = p.X0; x <= p.X1; x++)
        {
            for (var z = p.Z0; z <= p.Z1; z++)
                AddEntry(Hash(x, z) & bucketMask, id);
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
                RemoveEntry(Hash(x, z) & bucketMask, id);
        }
        entryCount -= (p.X1 - p.X0 + 1) * (p.Z1 - p.Z0 + 1);
    }

    private void AddEntry(int bucket, int id)
    {
        ref var b = ref buckets[bucket];
        b.Items ??= new int[4];
        if (b.Count == b.Items.Length)
            Array.Resize(ref b.Items, b.Items.Length * 2);
        b.Items[b.Count++] = id;
    }

    private void RemoveEntry(int bucket, int id)
    {
        ref var b = ref buckets[bucket];
        for (var i = 0; i < b.Count; i++)
        {
            if (b.Items[i] == id)
            {
                // Keep the order of the rest, so what a cell lists does not depend on removals.
                Array.Copy(b.Items, i + 1, b.Items, i, b.Count - i - 1);
                b.Count--;
                return;
            }
        }
    }

    private void GrowBuckets()
    {
        var size = buckets.Length;
        while (entryCount > size * 2)
            size *= 2;
        buckets = new Bucket[size];
        bucketMask = size - 1;
        for (var id = 0; id < proxyCount; id++)
        {
            ref var p = ref proxies[id];
            if (!p.InUse || p.Large)
                continue;
            for (var x = p.X0; x <= p.X1; x++)
            {
                for (var z = p.Z0; z <= p.Z1; z++)
                    AddEntry(Hash(x, z) & bucketMask, id);
            }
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
        var s = NextStamp();
        for (var i = 0; i < large.Count; i++)
        {
            var id = large[i];
            ref var p = ref proxies[id];
            p.Stamp = s;
            if (BoxesOverlap(p.Min, p.Max, min, max))
                into.Add(id);
        }
        CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        // A query wider than the table gains nothing from visiting cells: scan every bucket once.
        var span = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        if (span > buckets.Length)
        {
            for (var b = 0; b < buckets.Length; b++)
                ScanBucket(b, min, max, s, into);
            return;
        }
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
                ScanBucket(Hash(x, z) & bucketMask, min, max, s, into);
        }
    }

    private void ScanBucket(int bucket, Vector3 min, Vector3 max, int s, List<int> into)
    {
        ref var b = ref buckets[bucket];
        var items = b.Items;
        for (var i = 0; i < b.Count; i++)
        {
            var id = items[i];
            ref var p = ref proxies[id];
            if (p.Stamp == s)
                continue;
            p.Stamp = s;
            if (BoxesOverlap(p.Min, p.Max, min, max))
                into.Add(id);
        }
    }

    private static bool BoxesOverlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax)
        => aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>
    /// Walks the cells a ray crosses, nearest first. <paramref name="visit"/> tests the proxies
    /// it is given (each once per ray) and returns the distance of the best hit so far; the walk
    /// stops once that hit lies before the next cell.
    /// </summary>
    public float Ray<TVisitor>(Vector3 origin, Vector3 dir, float maxDistance, ref TVisitor visitor) where TVisitor : struct, IRayVisitor
    {
        var s = NextStamp();
        var best = maxDistance;
        for (var i = 0; i < large.Count; i++)
        {
            var id = large[i];
            proxies[id].Stamp = s;
            best = MathF.Min(best, Test(ref visitor, id, origin, dir, best));
        }
        if (!hasBounds)
            return best;
        // Keep the walk inside the space any proxy has covered (rays may be very long).
        if (!ClipToBounds(origin, dir, maxDistance, out var tEnter, out var tLeave))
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
                var id = items[i];
                ref var p = ref proxies[id];
                if (p.Stamp == s)
                    continue;
                // Proxies of other cells that share this bucket are tested when their cell comes.
                if (cx < p.X0 || cx > p.X1 || cz < p.Z0 || cz > p.Z1)
                    continue;
                p.Stamp = s;
                best = MathF.Min(best, Test(ref visitor, id, origin, dir, best));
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

    private float Test<TVisitor>(ref TVisitor visitor, int id, Vector3 origin, Vector3 dir, float best) where TVisitor : struct, IRayVisitor
    {
        ref var p = ref proxies[id];
        if (!RayHitsBox(p.Min, p.Max, origin, dir, best))
            return best;
        return visitor.Visit(id, best);
    }

    private bool ClipToBounds(Vector3 origin, Vector3 dir, float maxDistance, out float tEnter, out float tLeave)
        => RaySpan(worldMin, worldMax, origin, dir, maxDistance, out tEnter, out tLeave);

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

/// <summary>Tests one proxy against the ray; returns the best hit distance so far.</summary>
internal interface IRayVisitor
{
    float Visit(int proxy, float best);
}
