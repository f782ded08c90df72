using System.Collections;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Physics;
using LaneSweep.Engine.Timing;

namespace LaneSweep.Engine.Scenes;

/// <summary>
/// A component with steps that the frame loop calls. Override only the steps you need: the loop
/// only visits behaviours whose class defines the step. Trigger notifications arrive even while
/// the behaviour is switched off (but not while its object is inactive).
/// </summary>
public abstract class Behaviour : Component
{
    internal bool engineStarted;
    internal bool engineCreated;
    internal bool engineStartQueued;
    // Which kinds of step the class defines, which work lists hold it now, and whether its work only serves the picture.
    internal byte workSteps;
    internal byte workLists;
    internal bool visualOnly;

    /// <summary>
    /// Whether the per-frame work goes on while the world is paused (a pause menu that must hear
    /// the key that resumes). Such work sees a time step of zero while paused.
    /// </summary>
    public virtual bool RunsWhilePaused => false;

    /// <summary>Called once when the component comes to life with its object, before any start step.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Called once, at the start of the first frame in which the behaviour is on.</summary>
    protected virtual void OnStart() { }

    /// <summary>Called every frame while on.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Called every physics step (0.02 s of game time) while on.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>Called every frame while on, after all per-frame work, tweens, animation and navigation.</summary>
    protected virtual void OnLateFrame() { }

    /// <summary>Called when the behaviour becomes on and active.</summary>
    protected virtual void OnEnabled() { }

    /// <summary>Called when the behaviour stops being on and active.</summary>
    protected virtual void OnDisabled() { }

    /// <summary>Called once when the behaviour's object is destroyed (or its scene unloaded).</summary>
    protected virtual void OnDestroyed() { }

    protected virtual void OnTriggerEntered(Collider other) { }
    protected virtual void OnTriggerStaying(Collider other) { }
    protected virtual void OnTriggerLeft(Collider other) { }

    // The engine calls the steps through these, so subclasses anywhere override them as protected.
    internal void InvokeStart() => OnStart();
    internal void InvokeFrame() => OnFrame();
    internal void InvokePhysicsStep() => OnPhysicsStep();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokeTriggerEntered(Collider other) => OnTriggerEntered(other);
    internal void InvokeTriggerStaying(Collider other) => OnTriggerStaying(other);
    internal void InvokeTriggerLeft(Collider other) => OnTriggerLeft(other);

    /// <summary>The world's clock.</summary>
    protected GameTime Time => LiveWorld.Time;

    /// <summary>The world this behaviour lives in; throws on a template.</summary>
    protected World LiveWorld => World ?? throw new InvalidOperationException($"{this} is not in a world");

    /// <summary>
    /// Starts a timed sequence owned by this behaviour. Its first part runs at once, up to its
    /// first wait. The sequence ends when it finishes, when it is stopped, or with its owner
    /// (destroyed or made inactive).
    /// </summary>
    public Sequence StartSequence(IEnumerator<Wait> routine, string? name = null)
        => LiveWorld.Sequences.Start(this, routine, name);

    /// <summary>
    /// Starts <paramref name="routine"/> in <paramref name="previous"/> when that sequence has ended
    /// and been let go (<see cref="Sequence.CanRestart"/>), else in a new one, as
    /// <see cref="StartSequence"/> does; a routine started again and again then costs nothing.
    /// </summary>
    public Sequence RestartSequence(Sequence? previous, IEnumerator<Wait> routine, string? name = null)
        => LiveWorld.Sequences.Start(this, routine, name, previous);

    /// <summary>Stops every sequence of this behaviour started under <paramref name="name"/>.</summary>
    public void StopSequence(string name) => World?.Sequences.Stop(this, name);

    /// <summary>Stops every sequence of this behaviour.</summary>
    public void StopAllSequences() => World?.Sequences.StopAll(this);

    internal override void Attach(World world) => TriggerHandlers.Join(Owner, this);

    internal override void RunCreate()
    {
        if (engineCreated)
            return;
        engineCreated = true;
        OnCreate();
        if (IsOnAndActive && !IsDestroyed)
        {
            OnEnabled();
            World?.QueueStart(this);
        }
    }

    internal override void OnAndActiveChanged()
    {
        if (!engineCreated || IsDestroyed)
            return;
        if (IsOnAndActive)
        {
            OnEnabled();
            if (!engineStarted)
                World?.QueueStart(this);
            else if (IsOnAndActive && !IsDestroyed)
                World?.Objects.JoinWork(this);
        }
        else
        {
            World?.Objects.LeaveWork(this);
            OnDisabled();
            // Sequences belong to a live object: an inactive one keeps none running.
            if (!Owner.ActiveInHierarchy)
                World?.Sequences.StopAll(this);
        }
    }

    internal override void RunDestroy()
    {
        if (engineCreated)
        {
            if (IsOnAndActive)
                OnDisabled();
            OnDestroyed();
        }
    }

    internal override void ResetAfterCopy()
    {
        engineStarted = false;
        engineCreated = false;
        engineStartQueued = false;
        workLists = 0;
    }
}
