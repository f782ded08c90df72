namespace LaneSweep.Engine.Animation;

/// <summary>One test a transition makes on a parameter.</summary>
public readonly record struct TransitionCondition(string Parameter, AnimatorParameterKind Kind, bool BoolValue, IntegerTest Test, int IntValue);
