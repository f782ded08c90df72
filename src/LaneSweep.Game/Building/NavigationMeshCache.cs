using System.Numerics;
using LaneSweep.Engine.Navigation;

namespace LaneSweep.Game.Building;

/// <summary>
/// The level's navigation mesh, built once per ground plan: a level played again (a replay, the
/// next match of a long run) has the same walkable ground and walls, so its mesh is the one built
/// before. The level builder hands the ground and obstacles through <see cref="AddWalkable"/> and
/// <see cref="AddObstacle"/>, which keep what was added as the key. Anything added to the mesh
/// builder some other way makes the key incomplete, and then the mesh is built afresh.
/// </summary>
/// <remarks>
/// Meshes are kept per thread, since a mesh plans paths with its own work arrays; worlds that take
/// turns on one thread may share it, as each path search starts from a clean state.
/// </remarks>
internal sealed class NavigationMeshCache
{
    // A few levels at a time: a long run moves on from level to level, a replay comes back at once.
    private const int Kept = 4;

    [ThreadStatic]
    private static List<(float[] Key, NavigationMesh Mesh)>? built;

    private readonly NavigationMeshBuilder builder;
    private readonly List<float> key = new();
    private int regions;
    private int obstacles;

    public NavigationMeshCache(NavigationMeshBuilder builder)
    {
        this.builder = builder;
    }

    public void AddWalkable(Vector3 min, Vector3 max, int area)
    {
        builder.AddWalkable(min, max, area);
        regions++;
        Remember(0f, min, max);
        key.Add(area);
    }

    public void AddObstacle(Vector3 min, Vector3 max)
    {
        builder.AddObstacle(min, max);
        obstacles++;
        Remember(1f, min, max);
    }

    /// <summary>The mesh of the ground and obstacles added, built now unless this thread built it before.</summary>
    public NavigationMesh Build(float cellSize, float agentRadius)
    {
        if (builder.RegionCount != regions || builder.ObstacleCount != obstacles)
            return builder.Build(cellSize, agentRadius);
        key.Add(cellSize);
        key.Add(agentRadius);
        var list = built ??= new List<(float[], NavigationMesh)>(Kept);
        for (var i = 0; i < list.Count; i++)
        {
            if (!Same(list[i].Key))
                continue;
            var hit = list[i];
            list.RemoveAt(i);
            list.Add(hit);
            return hit.Mesh;
        }
        var mesh = builder.Build(cellSize, agentRadius);
        if (list.Count == Kept)
            list.RemoveAt(0);
        list.Add((key.ToArray(), mesh));
        return mesh;
    }

    private bool Same(float[] other)
    {
        if (other.Length != key.Count)
            return false;
        for (var i = 0; i < other.Length; i++)
        {
            // Bit for bit: a mesh from nearly the same ground is not the same mesh.
            if (BitConverter.SingleToInt32Bits(other[i]) != BitConverter.SingleToInt32Bits(key[i]))
                return false;
        }
        return true;
    }

    private void Remember(float kind, Vector3 min, Vector3 max)
    {
        key.Add(kind);
        key.Add(min.X);
        key.Add(min.Y);
        key.Add(min.Z);
        key.Add(max.X);
        key.Add(max.Y);
        key.Add(max.Z);
    }
}
