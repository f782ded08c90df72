using LaneSweep.Game.Levels;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>The grass mode's part of a level file.</summary>
public sealed record GrassSettings
{
    public const int MaxAreas = 2;

    public int Capacity { get; init; } = LevelKeys.MowerCapacity.Value;
    public int Batch { get; init; } = LevelKeys.HayBatch.Value;
    public List<GrassArea> Areas { get; init; } = new();

    /// <summary>Where area <paramref name="index"/> (0 first) begins, past the start line.</summary>
    public float AreaStart(int index)
    {
        var z = 0f;
        for (var i = 0; i < index; i++)
            z += Areas[i].Length;
        return z;
    }
}
