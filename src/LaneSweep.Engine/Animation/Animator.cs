using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: holds this object's parameter
/// values and current state, takes transitions, plays the state's clip and fires its events
/// (phase 8 of the frame, <see cref="Hosting.FramePhase.Animation"/>). <see cref="Play"/> switches to a state at once. A trigger stays set
/// until a transition that tests it is taken, which consumes it.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? controller;
    private int[] values = Array.Empty<int>();
    private int valuesVersion = -1;

    // A state whose every way out tests parameter values alone cannot be left while the values
    // stay as they were when none held, so the test is skipped until one differs (racers stand
    // or walk for hundreds of frames at a time, though their walk flag may flip and flip back
    // within a frame). New parameters remake the value table, which never matches the old copy.
    private int[] quietValues = Array.Empty<int>();
    private AnimatorState? quietState;
    private AnimatorTransition[]? quietList;
    private int quietEdits;
    private AnimatorState? current;
    private ClipPlayback playback = new();
    private World? world;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            valuesVersion = -1;
            current = null;
            quietState = null;
            EnsureValues();
            ReservePlayback();
        }
    }

    // Room for the largest clip of any state, so switching states in play makes nothing.
    private void ReservePlayback()
    {
        if (controller is null)
            return;
        var states = controller.States;
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i].Clip is { } clip)
                playback.Reserve(clip.Tracks.Count);
        }
    }

    /// <summary>Multiplier of every state's playing speed (0 pauses).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state being played (the default state until the first frame or <see cref="Play"/>).</summary>
    public AnimatorState? CurrentState => current ?? controller?.DefaultState;

    public string? CurrentStateName => CurrentState?.Name;

    /// <summary>Seconds spent in the current state.</summary>
    public float StateTime => playback.Time;

    /// <summary>Played fraction of the current state's clip (1 at its end).</summary>
    public float NormalizedStateTime => playback.NormalizedTime;

    public bool IsInState(string name) => CurrentState?.Name == name;

    /// <summary>
    /// Switches to the named state at once, from its beginning, and poses the nodes. Asking for
    /// the state already playing lets it play on, unless <paramref name="restart"/> (so a second
    /// call cannot make a camera jump back). Returns false (and logs) for an unknown state.
    /// </summary>
    public bool Play(string stateName, bool restart = false)
    {
        var state = controller?.GetState(stateName);
        if (state is null)
        {
            Report($"{this} has no state '{stateName}'{(controller is null ? " (no controller)" : "")}");
            return false;
        }
        if (current == state && !restart)
            return true;
        Enter(state);
        return true;
    }

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterKind.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name, AnimatorParameterKind.Bool) != 0;

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterKind.Integer, value);
    public int GetInteger(string name) => Get(name, AnimatorParameterKind.Integer);

    /// <summary>Sets a trigger; the next transition that tests it consumes it.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterKind.Trigger, 0);

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterKind.Trigger) != 0;

    // By index (from AnimatorController.IndexOfParameter): the same values without a name look-up.
    public void SetBool(int index, bool value) => Set(index, AnimatorParameterKind.Bool, value ? 1 : 0);
    public bool GetBool(int index) => Get(index, AnimatorParameterKind.Bool) != 0;
    public void SetInteger(int index, int value) => Set(index, AnimatorParameterKind.Integer, value);
    public int GetInteger(int index) => Get(index, AnimatorParameterKind.Integer);
    public void SetTrigger(int index) => Set(index, AnimatorParameterKind.Trigger, 1);
    public void ResetTrigger(int index) => Set(index, AnimatorParameterKind.Trigger, 0);
    public bool IsTriggerSet(int index) => Get(index, AnimatorParameterKind.Trigger) != 0;

    /// <summary>Phase 8 (<see cref="Hosting.FramePhase.Animation"/>): take at most one transition, play on, fire events, pose the nodes.</summary>
    internal void Advance(float dt)
    {
        if (controller is null || !IsOnAndActive)
            return;
        EnsureValues();
        if (current is null)
        {
            var start = controller.DefaultState;
            if (start is null)
                return;
            Enter(start);
        }
        var state = current!;
        playback.Advance(dt * Speed * state.Speed);
        playback.FireEvents(this, Sink);
        if (current == state && !IsDestroyed)
        {
            var t = FindTransition(state);
            if (t is not null)
            {
                Consume(t);
                Enter(t.To);
            }
        }
        if (!IsDestroyed && Drawn)
            playback.ApplyPose(Node);
    }

    // Poses only serve the picture: no collider sits on an animated node, so headless skips them.
    private bool Drawn => (world ?? World)?.Drawing ?? true;

    private AnimatorTransition? FindTransition(AnimatorState state)
    {
        // Transitions from any state come first, as they usually mean "whatever you are doing".
        var list = controller!.CandidatesFrom(state);
        var edits = AnimatorTransition.EditVersion;
        if (ReferenceEquals(state, quietState) && ReferenceEquals(list, quietList) && quietEdits == edits
            && quietValues.Length == values.Length && quietValues.AsSpan().SequenceEqual(values))
            return null;
        var valuesOnly = true;
        for (var i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t.From is null && t.To == state && !t.RestartsSelf)
                continue;
            if (Holds(t))
            {
                quietState = null;
                return t;
            }
            valuesOnly &= t.MinimumPlayed is null && t.ConditionList.Count > 0;
        }
        if (valuesOnly)
        {
            quietState = state;
            quietList = list;
            // The copy was made with the table: keeping it allocates nothing.
            if (quietValues.Length != values.Length)
                quietValues = new int[values.Length];
            values.AsSpan().CopyTo(quietValues);
            quietEdits = edits;
        }
        else
        {
            quietState = null;
        }
        return null;
    }

    private bool Holds(AnimatorTransition t)
    {
        var conditions = t.ConditionList;
        if (t.MinimumPlayed is { } exit)
        {
            if (playback.NormalizedTime < exit)
                return false;
        }
        else if (conditions.Count == 0 && !playback.IsFinished)
        {
            return false;
        }
        var indices = t.ParameterIndices(controller!);
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var index = indices[i];
            if (index < 0)
                return false;
            var v = values[index];
            var ok = c.Kind switch
            {
                AnimatorParameterKind.Trigger => v != 0,
                AnimatorParameterKind.Bool => (v != 0) == c.BoolValue,
                _ => c.Test switch
                {
                    IntegerTest.Equals => v == c.IntValue,
                    IntegerTest.NotEquals => v != c.IntValue,
                    IntegerTest.Greater => v > c.IntValue,
                    _ => v < c.IntValue,
                },
            };
            if (!ok)
                return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        var conditions = t.ConditionList;
        var indices = t.ParameterIndices(controller!);
        for (var i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (c.Kind != AnimatorParameterKind.Trigger)
                continue;
            var index = indices[i];
            if (index >= 0)
                values[index] = 0;
        }
    }

    private void Enter(AnimatorState state)
    {
        current = state;
        playback.Start(state.Clip, Node);
        if (Drawn)
            playback.ApplyPose(Node);
    }

    private void Set(string name, AnimatorParameterKind kind, int value)
    {
        var index = Lookup(name, kind);
        if (index >= 0)
            values[index] = value;
    }

    private int Get(string name, AnimatorParameterKind kind)
    {
        var index = Lookup(name, kind);
        return index >= 0 ? values[index] : 0;
    }

    private void Set(int index, AnimatorParameterKind kind, int value)
    {
        if (Check(index, kind))
            values[index] = value;
    }

    private int Get(int index, AnimatorParameterKind kind) => Check(index, kind) ? values[index] : 0;

    private bool Check(int index, AnimatorParameterKind kind)
    {
        if (controller is null)
        {
            Report($"{this} has no controller (parameter {index})");
            return false;
        }
        EnsureValues();
        if ((uint)index >= (uint)values.Length)
        {
            Report($"animator controller '{controller.Name}' on {this} has no parameter {index}");
            return false;
        }
        var actual = controller.Parameters[index].Kind;
        if (actual != kind)
        {
            Report($"parameter '{controller.Parameters[index].Name}' of animator controller '{controller.Name}' is a {actual}, not a {kind}");
            return false;
        }
        return true;
    }

    private int Lookup(string name, AnimatorParameterKind kind)
    {
        if (controller is null)
        {
            Report($"{this} has no controller (parameter '{name}')");
            return -1;
        }
        EnsureValues();
        var index = controller.IndexOfParameter(name);
        if (index < 0)
        {
            Report($"animator controller '{controller.Name}' on {this} has no parameter '{name}'");
            return -1;
        }
        var actual = controller.Parameters[index].Kind;
        if (actual != kind)
        {
            Report($"parameter '{name}' of animator controller '{controller.Name}' is a {actual}, not a {kind}");
            return -1;
        }
        return index;
    }

    private void EnsureValues()
    {
        if (controller is null || valuesVersion == controller.ParameterVersion)
            return;
        var ps = controller.Parameters;
        var old = values;
        values = new int[ps.Count];
        for (var i = 0; i < ps.Count; i++)
            values[i] = i < old.Length && valuesVersion >= 0 ? old[i] : ps[i].DefaultValue;
        valuesVersion = controller.ParameterVersion;
        quietValues = new int[values.Length];
        quietState = null;
    }

    private EventSink Sink => sink ??= new EventSink(world ?? World ?? throw new InvalidOperationException($"{this} is not in a world"));

    private EventSink? sink;

    // Each fault is logged once: the game sets its flags every step and one line says enough.
    private List<string> reported = new();

    private void Report(string message)
    {
        var w = world ?? World;
        if (w is null)
            throw new InvalidOperationException(message);
        if (reported.Contains(message))
            return;
        reported.Add(message);
        w.Log.Error(message);
    }

    internal override void Attach(World w)
    {
        world = w;
        // Made here rather than at the first event, so a race in progress allocates none.
        sink ??= new EventSink(w);
        ReservePlayback();
        w.Animation.Add(this);
    }

    internal override void Detach(World w) => w.Animation.Remove(this);

    internal override void ResetAfterCopy()
    {
        // A copy starts from the controller's defaults in its default state.
        playback = new ClipPlayback();
        current = null;
        quietState = null;
        quietValues = Array.Empty<int>();
        world = null;
        sink = null;
        reported = new List<string>();
        values = Array.Empty<int>();
        valuesVersion = -1;
        EnsureValues();
    }
}
