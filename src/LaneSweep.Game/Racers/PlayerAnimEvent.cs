using LaneSweep.Engine.Scenes;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Racers;

/// <summary>Relays the fall animation's two events from the racer's model to the racer.</summary>
public sealed class PlayerAnimEvent : Behaviour
{
    public Player? player;
    public Mechanics? mechanics;

    public void FallPlayerEvent()
    {
        player!.StopPlayer();
    }

    public void GetUpPlayerEvent()
    {
        player!.ResetPlayer();
    }
}
