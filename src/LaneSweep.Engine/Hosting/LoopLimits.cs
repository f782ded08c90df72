namespace LaneSweep.Engine.Hosting;

/// <summary>
/// The bounds on the frame loop's inner loops. Each keeps one bad frame (a hitch, a behaviour
/// that keeps switching others on, a scene that keeps loading itself) from stalling the game;
/// when one is reached the rest waits for the next frame and the debug log gets an error.
/// </summary>
public static class LoopLimits
{
    /// <summary>At most this many fixed physics steps in one frame; the rest of the backlog is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    /// <summary>Start steps may switch on more behaviours; at most this many rounds of starts run in one frame.</summary>
    public const int MaxStartRoundsPerFrame = 8;

    /// <summary>Loads and destruction at the end of the frame may ask for more; at most this many rounds complete in one frame.</summary>
    public const int MaxEndOfFrameRounds = 16;
}
