/*
 * Checks the remaining path length, both on AgentPath directly and through a walking
 * NavigationAgent. The expected value comes from PlainRemaining, which adds the flat legs anew
 * each time, and Same compares the bits. The walking tests then tie that length to movement: how
 * much each frame takes off it, how braking keeps within it, and that reading it leaves the walk
 * unchanged.
 */
using System.Numerics;
using LaneSweep.Engine.Maths;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Navigation;

/// <summary>
/// The remaining length is remembered by the exact spot and next corner it was asked for; every
/// answer must match a plain sum over the corners bit for bit, and reading it must never change
/// how an agent walks.
/// </summary>
public class RemainingDistanceTests
{
    /// <summary>
    /// The flat legs are 3, 4 and 4, as the height of the third corner does not count. From (1, 0,
    /// 0) with next corner 1 the answer is 2 + 4 + 4 = 10.
    /// </summary>
    private static readonly Vector3[] Bend = { new(0, 0, 0), new(3, 0, 0), new(3, 1, 4), new(-1, 0, 4) };
    private static readonly Vector3[] Straight = { new(0, 0, 0), new(0, 0, 6) };

    // Each step: which corners, next corner, and the point asked about (null: plan afresh from the same corners).
    public static TheoryData<string, (Vector3[] Corners, int Next, Vector3 At)[]> Asks => new()
    {
        { "same spot again", new[] { (Bend, 1, new Vector3(1, 0, 0)), (Bend, 1, new Vector3(1, 0, 0)) } },
        { "height does not count", new[] { (Bend, 1, new Vector3(1, 0, 0)), (Bend, 1, new Vector3(1, 5, 0)) } },
        { "moved a little", new[] { (Bend, 1, new Vector3(1, 0, 0)), (Bend, 1, new Vector3(1.0000001f, 0, 0)), (Bend, 1, new Vector3(1.0000001f, 0, 1e-7f)) } },
        { "same spot, next corner on", new[] { (Bend, 1, new Vector3(3, 0, 0)), (Bend, 2, new Vector3(3, 0, 0)), (Bend, 3, new Vector3(3, 0, 0)) } },
        { "0 and -0", new[] { (Bend, 1, new Vector3(0, 0, 0)), (Bend, 1, new Vector3(-0f, 0, -0f)), (Bend, 1, new Vector3(0, 0, 0)) } },
        { "past the last corner", new[] { (Bend, 1, new Vector3(1, 0, 0)), (Bend, 4, new Vector3(1, 0, 0)), (Bend, 1, new Vector3(1, 0, 0)) } },
        { "new corners, same spot", new[] { (Bend, 1, new Vector3(0, 0, 1)), (Straight, 1, new Vector3(0, 0, 1)), (Bend, 1, new Vector3(0, 0, 1)) } },
    };

    [Theory]
    [MemberData(nameof(Asks))]
    public void Remaining_matches_a_plain_sum(string name, (Vector3[] Corners, int Next, Vector3 At)[] steps)
    {
        var path = new AgentPath();
        Vector3[]? planned = null;
        foreach (var (corners, next, at) in steps)
        {
            // Compared by reference: steps naming the same array keep the plan, so whatever the
            // path remembered from the step before is still in play.
            if (corners != planned)
            {
                path.Corners.Clear();
                path.Corners.AddRange(corners);
                // The corners are replaced inside the same list, so this call has to follow each
                // refill before the length is asked. The step with new corners at the same spot
                // fails if an old answer outlives it.
                path.ComputeSuffix();
                planned = corners;
            }
            path.Next = next;
            var expected = PlainRemaining(corners, next, at);
            // The message is built even when the check passes, so each step asks for the same spot
            // twice.
            Assert.True(Same(expected, path.Remaining(at)), $"{name}: {path.Remaining(at)} against {expected}");
            // Read after Remaining was asked for this spot. Past the last corner there is no next
            // leg to compare with.
            if (next < corners.Length)
                Assert.True(Same(Flat(at, corners[next]), path.LegToNext), name);
        }
    }

