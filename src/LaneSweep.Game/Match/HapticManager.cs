using LaneSweep.Engine.Haptics;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Match;

/// <summary>
/// The device's haptic feedback: single pulses for events and a rate-limited pulse for the
/// tools' pickups and deposits. Every operation is class-wide and works without an instance.
/// </summary>
public sealed class HapticManager : Behaviour
{
    public float delayTime = 0.5f;

    public static float delayHaptic = 0.5f;
    public static float lastTimeHapticPlayed;

    /// <summary>The world whose device plays the pulses; set by the game at start-up and by every manager.</summary>
    public static World? world;

    protected override void OnCreate()
    {
        world = LiveWorld;
    }

    protected override void OnStart()
    {
        delayHaptic = delayTime;
        lastTimeHapticPlayed = delayHaptic;
    }

    private static IHapticsDevice? Device => world?.Haptics;

    public static void HapticLight()
    {
        Device?.StopAll();
        Device?.Play(HapticPattern.SoftImpact);
    }

    public static void HapticMedium() => HapticLight();

    public static void HapticHeavy() => HapticLight();

    public static void HapticWinLose()
    {
        Device?.StopAll();
        Device?.Play(HapticPattern.Success);
    }

    /// <summary>Pulses once enough time has been counted by calls; time between calls is not counted.</summary>
    public static void TimedHaptic()
    {
        var step = world?.Time.CurrentStep ?? 0f;
        TimedHaptic(step);
    }

    /// <summary>As <see cref="TimedHaptic()"/> with the caller's own time step.</summary>
    public static void TimedHaptic(float step)
    {
        lastTimeHapticPlayed += step;
        if (lastTimeHapticPlayed >= delayHaptic)
        {
            lastTimeHapticPlayed = 0f;
            Device?.StopAll();
            Device?.Play(HapticPattern.SoftImpact);
        }
    }
}
