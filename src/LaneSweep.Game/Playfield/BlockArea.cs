using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Playfield;

/// <summary>Marks a blocker that closes the way into a lane's next area; it names its door and does nothing itself.</summary>
public sealed class BlockArea : Behaviour
{
    public Door? door;
    public bool exectutedOnce;
}
