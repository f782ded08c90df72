using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>Sets the frame-rate target when the game starts.</summary>
public sealed class TargetFPS : Behaviour
{
    public const int FramesPerSecond = 60;

    protected override void OnStart()
    {
        LiveWorld.Application.TargetFrameRate = FramesPerSecond;
    }
}
