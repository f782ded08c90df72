namespace LaneSweep.Game.Modes.Litter;

/// <summary>The litter mode's part of a level file.</summary>
public sealed record LitterSettings
{
    public const int MaxAreas = 2;

    public int Capacity { get; init; } = 20;
    public float ViewRadius { get; init; } = 3f;
    public float ViewAngle { get; init; } = 140f;
    public float EatDistance { get; init; } = 1.6f;
    public float PullSeconds { get; init; } = 0.25f;
    public int Batch { get; init; } = 5;
    public float RespawnSeconds { get; init; } = 8f;
    public List<LitterArea> Areas { get; init; } = new();
    public List<LitterHazard> Hazards { get; init; } = new();

    /// <summary>Where area <paramref name="index"/> (0 first) begins, past the start line.</summary>
    public float AreaStart(int index)
    {
        var z = 0f;
        for (var i = 0; i < index; i++)
            z += Areas[i].Length;
        return z;
    }
}
