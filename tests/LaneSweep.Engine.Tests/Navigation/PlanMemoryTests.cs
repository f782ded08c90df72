/*
 * Checks that plans answered from memory equal freshly made ones, first on PlanMemory directly and
 * then through a NavigationAgent. The direct test puts each question to one long-lived PlanMemory
 * and to the mesh itself, and compares status and corner bits. It also counts the reused plans, so
 * a memory that simply planned every time would fail. The meshes come from PathSearchTests.Maze
 * and the two-lane floor of SideLane.
 */
using System.Numerics;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Tests.Hosting;

namespace LaneSweep.Engine.Tests.Navigation;

/// <summary>
/// An agent's remembered plans against planning afresh: over meshes swapped back and forth,
/// masks and a small pool of points (so questions repeat, with 0 and -0 among them), every
/// answer must match bit for bit.
/// </summary>
public class PlanMemoryTests
{
    private const int LaneA = NavigationAreas.FirstCustom;

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void RememberedPlansMatchFreshOnes(int seed)
    {
        var meshes = new[] { PathSearchTests.Maze(seed, 40, 40), PathSearchTests.Maze(seed + 1, 40, 40), SideLane() };
        var masks = new[] { NavigationAreas.All, NavigationAreas.Walkable, LaneA };
        var random = new Random(seed);
        var points = new Vector3[12];
        // Coordinates run from -0.5 to 10.5 over floors of 10 by 10, so some points can fall just
        // off the mesh.
        for (var i = 0; i < points.Length; i++)
            points[i] = new Vector3(random.NextSingle() * 11f - 0.5f, 0f, random.NextSingle() * 11f - 0.5f);
        points[0] = new Vector3(0f, 0f, 5f);
        points[1] = new Vector3(-0f, 0f, 5f);
        // NaN is unequal to itself under ==, so this point shows how the memory copes with a
        // question that an ordinary comparison never recognises.
        points[2] = new Vector3(float.NaN, 0f, 5f);

        var memory = new PlanMemory();
        var remembered = new List<Vector3>();
        var fresh = new List<Vector3>();
        // 0 and -0 stand in the same cell, yet the corners that start where the agent stands differ in sign.
        foreach (var from in new[] { points[0], points[1], points[0] })
        {
            // The order +0, -0, +0 matters: a memory that compared with == would hand the corners
            // kept for one sign to the other.
            Assert.Equal(meshes[2].FindPath(from, points[5], NavigationAreas.All, fresh), memory.FindPath(meshes[2], from, points[5], NavigationAreas.All, remembered));
            Assert.Equal(Bits(fresh), Bits(remembered));
        }
        for (var round = 0; round < 80; round++)
        {
            // Like a rival: stand somewhere and weigh a few targets, asking about each more than once.
            var mesh = meshes[random.Next(round < 40 ? 1 : meshes.Length)];
            var mask = masks[random.Next(masks.Length)];
            var from = points[random.Next(points.Length)];
            var targets = new[] { points[random.Next(points.Length)], points[random.Next(points.Length)], points[random.Next(points.Length)] };
            // Six questions over at most three targets make at least three repeats a round.
            for (var q = 0; q < 6; q++)
            {
                var to = targets[random.Next(targets.Length)];
                var status = memory.FindPath(mesh, from, to, mask, remembered);
                var expected = mesh.FindPath(from, to, mask, fresh);
                Assert.Equal(expected, status);
                // Compared as bits because float equality takes 0 and -0 for the same.
                Assert.Equal(Bits(fresh), Bits(remembered));
            }
        }
        // The 80 rounds hold at least 240 repeated questions, so the bound leaves room for some to
        // be planned again. Without it the test would pass even if nothing were ever remembered.
        Assert.True(memory.Reused > 150, $"only {memory.Reused} plans reused");
    }

    [Fact]
    public void AgentGetsTheSameCornersWhenItAsksAgain()
    {
        var world = TestWorld.Create(out var scene);
        world.Navigation.Mesh = PathSearchTests.Maze(3, 40, 40);
        var rival = scene.Create("rival");
        rival.Node.Position = new Vector3(0.4f, 0, 0.4f);
        var agent = rival.AddComponent<NavigationAgent>();
        var a = new Vector3(9.6f, 0, 9.6f);
        var b = new Vector3(9.6f, 0, 0.4f);
        Assert.True(agent.SetDestination(a));
        // ToArray takes a snapshot, so planning to b cannot alter what is compared later.
        var toA = agent.PathCorners.ToArray();
        Assert.True(agent.SetDestination(b));
        var toB = agent.PathCorners.ToArray();
        Assert.True(agent.SetDestination(a));
        Assert.Equal(toA, agent.PathCorners);
        // Shows that the trip to b really gave other corners, without which the equality above
        // would prove little.
        Assert.NotEqual(toA, toB);
        Assert.Equal(PathStatus.Complete, agent.PathStatus);
    }

    /// <summary>
    /// The lanes meet at z = 5, where the signed-zero points lie. Under the Walkable or the LaneA
    /// mask only one half is open, so the same two points can get different answers.
    /// </summary>
    private static NavigationMesh SideLane()
        => new NavigationMeshBuilder()
            .AddWalkable(Vector3.Zero, new Vector3(10, 0, 5), NavigationAreas.Walkable)
            .AddWalkable(new Vector3(0, 0, 5), new Vector3(10, 0, 10), LaneA)
            .Build(0.5f, 0f);

    /// <summary>
    /// Three ints a corner, so corner 2 fills places 6 to 8. Lists of different length give arrays
    /// of different length and fail as well.
    /// </summary>
    private static int[] Bits(List<Vector3> corners)
    {
        var bits = new int[corners.Count * 3];
        for (var i = 0; i < corners.Count; i++)
        {
            bits[3 * i] = BitConverter.SingleToInt32Bits(corners[i].X);
            bits[3 * i + 1] = BitConverter.SingleToInt32Bits(corners[i].Y);
            bits[3 * i + 2] = BitConverter.SingleToInt32Bits(corners[i].Z);
        }
        return bits;
    }
}
