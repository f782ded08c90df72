namespace LaneSweep.Game.Modes.Grass;

/// <summary>One area of every lane: its length, what its door needs and its grass sections.</summary>
public sealed record GrassArea
{
    public float Length { get; init; }
    public int DoorNeeds { get; init; }
    public List<GrassSection> Sections { get; init; } = new();
}
