using System.Numerics;
using System.Runtime.CompilerServices;
using LaneSweep.Engine.Maths;

namespace LaneSweep.Engine.Navigation;

/// <summary>
/// A navigation mesh: a grid of square cells on the ground plane, each either blocked or
/// walkable with one area id. Paths are planned with A* over the cells whose area is in the
/// agent's mask (eight neighbours, no cutting of blocked corners) and then pulled tight into
/// straight segments. Build one with <see cref="NavigationMeshBuilder"/>. Planning reuses the
/// work arrays shared by every mesh planned on the same thread, so it allocates nothing after the
/// first path, not even for the next level's mesh of the same size.
/// </summary>
public sealed class NavigationMesh
{
    /// <summary>The largest number of cells a mesh may have.</summary>
    public const int MaxCells = 16 * 1024 * 1024;

    private static readonly float Sqrt2 = FloatMath.Sqrt(2f);

    internal readonly int[] areas;
    internal readonly float[] heights;

    // Cell centres by column and by row (the same sums as CellCenter), for the search's estimates.
    private readonly float[] centreX;
    private readonly float[] centreZ;

    // A cell's row by one multiply instead of a division (see RowOf); 0 when the rows are too wide for it.
    private readonly ulong rowMultiplier;

    // A* work, shared by the meshes of a thread: a level built anew plans in the arrays the last one used.
    [ThreadStatic]
    private static SearchWork? sharedWork;

    internal NavigationMesh(Vector2 origin, float cellSize, int width, int depth, float agentRadius)
    {
        Origin = origin;
        CellSize = cellSize;
        Width = width;
        Depth = depth;
        AgentRadius = agentRadius;
        areas = new int[width * depth];
        heights = new float[width * depth];
        centreX = new float[width];
        centreZ = new float[depth];
        for (var x = 0; x < width; x++)
            centreX[x] = CellCenter(x, 0).X;
        for (var z = 0; z < depth; z++)
            centreZ[z] = CellCenter(0, z).Y;
        rowMultiplier = RowMultiplier(width);
    }

    private const int RowOfShift = 40;
    private const int RowOfLimit = 1 << 16;

    /// <summary>
    /// cell / Width. For a cell n below 2^24 (<see cref="MaxCells"/>) the multiplier overshoots
    /// n / Width by less than n / 2^40 &lt; 2^-16, while a quotient's fraction stays at or below
    /// 1 - 1 / Width, so below 1 - 2^-16 for rows narrower than 2^16 cells: the floor is exact.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int RowOf(int cell) => RowOf(cell, Width, rowMultiplier);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int RowOf(int cell, int width, ulong multiplier)
        => multiplier != 0 ? (int)(((ulong)(uint)cell * multiplier) >> RowOfShift) : cell / width;

    internal static ulong RowMultiplier(int width) => width < RowOfLimit ? (1UL << RowOfShift) / (ulong)width + 1 : 0;

    /// <summary>The corner of cell (0, 0), as (x, z).</summary>
    public Vector2 Origin { get; }
    public float CellSize { get; }
    public int Width { get; }
    public int Depth { get; }

    /// <summary>The radius the obstacles were grown by.</summary>
    public float AgentRadius { get; }

    /// <summary>The area id under a point, or 0 where the point is off the mesh or blocked.</summary>
    public int AreaAt(Vector3 position)
    {
        var i = CellOf(position.X, position.Z);
        return i < 0 ? 0 : areas[i];
    }

    /// <summary>True when an agent with this area mask may stand on the point.</summary>
    public bool IsWalkable(Vector3 position, int areaMask)
    {
        var i = CellOf(position.X, position.Z);
        return i >= 0 && Walkable(i, areaMask);
    }

    /// <summary>The nearest point (a cell centre, or the point itself) that an agent with this mask may stand on.</summary>
    public bool TryFindNearest(Vector3 position, int areaMask, out Vector3 nearest)
    {
        var i = NearestWalkable(position, areaMask);
        if (i < 0)
        {
            nearest = position;
            return false;
        }
        nearest = CellOf(position.X, position.Z) == i ? position : CellPoint(i);
        return true;
    }

    // A cell holds 0 (blocked) or a single area bit, so one test covers "not blocked, never-walked
    // excluded, in the mask".
    internal bool Walkable(int cell, int mask) => (areas[cell] & mask & ~NavigationAreas.NotWalkable) != 0;

