/*
 * Checks NavigationMesh's path search by running it beside ReferenceSearch, a slow A* that
 * allocates fresh arrays per call, and comparing both status and cell list. SearchCases holds the
 * named set-ups; Cases hands only their names to the theory, which looks each one up again and
 * builds its mesh from the small floor builders. Other tests cover the row arithmetic the mesh
 * uses, alternating searches over meshes of different size, and the corners FindPath makes from
 * the cells. Exact agreement depends on tie-breaking, so the order of keys, cells and parents in
 * ReferenceSearch is part of what is being tested. Maze is seeded, so the same arguments give the
 * same mesh, and other test classes build on it too.
 */
using System.Numerics;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Navigation;

namespace LaneSweep.Engine.Tests.Navigation;

/// <summary>
/// The mesh's search against a plain A* kept here (separate arrays, an open list scanned for its
/// smallest entry): both must run through the same cells, in the same order, for every case,
/// including the ties between equally good ways.
/// </summary>
public class PathSearchTests
{
    /// <summary>
    /// Areas are bits and the masks below are put together with +, which equals a bitwise or only
    /// while no bit is named twice.
    /// </summary>
    private const int LaneA = NavigationAreas.FirstCustom;
    private const int LaneB = NavigationAreas.FirstCustom << 1;

