using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>Initialises the analytics client; its keys and options are the client's own configuration.</summary>
public sealed class GAInit : Behaviour
{
    protected override void OnStart()
    {
        LiveWorld.Analytics.Initialize();
    }
}
