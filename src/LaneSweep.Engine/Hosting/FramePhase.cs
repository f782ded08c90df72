namespace LaneSweep.Engine.Hosting;

/// <summary>
/// The phases of one frame, numbered in the order <see cref="World.Step"/> runs them. Every
/// "phase N of the frame" note in the engine refers to these numbers.
/// </summary>
public enum FramePhase
{
    /// <summary>Not inside <see cref="World.Step"/>.</summary>
    None = 0,

    /// <summary>1. The host's input snapshot becomes this frame's input.</summary>
    Input = 1,

    /// <summary>2. Pointer presses on buttons, text typed into the focused field.</summary>
    UiEvents = 2,

    /// <summary>3. Start steps of behaviours switched on since the last frame, in creation order.</summary>
    Starts = 3,

    /// <summary>4. Fixed physics steps: physics-step work, the simulation, then trigger notifications, per step.</summary>
    Physics = 4,

    /// <summary>5. Per-frame work of switched-on behaviours.</summary>
    FrameWork = 5,

    /// <summary>6. Timed sequences resume.</summary>
    Sequences = 6,

    /// <summary>7. Tweens advance; their completion callbacks run.</summary>
    Tweens = 7,

    /// <summary>8. Animators, clip players and particle effects advance; animation events fire.</summary>
    Animation = 8,

    /// <summary>9. Navigation agents move.</summary>
    Navigation = 9,

    /// <summary>10. After-frame work.</summary>
    LateFrame = 10,

    /// <summary>11. The host only: render features gather per camera and the frame is drawn (after <see cref="World.Step"/> returns).</summary>
    Render = 11,

    /// <summary>12. Queued destruction, then scene loads and unloads, then stored settings written.</summary>
    EndOfFrame = 12,
}
