/*
 * Checks when NavigationMeshCache hands back a mesh it built before: for the same ground, cell
 * size and radius on the same thread. Plan makes a new cache object on each call, so a mesh shared
 * by two plans has to come from storage that outlives a single cache. Same and NotSame compare
 * references, since two meshes built apart could hold equal content.
 */
using System.Numerics;
using LaneSweep.Engine.Navigation;
using LaneSweep.Game.Building;

namespace LaneSweep.Game.Tests.Building;

public sealed class NavigationMeshCacheTests
{
    // Ground unique to these tests, so no other test on the thread has built it.
    private static NavigationMeshCache Plan(float width, bool wall = true, NavigationMeshBuilder? builder = null)
    {
        var plan = new NavigationMeshCache(builder ?? new NavigationMeshBuilder());
        plan.AddWalkable(new Vector3(-width, 0f, -3.125f), new Vector3(width, 0f, 7.375f), NavigationAreas.Walkable);
        if (wall)
            plan.AddObstacle(new Vector3(-0.2f, 0f, 0f), new Vector3(0.2f, 1f, 5f));
        return plan;
    }

    [Fact]
    public void The_same_ground_built_again_gives_the_mesh_built_before()
    {
        var first = Plan(4.321f).Build(0.25f, 0.3f);
        Assert.Same(first, Plan(4.321f).Build(0.25f, 0.3f));
    }

    /// <summary>
    /// These texts are matched by == in the test below; a misspelt one would change nothing, and
    /// NotSame would then fail.
    /// </summary>
    public static TheoryData<string> Differences => new() { "wider ground", "no wall", "other cells", "other radius", "added around the plan" };

    [Theory]
    [MemberData(nameof(Differences))]
    public void Different_ground_or_settings_give_a_mesh_of_their_own(string difference)
    {
        var first = Plan(5.432f).Build(0.25f, 0.3f);
        var builder = new NavigationMeshBuilder();
        // A width that differs by only 0.001 must already count as other ground.
        var plan = Plan(difference == "wider ground" ? 5.433f : 5.432f, wall: difference != "no wall", builder);
        // Goes straight to the builder, so the plan's own ground still equals that of the first
        // mesh. Handing back the stored mesh here would lose this obstacle.
        if (difference == "added around the plan")
            builder.AddObstacle(new Vector3(2f, 0f, 0f), new Vector3(3f, 1f, 1f));
        var again = plan.Build(difference == "other cells" ? 0.5f : 0.25f, difference == "other radius" ? 0.4f : 0.3f);

        Assert.NotSame(first, again);
        if (difference == "added around the plan")
        {
            // The obstacle added past the plan is in the mesh, and that mesh is not kept for the plan's ground.
            Assert.False(again.IsWalkable(new Vector3(2.5f, 0f, 0.5f), NavigationAreas.All));
            Assert.Same(first, Plan(5.432f).Build(0.25f, 0.3f));
        }
    }

    [Fact]
    public void Another_thread_builds_its_own_mesh()
    {
        var here = Plan(6.543f).Build(0.25f, 0.3f);
        NavigationMesh? there = null;
        var thread = new Thread(() => there = Plan(6.543f).Build(0.25f, 0.3f));
        thread.Start();
        // Join waits until the other thread has assigned its mesh, so reading it below is no race.
        thread.Join();
        Assert.NotNull(there);
        Assert.NotSame(here, there);
    }
}
