namespace LaneSweep.Game.Playfield;

/// <summary>The area of a lane that a field belongs to; compared as a number with a rival's area counter.</summary>
public enum AreaType
{
    Area_1 = 1,
    Area_2 = 2,
}
