namespace LaneSweep.Game.Modes.Litter;

/// <summary>One area of every lane: its length, what its door needs and its fields.</summary>
public sealed record LitterArea
{
    public float Length { get; init; }
    public int DoorNeeds { get; init; }
    public List<LitterSection> Sections { get; init; } = new();
}