    /// <summary>
    /// Only the names go to the theory, as SearchCase is private and holds a delegate. Being a
    /// property, it is evaluated on access, by when the SearchCases field further down has been
    /// filled.
    /// </summary>
    public static TheoryData<string> Cases => new(SearchCases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_search_runs_through_the_same_cells_as_a_plain_search(string name)
    {
        var c = SearchCases[name];
        var mesh = c.Mesh();
        var cells = new List<int>();

        var status = mesh.FindCells(c.From, c.To, c.Mask, cells);

        var expected = ReferenceSearch.Cells(mesh, c.From, c.To, c.Mask, out var expectedStatus);
        // The yardstick is compared first, then the status written by hand in the table, which
        // catches both searches being wrong in the same way.
        Assert.Equal(expectedStatus, status);
        Assert.Equal(c.Status, status);
        Assert.Equal(expected, cells);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(1000)]
    [InlineData(4099)]
    [InlineData(65535)] // the widest rows the multiply serves
    [InlineData(65536)] // wider ones divide
    [InlineData(131071)] // the multiply would be one row out here
    [InlineData(NavigationMesh.MaxCells)]
    public void A_cells_row_is_its_index_divided_by_the_width(int width)
    {
        var multiplier = NavigationMesh.RowMultiplier(width);
        // For the widest mesh this is 1, so rows - 2 is negative; the cells that come of it are
        // skipped below.
        var rows = NavigationMesh.MaxCells / width;
        // Each side of a row's start, in the first rows and in the last ones a mesh can have.
        foreach (var row in new[] { 0, 1, 2, 3, rows / 2, rows - 2, rows - 1, rows })
        {
            // With width 7 and row 2 this tries cells 13, 14, 15 and 20, which must land in rows
            // 1, 2, 2 and 2. The products are taken as long because row 3 of a very wide mesh lies
            // well past the last cell and must not wrap round to a valid index.
            foreach (var cell in new long[] { (long)row * width - 1, (long)row * width, (long)row * width + 1, (long)row * width + width - 1 })
            {
                if (cell < 0 || cell >= NavigationMesh.MaxCells)
                    continue;
                Assert.Equal((int)cell / width, NavigationMesh.RowOf((int)cell, width, multiplier));
            }
        }
        // The largest index is checked by itself, since the loop meets it only when a tried row
        // happens to end there.
        Assert.Equal((NavigationMesh.MaxCells - 1) / width, NavigationMesh.RowOf(NavigationMesh.MaxCells - 1, width, multiplier));
    }

    [Fact]
    public void Meshes_of_different_sizes_planned_in_turn_do_not_see_each_others_work()
    {
        // The search's arrays are shared: a small mesh planned after a large one (and back) must
        // not mistake the other's marks for its own.
        var large = Maze(7, 48, 36);
        var small = Maze(11, 12, 10);
        // Large and small alternate, and each round starts with the mesh the last one did not end
        // on, so every search follows one over the other mesh.
        var plans = new (NavigationMesh Mesh, Vector3 From, Vector3 To)[]
        {
            (large, new Vector3(0.3f, 0, 0.3f), new Vector3(11.7f, 0, 8.7f)),
            (small, new Vector3(0.2f, 0, 0.2f), new Vector3(2.8f, 0, 2.3f)),
            (large, new Vector3(11.6f, 0, 0.4f), new Vector3(0.4f, 0, 8.6f)),
            (small, new Vector3(2.8f, 0, 0.2f), new Vector3(0.2f, 0, 2.3f)),
        };
        // One list serves all the searches, so cells left over from an earlier answer would fail
        // the comparison too.
        var cells = new List<int>();
        for (var round = 0; round < 3; round++)
        {
            foreach (var (mesh, from, to) in plans)
            {
                var status = mesh.FindCells(from, to, NavigationAreas.All, cells);
                var expected = ReferenceSearch.Cells(mesh, from, to, NavigationAreas.All, out var expectedStatus);
                Assert.Equal(expectedStatus, status);
                Assert.Equal(expected, cells);
            }
        }
    }

    [Fact]
    public void Corners_follow_the_cells_and_every_leg_stays_walkable()
    {
        var mesh = Maze(3, 40, 40);
        var from = new Vector3(0.4f, 0, 0.4f);
        var to = new Vector3(9.6f, 0, 9.6f);
        var corners = new List<Vector3>();

        var status = mesh.FindPath(from, to, NavigationAreas.All, corners);

        // The yardstick supplies the expected status and, when the goal is not reached, the cell
        // whose point the last corner must be.
        var cells = ReferenceSearch.Cells(mesh, from, to, NavigationAreas.All, out var expectedStatus);
        Assert.Equal(expectedStatus, status);
        Assert.Equal(from, corners[0]);
        if (status == PathStatus.Complete)
            Assert.Equal(to, corners[^1]);
        else
            Assert.Equal(mesh.CellPoint(cells[^1]), corners[^1]);
        // Corners may skip cells, so each straight leg is tested by itself: two walkable ends do
        // not prove that the way between them is free.
        for (var i = 0; i + 1 < corners.Count; i++)
            Assert.True(mesh.LineWalkable(corners[i], corners[i + 1], NavigationAreas.All), $"leg {i} crosses a blocked cell");
    }

    /// <summary>
    /// Mesh is a factory, so a case builds its mesh only when it runs and shares it with no other
    /// case. Status is what the case is expected to give, set by hand and not taken from either
    /// search.
    /// </summary>
    private sealed record SearchCase(Func<NavigationMesh> Mesh, Vector3 From, Vector3 To, int Mask, PathStatus Status);

    /// <summary>
    /// A goal whose own cell cannot be walked gives Partial even when the nearest walkable cell is
    /// reached. That covers the goal inside the wall at x = 10, the one at (30, -4) beside the
    /// floor, the LaneB goal when LaneB is missing from the mask, and (5.1, 5.1), which lies in the
    /// maze's middle block from 4.4 to 5.6. A blocked start is different: the search sets out from
    /// the nearest walkable cell and can still be Complete.
    /// </summary>
    private static readonly Dictionary<string, SearchCase> SearchCases = new()
    {
        // Many equally short ways: only the tie order picks one.
        ["open field, diagonal ties"] = new(() => Floor(10, 10), new Vector3(0.6f, 0, 0.6f), new Vector3(8.1f, 0, 5.4f), NavigationAreas.All, PathStatus.Complete),
        ["open field, straight line"] = new(() => Floor(10, 10), new Vector3(0.5f, 0, 5f), new Vector3(9.5f, 0, 5f), NavigationAreas.All, PathStatus.Complete),
        ["same cell"] = new(() => Floor(4, 4), new Vector3(1.1f, 0, 1.1f), new Vector3(1.2f, 0, 1.15f), NavigationAreas.All, PathStatus.Complete),
        ["round a wall"] = new(() => Walled(), new Vector3(2, 0, 2), new Vector3(18, 0, 2), NavigationAreas.All, PathStatus.Complete),
        ["through a corner gap"] = new(() => CornerGap(), new Vector3(1, 0, 1), new Vector3(9, 0, 9), NavigationAreas.All, PathStatus.Complete),
        ["goal walled off"] = new(() => Pocket(), new Vector3(1, 0, 5), new Vector3(8, 0, 5), NavigationAreas.All, PathStatus.Partial),
        ["goal on a blocked cell"] = new(() => Walled(), new Vector3(2, 0, 2), new Vector3(10, 0, 3), NavigationAreas.All, PathStatus.Partial),
        ["goal off the mesh"] = new(() => Walled(), new Vector3(2, 0, 2), new Vector3(30, 0, -4), NavigationAreas.All, PathStatus.Partial),
        ["start on a blocked cell"] = new(() => Walled(), new Vector3(10, 0, 4), new Vector3(2, 0, 9), NavigationAreas.All, PathStatus.Complete),
        ["own lane only"] = new(() => Lanes(), new Vector3(10, 0, 2), new Vector3(18, 0, 8), LaneA + NavigationAreas.Walkable, PathStatus.Partial),
        ["lanes joined by the shared strip"] = new(() => Lanes(), new Vector3(10, 0, 2), new Vector3(18, 0, 8), LaneA + LaneB + NavigationAreas.Walkable, PathStatus.Complete),
        ["other lane through the strip"] = new(() => Lanes(), new Vector3(10, 0, 2), new Vector3(18, 0, 8), NavigationAreas.All, PathStatus.Complete),
        ["not walkable named in the mask"] = new(() => NeverWalked(), new Vector3(1, 0, 5), new Vector3(9, 0, 5), NavigationAreas.Walkable + NavigationAreas.NotWalkable, PathStatus.Partial),
        ["maze"] = new(() => Maze(1, 40, 40), new Vector3(0.4f, 0, 0.4f), new Vector3(9.6f, 0, 9.6f), NavigationAreas.All, PathStatus.Complete),
        ["maze, other seed"] = new(() => Maze(2, 40, 40), new Vector3(9.6f, 0, 0.4f), new Vector3(0.4f, 0, 9.6f), NavigationAreas.All, PathStatus.Complete),
        ["maze, goal in a block"] = new(() => Maze(5, 40, 40), new Vector3(0.4f, 0, 0.4f), new Vector3(5.1f, 0, 5.1f), NavigationAreas.All, PathStatus.Partial),
    };

    /// <summary>
    /// Nothing stands on the floor, so the many equal ways across it leave the choice to the tie
    /// rules alone.
    /// </summary>
    private static NavigationMesh Floor(float w, float d)
        => new NavigationMeshBuilder().AddWalkable(Vector3.Zero, new Vector3(w, 0, d)).Build(0.5f, 0f);

    /// <summary>
    /// The wall runs from z = 0 to 8 on a floor 10 deep, so the only way past is round its far end.
    /// Points at x = 10 with z below 8 lie inside it, which the blocked start and goal cases use.
    /// </summary>
    private static NavigationMesh Walled()
        => new NavigationMeshBuilder()
            .AddWalkable(Vector3.Zero, new Vector3(20, 0, 10))
            .AddObstacle(new Vector3(9.9f, 0, 0), new Vector3(10.1f, 2, 8))
            .Build(0.5f, 0.25f);

    /// <summary>Two walls meeting at a corner, with a one-cell gap where a diagonal would cut through.</summary>
    private static NavigationMesh CornerGap()
        => new NavigationMeshBuilder()
            .AddWalkable(Vector3.Zero, new Vector3(10, 0, 10))
            .AddObstacle(new Vector3(0, 0, 4.9f), new Vector3(4.9f, 2, 5.1f))
            .AddObstacle(new Vector3(5.6f, 0, 4.9f), new Vector3(10, 2, 5.1f))
            .Build(0.5f, 0.25f);

    /// <summary>A closed box round the right part of the floor.</summary>
    private static NavigationMesh Pocket()
        => new NavigationMeshBuilder()
            .AddWalkable(Vector3.Zero, new Vector3(10, 0, 10))
            .AddObstacle(new Vector3(6, 0, 2), new Vector3(6.2f, 2, 8))
            .AddObstacle(new Vector3(6, 0, 2), new Vector3(10, 2, 2.2f))
            .AddObstacle(new Vector3(6, 0, 7.8f), new Vector3(10, 2, 8))
            .AddObstacle(new Vector3(9.8f, 0, 2), new Vector3(10, 2, 8))
            .Build(0.5f, 0.25f);

    /// <summary>
    /// LaneA covers z from 0 to 5 and LaneB from 5 to 10. The Walkable strip is added last, over
    /// the x = 0 to 2 end of both, so a mask naming one lane and Walkable can still enter the other
    /// lane's half there.
    /// </summary>
    private static NavigationMesh Lanes()
        => new NavigationMeshBuilder()
            .AddWalkable(Vector3.Zero, new Vector3(20, 0, 5), LaneA)
            .AddWalkable(new Vector3(0, 0, 5), new Vector3(20, 0, 10), LaneB)
            .AddWalkable(Vector3.Zero, new Vector3(2, 0, 10), NavigationAreas.Walkable)
            .Build(0.5f, 0f);

    /// <summary>A floor cut in two by a strip that is never walked.</summary>
    private static NavigationMesh NeverWalked()
        => new NavigationMeshBuilder()
            .AddWalkable(Vector3.Zero, new Vector3(10, 0, 10))
            .AddWalkable(new Vector3(4, 0, 0), new Vector3(6, 0, 10), NavigationAreas.NotWalkable)
            .Build(0.5f, 0f);

    /// <summary>A floor of <paramref name="w"/> x <paramref name="d"/> quarter cells with seeded blocks scattered over it (the corners kept free).</summary>
    internal static NavigationMesh Maze(int seed, int w, int d)
    {
        const float cell = 0.25f;
        var builder = new NavigationMeshBuilder().AddWalkable(Vector3.Zero, new Vector3(w * cell, 0, d * cell));
        // The mesh depends on the exact sequence of draws from this generator. An added, dropped
        // or reordered draw shifts every later block and can change the status the seeded cases
        // expect.
        var random = new Random(seed);
        // One try for every twelve cells: 40 by 40 gives 133. Some tries are skipped and blocks
        // may overlap, so fewer separate ones can result.
        for (var i = 0; i < w * d / 12; i++)
        {
            var x = random.Next(w);
            var z = random.Next(d);
            // No block starts in the three by three cells at a corner, where the tests place their
            // starts and goals. A skipped try has used two draws, not four.
            if ((x < 3 || x >= w - 3) && (z < 3 || z >= d - 3))
                continue;
            // One to four cells long, as the upper bound of Next is exclusive.
            var len = 1 + random.Next(4);
            var across = random.Next(2) == 0;
            // The block is one cell thick and runs len cells along x or z. With x = 10, z = 4, len
            // = 3 and across, it spans 2.5 to 3.25 in x and 1 to 1.25 in z, which is cells 10 to
            // 12 of row 4.
            var max = across ? new Vector3((x + len) * cell, 1, (z + 1) * cell) : new Vector3((x + 1) * cell, 1, (z + len) * cell);
            builder.AddObstacle(new Vector3(x * cell, 0, z * cell), max);
        }
        // A solid block round the middle, for a goal inside one.
        builder.AddObstacle(new Vector3(w * cell / 2 - 0.6f, 0, d * cell / 2 - 0.6f), new Vector3(w * cell / 2 + 0.6f, 1, d * cell / 2 + 0.6f));
        return builder.Build(cell, 0f);
    }

    /// <summary>A* written the plain way, as a yardstick for the mesh's own search.</summary>
    private static class ReferenceSearch
    {
        /// <summary>
        /// Both the diagonal step and the estimate use this value, so an open diagonal run costs
        /// what was estimated for it, up to rounding.
        /// </summary>
        private static readonly float Sqrt2 = FloatMath.Sqrt(2f);

        /// <summary>
        /// Returns the cells from start to end in walking order. Without a walkable start the list
        /// is empty and the status None; otherwise it holds at least the start cell.
        /// </summary>
        public static List<int> Cells(NavigationMesh mesh, Vector3 from, Vector3 to, int mask, out PathStatus status)
        {
            var result = new List<int>();
            var start = mesh.NearestWalkable(from, mask);
            if (start < 0)
            {
                status = PathStatus.None;
                return result;
            }
            var goalCell = mesh.CellOf(to.X, to.Z);
            var goalWalkable = goalCell >= 0 && Walkable(mesh, goalCell, mask);
            // A goal that is off the mesh or not walkable is swapped for the nearest walkable
            // cell. The target point moves with it, so estimates lead to the cell the search can
            // really finish on.
            var aim = goalWalkable ? goalCell : mesh.NearestWalkable(to, mask);
            var target = goalWalkable || aim < 0 ? to : mesh.CellPoint(aim);

            // Fresh arrays on each call mean nothing can carry over from an earlier search, which
            // is what makes this a yardstick for meshes planned in turn.
            var n = mesh.Width * mesh.Depth;
            var cost = new float[n];
            var parent = new int[n];
            var seen = new bool[n];
            var closed = new bool[n];
            var open = new List<(float Key, int Cell)>();
            // A cell reached again more cheaply is added a second time, not updated in place. The
            // dearer entry stays in the list until it is taken out and dropped as already closed.
            void Open(int cell, float g, int from)
            {
                seen[cell] = true;
                cost[cell] = g;
                parent[cell] = from;
                // The factor takes part in the order: of two entries whose cost and estimate both
                // sum to 10, estimates of 4 and 2 give keys 9.996 and 9.998, so the one farther
                // from the target goes first. Another factor could pick another of several equal
                // ways.
                open.Add((g + Estimate(mesh, cell, target) * 0.999f, cell));
            }

            Open(start, 0f, -1);
            // Keeps the closed cell nearest the target, as the end of the path should the aim
            // never be reached.
            var best = start;
            var bestH = Flat(mesh, start, target);
            var reached = -1;
            while (open.Count > 0)
            {
                // The smallest estimate; of equal ones the lower cell.
                var m = 0;
                for (var i = 1; i < open.Count; i++)
                {
                    if (open[i].Key < open[m].Key || (open[i].Key == open[m].Key && open[i].Cell < open[m].Cell))
                        m = i;
                }
                var cell = open[m].Cell;
                open.RemoveAt(m);
                // A cheaper entry for this cell came out earlier; expanding it again would only
                // repeat work.
                if (closed[cell])
                    continue;
                closed[cell] = true;
                if (cell == aim)
                {
                    reached = cell;
                    break;
                }
                var h = Flat(mesh, cell, target);
                // Of equally near cells the cheaper one wins. The cell is closed by now, so its
                // cost no longer changes.
                if (h < bestH || (h == bestH && cost[cell] < cost[best]))
                {
                    bestH = h;
                    best = cell;
                }
                var x = cell % mesh.Width;
                var z = cell / mesh.Width;
                for (var dz = -1; dz <= 1; dz++)
                {
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var nx = x + dx;
                        var nz = z + dz;
                        // Tested before the index is formed: in a mesh 20 wide, x = -1 in row 3
                        // would give index 59, the last cell of row 2.
                        if ((dx == 0 && dz == 0) || nx < 0 || nz < 0 || nx >= mesh.Width || nz >= mesh.Depth)
                            continue;
                        var ni = nz * mesh.Width + nx;
                        if (!Walkable(mesh, ni, mask))
                            continue;
                        var step = mesh.CellSize;
                        if (dx != 0 && dz != 0)
                        {
                            // A diagonal needs both cells beside it free: from (4, 4) to (5, 5)
                            // those are (5, 4) and (4, 5). Otherwise the path would cut across the
                            // corner of a block.
                            if (!Walkable(mesh, z * mesh.Width + nx, mask) || !Walkable(mesh, nz * mesh.Width + x, mask))
                                continue;
                            step *= Sqrt2;
                        }
                        var g = cost[cell] + step;
                        // The seen test comes first because an untouched cell's cost reads 0 and
                        // would look unbeatable. An equal cost does not replace the parent, so the
                        // cell expanded first keeps it, which settles ties between equal ways.
                        if (seen[ni] && (closed[ni] || g >= cost[ni]))
                            continue;
                        Open(ni, g, cell);
                    }
                }
            }
            // The open list ran dry without meeting the aim, so the path leads to the nearest cell
            // that could be reached.
            if (reached < 0)
                reached = best;
            // Parents lead backwards and end at the start's -1, hence the reversal afterwards.
            for (var c = reached; c != -1; c = parent[c])
                result.Add(c);
            result.Reverse();
            // Reaching a substitute aim is still Partial; only the goal's own cell counts as
            // Complete.
            status = goalWalkable && reached == goalCell ? PathStatus.Complete : PathStatus.Partial;
            return result;
        }

        /// <summary>
        /// NotWalkable is refused even when the mask names it, which the strip case relies on. An
        /// area of 0 matches no mask.
        /// </summary>
        private static bool Walkable(NavigationMesh mesh, int cell, int mask)
        {
            var a = mesh.areas[cell];
            return a != 0 && a != NavigationAreas.NotWalkable && (a & mask) != 0;
        }

        /// <summary>
        /// The length of the cheapest eight-way walk over open floor: offsets of 3 and 1 give 3 +
        /// 0.414, one diagonal and two straight steps. CellCenter is two-dimensional, so its Y is
        /// compared with the target's Z.
        /// </summary>
        private static float Estimate(NavigationMesh mesh, int cell, Vector3 target)
        {
            var c = mesh.CellCenter(cell % mesh.Width, cell / mesh.Width);
            var dx = FloatMath.Abs(c.X - target.X);
            var dz = FloatMath.Abs(c.Y - target.Z);
            return FloatMath.Max(dx, dz) + (Sqrt2 - 1f) * FloatMath.Min(dx, dz);
        }

        /// <summary>
        /// Left squared, so offsets of 3 and 4 give 25. That is enough to rank cells by nearness,
        /// but it must not be added to a path cost.
        /// </summary>
        private static float Flat(NavigationMesh mesh, int cell, Vector3 target)
        {
            var c = mesh.CellCenter(cell % mesh.Width, cell / mesh.Width);
            return (c.X - target.X) * (c.X - target.X) + (c.Y - target.Z) * (c.Y - target.Z);
        }
    }
}
