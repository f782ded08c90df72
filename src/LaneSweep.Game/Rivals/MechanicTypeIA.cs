namespace LaneSweep.Game.Rivals;

/// <summary>Which mode a rival plays; the cleaning rival acts only with <see cref="Cleaning"/>.</summary>
public enum MechanicTypeIA
{
    Cleaning = 0,
    Mowing = 1,
}
