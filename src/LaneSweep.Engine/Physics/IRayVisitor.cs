namespace LaneSweep.Engine.Physics;

/// <summary>Tests one shape against the ray; returns the best hit distance so far.</summary>
internal interface IRayVisitor
{
    float Visit(Collider collider, int serial, int layer, in WorldShape shape, float best);
}
