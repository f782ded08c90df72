using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Presentation;

/// <summary>
/// The finish worth winning: when the first racer is through, confetti in the lanes' colours
/// rains over the podium; once the result shows, the runners-up step onto the lower steps
/// beside the winner. It only moves racers after the match has been decided and counted.
/// </summary>
[VisualOnly]
public sealed class FinishCelebration : Behaviour
{
    /// <summary>Switched on at the finish; its effects play when they come on.</summary>
    public SceneObject? Confetti;

    /// <summary>Where the second and third stand, facing the final camera.</summary>
    public List<SceneNode> Steps = new();

    public RaceHud? Hud;

    /// <summary>Scenery between the final camera and the podium (the finish arch's banner), put away at the finish.</summary>
    public List<SceneObject> OutOfShot = new();

    private bool burst;
    private bool podium;

    protected override void OnLateFrame()
    {
        var gm = GameManager.Instance;
        if (gm is null || gm.myGame != GameManager.GameState.GameOver)
            return;
        if (!burst)
        {
            burst = true;
            Confetti?.SetActive(true);
            foreach (var o in OutOfShot)
                o.SetActive(false);
        }
        if (!podium && gm.checkLevelComplete && Hud is not null)
        {
            podium = true;
            StepUp(Hud);
        }
    }

    private void StepUp(RaceHud hud)
    {
        foreach (var s in hud.Standings)
        {
            // The winner is on the top step already; second and third take the others.
            var step = s.Place - 2;
            if (step < 0 || step >= Steps.Count || s.Racer.scoreAmount > 0)
                continue;
            var at = Steps[step];
            s.Racer.Node.Position = at.Position;
            s.Racer.Node.EulerAnglesDegrees = at.EulerAnglesDegrees;
        }
    }

    /// <summary>The racers standing on the lower steps, for tests.</summary>
    public bool StandsOnStep(Player racer, int step)
        => step < Steps.Count && Vector3.Distance(racer.Node.Position, Steps[step].Position) < 0.01f;
}
