namespace LaneSweep.Engine.Animation;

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
    public float? MinimumPlayed
    {
        get => minimumPlayed;
        set { minimumPlayed = value; Edited(); }
    }

    /// <summary>For a transition from any state: whether it may restart the state it leads to.</summary>
    public bool RestartsSelf
    {
        get => restartsSelf;
        set { restartsSelf = value; Edited(); }
    }

    private float? minimumPlayed;
    private bool restartsSelf;

    /// <summary>
    /// Grows on every change to any transition, so an animator that remembered that none of its
    /// ways out held tests them again after a controller is edited.
    /// </summary>
    internal static int EditVersion => editVersion;

    private static int editVersion;

    // Controllers may be shared by worlds on other threads.
    private static void Edited() => Interlocked.Increment(ref editVersion);

    public IReadOnlyList<TransitionCondition> Conditions => conditions;

    internal List<TransitionCondition> ConditionList => conditions;

    // Each condition's parameter as an index into the controller's values, looked up once rather
    // than by name on every test; made again when parameters or conditions are added.
    private int[] parameterIndices = Array.Empty<int>();
    private int indicesVersion = -1;

    /// <summary>The index of each condition's parameter in <paramref name="controller"/> (-1: it has none of that name).</summary>
    internal int[] ParameterIndices(AnimatorController controller)
    {
        if (indicesVersion != controller.ParameterVersion || parameterIndices.Length != conditions.Count)
        {
            var indices = new int[conditions.Count];
            for (var i = 0; i < indices.Length; i++)
                indices[i] = controller.IndexOfParameter(conditions[i].Parameter);
            parameterIndices = indices;
            indicesVersion = controller.ParameterVersion;
        }
        return parameterIndices;
    }

    public AnimatorTransition WhenBool(string parameter, bool value)
    {
        conditions.Add(new TransitionCondition(parameter, AnimatorParameterKind.Bool, value, IntegerTest.Equals, 0));
        Edited();
        return this;
    }

    public AnimatorTransition WhenTrigger(string parameter)
    {
        conditions.Add(new TransitionCondition(parameter, AnimatorParameterKind.Trigger, true, IntegerTest.Equals, 0));
        Edited();
        return this;
    }

    public AnimatorTransition WhenInteger(string parameter, IntegerTest test, int value)
    {
        conditions.Add(new TransitionCondition(parameter, AnimatorParameterKind.Integer, false, test, value));
        Edited();
        return this;
    }

    public AnimatorTransition AfterPlaying(float fraction)
    {
        MinimumPlayed = fraction;
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "any state"} -> {To.Name}";
}
