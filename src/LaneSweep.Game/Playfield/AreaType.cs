namespace LaneSweep.Game.Playfield;

/// <summary>
/// The area of a lane that a field belongs to, litter or grass alike; compared as a number with
/// a rival's area counter, which starts at 1 and grows by one per door.
/// </summary>
public enum AreaType
{
    Area_1 = 1,
    Area_2 = 2,
}
