namespace LaneSweep.Engine.Haptics;

/// <summary>Whatever gives the player haptic feedback: a phone's motor, a camera shake, nothing.</summary>
public interface IHapticsDevice
{
    /// <summary>Stops every pattern that is still playing.</summary>
    void StopAll();

    /// <summary>Plays a pattern (without falling back to a plain vibration or to gamepad rumble).</summary>
    void Play(HapticPattern pattern);
}