    internal Vector2 CellCenter(int x, int z) => new(Origin.X + (x + 0.5f) * CellSize, Origin.Y + (z + 0.5f) * CellSize);

    internal Vector3 CellPoint(int cell)
    {
        // The tables hold the same sums as CellCenter.
        var z = RowOf(cell);
        return new Vector3(centreX[cell - z * Width], heights[cell], centreZ[z]);
    }

    internal int CellOf(float x, float z)
    {
        var fx = FloatMath.Floor((x - Origin.X) / CellSize);
        var fz = FloatMath.Floor((z - Origin.Y) / CellSize);
        if (!(fx >= 0f) || !(fz >= 0f) || fx >= Width || fz >= Depth)
            return -1;
        return (int)fz * Width + (int)fx;
    }

    internal void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)FloatMath.Floor((minX - Origin.X) / CellSize), 0, Width - 1);
        z0 = Math.Clamp((int)FloatMath.Floor((minZ - Origin.Y) / CellSize), 0, Depth - 1);
        x1 = Math.Clamp((int)FloatMath.Floor((maxX - Origin.X) / CellSize), 0, Width - 1);
        z1 = Math.Clamp((int)FloatMath.Floor((maxZ - Origin.Y) / CellSize), 0, Depth - 1);
    }

    /// <summary>The walkable cell nearest to a point (its own cell first), or -1 if the mask allows none.</summary>
    internal int NearestWalkable(Vector3 p, int mask)
    {
        var own = CellOf(p.X, p.Z);
        if (own >= 0 && Walkable(own, mask))
            return own;
        var cx = Math.Clamp((int)FloatMath.Floor((p.X - Origin.X) / CellSize), 0, Width - 1);
        var cz = Math.Clamp((int)FloatMath.Floor((p.Z - Origin.Y) / CellSize), 0, Depth - 1);
        var best = -1;
        var bestD = float.MaxValue;
        var maxRing = Math.Max(Width, Depth);
        for (var r = 0; r <= maxRing; r++)
        {
            // Cells of ring r are at least (r - 1) cells away; stop once none can beat the best.
            if (best >= 0 && (r - 1) * CellSize > FloatMath.Sqrt(bestD))
                break;
            for (var dz = -r; dz <= r; dz++)
            {
                var z = cz + dz;
                if (z < 0 || z >= Depth)
                    continue;
                var edge = dz == -r || dz == r;
                for (var dx = -r; dx <= r; dx += edge ? 1 : 2 * r)
                {
                    var x = cx + dx;
                    if (x >= 0 && x < Width)
                    {
                        var i = z * Width + x;
                        if (Walkable(i, mask))
                        {
                            var c = CellCenter(x, z);
                            var d = (c.X - p.X) * (c.X - p.X) + (c.Y - p.Z) * (c.Y - p.Z);
                            if (d < bestD || (d == bestD && i < best))
                            {
                                bestD = d;
                                best = i;
                            }
                        }
                    }
                    if (r == 0)
                        break;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Plans a path from <paramref name="from"/> to <paramref name="to"/> over the cells whose area
    /// is in <paramref name="areaMask"/>. <paramref name="corners"/> receives the corner points,
    /// starting where the agent stands (or the nearest walkable point to it) and ending at the
    /// destination, or, when that cannot be reached, at the reachable point closest to it.
    /// </summary>
    public PathStatus FindPath(Vector3 from, Vector3 to, int areaMask, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        var work = sharedWork ??= new SearchWork();
        var cellPath = work.CellPath;
        var status = FindCells(from, to, areaMask, cellPath);
        if (status == PathStatus.None)
            return status;
        var complete = status == PathStatus.Complete;
        var start = cellPath[0];
        var reached = cellPath[^1];

        var startPoint = CellOf(from.X, from.Z) == start ? new Vector3(from.X, heights[start], from.Z) : CellPoint(start);
        var endPoint = complete ? new Vector3(to.X, heights[reached], to.Z) : CellPoint(reached);
        if (!complete && CellOf(to.X, to.Z) == reached)
            endPoint = new Vector3(to.X, heights[reached], to.Z);

        corners.Add(startPoint);
        // Pull the cell chain tight: from each corner, go straight to the farthest cell in sight.
        var anchor = startPoint;
        var i = 0;
        while (i < cellPath.Count - 1)
        {
            var next = i + 1;
            while (next + 1 < cellPath.Count && LineWalkable(anchor, CellPoint(cellPath[next + 1]), areaMask))
                next++;
            if (next == cellPath.Count - 1)
                break;
            anchor = CellPoint(cellPath[next]);
            corners.Add(anchor);
            i = next;
        }
        // The end point itself may not be in sight of the last corner (it sits off the cell centre).
        if (!LineWalkable(corners[^1], endPoint, areaMask) && cellPath.Count > 1)
        {
            var lastCell = CellPoint(cellPath[^1]);
            if (Vector3.DistanceSquared(lastCell, corners[^1]) > 1e-8f)
                corners.Add(lastCell);
        }
        if (Vector3.DistanceSquared(endPoint, corners[^1]) > 1e-10f || corners.Count == 1)
            corners.Add(endPoint);
        return complete ? PathStatus.Complete : PathStatus.Partial;
    }

    /// <summary>
    /// The chain of cells a path from <paramref name="from"/> to <paramref name="to"/> runs through,
    /// start first, into <paramref name="cells"/> (emptied first): to the destination's cell, or, when
    /// that cannot be reached, to the reached cell closest to it. None (and no cells) when the points
    /// are not finite or the mask allows no cell near the start.
    /// </summary>
    internal PathStatus FindCells(Vector3 from, Vector3 to, int areaMask, List<int> cells)
    {
        cells.Clear();
        if (!IsFinite(from) || !IsFinite(to))
            return PathStatus.None;
        var start = NearestWalkable(from, areaMask);
        if (start < 0)
            return PathStatus.None;
        var goalCell = CellOf(to.X, to.Z);
        var goalWalkable = goalCell >= 0 && Walkable(goalCell, areaMask);
        // A destination the mask cannot stand on (inside an obstacle, an area outside the mask, off the mesh):
        // aim at the walkable cell nearest to it. If that one is reachable, no reachable cell is
        // closer, and the search stays as cheap as a normal one instead of flooding the mesh.
        var aim = goalWalkable ? goalCell : NearestWalkable(to, areaMask);
        var work = sharedWork ??= new SearchWork();
        work.Reserve(areas.Length);
        var reached = Search(work, start, goalWalkable || aim < 0 ? to : CellPoint(aim), aim, areaMask);
        var chain = work.Cells;
        for (var c = reached; c != -1; c = chain[c].Parent)
            cells.Add(c);
        cells.Reverse();
        return goalWalkable && reached == goalCell ? PathStatus.Complete : PathStatus.Partial;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A* from start; returns the goal cell, or (without one or when unreachable) the reached cell closest to the target point.</summary>
    private int Search(SearchWork work, int start, Vector3 target, int goal, int mask)
    {
        var searchStamp = work.NextStamp();
        var opened = searchStamp;
        var closedMark = searchStamp + 1;
        // Areas are single bits, so "walkable for the mask" is one test once the never-walked bit is taken out.
        var walkMask = mask & ~NavigationAreas.NotWalkable;
        var cells = work.Cells;
        var area = areas;
        var cx = centreX;
        var cz = centreZ;
        var width = Width;
        var depth = Depth;
        var straight = CellSize;
        var diagonal = CellSize * Sqrt2;
        var tx = target.X;
        var tz = target.Z;
        work.HeapCount = 0;

        cells[start].Mark = opened;
        cells[start].Cost = 0f;
        cells[start].Parent = -1;
        var startZ = RowOf(start);
        work.Push(start, 0f + Heuristic(cx[start - startZ * width], cz[startZ], tx, tz) * 0.999f);
        var best = start;
        var bestH = FlatDistanceSquared(start, target);
        while (work.HeapCount > 0)
        {
            var cell = work.Pop();
            ref var here = ref cells[cell];
            if (here.Mark == closedMark)
                continue;
            here.Mark = closedMark;
            if (cell == goal)
                return cell;
            var z = RowOf(cell);
            var x = cell - z * width;
            var g = here.Cost;
            // Remember the reached cell closest to the target, for when it cannot be reached.
            var hx = cx[x] - tx;
            var hz = cz[z] - tz;
            var h = hx * hx + hz * hz;
            if (h < bestH || (h == bestH && g < cells[best].Cost))
            {
                bestH = h;
                best = cell;
            }
            var hasLeft = x > 0;
            var hasRight = x < width - 1;
            var hasDown = z > 0;
            var hasUp = z < depth - 1;
            // The four straight neighbours first: the diagonals need both of theirs open (no
            // squeezing between two blocked cells' corners).
            var left = hasLeft && (area[cell - 1] & walkMask) != 0;
            var right = hasRight && (area[cell + 1] & walkMask) != 0;
            var down = hasDown && (area[cell - width] & walkMask) != 0;
            var up = hasUp && (area[cell + width] & walkMask) != 0;
            var gs = g + straight;
            var gd = g + diagonal;
            if (down)
            {
                if (left && (area[cell - width - 1] & walkMask) != 0)
                    Relax(cells, work, cell - width - 1, x - 1, z - 1, gd, cell, opened, closedMark, tx, tz);
                Relax(cells, work, cell - width, x, z - 1, gs, cell, opened, closedMark, tx, tz);
                if (right && (area[cell - width + 1] & walkMask) != 0)
                    Relax(cells, work, cell - width + 1, x + 1, z - 1, gd, cell, opened, closedMark, tx, tz);
            }
            if (left)
                Relax(cells, work, cell - 1, x - 1, z, gs, cell, opened, closedMark, tx, tz);
            if (right)
                Relax(cells, work, cell + 1, x + 1, z, gs, cell, opened, closedMark, tx, tz);
            if (up)
            {
                if (left && (area[cell + width - 1] & walkMask) != 0)
                    Relax(cells, work, cell + width - 1, x - 1, z + 1, gd, cell, opened, closedMark, tx, tz);
                Relax(cells, work, cell + width, x, z + 1, gs, cell, opened, closedMark, tx, tz);
                if (right && (area[cell + width + 1] & walkMask) != 0)
                    Relax(cells, work, cell + width + 1, x + 1, z + 1, gd, cell, opened, closedMark, tx, tz);
            }
        }
        return best;
    }

    /// <summary>Opens (or reopens, when the new way is cheaper) a neighbour reached at cost <paramref name="g"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Relax(CellWork[] cells, SearchWork work, int cell, int x, int z, float g, int from, int opened, int closedMark, float tx, float tz)
    {
        ref var w = ref cells[cell];
        var mark = w.Mark;
        if (mark == closedMark || (mark == opened && g >= w.Cost))
            return;
        w.Mark = opened;
        w.Cost = g;
        w.Parent = from;
        work.Push(cell, g + Heuristic(centreX[x], centreZ[z], tx, tz) * 0.999f);
    }

    private float FlatDistanceSquared(int cell, Vector3 target)
    {
        var c = CellCenter(cell % Width, cell / Width);
        return (c.X - target.X) * (c.X - target.X) + (c.Y - target.Z) * (c.Y - target.Z);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Heuristic(float centreX, float centreZ, float tx, float tz)
    {
        var dx = FloatMath.Abs(centreX - tx);
        var dz = FloatMath.Abs(centreZ - tz);
        // Octile distance: exact for eight-way moves on open ground, never more than the true cost.
        return FloatMath.Max(dx, dz) + (Sqrt2 - 1f) * FloatMath.Min(dx, dz);
    }

    /// <summary>The search's arrays, sized for the largest mesh planned so far.</summary>
    private sealed class SearchWork
    {
        public CellWork[] Cells = Array.Empty<CellWork>();
        public ulong[] Heap = new ulong[256];
        public int HeapCount;
        // A path visits each cell at most once: with room for all of them, no later plan grows the list.
        public readonly List<int> CellPath = new();
        private int stamp;

        public void Reserve(int cells)
        {
            if (Cells.Length >= cells)
                return;
            // Fresh marks are 0, below any stamp still to come, so the stamps need not restart.
            Cells = new CellWork[cells];
            CellPath.Capacity = Math.Max(CellPath.Capacity, cells);
            // The open heap gets a cell's worth of room too (it rarely holds more).
            if (Heap.Length < cells)
                Heap = new ulong[cells];
        }

        /// <summary>Two stamps per search, "opened" and "closed", so nothing is cleared between searches.</summary>
        public int NextStamp()
        {
            stamp += 2;
            if (stamp >= int.MaxValue - 2)
            {
                for (var i = 0; i < Cells.Length; i++)
                    Cells[i].Mark = 0;
                stamp = 2;
            }
            return stamp;
        }

        // A binary min-heap of (estimated total cost, cell) packed into one number: the costs are
        // never negative, so their bits order as the costs do, and ties go to the lower cell index.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static ulong HeapEntry(float key, int cell) => ((ulong)BitConverter.SingleToUInt32Bits(key) << 32) | (uint)cell;

        public void Push(int cell, float key)
        {
            if (HeapCount == Heap.Length)
                Array.Resize(ref Heap, Heap.Length * 2);
            var entry = HeapEntry(key, cell);
            var h = Heap;
            var i = HeapCount++;
            while (i > 0)
            {
                var up = (i - 1) >> 1;
                var parentEntry = h[up];
                if (entry >= parentEntry)
                    break;
                h[i] = parentEntry;
                i = up;
            }
            h[i] = entry;
        }

        public int Pop()
        {
            var h = Heap;
            var top = h[0];
            var count = --HeapCount;
            var last = h[count];
            // The freed slot holds the largest entry, so a left child always has a right one to compare with.
            h[count] = ulong.MaxValue;
            var i = 0;
            while (true)
            {
                var l = 2 * i + 1;
                if (l >= count)
                    break;
                // The smaller child picked without a jump: which one it is cannot be guessed.
                var left = h[l];
                var right = h[l + 1];
                var takeRight = right < left ? 1 : 0;
                var m = left ^ ((left ^ right) & (0UL - (ulong)takeRight));
                l += takeRight;
                if (m >= last)
                    break;
                h[i] = m;
                i = l;
            }
            h[i] = last;
            return (int)(uint)top;
        }
    }

    /// <summary>Per-cell search state; one record per cell so a visit touches one place.</summary>
    private struct CellWork
    {
        /// <summary>Equal to the search's opened or closed stamp when the rest is valid for it.</summary>
        public int Mark;
        public float Cost;
        public int Parent;
    }

    /// <summary>True when every cell the segment touches (on the ground plane) is walkable for the mask.</summary>
    public bool LineWalkable(Vector3 a, Vector3 b, int areaMask)
    {
        var ax = (a.X - Origin.X) / CellSize;
        var az = (a.Z - Origin.Y) / CellSize;
        var bx = (b.X - Origin.X) / CellSize;
        var bz = (b.Z - Origin.Y) / CellSize;
        var x = (int)FloatMath.Floor(ax);
        var z = (int)FloatMath.Floor(az);
        var ex = (int)FloatMath.Floor(bx);
        var ez = (int)FloatMath.Floor(bz);
        var dx = bx - ax;
        var dz = bz - az;
        var stepX = dx > 0 ? 1 : dx < 0 ? -1 : 0;
        var stepZ = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        var tMaxX = stepX != 0 ? ((x + (stepX > 0 ? 1 : 0)) - ax) / dx : float.PositiveInfinity;
        var tMaxZ = stepZ != 0 ? ((z + (stepZ > 0 ? 1 : 0)) - az) / dz : float.PositiveInfinity;
        var tDeltaX = stepX != 0 ? 1f / FloatMath.Abs(dx) : float.PositiveInfinity;
        var tDeltaZ = stepZ != 0 ? 1f / FloatMath.Abs(dz) : float.PositiveInfinity;
        var count = Math.Abs(ex - x) + Math.Abs(ez - z) + 1;
        for (var i = 0; i < count; i++)
        {
            if (x < 0 || z < 0 || x >= Width || z >= Depth || !Walkable(z * Width + x, areaMask))
                return false;
            if (FloatMath.Abs(tMaxX - tMaxZ) < 1e-6f)
            {
                // Through a cell corner: both side cells must be open too (no corner cutting).
                if (i + 1 < count)
                {
                    var sx = x + stepX;
                    var sz = z + stepZ;
                    if (sx < 0 || sx >= Width || sz < 0 || sz >= Depth
                        || !Walkable(z * Width + sx, areaMask) || !Walkable(sz * Width + x, areaMask))
                        return false;
                }
                x += stepX;
                z += stepZ;
                tMaxX += tDeltaX;
                tMaxZ += tDeltaZ;
                i++;
            }
            else if (tMaxX < tMaxZ)
            {
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
        }
        return true;
    }
}
