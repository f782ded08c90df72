using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Physics;

/// <summary>
/// The broad phase: a uniform grid over the ground plane (x and z). Each proxy is listed in
/// every cell its box covers, and each listing carries a copy of the placed shape and layer, so
/// a query reads listings front to back and touches a collider only to return it.
/// </summary>
/// <remarks>
/// Two layers. The baked layer is a dense grid whose listings are stored cell after cell in one
/// array, so a query reads a few runs of neighbouring memory whatever the number of colliders.
/// Proxies that moved, joined or changed since the last bake live in a small hashed grid; a
/// proxy's baked listings simply stop counting once it changes, and a proxy joining later takes
/// such dead listings over when every cell it covers has one. When enough proxies have
/// changed, <see cref="Maintain"/> bakes everything again. Very large proxies (floors) sit in a
/// short list of their own. Nothing allocates once the tables have grown, except a bake.
/// </remarks>
internal sealed class SpatialGrid
{
    /// <summary>Proxies covering more cells than this go to the large list.</summary>
    private const int LargeCellCount = 256;

    /// <summary>A bake is not made when its dense grid would have more cells than this.</summary>
    private const long MaxBakedCells = 8 * 1024 * 1024;

    private struct Proxy
    {
        public WorldShape Shape;
        public int X0, Z0, X1, Z1;
        public int Serial;
        public int Layer;
        public int Stamp;
        // Its place in the short list of hashed proxies while it is hashed.
        public int HashSlot;
        // Its one baked listing while it is baked in a single cell (most small pieces); otherwise -1.
        public int Slot;
        public bool Large;
        public bool InUse;
        public bool InHash;
        // Switched off with its place kept: see Park.
        public bool Parked;
        // Hashed but not yet written into the buckets (see FlushHash): its place in `unlisted`.
        public bool Unlisted;
        public int UnlistedAt;
    }

    /// <summary>One listing of a proxy in one cell; the shape is read from the proxy, so a move inside the same cells rewrites no listing.</summary>
    private struct Entry
    {
        public int Id;
        public int Serial;
        public int Layer;
        public Collider Collider;
        public int CellX, CellZ;   // the cell listed
        public int FirstX, FirstZ; // the proxy's lowest cell, to report it from one cell only
    }

    /// <summary>
    /// What a scan of the bake reads for a listing whose test block passed; the box itself is
    /// that block (<see cref="BakedMin"/>, <see cref="BakedMax"/>) and the rest sits in <see cref="BakedDetail"/>.
    /// </summary>
    private struct BakedBox
    {
        public int Id;
        public int Layer;
        public int FirstX, FirstZ;
    }

    /// <summary>
    /// A baked shape in one cache line: a box as centre, turn and half size; a sphere or capsule
    /// as its two segment ends and radius. The full shape is rebuilt only for listings whose box
    /// passed the test.
    /// </summary>
    private struct BakedDetail
    {
        public Collider Collider;
        public Vector3 A, B;
        public Quaternion Rotation;
        public float Radius;
        public int Serial;
        public ShapeKind Kind;

        public static BakedDetail From(in WorldShape s, Collider collider, int serial) => s.Kind == ShapeKind.Box
            ? new BakedDetail { Collider = collider, Serial = serial, Kind = s.Kind, A = s.Center, B = s.Half, Rotation = s.Rotation }
            : new BakedDetail { Collider = collider, Serial = serial, Kind = s.Kind, A = s.P0, B = s.P1, Radius = s.Radius };

        public readonly WorldShape Shape => Kind == ShapeKind.Box
            ? WorldShape.Box(A, Rotation, B)
            : WorldShape.Round(A, B, Radius, Kind);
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
    private bool[] baked = new bool[64];
    private int proxyCount;
    private int[] freeList = new int[16];
    private int freeCount;
    // Hashed proxies not yet in the buckets, in the order they joined; -1 for one that left again.
    private int[] unlisted = new int[64];
    private int unlistedCount;
    private int stamp;
    private bool hasBounds;
    private Vector3 worldMin, worldMax;
    private readonly List<int> large = new();

    // The hashed grid of changed proxies.
    private Bucket[] buckets = new Bucket[256];
    private int bucketMask = 255;
    private int entryCount;
    private int hashedProxies;
    // The hashed proxies again as one short list (ids, test blocks as the bake's, layers), for
    // box queries: while few proxies are hashed, testing each of them in a row reads less than
    // walking the buckets of the query's cells. Once more join than it holds it is given up
    // until nothing is hashed again (after a bake, mostly).
    // At most 32: a box query keeps which of them pass in one 32-bit word.
    private const int ShortListLimit = 32;
    private readonly int[] hashedIds = new int[ShortListLimit];
    private readonly Vector256<float>[] hashedTests = new Vector256<float>[ShortListLimit];
    private readonly int[] hashedLayers = new int[ShortListLimit];
    private bool shortListWhole = true;

