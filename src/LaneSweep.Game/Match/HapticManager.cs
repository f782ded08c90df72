using LaneSweep.Engine.Haptics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>
/// The device's haptic feedback: single pulses for events and a rate-limited pulse for the
/// tools' pickups and deposits. The operations are class-wide and need no instance at hand: they
/// act on the haptic manager of the world the calling code runs in, and do nothing in a world
/// without one. The limiter's values live on that manager, so each world counts its own.
/// </summary>
public sealed class HapticManager : Behaviour
{
    public float delayTime = 0.5f;

    /// <summary>The gap used by <see cref="TimedHaptic()"/>.</summary>
    public float delayHaptic = 0.5f;

    /// <summary>Time counted by <see cref="TimedHaptic()"/> calls since the last timed pulse.</summary>
    public float lastTimeHapticPlayed;

    /// <summary>The haptic manager of the world the calling code runs in.</summary>
    public static HapticManager? Instance => WorldInstances.InCurrent<HapticManager>();

    protected override void OnCreate()
    {
        WorldInstances.Register(this);
    }

    protected override void OnStart()
    {
        delayHaptic = delayTime;
        lastTimeHapticPlayed = delayHaptic;
    }

    protected override void OnDestroyed()
    {
        WorldInstances.Release(this);
    }

    public static void HapticLight() => Instance?.Pulse(HapticPattern.SoftImpact);

    public static void HapticMedium() => HapticLight();

    public static void HapticHeavy() => HapticLight();

    public static void HapticWinLose() => Instance?.Pulse(HapticPattern.Success);

    /// <summary>Pulses once enough time has been counted by calls; time between calls is not counted.</summary>
    public static void TimedHaptic()
    {
        if (Instance is { } manager)
            manager.CountAndPulse(manager.Time.CurrentStep);
    }

    /// <summary>
    /// As <see cref="TimedHaptic()"/> for a caller in <paramref name="world"/>: its own haptics
    /// (the current world's during its step), read without the thread's ambient world.
    /// </summary>
    public static void TimedHaptic(World world)
    {
        if (WorldInstances.Of(world).Get<HapticManager>() is { } manager)
            manager.CountAndPulse(manager.Time.CurrentStep);
    }

    /// <summary>As <see cref="TimedHaptic()"/> with the caller's own time step.</summary>
    public static void TimedHaptic(float step) => Instance?.CountAndPulse(step);

    private void Pulse(HapticPattern pattern)
    {
        var world = World;
        if (world is null || !PlayerSettings.VibrationOn(world))
            return;
        world.Haptics.StopAll();
        world.Haptics.Play(pattern);
    }

    private void CountAndPulse(float step)
    {
        lastTimeHapticPlayed += step;
        if (lastTimeHapticPlayed >= delayHaptic)
        {
            lastTimeHapticPlayed = 0f;
            Pulse(HapticPattern.SoftImpact);
        }
    }
}
