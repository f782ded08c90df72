using LaneSweep.Game.Levels;

namespace LaneSweep.Game.Modes.Litter;

/// <summary>Something that knocks racers down.</summary>
public sealed record LitterHazard
{
    /// <summary>The lane it stands in (its colour name).</summary>
    public string Lane { get; init; } = "";

    /// <summary>Distance past the start line.</summary>
    public float At { get; init; }

    /// <summary>Sweeps per second (a sweep is one crossing of the lane).</summary>
    public float Speed { get; init; } = LevelKeys.HazardSpeed.Value;
}
