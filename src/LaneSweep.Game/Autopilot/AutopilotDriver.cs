using System.Numerics;
using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Building;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;

namespace LaneSweep.Game.Autopilot;

/// <summary>
/// Plays the human as a person would: presses Play on the main menu, steers by pushing the
/// on-screen stick's axes, and on the
/// result panel presses Next after a win and Replay after a defeat. It lives across level loads.
/// </summary>
public sealed class AutopilotDriver : Behaviour
{
    /// <summary>Seconds it looks at a screen before pressing its button, like a player would.</summary>
    public float MenuDelay = 0.5f;
    public float ResultDelay = 1f;

    /// <summary>Finds the plan for a level by its scene name (the mode's plan); the plain plan when null.</summary>
    public Func<string, AutopilotPlan>? PlanFor;

    private GameManager? match;
    private AutopilotPlan plan = new();
    private bool planBegun;
    private double screenSince = -1;
    private SceneObject? screen;

    // The human of the match's player object, looked up again only when either changes.
    private SceneObject? humanObject;
    private Human? human;

    /// <summary>The plan steering the current match.</summary>
    public AutopilotPlan Plan => plan;

    protected override void OnFrame()
    {
        // The own world's instances: the current ones during its step, read without the thread's ambient world.
        var own = WorldInstances.Of(LiveWorld);
        var gm = own.Get<GameManager>();
        var ui = own.Get<UIManager>();
        if (gm is null || gm.IsDestroyed || ui is null || ui.IsDestroyed)
        {
            Steer(Vector2.Zero);
            return;
        }
        if (gm != match)
        {
            match = gm;
            planBegun = false;
            var levels = LevelManager.Instance;
            var scene = levels is not null && levels.levelSelected < levels.LevelsData.Levels.Count
                ? levels.LevelsData.Levels[levels.levelSelected].levelScene.SceneName
                : "";
            plan = PlanFor?.Invoke(scene) ?? new AutopilotPlan();
        }

        switch (gm.myGame)
        {
            case GameManager.GameState.Menu:
                Steer(Vector2.Zero);
                if (Showing(ui.mainMenuPanel) && Waited(ui.mainMenuPanel!, MenuDelay))
                    Press(ui.mainMenuPanel!, PanelNames.Play);
                break;
            case GameManager.GameState.StartGame:
                Drive(gm);
                break;
            default:
                Steer(Vector2.Zero);
                if (Showing(ui.winPanel) && Waited(ui.winPanel!, ResultDelay))
                    Press(ui.winPanel!, PanelNames.Next);
                else if (Showing(ui.defeatPanel) && Waited(ui.defeatPanel!, ResultDelay))
                    Press(ui.defeatPanel!, PanelNames.Replay);
                break;
        }
    }

    private void Drive(GameManager gm)
    {
        var human = HumanOf(gm);
        if (human is null)
        {
            Steer(Vector2.Zero);
            return;
        }
        if (!planBegun)
        {
            planBegun = true;
            plan.Begin(human);
        }
        var target = plan.Target(human);
        if (target is not { } t)
        {
            Steer(Vector2.Zero);
            return;
        }
        var d = AutopilotPlan.Flat(t - human.Node.Position);
        if (d.LengthSquared() < 0.01f)
        {
            Steer(Vector2.Zero);
            return;
        }
        d = Vector3.Normalize(d);
        // The stick's right and up axes map to world +X and +Z; a turned stick (-1) is turned back.
        var sign = human.directionState == 0 ? 1 : human.directionState;
        Steer(new Vector2(d.X, d.Z) * sign);
    }

    private void Steer(Vector2 stick)
    {
        // The stick reads the pushed axes at the start of the next frame, as it would a thumb.
        var joystick = HumanOf(WorldInstances.Of(LiveWorld).Get<GameManager>())?.MoveJoystick;
        if (joystick is not null && !joystick.IsDestroyed)
            joystick.DrivenAxes = stick == Vector2.Zero ? null : stick;
    }

    private Human? HumanOf(GameManager? gm)
    {
        var obj = gm?.player;
        if (obj is null)
            return null;
        if (obj != humanObject || human is null || human.IsDestroyed)
        {
            humanObject = obj;
            human = obj.Get<Human>();
        }
        return human;
    }

    private static bool Showing(SceneObject? panel) => panel is not null && panel.ActiveInHierarchy;

    private bool Waited(SceneObject panel, float seconds)
    {
        if (screen != panel)
        {
            screen = panel;
            screenSince = Time.Time;
        }
        return Time.Time - screenSince >= seconds;
    }

    private void Press(SceneObject panel, string buttonName)
    {
        var button = panel.FindChild(buttonName)?.Get<Button>();
        if (button is not null && button.PerformClick())
            screen = null;
    }
}
