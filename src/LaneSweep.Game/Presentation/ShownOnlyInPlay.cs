using LaneSweep.Engine.Scenes;
using LaneSweep.Engine.UI;
using LaneSweep.Game.Match;

namespace LaneSweep.Game.Presentation;

/// <summary>
/// Keeps a racer's world-space board (its load ring and markers) out of sight except while the
/// race is on: in the menu and on the result panels the camera looks past the racers, and their
/// boards would hang in the sky. Only the board's canvas is switched, so its contents keep
/// their state.
/// </summary>
[VisualOnly]
public sealed class ShownOnlyInPlay : Behaviour
{
    private Canvas? canvas;

    protected override void OnStart()
    {
        canvas = Owner.Get<Canvas>();
        Refresh();
    }

    protected override void OnLateFrame() => Refresh();

    private void Refresh()
    {
        if (canvas is not null)
            canvas.Enabled = GameManager.Instance?.myGame == GameManager.GameState.StartGame;
    }
}
