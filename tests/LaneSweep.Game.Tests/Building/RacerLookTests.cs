/*
 * Checks when the load rings of the racers show, and that cap and belly stand clear of the
 * surfaces beneath them. The ring test takes a litter match from menu through race to result and
 * steps a frame after each change before reading the canvases. The shape test needs no world: it
 * computes from the offsets and scales in RacerModel, using EllipsoidDistance for the cap.
 */
using System.Numerics;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Tests.Building;

public sealed class RacerLookTests
{
    private static List<Canvas> Boards(LitterMatch m) =>
        m.World.FindAll<Canvas>().Where(c => c.Owner.Name == "VacuumBoard").ToList();

    [Fact]
    public void Load_rings_show_only_while_the_race_is_on()
    {
        var m = new LitterMatch(LitterMatch.LitterLevels().First(), seed: 1, autoplay: false, drawing: true);
        m.World.Step(LitterMatch.Frame);
        // Assert.All passes on an empty list, so this makes sure there are rings to check.
        Assert.NotEmpty(Boards(m));
        Assert.All(Boards(m), b => Assert.False(b.IsOnAndActive, "a ring shows in the menu"));

        m.Manager.StartGame();
        m.World.Step(LitterMatch.Frame);
        var racing = Boards(m);
        Assert.Equal(m.Manager.players.Count, racing.Count(b => b.Owner.ActiveInHierarchy));
        Assert.All(racing, b => Assert.True(b.IsOnAndActive, "a ring is missing in the race"));

        m.PlayToFinish(600f);
        m.World.Step(LitterMatch.Frame);
        Assert.Equal(GameManager.GameState.GameOver, m.Manager.myGame);
        Assert.All(Boards(m), b => Assert.False(b.IsOnAndActive, "a ring shows over the result"));
    }

    [Fact]
    public void The_cap_stands_clear_of_the_head_over_the_crown_and_the_belly_stands_out_of_the_body()
    {
        // The head is taken as a sphere about the origin, so its surface lies at this distance in
        // every direction.
        const float HeadRadius = 0.36f;
        const float Clearance = 0.015f; // less than this and the two surfaces fight for depth
        // Along every direction over the crown, the cap's surface lies outside the head's.
        for (var tilt = 0f; tilt <= 50f; tilt += 5f)
        {
            for (var turn = 0f; turn < 360f; turn += 15f)
            {
                var t = Angles.ToRadians(tilt);
                var a = Angles.ToRadians(turn);
                var dir = new Vector3(FloatMath.Sin(t) * FloatMath.Sin(a), FloatMath.Cos(t), FloatMath.Sin(t) * FloatMath.Cos(a));
                var capAt = EllipsoidDistance(dir, RacerModel.HairOffset, RacerModel.HairScale * HeadRadius);
                Assert.True(capAt - HeadRadius >= Clearance, $"cap {capAt - HeadRadius:F4} above the head at tilt {tilt}, turn {turn}");
            }
        }
        const float BodyRadius = 0.42f;
        // The scale is a full depth, hence the half. The front must reach at least 0.42 + 3 *
        // 0.015 = 0.465.
        var bellyFront = RacerModel.BellyOffset.Z + RacerModel.BellyScale.Z * 0.5f;
        Assert.True(bellyFront - BodyRadius >= 3 * Clearance, $"the belly stands only {bellyFront - BodyRadius:F3} out of the body");
    }

    /// <summary>How far from the origin, along <paramref name="dir"/>, the surface of an ellipsoid (centre, semi-axes) lies.</summary>
    private static float EllipsoidDistance(Vector3 dir, Vector3 centre, Vector3 axes)
    {
        // Solve |(s*dir - centre) / axes| = 1 for the positive root s.
        var d = dir / axes;
        // Dividing by the semi-axes turns the ellipsoid into a unit sphere and leaves s unchanged.
        var c = centre / axes;
        var qa = Vector3.Dot(d, d);
        var qb = -2f * Vector3.Dot(d, c);
        var qc = Vector3.Dot(c, c) - 1f;
        // The larger root is where the ray leaves the surface; with the origin inside, qc is
        // negative and it is the only positive one. For direction (0, 1, 0), centre (0, 0.1, 0)
        // and axes of 0.4: qa = 6.25, qb = -1.25, qc = -0.9375, so s = (1.25 + 5) / 12.5 = 0.5,
        // which is 0.1 + 0.4.
        return (-qb + FloatMath.Sqrt(qb * qb - 4f * qa * qc)) / (2f * qa);
    }
}
