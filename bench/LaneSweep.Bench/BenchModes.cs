namespace LaneSweep.Bench;

/// <summary>
/// The game modes the match and render groups measure: one row per mode, its name in the figures
/// and the level (its scene name in the level list) that stands for it.
/// </summary>
internal static class BenchModes
{
    public static readonly (string Mode, string Level)[] All =
    {
        ("litter", "Level_02"),
        ("grass", "Grass_Meadow"),
    };
}
