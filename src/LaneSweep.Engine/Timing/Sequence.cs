using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Timing;

/// <summary>A running timed sequence: a routine that waits in game time or for a frame, owned by a behaviour.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, IEnumerator<Wait> routine, string? name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
    }

    public Behaviour Owner { get; private set; }
    public string? Name { get; private set; }
    internal IEnumerator<Wait> Routine { get; private set; }
    // The owner's scene object, held so the runner's per-frame activity check reads one field.
    internal SceneObject? OwnerObject;
    internal double ResumeAt;
    internal long ResumeFrame;

    // The frame it fell asleep on (Wait.UntilWoken), or -1 while awake.
    internal long SleptFrame = -1;

    // True while the runner's list holds it: a sequence stopped during a frame stays listed
    // until the runner next drops the finished ones, and must not be listed twice.
    internal bool Listed;

    /// <summary>
    /// True once the sequence has ended and the runner has let go of it, so its owner may start
    /// it again with a new routine instead of making another (see <see cref="Behaviour.RestartSequence"/>).
    /// </summary>
    public bool CanRestart => !IsRunning && !Listed;

    internal void Reuse(Behaviour owner, IEnumerator<Wait> routine, string? name)
    {
        Owner = owner;
        Routine = routine;
        Name = name;
        ResumeAt = 0;
        ResumeFrame = 0;
        SleptFrame = -1;
        IsRunning = true;
    }

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning
    {
        get => running;
        internal set
        {
            running = value;
            // The runner only looks for finished sequences to drop after one has finished.
            if (!value && Runner is not null)
                Runner.AnyEnded = true;
        }
    }

    private bool running = true;

    // The runner that started it, told when it ends.
    internal SequenceRunner? Runner;

    /// <summary>
    /// Ends a <see cref="Wait.UntilWoken"/>: the sequence goes on at the first resume after the
    /// frame it fell asleep on, as a next-frame wait would. Does nothing to a sequence not asleep.
    /// </summary>
    public void Wake()
    {
        if (SleptFrame < 0)
            return;
        ResumeFrame = SleptFrame + 1;
        ResumeAt = 0;
        SleptFrame = -1;
    }

    /// <summary>Stops the sequence; it does not resume again.</summary>
    public void Stop() => IsRunning = false;
}
