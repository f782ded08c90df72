/*
 * Checks the navigation mesh and the agents that walk on it. NavigationMeshBuilder turns boxes
 * into a grid of cells, each with an area and a height, and blocks the cells within a given radius
 * of an obstacle. SetDestination plans a path over the areas that the agent's mask allows, and
 * each world step then moves and turns the agent along it. The usual test sets the mesh on the
 * world, places an agent, asks for a destination, steps until the path is used up and checks where
 * the agent stands. A goal that can't be reached gives a Partial path to the closest point that
 * can.
 */
using System.Numerics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// Each area is a single bit, so adding them equals a bitwise or as long as no area is named
    /// twice.
    /// </summary>
    private const int SharedMask = NavigationAreas.Walkable + NavigationAreas.NotWalkable + NavigationAreas.Jump;
    private const int AreaA = NavigationAreas.FirstCustom;
    /// <summary>
    /// Three bits above AreaA, so the two lanes never share a bit in a mask.
    /// </summary>
    private const int AreaB = NavigationAreas.FirstCustom << 3;

    /// <summary>A 20 x 10 floor with a wall across x = 10 from z = 0 to z = 8 (a gap at the top).</summary>
    private static NavigationMesh WalledFloor()
        => new NavigationMeshBuilder()
            .AddWalkable(new Vector3(0, 0, 0), new Vector3(20, 0, 10))
            .AddObstacle(new Vector3(9.9f, 0, 0), new Vector3(10.1f, 2, 8))
            .Build(0.25f, 0.5f);

    /// <summary>
    /// Replaces the world's mesh and places an agent that reaches its speed of 5 in a quarter of a
    /// second and turns 12 degrees in a frame of 1/60 second, so the tests need few frames to get
    /// it going.
    /// </summary>
    private static NavigationAgent Agent(World world, Scene scene, Vector3 at, NavigationMesh mesh)
    {
        world.Navigation.Mesh = mesh;
        var o = scene.Create("rival");
        o.Node.Position = at;
        var agent = o.AddComponent<NavigationAgent>();
        agent.Speed = 5f;
        agent.Acceleration = 20f;
        agent.AngularSpeed = 720f;
        return agent;
    }

    /// <summary>
    /// HasPath turns false on arrival and ends the loop. The frame limit keeps a stuck agent from
    /// hanging the run, but reaching it is not reported here, so callers must check the final
    /// position or distance themselves.
    /// </summary>
    private static void WalkUntilDone(World world, NavigationAgent agent, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames && agent.HasPath; i++)
            world.Step(TestWorld.Frame);
    }

    [Fact]
    public void A_path_goes_around_a_wall_and_the_agent_arrives_with_exactly_zero_left()
    {
        var world = TestWorld.Create(out var scene);
        var mesh = WalledFloor();
        var agent = Agent(world, scene, new Vector3(2, 0, 2), mesh);

        Assert.True(agent.SetDestination(new Vector3(18, 0, 2)));
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
        var corners = agent.PathCorners;
        // A straight path has two corners, its start and its end; a way round the wall needs at
        // least one between them.
        Assert.True(corners.Count >= 3, "the way round the wall needs corners");
        for (var i = 0; i + 1 < corners.Count; i++)
            Assert.True(mesh.LineWalkable(corners[i], corners[i + 1], NavigationAreas.All));
        // The wall ends at z = 8 and is grown by the radius of 0.5, so the way through runs
        // between about 8.5 and 10.
        Assert.True(corners.Max(c => c.Z) > 8f, "the path passes through the gap");

        var start = agent.RemainingDistance;
        // The straight line is 16 long. Going over (10, 8.5) takes at least 2 * √(8² + 6.5²),
        // about 20.6.
        Assert.True(start > 20f, $"the detour is long: {start}");
        var last = start;
        for (var i = 0; i < 3000 && agent.HasPath; i++)
        {
            world.Step(TestWorld.Frame);
            var p = agent.Node.Position;
            // The grown wall reaches from x = 9.4 to 10.6 and up to z = 8.5. The band tested here
            // is 0.1 narrower on those faces, which leaves room for rounding.
            Assert.False(p.X > 9.5f && p.X < 10.5f && p.Z < 8.4f, $"walked into the wall at {p}");
            // The distance left may shrink or stand still but never grow, apart from rounding.
            Assert.True(agent.RemainingDistance <= last + 1e-4f);
            last = agent.RemainingDistance;
        }

        Assert.False(agent.HasPath);
        // Compared without a tolerance: arrival has to set the distance to 0, not leave a tiny
        // rest that code waiting for zero would never get past.
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(18f, agent.Node.Position.X, 4);
        Assert.Equal(2f, agent.Node.Position.Z, 4);
        world.Run(10);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // under a moved and turned parent: walking and facing stay in world terms
    public void The_agent_faces_the_way_it_walks_and_keeps_its_height(bool underParent)
    {
        var world = TestWorld.Create(out var scene);
        // The floor and the destination are both at y = 0, so the height of 0.75 has to come from
        // the agent's own start and survive the walk.
        var agent = Agent(world, scene, new Vector3(2, 0.75f, 5), WalledFloor());
        if (underParent)
        {
            // Moved and given a quarter turn, so an agent that mixed up local and world values
            // would walk and face the wrong way.
            var holder = scene.Create("holder");
            holder.Node.Position = new Vector3(3, 0, -2);
            holder.Node.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, FloatMath.PI / 2);
            agent.Node.SetParent(holder.Node, keepWorldPlacement: true);
        }
        agent.SetDestination(new Vector3(8, 0, 5));

        // Turning 90 degrees at 12 degrees a frame takes 8 frames, so after 20 the agent faces +x
        // and is still on its way.
        world.Run(20);

        var f = agent.Node.Forward;
        Assert.Equal(1f, f.X, 3);
        Assert.Equal(0f, f.Z, 3);
        Assert.Equal(0.75f, agent.Node.Position.Y, 4);
        Assert.True(agent.Node.Position.X > 2.5f);

        WalkUntilDone(world, agent);
        Assert.Equal(8f, agent.Node.Position.X, 3);
        Assert.Equal(5f, agent.Node.Position.Z, 3);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_agent_turned_from_outside_turns_on_from_where_it_was_put(bool underParent)
    {
        var world = TestWorld.Create(out var scene);
        var agent = Agent(world, scene, new Vector3(2, 0, 5), WalledFloor());
        // Slow enough that the turn is nowhere near done in this test, so each frame adds exactly
        // one degree.
        agent.AngularSpeed = 60f; // one degree a frame
        if (underParent)
        {
            var holder = scene.Create("holder");
            holder.Node.Position = new Vector3(1, 0, 1);
            agent.Node.SetParent(holder.Node, keepWorldPlacement: true);
        }
        agent.SetDestination(new Vector3(8, 0, 5)); // due +x: a heading of 90 degrees
        world.Run(3);
        Assert.Equal(3f, Heading(agent), 3);

        // Put it facing the other way round from -z; the next frame turns one degree from there.
        agent.Node.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, Angles.RadiansPerDegree * -40f);
        // The short way from -40 to 90 is upwards, hence -39. An agent that went on from its own
        // last heading of 3 would show 4 instead.
        world.Step(TestWorld.Frame);
        Assert.Equal(-39f, Heading(agent), 3);

        // Turned back exactly to where the agent last left itself: it goes on from there as well.
        var left = agent.Node.Rotation;
        // Two writes that cancel each other out. However the agent notices a change from outside,
        // it must go on from -39 to -38.
        agent.Node.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, Angles.RadiansPerDegree * 20f);
        agent.Node.Rotation = left;
        world.Step(TestWorld.Frame);
        Assert.Equal(-38f, Heading(agent), 3);
    }

    /// <summary>
    /// Degrees from +z towards +x: straight along +z is 0, +x is 90 and -x is -90. That is why x
    /// comes first in Atan2. Forward is a world direction, so a parent does not shift the result.
    /// </summary>
    private static float Heading(NavigationAgent agent)
    {
        var f = agent.Node.Forward;
        return FloatMath.Atan2(f.X, f.Z) / Angles.RadiansPerDegree;
    }

    /// <summary>Two lanes side by side: red for z in [0, 5], blue for z in [5, 10], a shared walkable strip at x in [0, 2].</summary>
    private static NavigationMesh TwoLanes()
        => new NavigationMeshBuilder()
            .AddWalkable(new Vector3(0, 0, 0), new Vector3(20, 0, 5), AreaA)
            .AddWalkable(new Vector3(0, 0, 5), new Vector3(20, 0, 10), AreaB)
            .AddWalkable(new Vector3(0, 0, 0), new Vector3(2, 0, 10), NavigationAreas.Walkable)
            .Build(0.25f, 0.25f);

    /// <summary>
    /// The mask adds the shared areas to one lane, so the agent may use the strip at x 0 to 2 but
    /// not the other lane's cells.
    /// </summary>
    [Theory]
    [InlineData(AreaA + SharedMask, 0f, 5f)]
    [InlineData(AreaB + SharedMask, 5f, 10f)]
    public void A_mask_keeps_the_agent_in_its_own_lane(int mask, float laneMinZ, float laneMaxZ)
    {
        var world = TestWorld.Create(out var scene);
        var mesh = TwoLanes();
        // Starts in the middle of its own lane, at z = 2.5 or 7.5.
        var agent = Agent(world, scene, new Vector3(10, 0, (laneMinZ + laneMaxZ) / 2), mesh);
        agent.AreaMask = mask;

        // Ask for the far end of the other lane: the path stays in the own lane and ends at its closest point.
        var otherLaneZ = laneMinZ < 5f ? 9f : 1f;
        Assert.True(agent.SetDestination(new Vector3(18, 0, otherLaneZ)));
        Assert.Equal(PathStatus.Partial, agent.PathStatus);
        WalkUntilDone(world, agent);

        var p = agent.Node.Position;
        Assert.InRange(p.Z, laneMinZ, laneMaxZ);
        // Precision 0 compares whole numbers, so the end may be up to about half a unit off along
        // x.
        Assert.Equal(18f, p.X, 0);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void The_shared_walkable_strip_joins_lanes_when_the_mask_allows_both()
    {
        var world = TestWorld.Create(out var scene);
        var agent = Agent(world, scene, new Vector3(10, 0, 2), TwoLanes());
        // AreaB is not in the mask. The goal at (1, 9) can still be reached because the strip was
        // added last and took over the cells of both lanes there.
        agent.AreaMask = AreaA + NavigationAreas.Walkable;

        Assert.True(agent.SetDestination(new Vector3(1, 0, 9)));

        Assert.Equal(PathStatus.Complete, agent.PathStatus);
    }

    [Fact]
    public void An_unreachable_destination_gives_a_path_to_the_closest_reachable_point()
    {
        var world = TestWorld.Create(out var scene);
        // A room closed on all sides at x in [14, 18], z in [2, 6].
        var mesh = new NavigationMeshBuilder()
            .AddWalkable(Vector3.Zero, new Vector3(20, 0, 10))
            .AddObstacle(new Vector3(13, 0, 1), new Vector3(19, 1, 1.2f))
            .AddObstacle(new Vector3(13, 0, 6.8f), new Vector3(19, 1, 7))
            .AddObstacle(new Vector3(13, 0, 1), new Vector3(13.2f, 1, 7))
            .AddObstacle(new Vector3(18.8f, 0, 1), new Vector3(19, 1, 7))
            .Build(0.25f, 0.3f);
        var agent = Agent(world, scene, new Vector3(2, 0, 4), mesh);

        // The goal is 3.3 from each side of the grown room: 16 - 12.7, 19.3 - 16, 4 - 0.7 and 7.3
        // - 4. With the sides equally close, the agent is expected to end on the one it comes
        // from.
        Assert.True(agent.SetDestination(new Vector3(16, 0, 4)));
        Assert.Equal(PathStatus.Partial, agent.PathStatus);
        WalkUntilDone(world, agent);

        var p = agent.Node.Position;
        Assert.InRange(p.X, 12f, 13f); // just outside the room's near wall, grown by the radius
        Assert.InRange(p.Z, 3.5f, 4.5f);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void A_destination_inside_an_obstacle_leads_to_the_walkable_spot_nearest_to_it_even_round_the_wall()
    {
        var world = TestWorld.Create(out var scene);
        var agent = Agent(world, scene, new Vector3(2, 0, 4), WalledFloor());

        // Inside the wall, nearer its far face: the nearest place to stand is on the other side.
        Assert.True(agent.SetDestination(new Vector3(10.2f, 0, 4)));
        // Grown by 0.5, the wall blocks x from 9.4 to 10.6. From 10.2 the far side is 0.4 away and
        // the near side 0.8, so the agent walks round through the gap. The path is Partial because
        // the asked point itself can't be stood on.
        Assert.Equal(PathStatus.Partial, agent.PathStatus);
        WalkUntilDone(world, agent);

        var p = agent.Node.Position;
        Assert.InRange(p.X, 10.5f, 10.9f);
        Assert.InRange(p.Z, 3.7f, 4.3f);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void A_destination_off_the_mesh_gives_the_nearest_point_on_it()
    {
        var world = TestWorld.Create(out var scene);
        var agent = Agent(world, scene, new Vector3(2, 0, 2), WalledFloor());

        // The point is 30 units outside the floor, yet the request is accepted and ends at the
        // floor's edge near z = 0, with x unchanged.
        Assert.True(agent.SetDestination(new Vector3(5, 0, -30)));
        WalkUntilDone(world, agent);

        Assert.Equal(5f, agent.Node.Position.X, 0);
        Assert.InRange(agent.Node.Position.Z, 0f, 0.5f);
    }

    [Fact]
    public void Stop_holds_the_agent_and_resume_walks_on()
    {
        var world = TestWorld.Create(out var scene);
        var agent = Agent(world, scene, new Vector3(2, 0, 5), WalledFloor());
        agent.SetDestination(new Vector3(8, 0, 5));
        world.Run(10);

        agent.Stop();
        Assert.True(agent.IsStopped);
        // Taken right after Stop, in full motion, and compared exactly after 30 frames, so the
        // agent may not coast to a halt.
        var held = agent.Node.Position;
        var left = agent.RemainingDistance;
        world.Run(30);
        Assert.Equal(held, agent.Node.Position);
        Assert.Equal(left, agent.RemainingDistance, 5);
        Assert.True(agent.HasPath);

        // No new destination is given: the path was kept during the stop and is walked to its end.
        agent.Resume();
        Assert.False(agent.IsStopped);
        WalkUntilDone(world, agent);
        Assert.Equal(8f, agent.Node.Position.X, 4);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void A_switched_off_agent_does_not_move()
    {
        var world = TestWorld.Create(out var scene);
        var agent = Agent(world, scene, new Vector3(2, 0, 5), WalledFloor());
        agent.SetDestination(new Vector3(8, 0, 5));
        // Switched off after the path was planned, so it is the walking that stops. The path is
        // kept, and switching on again goes on without a new request.
        agent.Enabled = false;

        world.Run(30);

        Assert.Equal(new Vector3(2, 0, 5), agent.Node.Position);
        agent.Enabled = true;
        world.Run(30);
        Assert.True(agent.Node.Position.X > 2f);
    }

    [Fact]
    public void Without_a_mesh_no_destination_is_accepted()
    {
        var world = TestWorld.Create(out var scene);
        // Made by hand because the Agent helper would put a mesh on the world.
        var agent = scene.Create("rival").AddComponent<NavigationAgent>();

        Assert.False(agent.SetDestination(new Vector3(3, 0, 3)));
        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        // Stepping an agent that has neither mesh nor path must not throw.
        world.Run(3);
    }

    [Fact]
    public void A_stopping_distance_ends_the_walk_short_of_the_end_with_zero_left()
    {
        var world = TestWorld.Create(out var scene);
        var agent = Agent(world, scene, new Vector3(2, 0, 5), WalledFloor());
        agent.StoppingDistance = 1f;
        agent.SetDestination(new Vector3(8, 0, 5));

        WalkUntilDone(world, agent);

        // The walk ends at 8 - 1 = 7. That counts as arrived, so the distance left reads 0
        // although the destination is still one unit away.
        Assert.Equal(7f, agent.Node.Position.X, 3);
        Assert.Equal(0f, agent.RemainingDistance);
    }

    /// <summary>
    /// An area has to be a single bit for masks to tell regions apart. 0 has no bit set and -1 has
    /// all of them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]      // two bits
    [InlineData(-1)]
    public void A_region_must_have_exactly_one_area(int area)
    {
        var b = new NavigationMeshBuilder();
        Assert.Throws<ArgumentException>(() => b.AddWalkable(Vector3.Zero, Vector3.One, area));
    }

    /// <summary>
    /// Every cell against the rule itself: the area and height of the last region whose box holds
    /// the cell's centre (edges count), 0 within the radius of an obstacle.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.5f, 0.7f)]
    [InlineData(0.3f, 0.45f)]
    public void Each_cell_takes_the_last_region_over_its_centre_less_the_grown_obstacles(float cell, float radius)
    {
        // The regions overlap on purpose, so their order matters: where the last one covers the
        // AreaA box, x 4 to 5.75 and z 3 to 4.75, the cells become NotWalkable. Their top heights
        // of 1, 2, 3 and 0.5 differ, so a height taken from the wrong region is noticed. With
        // cells of 0.5 the centres beside the thin strip are at 6.75 and 7.25, so it changes no
        // cell.
        var regions = new (Vector3 Min, Vector3 Max, int Area)[]
        {
            (new Vector3(0, 0, 0), new Vector3(10, 1, 6), NavigationAreas.Walkable),
            (new Vector3(2.25f, 0, 1.25f), new Vector3(5.75f, 2, 4.75f), AreaA),   // edges on cell centres at 0.5
            (new Vector3(7.1f, 0, 0), new Vector3(7.2f, 3, 6), NavigationAreas.Jump), // narrower than a cell
            (new Vector3(4, 0, 3), new Vector3(8, 0.5f, 5), NavigationAreas.NotWalkable),
        };
        var b = new NavigationMeshBuilder();
        foreach (var r in regions)
            b.AddWalkable(r.Min, r.Max, r.Area);
        b.AddObstacle(new Vector3(1, 0, 1), new Vector3(2, 1, 2));
        // Kept as a tuple because the check below needs the same centre, size and rotation to
        // measure from.
        var turned = (Center: new Vector3(8.5f, 0, 1.5f), Size: new Vector3(2, 1, 0.5f), Rotation: Quaternion.CreateFromAxisAngle(Axes.Up, 0.6f));
        b.AddObstacle(turned.Center, turned.Size, turned.Rotation);
        var mesh = b.Build(cell, radius);

        for (var z = 0; z < mesh.Depth; z++)
        {
            for (var x = 0; x < mesh.Width; x++)
            {
                // A flat point: its X is world x and its Y is world z, which is why c.Y is
                // compared with Z values below.
                var c = mesh.CellCenter(x, z);
                int area = 0;
                float height = 0f;
                foreach (var r in regions)
                {
                    // No break after a match, so a later region overwrites an earlier one. The
                    // comparisons include the edges.
                    if (c.X >= r.Min.X && c.X <= r.Max.X && c.Y >= r.Min.Z && c.Y <= r.Max.Z)
                        (area, height) = (r.Area, r.Max.Y);
                }
                // The square obstacle, then the turned one measured in its own axes.
                var dx = FloatMath.Max(0f, FloatMath.Abs(c.X - 1.5f) - 0.5f);
                // How far the centre lies beyond the box along one axis, or 0 within its width. At
                // z = 2.25 that is |2.25 - 1.5| - 0.5 = 0.25.
                var dz = FloatMath.Max(0f, FloatMath.Abs(c.Y - 1.5f) - 0.5f);
                // Undoing the position and then the rotation puts the centre in the box's own
                // axes, where the same simple distance works.
                var local = Vector3.Transform(new Vector3(c.X, 0, c.Y) - turned.Center, Quaternion.Inverse(turned.Rotation));
                var du = FloatMath.Max(0f, FloatMath.Abs(local.X) - turned.Size.X / 2);
                var dv = FloatMath.Max(0f, FloatMath.Abs(local.Z) - turned.Size.Z / 2);
                // Straight-line distance, squared, so corners grow round. With 0.6 on both axes
                // the sum is 0.72, beyond a radius of 0.7 (0.49), although each axis alone is
                // within it.
                var square = dx * dx + dz * dz;
                var round = du * du + dv * dv;
                var r2 = radius * radius;
                // Cells right on a grown edge may fall either way by rounding; the rest must match.
                if (FloatMath.Abs(square - r2) < 1e-4f || FloatMath.Abs(round - r2) < 1e-4f)
                    continue;
                if (square <= r2 || round <= r2)
                    area = 0;
                // Cells are stored row by row along x, one row for each z.
                var i = z * mesh.Width + x;
                Assert.True(area == mesh.areas[i], $"cell ({x}, {z}) at {c}: area {mesh.areas[i]}, expected {area}");
                // Heights are compared for cells with an area; for blocked cells nothing is
                // promised.
                if (area != 0)
                    Assert.Equal(height, mesh.heights[i]);
            }
        }
    }

    [Fact]
    public void Building_checks_its_inputs()
    {
        // A builder without any region has nothing to size the grid by.
        Assert.Throws<InvalidOperationException>(() => new NavigationMeshBuilder().Build(0.5f, 0.5f));
        var b = new NavigationMeshBuilder().AddWalkable(Vector3.Zero, new Vector3(10, 0, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Build(0f, 0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Build(0.5f, -1f));
        // Cells this small would need 100,000 by 100,000 of them for a 10 by 10 floor. That is 10
        // billion, more than an int can count, so the build refuses.
        Assert.Throws<InvalidOperationException>(() => b.Build(1e-4f, 0f));
    }

    [Fact]
    public void Not_walkable_is_never_walked_even_when_the_mask_names_it()
    {
        // The strip from x = 4 to 6 spans the full depth and cuts the floor in two, with no way
        // round it.
        var mesh = new NavigationMeshBuilder()
            .AddWalkable(Vector3.Zero, new Vector3(10, 0, 10))
            .AddWalkable(new Vector3(4, 0, 0), new Vector3(6, 0, 10), NavigationAreas.NotWalkable)
            .Build(0.5f, 0f);
        var corners = new List<Vector3>();

        Assert.Equal(PathStatus.Partial, mesh.FindPath(new Vector3(1, 0, 5), new Vector3(9, 0, 5), NavigationAreas.All, corners));
        // FindPath fills the caller's list, and its last corner is where the walk ends: on the
        // start's side, short of the strip at x = 4.
        Assert.InRange(corners[^1].X, 3f, 4f);
        Assert.False(mesh.IsWalkable(new Vector3(5, 0, 5), NavigationAreas.All));
    }
}

/// <summary>
/// Covers what happens to a path when the agent is copied, moved by hand or asked again. The floors
/// have no obstacles, so each walk is a straight line and any sideways drift shows up.
/// </summary>
public class NavigationAgentLifeTests
{
    [Fact]
    public void A_copied_agent_starts_without_a_path_and_walks_on_its_own()
    {
        var world = TestWorld.Create(out var scene);
        world.Navigation.Mesh = new NavigationMeshBuilder().AddWalkable(Vector3.Zero, new Vector3(20, 0, 20)).Build(0.5f, 0.25f);
        var rival = scene.Create("rival");
        rival.Node.Position = new Vector3(2, 0, 2);
        var agent = rival.AddComponent<NavigationAgent>();
        agent.SetDestination(new Vector3(18, 0, 2));
        world.Run(5);

        // Copied while the original is walking. The placement carries over to a new spot, but the
        // path must not, and the agent stays usable on its own.
        var copy = world.Instantiate(rival, new Vector3(2, 0, 10), Quaternion.Identity).Get<NavigationAgent>()!;
        Assert.False(copy.HasPath);
        Assert.Equal(0f, copy.RemainingDistance);
        Assert.True(copy.SetDestination(new Vector3(2, 0, 18)));
        world.Run(30);

        // One walks along x and the other along z, so a path shared between them would pull at
        // least one off its line.
        Assert.True(agent.Node.Position.X > 3f && FloatMath.Abs(agent.Node.Position.Z - 2f) < 1e-3f);
        Assert.True(copy.Node.Position.Z > 10.5f && FloatMath.Abs(copy.Node.Position.X - 2f) < 1e-3f);
    }

    [Fact]
    public void Warp_moves_at_once_and_drops_the_path()
    {
        var world = TestWorld.Create(out var scene);
        world.Navigation.Mesh = new NavigationMeshBuilder().AddWalkable(Vector3.Zero, new Vector3(20, 0, 20)).Build(0.5f, 0.25f);
        var agent = scene.Create("rival").AddComponent<NavigationAgent>();
        agent.Node.Position = new Vector3(2, 0, 2);
        agent.SetDestination(new Vector3(18, 0, 2));

        Assert.True(agent.Warp(new Vector3(10, 0, 10)));
        // The result tells whether the spot is on the mesh, not whether the agent moved: (40, 10)
        // is beyond the 20 by 20 floor, yet the agent is put there.
        Assert.False(agent.Warp(new Vector3(40, 0, 10)));
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(40, 0, 10), agent.Node.Position);
        world.Run(5);
        Assert.Equal(new Vector3(40, 0, 10), agent.Node.Position);
    }

    [Fact]
    public void Asking_again_for_the_same_destination_keeps_the_walk_going()
    {
        var world = TestWorld.Create(out var scene);
        world.Navigation.Mesh = new NavigationMeshBuilder().AddWalkable(Vector3.Zero, new Vector3(20, 0, 20)).Build(0.5f, 0.25f);
        var agent = scene.Create("rival").AddComponent<NavigationAgent>();
        agent.Node.Position = new Vector3(2, 0, 2);
        // Slow on purpose: after 20 frames the speed is at most about 4 * 20 / 60 = 1.3, so there
        // is still speed to gain when the request is repeated.
        agent.Acceleration = 4f;
        agent.SetDestination(new Vector3(18, 0, 2));
        world.Run(20);
        var speed = agent.Velocity.Length();

        // The rival repeats its destination every frame while its bag is full.
        for (var i = 0; i < 10; i++)
        {
            // The repeat is accepted without a restart. Planning afresh each frame could reset the
            // speed and the start of the path, which the checks below would show.
            Assert.True(agent.SetDestination(new Vector3(18, 0, 2)));
            world.Step(TestWorld.Frame);
        }

        Assert.True(agent.Velocity.Length() > speed, "the agent kept speeding up");
        // Not planned again: the path still starts where the walk began.
        Assert.Equal(new Vector3(2, 0, 2), agent.PathCorners[0]);

        // A new destination is planned from where the agent stands.
        agent.SetDestination(new Vector3(18, 0, 6));
        // No step has run since the request, so the new path's first corner must match where the
        // agent stands now.
        Assert.Equal(agent.Node.Position.X, agent.PathCorners[0].X, 4);
    }
}
