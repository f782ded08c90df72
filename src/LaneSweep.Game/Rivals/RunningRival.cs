using LaneSweep.Engine.Animation;
using LaneSweep.Engine.Navigation;
using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Match;
using LaneSweep.Game.Racers;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Rivals;

/// <summary>
/// The computer racer of the plain run: once play starts it walks its own lane to the finish at
/// its level's speed (its navigation agent's). A knock-down or any other stop halts it; when it
/// is let go it sets off for the finish again.
/// </summary>
public sealed class RunningRival : Player
{
    // Set every frame: found by index, not by name.
    private AnimatorParameterName walk = new("walk");

    private NavigationAgent? agent;
    private bool running;
    private bool isRested = true;

    /// <summary>Whether it has been sent to the finish (and not stopped since).</summary>
    public bool Running => running;

    public NavigationAgent? Agent => agent;

    protected override void OnCreate()
    {
        agent = Owner.Get<NavigationAgent>();
    }

    protected override void OnStart()
    {
    }

    protected override void OnFrame()
    {
        var manager = GameManager.Instance;
        if (manager is null || manager.myGame != GameManager.GameState.StartGame)
            return;
        if (stopMove)
        {
            StopPlayer();
            return;
        }
        ResetPlayer();
        if (!running)
            RunToFinish();
    }

    private void RunToFinish()
    {
        // The last point of the lane's door list is its finish; with none there is nowhere to run.
        if (agent is null || trashDoor.Count == 0)
            return;
        agent.AreaMask = (int)navMeshAreas + 7;
        running = agent.SetDestination(trashDoor[^1].Position);
        if (MyAnim is not null)
            walk.SetBool(MyAnim, running);
    }

    public override void StopPlayer()
    {
        isRested = false;
        stopMove = true;
        running = false;
        agent?.Stop();
        if (MyAnim is not null)
            walk.SetBool(MyAnim, false);
        SetTool(false);
    }

    public override void ResetPlayer()
    {
        if (isRested)
            return;
        isRested = true;
        stopMove = false;
        agent?.Resume();
        SetTool(true);
    }

    private void SetTool(bool on)
    {
        var tool = Owner.Get<Mechanics>();
        if (tool is not null)
            tool.Enabled = on;
    }
}
