namespace LaneSweep.Engine.Animation;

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

    internal List<AnimatorTransition> TransitionList => transitions;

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
        transitionsVersion++;
        return t;
    }

    // The transitions an animator tests in a state, in the order it tests them: those from any
    // state first, then the state's own, each in the order added. Made again after a change, and
    // published as one snapshot, since one controller may serve worlds stepped on other threads.
    private sealed record CandidateTable(int Version, AnimatorTransition[][] Lists);

    private CandidateTable? candidates;
    private int transitionsVersion;

    /// <summary>The transitions to test while in <paramref name="state"/>, in order (any-state ones first).</summary>
    internal AnimatorTransition[] CandidatesFrom(AnimatorState state)
    {
        var table = candidates;
        if (table is null || table.Version != transitionsVersion || table.Lists.Length != states.Count)
            candidates = table = BuildCandidates();
        var i = state.Index;
        return i < table.Lists.Length && states[i] == state ? table.Lists[i] : Array.Empty<AnimatorTransition>();
    }

    private CandidateTable BuildCandidates()
    {
        var version = transitionsVersion;
        var lists = new AnimatorTransition[states.Count][];
        var list = new List<AnimatorTransition>();
        for (var s = 0; s < lists.Length; s++)
        {
            list.Clear();
            for (var i = 0; i < transitions.Count; i++)
            {
                if (transitions[i].From is null)
                    list.Add(transitions[i]);
            }
            for (var i = 0; i < transitions.Count; i++)
            {
                if (transitions[i].From == states[s])
                    list.Add(transitions[i]);
            }
            lists[s] = list.ToArray();
        }
        return new CandidateTable(version, lists);
    }

    public AnimatorTransition AddTransition(string? from, string to)
        => AddTransition(from is null ? null : GetState(from) ?? throw Missing("state", from), GetState(to) ?? throw Missing("state", to));

    public AnimatorState? GetState(string name) => stateIndex.TryGetValue(name, out var i) ? states[i] : null;

    /// <summary>
    /// The index of the named parameter (-1 if there is none), for the animator's setters and
    /// getters by index: looked up once, it spares a name look-up on every call.
    /// </summary>
    public int IndexOfParameter(string name) => parameterIndex.TryGetValue(name, out var i) ? i : -1;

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
