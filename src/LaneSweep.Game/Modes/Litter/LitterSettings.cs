/*
 * Holds the tuning values, areas and hazards of a litter level; a property that is not set takes
 * its default from LevelKeys, and the two lists start empty.
 */
using LaneSweep.Game.Levels;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>The litter mode's part of a level file.</summary>
public sealed record LitterSettings
{
    public const int MaxAreas = 2;

    public int Capacity { get; init; } = LevelKeys.Capacity.Value;
    public float ViewRadius { get; init; } = LevelKeys.ViewRadius.Value;
    public float ViewAngle { get; init; } = LevelKeys.ViewAngle.Value;
    public float EatDistance { get; init; } = LevelKeys.EatDistance.Value;
    public float PullSeconds { get; init; } = LevelKeys.PullSeconds.Value;
    public int Batch { get; init; } = LevelKeys.Batch.Value;
    public float RespawnSeconds { get; init; } = LevelKeys.RespawnSeconds.Value;
    public List<LitterArea> Areas { get; init; } = new();
    public List<LitterHazard> Hazards { get; init; } = new();

    /// <summary>Where area <paramref name="index"/> (0 first) begins, past the start line.</summary>
    public float AreaStart(int index)
    {
        // Sums the lengths of the areas before the index: with lengths 30 and 25, index 0 gives 0,
        // 1 gives 30 and 2 gives 55, the end of the last area. A larger index throws.
        var z = 0f;
        for (var i = 0; i < index; i++)
            z += Areas[i].Length;
        return z;
    }
}
