using System.Numerics;
using LaneSweep.Engine.Rendering;

namespace LaneSweep.Game.Levels;

/// <summary>A level as its file describes it, checked and ready to build.</summary>
public sealed class LevelDefinition
{
    /// <summary>The file it came from (for messages).</summary>
    public string File { get; init; } = "";

    /// <summary>The level's scene name.</summary>
    public string Name { get; init; } = "";

    /// <summary>What the player reads on the menu.</summary>
    public string Title { get; init; } = "";

    /// <summary>The game mode that fills the lanes ("run", "litter", ...).</summary>
    public LevelMode Mode { get; init; } = null!;

    /// <summary>From the start line to the finish line.</summary>
    public float LaneLength { get; init; } = 60f;

    public float LaneWidth { get; init; } = 4.5f;

    /// <summary>Depth of the open start area in front of the lanes, where the racers spawn.</summary>
    public float StartAreaDepth { get; init; } = 7f;

    /// <summary>Distance before the finish line where the finish-effect volume sits.</summary>
    public float FinishEffectDistance { get; init; } = 4f;

    public List<LaneDefinition> Lanes { get; init; } = new();

    public RacerSettings Racers { get; init; } = new();

    /// <summary>What the mode read from its own keys of the file.</summary>
    public object? ModeData { get; set; }

    public int RacerCount => 1 + Racers.Rivals;
}