    // The baked grid: listings of cell i are bakedEntries[cellStart[i] .. cellStart[i + 1]).
    private BakedBox[] bakedBoxes = Array.Empty<BakedBox>();
    private BakedDetail[] bakedDetails = Array.Empty<BakedDetail>();
    // The baked boxes again, each as one block of eight floats (its low corner, a zero, its high
    // corner negated, a zero), so a query tests a listing with one compare against its own
    // block (high corner, zero, low corner negated, zero) and reads the cell's listings in a row.
    private Vector256<float>[] bakedTests = Array.Empty<Vector256<float>>();
    private int bakedCount;
    private int[] fillBuffer = Array.Empty<int>();
    // The dead listings a joining proxy is about to take, one per cell it covers.
    private readonly int[] takenSlots = new int[LargeCellCount];
    private int[] cellStart = Array.Empty<int>();
    private int bakeX0, bakeZ0, bakeWidth, bakeDepth, bakeTilesZ;

    // The bake stores cells in tiles of 4 x 4, tile after tile, so the few cells a query covers
    // mostly lie in one stretch of memory.
    private const int TileShift = 2;
    private const int TileMask = (1 << TileShift) - 1;
    private const int TileCells = 1 << (2 * TileShift);

    private static int BakedIndex(int dx, int dz, int tilesZ)
        => (((dx >> TileShift) * tilesZ + (dz >> TileShift)) << (2 * TileShift)) + ((dx & TileMask) << TileShift) + (dz & TileMask);
    private int bakedProxies;

    public SpatialGrid(float cellSize)
    {
        this.cellSize = cellSize;
        inverseCell = 1f / cellSize;
    }

    public Collider Owner(int proxy) => owners[proxy]!;

