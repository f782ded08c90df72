namespace LaneSweep.Game.Content.Litter;

/// <summary>One litter field of an area, laid out the same in every lane.</summary>
public sealed record LitterSection
{
    /// <summary>Distance from the area's start to the field's nearest row.</summary>
    public float At { get; init; }
    public int Rows { get; init; } = 3;
    public int Columns { get; init; } = 4;

    /// <summary>Sideways shift of the field from the lane's centre line.</summary>
    public float Offset { get; init; }
}

/// <summary>One area of every lane: its length, what its door needs and its fields.</summary>
public sealed record LitterArea
{
    public float Length { get; init; }
    public int DoorNeeds { get; init; }
    public List<LitterSection> Sections { get; init; } = new();
}

/// <summary>Something that knocks racers down.</summary>
public sealed record LitterHazard
{
    /// <summary>The lane it stands in (its colour name).</summary>
    public string Lane { get; init; } = "";

    /// <summary>Distance past the start line.</summary>
    public float At { get; init; }

    /// <summary>Sweeps per second (a sweep is one crossing of the lane).</summary>
    public float Speed { get; init; } = 0.4f;
}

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
