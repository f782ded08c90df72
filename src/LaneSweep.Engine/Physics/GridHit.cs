namespace LaneSweep.Engine.Physics;

/// <summary>A query hit: the collider and its place in the world's joining order.</summary>
internal readonly record struct GridHit(int Serial, Collider Collider) : IComparable<GridHit>
{
    public int CompareTo(GridHit other) => Serial.CompareTo(other.Serial);
}
