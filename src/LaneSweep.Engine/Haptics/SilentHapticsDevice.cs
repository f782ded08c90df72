namespace LaneSweep.Engine.Haptics;

/// <summary>A device without haptics: every call does nothing (headless runs).</summary>
public sealed class SilentHapticsDevice : IHapticsDevice
{
    public void StopAll() { }
    public void Play(HapticPattern pattern) { }
}
