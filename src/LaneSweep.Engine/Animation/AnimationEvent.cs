namespace LaneSweep.Engine.Animation;

/// <summary>
/// A call made when a playing clip passes <see cref="Time"/>: the method named
/// <see cref="HandlerName"/> runs on every behaviour of the animated object that has one (taking
/// no argument, or one <see cref="AnimationEvent"/>).
/// </summary>
public sealed record AnimationEvent(float Time, string HandlerName, string? Text = null, int Number = 0);
