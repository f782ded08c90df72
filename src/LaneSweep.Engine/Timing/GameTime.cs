namespace LaneSweep.Engine.Timing;

/// <summary>The world's clock: game time, the frame's time step, the fixed physics step and the frame count.</summary>
public sealed class GameTime
{
    /// <summary>The fixed physics time step in seconds.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Seconds of game time since the world began (start of the current frame).</summary>
    public double Time { get; private set; }

    /// <summary>The current frame's time step in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The fixed physics time step (0.02 s).</summary>
    public float FixedDeltaTime => PhysicsStep;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// The time step of the work now running: the fixed physics step inside physics-step work
    /// and trigger notifications, the frame's time step everywhere else.
    /// </summary>
    public float CurrentStep => InPhysicsStep ? PhysicsStep : DeltaTime;

    /// <summary>True while physics-step work, the simulation or trigger notifications run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    internal void BeginFrame(float dt)
    {
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
    }
}
