using System.Numerics;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;

namespace LaneSweep.Game.Tests.Racers;

/// <summary>The knock-down's sideways hop never lands through a wall: always on the racer's own lane's ground.</summary>
public sealed class KnockDownTests
{
    public static TheoryData<int, float> WallsAndHeadings()
    {
        var data = new TheoryData<int, float>();
        // Headings span the whole turn the steering gives (-180 to 180): hops of up to 9 units either way.
        foreach (var side in new[] { -1, 1 })
        {
            foreach (var heading in new[] { -180f, -135f, -90f, -30f, 0f, 30f, 90f, 135f, 180f })
                data.Add(side, heading);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WallsAndHeadings))]
    public void A_hop_from_beside_a_wall_lands_in_the_own_lane_on_walkable_ground(int wallSide, float heading)
    {
        var game = new TestGame();
        game.PressPlay();
        var human = game.Human;
        var lane = game.World.FindAll<LaneInfo>().Single(l => l.colorName == human.selectedColorName);
        var inner = lane.Width / 2f - RacerTemplate.Radius;
        var start = new Vector3(lane.CenterX + wallSide * (inner - 0.05f), 0f, 6f);
        human.Node.Position = start;
        game.Step();
        start = human.Node.Position;

        human.y = heading;
        human.isHit = true;
        human.FallPlayer();
        game.Step(45);

        var p = human.Node.Position;
        // Where the Part's hop would land, kept between the walls: within a navigation cell of it.
        var wanted = Math.Clamp(start.X + heading / -20f, lane.CenterX - inner, lane.CenterX + inner);
        Assert.InRange(p.X, lane.CenterX - lane.Width / 2f + RacerTemplate.Radius - 0.01f, lane.CenterX + lane.Width / 2f - RacerTemplate.Radius + 0.01f);
        Assert.Equal(wanted, p.X, LevelBuilder.NavigationCellSize);
        Assert.Equal(start.Z, p.Z, LevelBuilder.NavigationCellSize);
        Assert.True(game.World.Navigation.Mesh!.IsWalkable(p, (int)human.navMeshAreas), $"landed at {p}, off the lane's ground");
    }

    [Fact]
    public void A_hop_in_the_shared_start_area_keeps_its_full_length_and_stays_on_the_track()
    {
        var game = new TestGame();
        game.PressPlay();
        var human = game.Human;
        var lanes = game.World.FindAll<LaneInfo>();
        var leftmost = lanes.Min(l => l.CenterX - l.Width / 2f);
        human.Node.Position = new Vector3(lanes.Average(l => l.CenterX), 0f, -3.5f);
        game.Step();
        var start = human.Node.Position;
        human.y = 90f;
        human.isHit = true;
        human.FallPlayer();
        game.Step(45);
        Assert.Equal(start.X - 4.5f, human.Node.Position.X, 1);

        // From near the left edge the same hop stops at the edge instead of leaving the track.
        human.Node.Position = new Vector3(leftmost + 1f, 0f, -3.5f);
        game.Step();
        Assert.InRange(human.HopLanding(human.Node.Position, human.Node.Position - new Vector3(4.5f, 0f, 0f)).X, leftmost - 0.5f, leftmost + 1f);
    }
}
