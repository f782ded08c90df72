using System.Numerics;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Physics;

namespace LaneSweep.Engine.Navigation;

/// <summary>
/// Collects a level's walkable regions (each with one area) and its solid static obstacles,
/// then builds a <see cref="NavigationMesh"/>: a grid of small cells, each with the area of the
/// last region added over it, with the obstacles carved out and grown by the agent's radius.
/// Regions and obstacles are read on the ground plane (x and z); a region's surface height is
/// the top of its box.
/// </summary>
public sealed class NavigationMeshBuilder
{
    internal readonly record struct Region(float MinX, float MinZ, float MaxX, float MaxZ, float Height, int Area);

    /// <summary>A rectangle on the ground plane: centre, unit axes and half extents along them.</summary>
    internal readonly record struct Obstacle(Vector2 Center, Vector2 AxisU, Vector2 AxisV, float HalfU, float HalfV);

    private readonly List<Region> regions = new();
    private readonly List<Obstacle> obstacles = new();

    public int RegionCount => regions.Count;
    public int ObstacleCount => obstacles.Count;

    /// <summary>Adds a walkable region between two corners, with one area id (see <see cref="NavigationAreas"/>).</summary>
    public NavigationMeshBuilder AddWalkable(Vector3 min, Vector3 max, int area = NavigationAreas.Walkable)
    {
        if (!NavigationAreas.IsSingleArea(area))
            throw new ArgumentException($"a walkable region has exactly one area bit; {area} is not one", nameof(area));
        CheckFinite(min, nameof(min));
        CheckFinite(max, nameof(max));
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        regions.Add(new Region(lo.X, lo.Z, hi.X, hi.Z, hi.Y, area));
        return this;
    }

    /// <summary>Adds a walkable region covering a box.</summary>
    public NavigationMeshBuilder AddWalkable(Bounds box, int area = NavigationAreas.Walkable) => AddWalkable(box.Min, box.Max, area);

    /// <summary>Adds an axis-aligned solid obstacle between two corners.</summary>
    public NavigationMeshBuilder AddObstacle(Vector3 min, Vector3 max)
    {
        CheckFinite(min, nameof(min));
        CheckFinite(max, nameof(max));
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        var c = (lo + hi) * 0.5f;
        obstacles.Add(new Obstacle(new Vector2(c.X, c.Z), Vector2.UnitX, new Vector2(0f, 1f), (hi.X - lo.X) * 0.5f, (hi.Z - lo.Z) * 0.5f));
        return this;
    }

    public NavigationMeshBuilder AddObstacle(Bounds box) => AddObstacle(box.Min, box.Max);

    /// <summary>Adds a solid box obstacle turned about the vertical axis (other turns are ignored).</summary>
    public NavigationMeshBuilder AddObstacle(Vector3 center, Vector3 size, Quaternion rotation)
    {
        CheckFinite(center, nameof(center));
        CheckFinite(size, nameof(size));
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        var u = new Vector2(x.X, x.Z);
        if (u.LengthSquared() < 1e-8f)
            u = Vector2.UnitX;
        u = Vector2.Normalize(u);
        var v = new Vector2(-u.Y, u.X);
        obstacles.Add(new Obstacle(new Vector2(center.X, center.Z), u, v, FloatMath.Abs(size.X) * 0.5f, FloatMath.Abs(size.Z) * 0.5f));
        return this;
    }

    /// <summary>Adds the footprint of a solid box collider as placed now (leave out blockers that open later: the mesh does not change).</summary>
    public NavigationMeshBuilder AddObstacle(BoxCollider box)
    {
        ArgumentNullException.ThrowIfNull(box);
        var node = box.Node;
        var center = node.LocalToWorldPoint(box.Center);
        return AddObstacle(center, box.Size * node.WorldScale, node.Rotation);
    }

