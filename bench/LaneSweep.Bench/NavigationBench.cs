/*
 * Times building one navigation mesh and then planning across it, printing every result through
 * Figure.Print. The mesh is built once and timed alone; a few untimed plans follow, and then the
 * timed loop shares that mesh and one corner list, so the plan figures hold no build cost.
 */
using System.Diagnostics;
using System.Numerics;
using LaneSweep.Engine.Navigation;

namespace LaneSweep.Bench;

/// <summary>Planning one path across a 200 x 60 level with walls to go round.</summary>
public sealed class NavigationBench : IBenchGroup
{
    public string Name => "navigation";

    public void Run()
    {
        var builder = new NavigationMeshBuilder()
            .AddWalkable(new Vector3(0, 0, 0), new Vector3(200, 0, 60));
        // Cross walls every 20 units, each with a gap at alternate ends, so the way zig-zags.
        for (var i = 1; i < 10; i++)
        {
            var x = i * 20f;
            // Even walls span z 0 to 50 and leave 50 to 60 open; odd ones span 10 to 60 and leave
            // 0 to 10. The wall at x = 20 is thus passed at low z, the one at x = 40 at high z.
            if (i % 2 == 0)
                builder.AddObstacle(new Vector3(x - 0.5f, 0, 0), new Vector3(x + 0.5f, 2, 50));
            else
                builder.AddObstacle(new Vector3(x - 0.5f, 0, 10), new Vector3(x + 0.5f, 2, 60));
        }
        var buildWatch = Stopwatch.StartNew();
        var mesh = builder.Build(0.5f, 0.5f);
        buildWatch.Stop();
        Figure.Print("navigation.mesh_build_ms", buildWatch.Elapsed.TotalMilliseconds, "ms");

        var corners = new List<Vector3>(64);
        var from = new Vector3(2, 0, 30);
        var to = new Vector3(198, 0, 30);
        for (var i = 0; i < 5; i++)
            mesh.FindPath(from, to, NavigationAreas.All, corners);

        const int plans = 100;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < plans; i++)
        {
            if (i % 2 == 0)
                mesh.FindPath(from, to, NavigationAreas.All, corners);
            else
                mesh.FindPath(to, from, NavigationAreas.All, corners);
        }
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Figure.Print("navigation.path_plan_ns", watch.Elapsed.TotalNanoseconds / plans, "ns");
        // The count left by the last plan, i = 99, which runs from the far end back.
        Figure.Print("navigation.path_corners", corners.Count, "corners");
        Figure.Print("navigation.path_alloc_bytes", (double)allocated / plans, "bytes");
    }
}