    // ----- membership -----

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
                Array.Resize(ref baked, baked.Length * 2);
                Array.Resize(ref unlisted, proxies.Length);
            }
            id = proxyCount++;
        }
        owners[id] = owner;
        baked[id] = false;
        proxies[id] = new Proxy { InUse = true, Serial = serial, Layer = layer, Slot = -1 };
        Place(id, shape, joining: true);
        return id;
    }

    /// <summary>Makes room for <paramref name="count"/> proxies at once, so adding and removing them later allocates nothing.</summary>
    public void Reserve(int count)
    {
        if (proxies.Length < count)
        {
            // Exactly the room asked for (the caller already doubles): a proxy is large, and a
            // level's few hundred rounded up to a power of two left most of the table unused.
            Array.Resize(ref proxies, count);
            Array.Resize(ref owners, count);
            Array.Resize(ref baked, count);
            Array.Resize(ref unlisted, count);
        }
        // Never more free ids than proxies.
        if (freeList.Length < proxies.Length)
            Array.Resize(ref freeList, proxies.Length);
    }

    public void Remove(int id)
    {
        ref var p = ref proxies[id];
        if (!p.InUse)
            return;
        if (p.Parked)
        {
            // Baked again for a moment, so that its kept listings die as any baked proxy's do.
            p.Parked = false;
            baked[id] = true;
            bakedProxies++;
        }
        Unplace(id);
        p.InUse = false;
        owners[id] = null;
        if (freeCount == freeList.Length)
            Array.Resize(ref freeList, freeList.Length * 2);
        freeList[freeCount++] = id;
    }

    /// <summary>
    /// Takes a proxy out of every query while keeping its id and its baked listing, so that it
    /// can come back with <see cref="Unpark"/> by a flag flip (grass cut and growing back where it
    /// was). Only a baked proxy is parked; for any other, nothing changes and false is returned
    /// (the caller removes it). Its listings stay where they are but fail every test (a block's
    /// fourth lane, zero in a live block, is set above any query's zero) and are not dead, so no
    /// joining proxy takes them over; a bake lists them again, still parked.
    /// </summary>
    public bool Park(int id)
    {
        ref var p = ref proxies[id];
        if (!p.InUse || p.Parked || !baked[id])
            return false;
        p.Parked = true;
        baked[id] = false;
        bakedProxies--;
        SetTests(id, ParkedBlock(p.Shape.Min, p.Shape.Max));
        return true;
    }

    /// <summary>Writes the test block of every listing of a baked or parked proxy (dead ones left alone).</summary>
    private void SetTests(int id, Vector256<float> block)
    {
        ref var p = ref proxies[id];
        if (p.Slot >= 0)
        {
            bakedTests[p.Slot] = block;
            return;
        }
        for (var x = p.X0; x <= p.X1; x++)
        {
            for (var z = p.Z0; z <= p.Z1; z++)
            {
                BakedRun(x, z, out var from, out var to);
                for (var i = from; i < to; i++)
                {
                    if (bakedBoxes[i].Id == id && !IsDead(i))
                        bakedTests[i] = block;
                }
            }
        }
    }

    /// <summary>
    /// Brings a parked proxy back into the queries when its layer and shape are exactly those it
    /// was parked with: its kept listings (bakes keep them, parked) count again. Otherwise the proxy is removed and false is returned
    /// (the caller adds it afresh). Either way queries then find what they would after a removal
    /// and a fresh add.
    /// </summary>
    public bool Unpark(int id, int layer, in WorldShape shape)
    {
        ref var p = ref proxies[id];
        if (!p.InUse || !p.Parked)
            return false;
        if (p.Layer != layer || !PhysicsWorld.SameShape(p.Shape, shape))
        {
            Remove(id);
            return false;
        }
        p.Parked = false;
        GrowBounds(shape.Min, shape.Max);
        SetTests(id, TestBlock(shape.Min, shape.Max));
        baked[id] = true;
        bakedProxies++;
        return true;
    }

    public void Update(int id, in WorldShape shape)
    {
        ref var p = ref proxies[id];
        if (p.InHash)
        {
            CellRange(shape.Min, shape.Max, out var x0, out var z0, out var x1, out var z1);
            if (x0 == p.X0 && z0 == p.Z0 && x1 == p.X1 && z1 == p.Z1)
            {
                // Still in the same cells: its listings stand as they are.
                WorldShape.Copy(shape, ref p.Shape);
                if (shortListWhole)
                    hashedTests[p.HashSlot] = TestBlock(shape.Min, shape.Max);
                GrowBounds(shape.Min, shape.Max);
                return;
            }
        }
        Unplace(id);
        Place(id, shape);
    }

    /// <summary>
    /// <see cref="Update"/> for a proxy placed again with exactly the shape it holds. A hashed
    /// proxy's cells, listings, short-list test and the grid's bounds all hold that shape
    /// already, so nothing changes; any other is placed again as <see cref="Update"/> would.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Unmoved(int id, in WorldShape shape)
    {
        if (!proxies[id].InHash)
            Update(id, shape);
    }

    /// <summary>The shape a proxy is listed with.</summary>
    internal ref readonly WorldShape ShapeOf(int id) => ref proxies[id].Shape;

    /// <summary>The collider's object moved to another layer.</summary>
    public void SetLayer(int id, int layer)
    {
        ref var p = ref proxies[id];
        if (!p.InUse || p.Layer == layer)
            return;
        p.Layer = layer;
        if (p.InHash)
        {
            FlushHash();
            if (shortListWhole)
                hashedLayers[p.HashSlot] = layer;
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
        else if (baked[id])
        {
            for (var x = p.X0; x <= p.X1; x++)
            {
                for (var z = p.Z0; z <= p.Z1; z++)
                {
                    BakedRun(x, z, out var from, out var to);
                    for (var i = from; i < to; i++)
                    {
                        if (bakedBoxes[i].Id == id)
                            bakedBoxes[i].Layer = layer;
                    }
                }
            }
        }
    }

    /// <summary>The cells of a box: <see cref="Cell"/> of its four ground coordinates, worked out side by side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        var c = Vector128.Floor(Vector128.Create(min.X, min.Z, max.X, max.Z) * inverseCell);
        // As in Cell: below the low bound or NaN goes to the low bound, above the high bound to it.
        var low = Vector128.Create(-1e8f);
        var high = Vector128.Create(1e8f);
        c = Vector128.ConditionalSelect(Vector128.GreaterThan(c, low), c, low);
        c = Vector128.ConditionalSelect(Vector128.GreaterThan(c, high), high, c);
        var cells = Vector128.ConvertToInt32(c);
        x0 = cells.GetElement(0);
        z0 = cells.GetElement(1);
        x1 = cells.GetElement(2);
        z1 = cells.GetElement(3);
    }

    private int Cell(float v)
    {
        var c = FloatMath.Floor(v * inverseCell);
        // Keep far-away or broken coordinates inside int range; they only cost accuracy.
        if (!(c > -1e8f)) return -100_000_000;
        if (c > 1e8f) return 100_000_000;
        return (int)c;
    }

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

    private void Place(int id, in WorldShape shape, bool joining = false)
    {
        ref var p = ref proxies[id];
        WorldShape.Copy(shape, ref p.Shape);
        p.Slot = -1;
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
        // A collider joining where others left (grass growing back where it was cut) takes their
        // dead listings in the bake, so it never passes through the hashed grid nor brings a bake nearer.
        if (joining && TryListInBake(id))
            return;
        p.InHash = true;
        if (hashedProxies == ShortListLimit)
            shortListWhole = false;
        if (shortListWhole)
        {
            p.HashSlot = hashedProxies;
            hashedIds[hashedProxies] = id;
            hashedTests[hashedProxies] = TestBlock(shape.Min, shape.Max);
            hashedLayers[hashedProxies] = p.Layer;
        }
        hashedProxies++;
        entryCount += (int)cells;
        // Written into the buckets only when they are next read: a level coming to life hashes
        // every collider and bakes them all at the next step, so its listings would be garbage.
        if (unlistedCount == unlisted.Length)
            CloseUnlistedHoles();
        p.Unlisted = true;
        p.UnlistedAt = unlistedCount;
        unlisted[unlistedCount++] = id;
    }

    /// <summary>
    /// Writes the proxies hashed since the buckets were last read into them, before anything
    /// reads or changes a bucket. Queries order what they find, so a bucket's order is free.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FlushHash()
    {
        if (unlistedCount > 0)
            ListUnlisted();
    }

    /// <summary>
    /// The waiting list is full: it holds each proxy at most once and has room for them all, so
    /// some places are holes left by proxies that moved on before being listed. Closes them.
    /// </summary>
    private void CloseUnlistedHoles()
    {
        var n = 0;
        for (var i = 0; i < unlistedCount; i++)
        {
            var id = unlisted[i];
            if (id < 0)
                continue;
            proxies[id].UnlistedAt = n;
            unlisted[n++] = id;
        }
        unlistedCount = n;
    }

    private void ListUnlisted()
    {
        if (entryCount > buckets.Length * 2)
        {
            // The table grows and every hashed proxy, the waiting ones too, is listed again.
            GrowBuckets();
        }
        else
        {
            for (var i = 0; i < unlistedCount; i++)
            {
                if (unlisted[i] >= 0)
                    ListInHash(unlisted[i]);
            }
        }
        for (var i = 0; i < unlistedCount; i++)
        {
            if (unlisted[i] >= 0)
                proxies[unlisted[i]].Unlisted = false;
        }
        unlistedCount = 0;
    }

    /// <summary>
    /// Lists a joining proxy in the bake when every cell it covers lies in the bake and holds a
    /// dead listing to take over; otherwise changes nothing. Queries find exactly the same
    /// proxies either way: only where they are listed differs, and every query orders what it finds.
    /// </summary>
    private bool TryListInBake(int id)
    {
        ref var p = ref proxies[id];
        if (bakeWidth == 0 || p.X0 < bakeX0 || p.Z0 < bakeZ0 || p.X1 >= bakeX0 + bakeWidth || p.Z1 >= bakeZ0 + bakeDepth)
            return false;
        var n = 0;
        for (var x = p.X0; x <= p.X1; x++)
        {
            for (var z = p.Z0; z <= p.Z1; z++)
            {
                BakedRun(x, z, out var from, out var to);
                var slot = -1;
                for (var i = from; i < to; i++)
                {
                    if (IsDead(i))
                    {
                        slot = i;
                        break;
                    }
                }
                if (slot < 0)
                    return false;
                takenSlots[n++] = slot;
            }
        }
        var box = new BakedBox { Id = id, Layer = p.Layer, FirstX = p.X0, FirstZ = p.Z0 };
        var test = TestBlock(p.Shape.Min, p.Shape.Max);
        var detail = BakedDetail.From(p.Shape, owners[id]!, p.Serial);
        for (var k = 0; k < n; k++)
        {
            var at = takenSlots[k];
            bakedBoxes[at] = box;
            bakedTests[at] = test;
            bakedDetails[at] = detail;
        }
        baked[id] = true;
        bakedProxies++;
        p.InHash = false;
        p.Slot = n == 1 ? takenSlots[0] : -1;
        return true;
    }

    /// <summary>
    /// A baked listing that stopped counting: its test block is all infinity, where a live
    /// listing's block holds a zero after each corner.
    /// </summary>
    private bool IsDead(int listing) => bakedTests[listing].GetElement(3) == float.PositiveInfinity;

    // A baked listing's box, read back from its test block (negating is exact, so these are the
    // corners it was baked with; a dead listing reads as the inside-out box of infinities).
    private Vector3 BakedMin(int listing) => bakedTests[listing].GetLower().AsVector3();
    private Vector3 BakedMax(int listing) => -bakedTests[listing].GetUpper().AsVector3();

    private Entry MakeEntry(int id, int x, int z)
    {
        ref var p = ref proxies[id];
        return new Entry
        {
            Id = id, Serial = p.Serial, Layer = p.Layer, Collider = owners[id]!,
            CellX = x, CellZ = z, FirstX = p.X0, FirstZ = p.Z0,
        };
    }

    private void ListInHash(int id)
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
                b.Items[b.Count++] = MakeEntry(id, x, z);
            }
        }
    }

    private void Unplace(int id)
    {
        ref var p = ref proxies[id];
        if (baked[id])
        {
            // Its baked listings stop counting (their boxes can no longer overlap anything);
            // the next bake drops them.
            baked[id] = false;
            bakedProxies--;
            if (p.Slot >= 0)
            {
                KillListing(p.Slot);
                p.Slot = -1;
            }
            else
            {
                for (var x = p.X0; x <= p.X1; x++)
                {
                    for (var z = p.Z0; z <= p.Z1; z++)
                    {
                        BakedRun(x, z, out var from, out var to);
                        for (var i = from; i < to; i++)
                        {
                            if (bakedBoxes[i].Id == id)
                                KillListing(i);
                        }
                    }
                }
            }
        }
        if (p.Large)
        {
            large.Remove(id);
            p.Large = false;
            return;
        }
        if (!p.InHash)
            return;
        if (p.Unlisted)
        {
            // Never written into the buckets: it only leaves the waiting list.
            p.Unlisted = false;
            unlisted[p.UnlistedAt] = -1;
        }
        else
        {
            for (var x = p.X0; x <= p.X1; x++)
            {
                for (var z = p.Z0; z <= p.Z1; z++)
                    RemoveEntry(Hash(x, z) & bucketMask, id, x, z);
            }
        }
        entryCount -= (p.X1 - p.X0 + 1) * (p.Z1 - p.Z0 + 1);
        p.InHash = false;
        // The short list's last proxy takes its place; a list given up is whole again once empty.
        var last = --hashedProxies;
        if (!shortListWhole)
        {
            shortListWhole = last == 0;
        }
        else if (p.HashSlot != last)
        {
            var moved = hashedIds[last];
            hashedIds[p.HashSlot] = moved;
            hashedTests[p.HashSlot] = hashedTests[last];
            hashedLayers[p.HashSlot] = hashedLayers[last];
            proxies[moved].HashSlot = p.HashSlot;
        }
    }

    private void KillListing(int i)
    {
        bakedTests[i] = Vector256.Create(float.PositiveInfinity);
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
                // Every query sorts what it finds by serial, so a bucket's order is free:
                // move the last listing into the hole instead of shifting the rest.
                b.Count--;
                items[i] = items[b.Count];
                items[b.Count] = default;
                return;
            }
        }
    }

    /// <summary>Doubles the table and lists every hashed proxy again.</summary>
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
            if (!p.InUse || !p.InHash)
                continue;
            ListInHash(id);
        }
    }

    // ----- baking -----

    /// <summary>Bakes again once many proxies have changed since the last bake.</summary>
    public void Maintain()
    {
        if (hashedProxies >= 64 && hashedProxies >= bakedProxies / 8)
            Bake();
    }

    /// <summary>Moves every proxy of the hashed grid (and the valid baked ones) into a fresh bake.</summary>
    public void Bake()
    {
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        var count = 0;
        for (var id = 0; id < proxyCount; id++)
        {
            ref var p = ref proxies[id];
            if (!p.InUse || p.Large)
                continue;
            count++;
            x0 = Math.Min(x0, p.X0);
            z0 = Math.Min(z0, p.Z0);
            x1 = Math.Max(x1, p.X1);
            z1 = Math.Max(z1, p.Z1);
        }
        if (count == 0)
            return;
        var width = (long)x1 - x0 + 1;
        var depth = (long)z1 - z0 + 1;
        if (width * depth > MaxBakedCells)
            return; // too spread out for a dense grid: stay hashed

        var tilesX = (int)((width + TileMask) >> TileShift);
        var tilesZ = (int)((depth + TileMask) >> TileShift);
        var cells = tilesX * tilesZ * TileCells;
        // The bake's arrays are kept and reused, so baking again allocates only when it grows.
        if (cellStart.Length < cells + 1)
            cellStart = new int[cells + 1];
        else
            Array.Clear(cellStart, 0, cells + 1);
        var starts = cellStart;
        var total = 0;
        for (var id = 0; id < proxyCount; id++)
        {
            ref var p = ref proxies[id];
            if (!p.InUse || p.Large)
                continue;
            for (var x = p.X0; x <= p.X1; x++)
            {
                for (var z = p.Z0; z <= p.Z1; z++)
                    starts[BakedIndex(x - x0, z - z0, tilesZ) + 1]++;
            }
            total += (p.X1 - p.X0 + 1) * (p.Z1 - p.Z0 + 1);
        }
        for (var i = 0; i < cells; i++)
            starts[i + 1] += starts[i];
        if (bakedBoxes.Length < total)
        {
            // Headroom over today's listings: colliders that move cover a cell more or less from
            // one bake to the next, and a bake in play should find the room already there.
            var capacity = Math.Max(total + total / 2, bakedBoxes.Length + bakedBoxes.Length / 2);
            bakedBoxes = new BakedBox[capacity];
            bakedDetails = new BakedDetail[capacity];
            bakedTests = new Vector256<float>[capacity];
        }
        else if (bakedCount > total)
        {
            // Let go of colliders the old bake still pointed at.
            Array.Clear(bakedDetails, total, bakedCount - total);
        }
        var boxes = bakedBoxes;
        var details = bakedDetails;
        if (fillBuffer.Length < cells)
            fillBuffer = new int[cells];
        var fill = fillBuffer;
        Array.Copy(starts, fill, cells);
        // Proxies in id order, so each cell lists them in a fixed order.
        for (var id = 0; id < proxyCount; id++)
        {
            ref var p = ref proxies[id];
            if (!p.InUse || p.Large)
                continue;
            for (var x = p.X0; x <= p.X1; x++)
            {
                for (var z = p.Z0; z <= p.Z1; z++)
                {
                    var at = fill[BakedIndex(x - x0, z - z0, tilesZ)]++;
                    p.Slot = at;
                    boxes[at] = new BakedBox { Id = id, Layer = p.Layer, FirstX = p.X0, FirstZ = p.Z0 };
                    bakedTests[at] = p.Parked ? ParkedBlock(p.Shape.Min, p.Shape.Max) : TestBlock(p.Shape.Min, p.Shape.Max);
                    details[at] = BakedDetail.From(p.Shape, owners[id]!, p.Serial);
                }
            }
            if (p.X0 != p.X1 || p.Z0 != p.Z1)
                p.Slot = -1;
        }

        bakedCount = total;
        bakeX0 = x0;
        bakeZ0 = z0;
        bakeWidth = (int)width;
        bakeDepth = (int)depth;
        bakeTilesZ = tilesZ;
        bakedProxies = 0;
        for (var id = 0; id < proxyCount; id++)
        {
            ref var p = ref proxies[id];
            // A parked proxy is baked with its listing parked, so it still comes back by a flag flip.
            var inBake = p.InUse && !p.Large && !p.Parked;
            baked[id] = inBake;
            p.Unlisted = false;
            if (inBake)
            {
                bakedProxies++;
                p.InHash = false;
            }
        }
        // Everything hashed is baked now.
        for (var b = 0; b < buckets.Length; b++)
        {
            ref var bucket = ref buckets[b];
            if (bucket.Count > 0)
                Array.Clear(bucket.Items, 0, bucket.Count);
            bucket.Count = 0;
        }
        entryCount = 0;
        hashedProxies = 0;
        unlistedCount = 0;
        shortListWhole = true;
    }

    /// <summary>The baked listings of cell (x, z); none outside the bake.</summary>
    private void BakedRun(int x, int z, out int from, out int to)
    {
        var dx = x - bakeX0;
        var dz = z - bakeZ0;
        if ((uint)dx >= (uint)bakeWidth || (uint)dz >= (uint)bakeDepth)
        {
            from = to = 0;
            return;
        }
        var i = BakedIndex(dx, dz, bakeTilesZ);
        from = cellStart[i];
        to = cellStart[i + 1];
    }

    // ----- queries -----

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

    private interface IEntryVisitor
    {
        /// <summary>Whether listings on this layer matter (tested before anything else is read).</summary>
        bool WantsLayer(int layer);

        /// <summary>A baked listing, whose full shape is rebuilt only if the visitor needs it.</summary>
        void VisitBaked(int id, in BakedDetail detail);

        void Visit(int id, int serial, Collider collider, in WorldShape shape);
    }

    /// <summary>Every live listing whose box overlaps [min, max], each proxy once.</summary>
    private void ForEachInBox<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IEntryVisitor
    {
        CellRange(min, max, out var x0, out var z0, out var x1, out var z1);
        var span = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        if (span > buckets.Length + (long)bakeWidth * bakeDepth)
        {
            // Wider than both tables: scan them whole, once.
            FlushHash();
            var s = NextStamp();
            for (var i = 0; i < bakedCount; i++)
            {
                ref var e = ref bakedBoxes[i];
                if (baked[e.Id] && visitor.WantsLayer(e.Layer) && BoxesOverlap(BakedMin(i), BakedMax(i), min, max) && proxies[e.Id].Stamp != s)
                {
                    proxies[e.Id].Stamp = s;
                    ref var d = ref bakedDetails[i];
                    var shape = d.Shape;
                    visitor.Visit(e.Id, d.Serial, d.Collider, shape);
                }
            }
            for (var b = 0; b < buckets.Length; b++)
            {
                ref var bucket = ref buckets[b];
                for (var i = 0; i < bucket.Count; i++)
                {
                    ref var e = ref bucket.Items[i];
                    ref var p = ref proxies[e.Id];
                    if (visitor.WantsLayer(e.Layer) && BoxesOverlap(p.Shape.Min, p.Shape.Max, min, max) && p.Stamp != s)
                    {
                        p.Stamp = s;
                        visitor.Visit(e.Id, e.Serial, e.Collider, p.Shape);
                    }
                }
            }
            return;
        }
        if (bakeWidth > 0)
            ForEachBaked(min, max, x0, z0, x1, z1, ref visitor);
        if (hashedProxies == 0)
            return;
        if (shortListWhole)
        {
            // Each hashed proxy is listed once here, so nothing is met twice; a box that overlaps
            // the query's box covers some of its cells, so the buckets would find the same.
            // The whole list is compared into one word first, as a baked cell is (see ForEachBaked).
            var query = TestBlock(max, min);
            ref var tests = ref MemoryMarshal.GetArrayDataReference(hashedTests);
            var passed = 0u;
            for (var i = 0; i < hashedProxies; i++)
            {
                var sides = Vector256.LessThanOrEqual(Unsafe.Add(ref tests, i), query).ExtractMostSignificantBits();
                passed |= ((sides + 1) >> 8) << i;
            }
            while (passed != 0)
            {
                var i = BitOperations.TrailingZeroCount(passed);
                passed &= passed - 1;
                if (!visitor.WantsLayer(hashedLayers[i]))
                    continue;
                var id = hashedIds[i];
                ref var p = ref proxies[id];
                visitor.Visit(id, p.Serial, owners[id]!, p.Shape);
            }
            return;
        }
        FlushHash();
        for (var x = x0; x <= x1; x++)
        {
            for (var z = z0; z <= z1; z++)
            {
                ref var b = ref buckets[Hash(x, z) & bucketMask];
                var items = b.Items;
                for (var i = 0; i < b.Count; i++)
                {
                    ref var e = ref items[i];
                    if (!visitor.WantsLayer(e.Layer) || e.CellX != x || e.CellZ != z || !IsReportedHere(e, x0, z0))
                        continue;
                    ref var shape = ref proxies[e.Id].Shape;
                    if (BoxesOverlap(shape.Min, shape.Max, min, max))
                        visitor.Visit(e.Id, e.Serial, e.Collider, shape);
                }
            }
        }
    }

    /// <summary>The baked part of <see cref="ForEachInBox"/>: the boxes of a cell's listings are tested four at a time.</summary>
    private void ForEachBaked<T>(Vector3 min, Vector3 max, int x0, int z0, int x1, int z1, ref T visitor) where T : struct, IEntryVisitor
    {
        var boxes = bakedBoxes;
        ref var tests = ref MemoryMarshal.GetArrayDataReference(bakedTests);
        // Against the query's high corner and its low corner negated: max >= qMin is -max <= -qMin
        // (negating is exact), so one compare tests all six sides, and the zeros always pass.
        var query = TestBlock(max, min);
        var bx0 = Math.Max(x0, bakeX0);
        var bx1 = Math.Min(x1, bakeX0 + bakeWidth - 1);
        var bz0 = Math.Max(z0, bakeZ0);
        var bz1 = Math.Min(z1, bakeZ0 + bakeDepth - 1);
        for (var x = bx0; x <= bx1; x++)
        {
            for (var z = bz0; z <= bz1; z++)
            {
                var cell = BakedIndex(x - bakeX0, z - bakeZ0, bakeTilesZ);
                var to = cellStart[cell + 1];
                for (var run = cellStart[cell]; run < to; run += 32)
                {
                    // The tests of up to 32 listings first, into one word without a branch, since
                    // which few listings pass is no pattern a branch could learn; then the passes.
                    var n = Math.Min(32, to - run);
                    var passed = 0u;
                    for (var j = 0; j < n; j++)
                    {
                        var sides = Vector256.LessThanOrEqual(Unsafe.Add(ref tests, run + j), query).ExtractMostSignificantBits();
                        // All eight lanes pass: 0xFF + 1 is the only sum reaching bit 8.
                        passed |= ((sides + 1) >> 8) << j;
                    }
                    while (passed != 0)
                    {
                        var k = run + BitOperations.TrailingZeroCount(passed);
                        passed &= passed - 1;
                        ref var e = ref boxes[k];
                        if (!visitor.WantsLayer(e.Layer))
                            continue;
                        // Reported from the first cell of the query that it covers, so once.
                        if (x != Math.Max(x0, e.FirstX) || z != Math.Max(z0, e.FirstZ))
                            continue;
                        visitor.VisitBaked(e.Id, bakedDetails[k]);
                    }
                }
            }
        }
    }

    /// <summary>The block a box is tested with: its low corner, then its high corner negated, each followed by a zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> TestBlock(Vector3 min, Vector3 max)
        => Vector256.Create(min.X, min.Y, min.Z, 0f, -max.X, -max.Y, -max.Z, 0f);

    /// <summary>A parked listing's block: fails every query (a query's fourth lane is zero) and is not dead.</summary>
    private static Vector256<float> ParkedBlock(Vector3 min, Vector3 max)
        => Vector256.Create(min.X, min.Y, min.Z, float.MaxValue, -max.X, -max.Y, -max.Z, 0f);

    /// <summary>A proxy covering several cells of the query is reported from the first of them only.</summary>
    private static bool IsReportedHere(in Entry e, int x0, int z0)
        => e.CellX == Math.Max(x0, e.FirstX) && e.CellZ == Math.Max(z0, e.FirstZ);

    /// <summary>Hands every listing found on to a caller's visitor, with the collider it stands for.</summary>
    private struct ProxyForwarder<T> : IEntryVisitor where T : struct, IProxyVisitor
    {
        public T Inner;
        public readonly bool WantsLayer(int layer) => true;
        public void VisitBaked(int id, in BakedDetail detail) => Inner.Visit(id, detail.Collider);
        public void Visit(int id, int serial, Collider collider, in WorldShape shape) => Inner.Visit(id, collider);
    }

    private struct IdCollector : IProxyVisitor
    {
        public List<int> Into;
        public readonly void Visit(int proxy, Collider owner) => Into.Add(proxy);
    }

    /// <summary>Every proxy whose box overlaps [min, max], each once, into <paramref name="into"/>.</summary>
    public void Query(Vector3 min, Vector3 max, List<int> into)
    {
        var v = new IdCollector { Into = into };
        Query(min, max, ref v);
    }

    /// <summary>
    /// Every proxy whose box overlaps [min, max], each once, handed to <paramref name="visitor"/>
    /// as it is found (in the order <see cref="Query(Vector3, Vector3, List{int})"/> lists them),
    /// so a caller testing each one stores nothing to read back.
    /// </summary>
    public void Query<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IProxyVisitor
    {
        for (var i = 0; i < large.Count; i++)
        {
            var id = large[i];
            ref var p = ref proxies[id];
            if (BoxesOverlap(p.Shape.Min, p.Shape.Max, min, max))
                visitor.Visit(id, owners[id]!);
        }
        var forward = new ProxyForwarder<T> { Inner = visitor };
        ForEachInBox(min, max, ref forward);
        visitor = forward.Inner;
    }

    private struct RoundOverlap : IEntryVisitor
    {
        public WorldShape Probe;
        public int MaskBits;
        public List<GridHit> Into;

        public readonly bool WantsLayer(int layer) => (MaskBits & (1 << layer)) != 0;

        public readonly void VisitBaked(int id, in BakedDetail detail)
        {
            // The probe is round, so a round listing is tested from its segment as stored (its
            // box passed the grid's test, which is the first step of the full overlap test).
            var touches = detail.Kind == ShapeKind.Box
                ? ShapeMath.Overlap(Probe, detail.Shape)
                : ShapeMath.RoundsOverlap(Probe, detail.A, detail.B, detail.Radius);
            if (touches)
                Into.Add(new GridHit(detail.Serial, detail.Collider));
        }

        public readonly void Visit(int id, int serial, Collider collider, in WorldShape shape)
        {
            if (ShapeMath.Overlap(Probe, shape))
                Into.Add(new GridHit(serial, collider));
        }
    }

    /// <summary>Every collider on a layer of <paramref name="maskBits"/> that overlaps a round probe, each once.</summary>
    public void OverlapRound(in WorldShape probe, int maskBits, List<GridHit> into)
    {
        System.Diagnostics.Debug.Assert(probe.IsRound, "the probe must be a sphere or capsule");
        for (var i = 0; i < large.Count; i++)
        {
            var id = large[i];
            ref var p = ref proxies[id];
            if ((maskBits & (1 << p.Layer)) != 0 && ShapeMath.Overlap(probe, p.Shape))
                into.Add(new GridHit(p.Serial, owners[id]!));
        }
        var v = new RoundOverlap { Probe = probe, MaskBits = maskBits, Into = into };
        ForEachInBox(probe.Min, probe.Max, ref v);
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
        FlushHash();
        var s = NextStamp();
        var best = maxDistance;
        for (var i = 0; i < large.Count; i++)
        {
            var id = large[i];
            ref var p = ref proxies[id];
            p.Stamp = s;
            if (RayHitsBox(p.Shape.Min, p.Shape.Max, origin, dir, best))
                best = FloatMath.Min(best, visitor.Visit(owners[id]!, p.Serial, p.Layer, p.Shape, best));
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
        var tDeltaX = stepX != 0 ? cellSize / FloatMath.Abs(dir.X) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? cellSize / FloatMath.Abs(dir.Z) : float.PositiveInfinity;
        var cellsLeft = Math.Abs((long)ex - cx) + Math.Abs((long)ez - cz) + 1;
        for (long n = 0; n < cellsLeft; n++)
        {
            BakedRun(cx, cz, out var from, out var to);
            for (var i = from; i < to; i++)
            {
                ref var e = ref bakedBoxes[i];
                // A dead listing's inside-out box of infinities passes the slab test, and its id
                // may belong to a proxy baked again elsewhere since: it must not count.
                if (!baked[e.Id] || IsDead(i) || !RayHitsBox(BakedMin(i), BakedMax(i), origin, dir, best))
                    continue;
                ref var p = ref proxies[e.Id];
                if (p.Stamp == s)
                    continue;
                p.Stamp = s;
                ref var d = ref bakedDetails[i];
                var shape = d.Shape;
                best = FloatMath.Min(best, visitor.Visit(d.Collider, d.Serial, e.Layer, shape, best));
            }
            if (hashedProxies > 0)
            {
                ref var b = ref buckets[Hash(cx, cz) & bucketMask];
                var items = b.Items;
                for (var i = 0; i < b.Count; i++)
                {
                    ref var e = ref items[i];
                    if (e.CellX != cx || e.CellZ != cz)
                        continue;
                    ref var p = ref proxies[e.Id];
                    if (!RayHitsBox(p.Shape.Min, p.Shape.Max, origin, dir, best))
                        continue;
                    if (p.Stamp == s)
                        continue;
                    p.Stamp = s;
                    best = FloatMath.Min(best, visitor.Visit(e.Collider, e.Serial, e.Layer, p.Shape, best));
                }
            }
            var cellExit = FloatMath.Min(tMaxX, tMaxZ);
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
        if (FloatMath.Abs(d) < 1e-12f)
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
