using System.Numerics;
using LaneSweep.Engine.Rendering;

namespace LaneSweep.Game.Levels;

/// <summary>The racers of a level file: how many rivals and how they move.</summary>
public sealed record RacerSettings
{
    public int Rivals { get; init; } = 3;

    /// <summary>The human's speed in world units per second.</summary>
    public float HumanSpeed { get; init; } = LevelKeys.HumanSpeed.Value;

    /// <summary>The rivals' speed in world units per second.</summary>
    public float RivalSpeed { get; init; } = LevelKeys.RivalSpeed.Value;

    /// <summary>1, or -1 to turn every heading round.</summary>
    public int DirectionState { get; init; } = 1;

    /// <summary>Euler angles added to the heading when the human turns.</summary>
    public Vector3 TurnOffset { get; init; }

    /// <summary>Seconds a fall lasts.</summary>
    public float FallSeconds { get; init; } = LevelKeys.FallSeconds.Value;
}
