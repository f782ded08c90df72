using LaneSweep.Engine.Hosting;

namespace LaneSweep.Game.Match;

/// <summary>
/// The player's switches (sound, music, vibration), kept in stored settings and put into effect
/// on the world: the audio model's switches at once, the vibration switch at every haptic pulse.
/// </summary>
public static class PlayerSettings
{
    public static bool SoundOn(World world) => world.Settings.GetInt(StoredKeys.SoundOn, 1) != 0;
    public static bool MusicOn(World world) => world.Settings.GetInt(StoredKeys.MusicOn, 1) != 0;
    public static bool VibrationOn(World world) => world.Settings.GetInt(StoredKeys.VibrationOn, 1) != 0;

    public static void SetSound(World world, bool on) => Set(world, StoredKeys.SoundOn, on);
    public static void SetMusic(World world, bool on) => Set(world, StoredKeys.MusicOn, on);
    public static void SetVibration(World world, bool on) => Set(world, StoredKeys.VibrationOn, on);

    /// <summary>Puts the stored switches into effect on the world's audio model.</summary>
    public static void Apply(World world)
    {
        world.Audio.SoundOn = SoundOn(world);
        world.Audio.MusicOn = MusicOn(world);
    }

    private static void Set(World world, string key, bool on)
    {
        world.Settings.SetInt(key, on ? 1 : 0);
        Apply(world);
        if (!on && key == StoredKeys.VibrationOn)
            world.Haptics.StopAll(); // a shake under way stops with the switch
    }
}
