namespace LaneSweep.Engine.Animation;

/// <summary>A named value an animator's transitions test.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterKind Kind, int DefaultValue);
