/*
 * Checks that a built level holds the tags, child names, components and animation names by which
 * its pieces are looked up. The first test builds a three-lane TestGame and searches its world;
 * the second reads the racer and camera animation controllers directly and needs no world. A piece
 * that is renamed, or moved to another place in the hierarchy, fails here.
 */
using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Building;

public sealed class LevelBuilderTests
{
    [Fact]
    public void A_level_carries_the_named_pieces_the_match_relies_on()
    {
        var game = new TestGame(catalog: TestGame.Catalog(1, lanes: 3));
        var w = game.World;

        var human = w.FindWithTag("Player")!;
        Assert.NotNull(human.Get<Human>());
        Assert.NotNull(human.Get<Body>());
        Assert.NotNull(human.Get<CapsuleCollider>());
        // The event component must point at this very Human, not merely at some player.
        Assert.Same(human.Get<Human>(), human.Get<PlayerAnimEvent>()!.player);
        Assert.NotNull(human.Get<Mechanics>()!.myArrow!.Get<ArrowMission>()!.ArrowRenderer);
        Assert.NotNull(human.FindChild("NameTag")!.Get<FixRotation>());

        var rivals = new List<Engine.Scenes.SceneObject>();
        w.FindAllWithTag("PlayerIA", rivals);
        // Three lanes hold the human and two rivals.
        Assert.Equal(2, rivals.Count);
        Assert.All(rivals, r =>
        {
            Assert.True(r.Get<Body>()!.IsKinematic);
            Assert.NotNull(r.Get<NavigationAgent>());
            Assert.NotNull(r.Get<Player>());
            // Only the human has an arrow, so code that uses myArrow must allow for null on a
            // rival.
            Assert.Null(r.Get<Mechanics>()!.myArrow);
        });

        var finish = w.FindWithTag("WinChecker")!.Get<BoxCollider>()!;
        Assert.True(finish.IsTrigger);
        var lanes = w.FindAll<LaneInfo>();
        Assert.Equal(3, lanes.Count);
        // The outer edges are centre minus and plus half the width, taken over the lanes, so
        // neither their order nor equal widths are assumed.
        var left = lanes.Min(l => l.CenterX - l.Width / 2f);
        var right = lanes.Max(l => l.CenterX + l.Width / 2f);
        Assert.True(finish.Size.X >= right - left, "the finish volume spans every lane");

        var fx = w.FindWithTag("fxWin")!;
        Assert.NotNull(fx.Get<BoxCollider>());
        // The confetti is reached as the first child of the parent of fxWin, so the order of the
        // children matters. Inactive objects are included because the effect may be switched off
        // at this point.
        var confetti = fx.Node.Parent!.GetChild(0).Owner;
        Assert.NotNull(confetti.GetInChildren<ParticleEffect>(includeInactive: true));

        var gm = game.Manager;
        Assert.Equal(3, gm.PlayersList.Count);
        Assert.Equal(3, gm.colors.Count);
        // The order counts too: the colours follow Red, Green, Yellow.
        Assert.Equal(new[] { NavMeshAreas.Red, NavMeshAreas.Green, NavMeshAreas.Yellow }, gm.colors.Select(c => c.areaNavMesh));
        Assert.All(gm.colors, c => Assert.Equal(c.Color, c.ColorAcc!.Color));
        // The winner's place lies beyond the finish line, further along Z.
        Assert.True(gm.winPos!.Position.Z > lanes[0].FinishZ);
        Assert.NotNull(w.Navigation.Mesh);
    }

    [Fact]
    public void The_racers_and_the_camera_have_the_named_animation_parameters_and_states()
    {
        var racer = RacerModel.Controller;
        // Single fails on a missing name and on a duplicate one, and the kind must match as well.
        foreach (var (name, kind) in new[] { ("walk", AnimatorParameterKind.Bool), ("isWin", AnimatorParameterKind.Trigger), ("isLose", AnimatorParameterKind.Trigger), ("isFall", AnimatorParameterKind.Trigger), ("Anim", AnimatorParameterKind.Integer) })
            Assert.Equal(kind, racer.Parameters.Single(p => p.Name == name).Kind);
        var fall = racer.States.Single(s => s.Name == RacerModel.FallState).Clip!;
        // Handler names are plain strings compared in clip order: the fall comes before getting
        // up.
        Assert.Equal(new[] { "FallPlayerEvent", "GetUpPlayerEvent" }, fall.Events.Select(e => e.HandlerName));
        var camera = CameraRig.Controller;
        Assert.Contains(camera.States, s => s.Name == CameraController.GameplayState);
        Assert.Contains(camera.States, s => s.Name == CameraController.FinalState);
    }
}
