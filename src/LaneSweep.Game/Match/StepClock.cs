using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>
/// Knows the time step of the loop that is running: the fixed physics step inside physics work
/// and trigger contacts, the frame's step otherwise. It must be the first behaviour created in
/// the world, so that its steps run before everyone else's in each loop.
/// </summary>
public sealed class StepClock : Behaviour
{
    /// <summary>The clock of the running world, if one was put up.</summary>
    public static StepClock? Current;

    /// <summary>Seconds of the step now running.</summary>
    public float CurrentStep { get; private set; }

    protected override void OnCreate()
    {
        Current = this;
        CurrentStep = LiveWorld.Time.DeltaTime;
    }

    protected override void OnPhysicsStep() => CurrentStep = Time.FixedDeltaTime;

    protected override void OnFrame() => CurrentStep = Time.DeltaTime;

    protected override void OnDestroyed()
    {
        if (Current == this)
            Current = null;
    }
}
