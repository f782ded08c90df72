namespace LaneSweep.Engine.Animation;

/// <summary>Which local placement value a track drives.</summary>
public enum NodeProperty
{
    Position,
    /// <summary>Keys are Euler angles in degrees; in between, the rotation turns the shorter way.</summary>
    Rotation,
    Scale,
}