    /// <summary>
    /// Builds the mesh with square cells of <paramref name="cellSize"/>. A cell is blocked when its
    /// centre lies within <paramref name="agentRadius"/> of an obstacle.
    /// </summary>
    public NavigationMesh Build(float cellSize, float agentRadius)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "the cell size must be a positive number");
        if (!(agentRadius >= 0f) || !float.IsFinite(agentRadius))
            throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "the agent radius must be 0 or more");
        if (regions.Count == 0)
            throw new InvalidOperationException("a navigation mesh needs at least one walkable region");

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var r in regions)
        {
            minX = FloatMath.Min(minX, r.MinX);
            minZ = FloatMath.Min(minZ, r.MinZ);
            maxX = FloatMath.Max(maxX, r.MaxX);
            maxZ = FloatMath.Max(maxZ, r.MaxZ);
        }
        var width = Math.Max(1, (int)FloatMath.Ceiling((maxX - minX) / cellSize));
        var depth = Math.Max(1, (int)FloatMath.Ceiling((maxZ - minZ) / cellSize));
        if ((long)width * depth > NavigationMesh.MaxCells)
            throw new InvalidOperationException($"a navigation mesh of {width} x {depth} cells is too large; use larger cells");

        var mesh = new NavigationMesh(new Vector2(minX, minZ), cellSize, width, depth, agentRadius);
        var areas = mesh.areas;
        var heights = mesh.heights;
        // Cell centres by column and by row, the same sums as CellCenter, read instead of made per cell.
        var cx = new float[width];
        var cz = new float[depth];
        for (var x = 0; x < width; x++)
            cx[x] = mesh.CellCenter(x, 0).X;
        for (var z = 0; z < depth; z++)
            cz[z] = mesh.CellCenter(0, z).Y;
        foreach (var r in regions)
        {
            mesh.CellRange(r.MinX, r.MinZ, r.MaxX, r.MaxZ, out var x0, out var z0, out var x1, out var z1);
            // Centres grow with the column: the columns inside the region are one run.
            var first = x0;
            while (first <= x1 && cx[first] < r.MinX)
                first++;
            var last = x1;
            while (last >= first && cx[last] > r.MaxX)
                last--;
            if (first > last)
                continue;
            for (var z = z0; z <= z1; z++)
            {
                if (cz[z] < r.MinZ || cz[z] > r.MaxZ)
                    continue;
                var row = z * width;
                areas.AsSpan(row + first, last - first + 1).Fill(r.Area);
                heights.AsSpan(row + first, last - first + 1).Fill(r.Height);
            }
        }
        var r2 = agentRadius * agentRadius;
        foreach (var o in obstacles)
        {
            // The obstacle's box on the ground, grown by the radius, bounds the cells to look at.
            var ex = FloatMath.Abs(o.AxisU.X) * o.HalfU + FloatMath.Abs(o.AxisV.X) * o.HalfV + agentRadius;
            var ez = FloatMath.Abs(o.AxisU.Y) * o.HalfU + FloatMath.Abs(o.AxisV.Y) * o.HalfV + agentRadius;
            mesh.CellRange(o.Center.X - ex, o.Center.Y - ez, o.Center.X + ex, o.Center.Y + ez, out var x0, out var z0, out var x1, out var z1);
            for (var z = z0; z <= z1; z++)
            {
                var row = z * width;
                for (var x = x0; x <= x1; x++)
                {
                    var d = new Vector2(cx[x], cz[z]) - o.Center;
                    var du = FloatMath.Max(0f, FloatMath.Abs(Vector2.Dot(d, o.AxisU)) - o.HalfU);
                    var dv = FloatMath.Max(0f, FloatMath.Abs(Vector2.Dot(d, o.AxisV)) - o.HalfV);
                    if (du * du + dv * dv <= r2)
                        areas[row + x] = 0;
                }
            }
        }
        return mesh;
    }

    private static void CheckFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, not {v}", name);
    }
}