    [Fact]
    public void Planning_again_from_the_same_spot_gives_the_new_path_length()
    {
        var world = TestWorld.Create(out var scene);
        world.Navigation.Mesh = PathSearchTests.Maze(4, 40, 40);
        var rival = scene.Create("rival");
        rival.Node.Position = new Vector3(0.4f, 0, 0.4f);
        var agent = rival.AddComponent<NavigationAgent>();
        // The world is never stepped, so spot and next corner stay the same and only the plan
        // changes. A length remembered by those two alone would be wrong from the second target
        // on.
        foreach (var target in new[] { new Vector3(9.6f, 0, 9.6f), new Vector3(9.6f, 0, 0.4f), new Vector3(0.4f, 0, 9.6f) })
        {
            Assert.True(agent.SetDestination(target));
            var corners = agent.PathCorners.ToArray();
            // Corner 0 is where the agent stands, so the walk begins towards corner 1.
            Assert.True(Same(PlainRemaining(corners, 1, rival.Node.Position), agent.RemainingDistance), $"to {target}");
            Assert.True(Same(PlainRemaining(corners, 1, rival.Node.Position), agent.RemainingDistance), $"to {target}, asked again");
        }
    }

    [Fact]
    public void At_full_speed_each_frame_takes_speed_times_the_frame_off_the_way_round_corners_too()
    {
        var world = TestWorld.Create(out var scene);
        // The wall leaves only z = 8 to 10 open, which forces a path with corners between two
        // points that both lie at z = 2.
        world.Navigation.Mesh = new NavigationMeshBuilder()
            .AddWalkable(Vector3.Zero, new Vector3(10, 0, 10))
            .AddObstacle(new Vector3(4.9f, 0, 0), new Vector3(5.1f, 1, 8))
            .Build(0.25f, 0.25f);
        var rival = scene.Create("rival");
        rival.Node.Position = new Vector3(2, 0, 2);
        var agent = rival.AddComponent<NavigationAgent>();
        agent.Speed = 3f;
        // With 0 the test expects full speed from the first frame to the last, with no ramp at
        // either end.
        agent.Acceleration = 0f;
        Assert.True(agent.SetDestination(new Vector3(8, 0, 2)));
        Assert.True(agent.PathCorners.Count >= 3, "the way round the wall has corners");
        var step = agent.Speed * TestWorld.Frame;
        var before = agent.RemainingDistance;
        var frames = 0;
        // The frame limit ends the loop if the agent never arrives; the check after it then fails
        // instead of the test hanging.
        while (agent.HasPath && frames++ < 1000)
        {
            world.Step(TestWorld.Frame);
            var after = agent.RemainingDistance;
            // The arriving frame is left out, since what remains may be shorter than a full step.
            if (agent.HasPath)
                Assert.Equal(step, before - after, 4);
            before = after;
        }
        Assert.False(agent.HasPath);
        Assert.Equal(new Vector3(8, 0, 2), rival.Node.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void The_agent_brakes_so_as_to_stand_still_where_the_walk_ends(float stoppingDistance)
    {
        var world = TestWorld.Create(out var scene);
        world.Navigation.Mesh = new NavigationMeshBuilder().AddWalkable(Vector3.Zero, new Vector3(10, 0, 4)).Build(0.25f, 0.25f);
        var rival = scene.Create("rival");
        rival.Node.Position = new Vector3(1, 0, 2);
        var agent = rival.AddComponent<NavigationAgent>();
        agent.Speed = 4f;
        agent.Acceleration = 6f;
        agent.StoppingDistance = stoppingDistance;
        Assert.True(agent.SetDestination(new Vector3(9, 0, 2)));
        var top = 0f;
        var braked = false;
        for (var frame = 0; frame < 1000 && agent.HasPath; frame++)
        {
            // Taken before the step, so the new speed is held against the way that was left when
            // the frame began. With acceleration 6 and 1 left, the limit is the root of 12, about
            // 3.46.
            var left = agent.RemainingDistance - stoppingDistance;
            world.Step(TestWorld.Frame);
            var speed = agent.Velocity.Length();
            // Never faster than what still lets it stop in the way that is left.
            Assert.True(speed <= FloatMath.Sqrt(2f * agent.Acceleration * left) + 1e-4f, $"frame {frame}: {speed} with {left} left");
            top = FloatMath.Max(top, speed);
            // Counts only after nearly full speed was reached, so the slow start is no braking.
            // The path must still be there, so a stop on arrival does not count either.
            braked |= top > 3.9f && speed < 1f && agent.HasPath;
        }
        Assert.Equal(4f, top, 3);
        Assert.True(braked, "the agent slowed down before the end");
        // The walk ends short of the goal by the stopping distance: at x = 9 or at 8.5.
        Assert.Equal(9f - stoppingDistance, rival.Node.Position.X, 4);
    }

    [Fact]
    public void Reading_the_remaining_length_leaves_the_walk_as_it_is()
    {
        var quiet = Walk(read: false);
        var watched = Walk(read: true);
        Assert.Equal(quiet, watched);
    }

    // Positions, facings and remaining lengths of a walk through a maze, pushed aside once on the way.
    private static List<string> Walk(bool read)
    {
        var world = TestWorld.Create(out var scene);
        world.Navigation.Mesh = PathSearchTests.Maze(5, 40, 40);
        var rival = scene.Create("rival");
        rival.Node.Position = new Vector3(0.4f, 0, 0.4f);
        var agent = rival.AddComponent<NavigationAgent>();
        agent.StoppingDistance = 0.3f;
        Assert.True(agent.SetDestination(new Vector3(9.6f, 0, 9.6f)));
        var log = new List<string>();
        for (var frame = 0; frame < 600 && agent.HasPath; frame++)
        {
            // Read before and, in frame 40, again after the push, so a length remembered for the
            // old spot is there when the agent is moved.
            if (read)
                _ = agent.RemainingDistance;
            if (frame == 40)
                rival.Node.Position += new Vector3(0.05f, 0, -0.05f);
            if (read && frame == 40)
                _ = agent.RemainingDistance;
            world.Step(TestWorld.Frame);
            var p = rival.Node.Position;
            var r = rival.Node.Rotation;
            // Bits are logged so that the smallest drift shows. The length is logged every seventh
            // frame in both runs, so the quiet one reads it too, only far less often and after the
            // step.
            log.Add($"{Bits(p.X)} {Bits(p.Z)} {Bits(r.Y)} {Bits(r.W)} {(frame % 7 == 0 ? Bits(agent.RemainingDistance) : 0)}");
        }
        Assert.False(agent.HasPath);
        return log;
    }

    // The length as a walker would add it up: to the next corner, then each leg summed from the far end.
    private static float PlainRemaining(IReadOnlyList<Vector3> corners, int next, Vector3 at)
    {
        // Past the last corner nothing is left, whatever the spot.
        if (next >= corners.Count)
            return 0f;
        var tail = 0f;
        // Float sums depend on their order, so adding from the far end is part of the expected
        // value. For Bend with next corner 1 the tail is 4 + 4 = 8, and the leg from the spot is
        // added last.
        for (var i = corners.Count - 2; i >= next; i--)
            tail += Flat(corners[i], corners[i + 1]);
        return Flat(at, corners[next]) + tail;
    }

    /// <summary>
    /// Height is left out, so a spot raised by 5 has the same length left.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return FloatMath.Sqrt(dx * dx + dz * dz);
    }

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>
    /// Stricter than == for zeros, as 0 and -0 differ here, while a NaN equals one with the same
    /// bits.
    /// </summary>
    private static bool Same(float a, float b) => Bits(a) == Bits(b);
}
