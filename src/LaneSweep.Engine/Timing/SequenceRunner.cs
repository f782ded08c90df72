using System.Diagnostics;
using LaneSweep.Engine.Diagnostics;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Timing;

/// <summary>Runs every timed sequence of a world; they resume once per frame, in phase 6 (<see cref="Hosting.FramePhase.Sequences"/>).</summary>
public sealed class SequenceRunner
{
    private readonly List<Sequence> running = new();
    private readonly GameTime time;
    private readonly DebugLog log;
    private readonly Func<bool> throwErrors;

    // Set whenever a sequence ends (from anywhere); until then the list holds no finished ones.
    internal bool AnyEnded;

    internal SequenceRunner(GameTime time, DebugLog log, Func<bool> throwErrors)
    {
        this.time = time;
        this.log = log;
        this.throwErrors = throwErrors;
    }

    /// <summary>Sequences still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var s in running)
            {
                if (s.IsRunning)
                    n++;
            }
            return n;
        }
    }

    internal Sequence Start(Behaviour owner, IEnumerator<Wait> routine, string? name, Sequence? reuse = null)
    {
        Sequence sequence;
        if (reuse is { CanRestart: true })
        {
            sequence = reuse;
            sequence.Reuse(owner, routine, name);
        }
        else
        {
            sequence = new Sequence(owner, routine, name);
        }
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            // A sequence cannot start on an inactive object.
            sequence.IsRunning = false;
            return sequence;
        }
        sequence.OwnerObject = owner.Owner;
        sequence.Runner = this;
        Advance(sequence);
        if (sequence.IsRunning)
        {
            sequence.Listed = true;
            running.Add(sequence);
        }
        return sequence;
    }

    internal void Stop(Behaviour owner, string name)
    {
        foreach (var s in running)
        {
            if (s.Owner == owner && s.Name == name)
                s.IsRunning = false;
        }
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in running)
        {
            if (s.Owner == owner)
                s.IsRunning = false;
        }
    }

    /// <summary>Phase 6 of the frame (<see cref="Hosting.FramePhase.Sequences"/>): every sequence whose wait is over goes on to its next wait.</summary>
    internal void Resume()
    {
        var frame = time.FrameCount;
        var now = time.Time + 1e-6;
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var s = running[i];
            if (!s.IsRunning)
                continue;
            // Destroying a behaviour stops its sequences there and then, so a destroyed owner is
            // never met here, and its record, cold by now, is left unread. An object made inactive
            // stops only the sequences of its switched-on behaviours, hence the check on the object.
            Debug.Assert(!s.Owner.IsDestroyed, "a sequence of a destroyed behaviour is still running");
            if (!s.OwnerObject!.ActiveInHierarchy)
            {
                s.IsRunning = false;
                continue;
            }
            if (frame < s.ResumeFrame || now < s.ResumeAt)
                continue;
            Advance(s);
        }
        // Sequences stopped from anywhere since the last frame (Sequence.Stop included) go now.
        if (AnyEnded)
            DropEnded();
    }

    // Drops finished sequences in place, keeping the others in the order they were listed.
    private void DropEnded()
    {
        AnyEnded = false;
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsRunning)
            {
                if (kept != i)
                    running[kept] = s;
                kept++;
            }
            else
            {
                s.Listed = false;
            }
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    private void Advance(Sequence s)
    {
        bool more;
        try
        {
            more = s.Routine.MoveNext();
        }
        catch (Exception e) when (!throwErrors())
        {
            log.Error($"sequence '{s.Name ?? "?"}' of {s.Owner} failed: {e}");
            more = false;
        }
        if (!more || !s.IsRunning)
        {
            s.IsRunning = false;
            return;
        }
        var wait = s.Routine.Current;
        if (wait.IsUntilWoken)
        {
            s.SleptFrame = time.FrameCount;
            s.ResumeFrame = long.MaxValue;
            s.ResumeAt = 0;
        }
        else if (wait.IsFrame)
        {
            s.ResumeFrame = time.FrameCount + 1;
            s.ResumeAt = 0;
        }
        else
        {
            s.ResumeFrame = time.FrameCount + (wait.Seconds <= 0 ? 1 : 0);
            s.ResumeAt = time.Time + wait.Seconds;
        }
    }
}
