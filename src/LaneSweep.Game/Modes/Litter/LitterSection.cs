using LaneSweep.Game.Levels;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>One litter field of an area, laid out the same in every lane.</summary>
public sealed record LitterSection
{
    /// <summary>Distance from the area's start to the field's nearest row.</summary>
    public float At { get; init; }
    public int Rows { get; init; } = LevelKeys.SectionRows.Value;
    public int Columns { get; init; } = LevelKeys.SectionColumns.Value;

    /// <summary>Sideways shift of the field from the lane's centre line.</summary>
    public float Offset { get; init; }
}
