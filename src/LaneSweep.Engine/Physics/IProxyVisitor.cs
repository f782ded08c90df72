namespace LaneSweep.Engine.Physics;

/// <summary>Handles one grid proxy found by a box query, with the collider it stands for.</summary>
internal interface IProxyVisitor
{
    void Visit(int proxy, Collider owner);
}
