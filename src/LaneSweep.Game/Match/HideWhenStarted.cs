using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>
/// Switches its object off once its start step runs. Put it after the components that must
/// start first: an object that starts switched off would not start until it is shown.
/// </summary>
public sealed class HideWhenStarted : Behaviour
{
    protected override void OnStart()
    {
        Owner.SetActive(false);
    }
}
