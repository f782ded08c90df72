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

    public Behaviour Owner { get; }
    public string? Name { get; }
    internal IEnumerator<Wait> Routine { get; }
    internal double ResumeAt;
    internal long ResumeFrame;

    /// <summary>True until the routine ends or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the sequence; it does not resume again.</summary>
    public void Stop() => IsRunning = false;
}
