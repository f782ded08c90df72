using LaneSweep.Engine.Rendering;
using LaneSweep.Game.Levels;

namespace LaneSweep.Game.Modes.Grass;

/// <summary>One grass section of an area, laid out the same in every lane.</summary>
public sealed record GrassSection
{
    public static readonly Color DefaultColor = new(0x4C / 255f, 0xAF / 255f, 0x50 / 255f);

    /// <summary>Distance from the area's start to the section's nearest row.</summary>
    public float At { get; init; }

    /// <summary>Number of pieces.</summary>
    public int Length { get; init; } = LevelKeys.GrassSectionRows.Value * LevelKeys.GrassSectionColumns.Value;

    /// <summary>Pieces per row.</summary>
    public int Line { get; init; } = LevelKeys.GrassSectionColumns.Value;

    /// <summary>Sideways shift of the section from the lane's centre line.</summary>
    public float Offset { get; init; }

    public Color Color { get; init; } = DefaultColor;

    public float RegrowSeconds { get; init; } = LevelKeys.GrassRegrowSeconds.Value;

    /// <summary>Rows the pieces take, the last one perhaps short.</summary>
    public int Rows => (Length + Line - 1) / Line;
}
