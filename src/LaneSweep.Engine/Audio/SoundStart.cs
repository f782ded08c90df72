namespace LaneSweep.Engine.Audio;

/// <summary>One sound the mixer let through: the host starts a voice for it.</summary>
public readonly record struct SoundStart(SoundId Sound, double Time);
