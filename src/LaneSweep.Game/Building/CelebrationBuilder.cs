using System.Numerics;
using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Presentation;

namespace LaneSweep.Game.Building;

/// <summary>The podium's celebration: confetti in every lane's colour and the runners-up's places on the steps.</summary>
public static class CelebrationBuilder
{
    public static FinishCelebration Build(LevelBuildContext ctx, SceneObject finish, float podiumZ, float podiumHeight)
    {
        var celebration = finish.AddComponent<FinishCelebration>();
        celebration.Hud = ctx.UIManager.Owner.Get<RaceHud>();

        var confetti = new SceneObject("PodiumConfetti", finish);
        confetti.Node.LocalPosition = new Vector3(0f, 0f, podiumZ);
        var lanes = ctx.Lanes.Count;
        for (var i = 0; i < lanes * 2; i++)
        {
            var lane = ctx.Lanes[i % lanes];
            var burst = new SceneObject("Confetti_" + i, confetti);
            // Spread across the podium and a little in front of it, high enough to fall past the camera's view.
            var x = -4.5f + 9f * (i + 0.5f) / (lanes * 2);
            burst.Node.LocalPosition = new Vector3(x, 5.5f + (i % 3) * 0.4f, (i % 2 == 0 ? -1f : 0.6f));
            var fx = burst.AddComponent<ParticleEffect>();
            fx.StartColor = lane.Definition.Color with { A = 1f };
            fx.Lifetime = 3.2f;
            fx.Speed = 4.5f;
            fx.Size = 0.2f;
            fx.EndSizeFraction = 0.7f;
            fx.FadeOut = false;
            fx.Gravity = 0.22f;
            fx.Direction = Axes.Up;
            fx.SpreadAngle = 150f;
            fx.ShapeRadius = 0.6f;
            fx.RatePerSecond = 45f;
            fx.Duration = 3.5f;
            fx.PlayOnStart = true;
            fx.Seed = 101 + i;
            fx.ReservedParticles = fx.RoomAtRate;
        }
        confetti.SetActive(false);
        celebration.Confetti = confetti;

        // Second on the left step, third on the right, matching the podium blocks.
        var heights = new[] { podiumHeight * 0.7f, podiumHeight * 0.45f };
        var xs = new[] { -2.1f, 2.1f };
        for (var k = 0; k < 2; k++)
        {
            var step = new SceneObject("Step_" + (k + 2), finish);
            step.Node.LocalPosition = new Vector3(xs[k], heights[k], podiumZ);
            step.Node.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            celebration.Steps.Add(step.Node);
        }
        return celebration;
    }
}
