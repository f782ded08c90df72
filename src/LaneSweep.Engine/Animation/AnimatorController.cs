namespace LaneSweep.Engine.Animation;

public enum AnimatorParameterKind { Bool, Trigger, Integer }

/// <summary>A named value an animator's transitions test.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterKind Kind, int DefaultValue);

/// <summary>A state of an animator: a clip played at a speed (a state without a clip just holds the pose).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, int index)
    {
        Name = name;
        Clip = clip;
        Index = index;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }

    /// <summary>Multiplier of the clip's playing speed.</summary>
    public float Speed { get; set; } = 1f;

    internal int Index { get; }

    public override string ToString() => Name;
}

public enum IntegerTest { Equals, NotEquals, Greater, Less }

/// <summary>One test a transition makes on a parameter.</summary>
public readonly record struct TransitionCondition(string Parameter, AnimatorParameterKind Kind, bool BoolValue, IntegerTest Test, int IntValue);

/// <summary>
/// A move from one state (or from any state) to another, taken when every condition holds and,
/// if it asks for one, the minimum part of the clip has played. A transition with neither conditions
/// nor a minimum is taken when the state's clip ends.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<TransitionCondition> conditions = new();

    internal AnimatorTransition(AnimatorState? from, AnimatorState to)
    {
        From = from;
        To = to;
    }

    /// <summary>The state it leaves, or null for a transition from any state.</summary>
    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    /// <summary>Fraction of the state's clip (1 = its end) that must have played first; null for none.</summary>
    public float? MinimumPlayed { get; set; }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool RestartsSelf { get; set; }

    public IReadOnlyList<TransitionCondition> Conditions => conditions;

    public AnimatorTransition WhenBool(string parameter, bool value)
    {
        conditions.Add(new TransitionCondition(parameter, AnimatorParameterKind.Bool, value, IntegerTest.Equals, 0));
        return this;
    }

    public AnimatorTransition WhenTrigger(string parameter)
    {
        conditions.Add(new TransitionCondition(parameter, AnimatorParameterKind.Trigger, true, IntegerTest.Equals, 0));
        return this;
    }

    public AnimatorTransition WhenInteger(string parameter, IntegerTest test, int value)
    {
        conditions.Add(new TransitionCondition(parameter, AnimatorParameterKind.Integer, false, test, value));
        return this;
    }

    public AnimatorTransition AfterPlaying(float fraction)
    {
        MinimumPlayed = fraction;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "any state"} -> {To.Name}";
}

/// <summary>
/// A state machine asset for animators: parameters, states and transitions. Several animators
/// may share one controller; each keeps its own parameter values and current state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorTransition> transitions = new();
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The state an animator starts in: the first added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Grows on every change of the parameters, so animators can grow their value tables.</summary>
    internal int ParameterVersion { get; private set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (stateIndex.ContainsKey(name))
            throw new ArgumentException($"controller '{Name}' already has a state '{name}'", nameof(name));
        var s = new AnimatorState(name, clip, states.Count);
        stateIndex[name] = states.Count;
        states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterKind.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterKind.Trigger, 0);
    public AnimatorController AddInteger(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterKind.Integer, defaultValue);

    /// <summary>A transition from <paramref name="from"/> (null: from any state) to <paramref name="to"/>. Earlier transitions win.</summary>
    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to)
    {
        var t = new AnimatorTransition(from, to);
        transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddTransition(string? from, string to)
        => AddTransition(from is null ? null : GetState(from) ?? throw Missing("state", from), GetState(to) ?? throw Missing("state", to));

    public AnimatorState? GetState(string name) => stateIndex.TryGetValue(name, out var i) ? states[i] : null;

    internal int IndexOfParameter(string name) => parameterIndex.TryGetValue(name, out var i) ? i : -1;

    private AnimatorController AddParameter(string name, AnimatorParameterKind kind, int value)
    {
        if (parameterIndex.ContainsKey(name))
            throw new ArgumentException($"controller '{Name}' already has a parameter '{name}'", nameof(name));
        parameterIndex[name] = parameters.Count;
        parameters.Add(new AnimatorParameter(name, kind, value));
        ParameterVersion++;
        return this;
    }

    private ArgumentException Missing(string what, string name) => new($"controller '{Name}' has no {what} '{name}'");

    public override string ToString() => Name;
}
