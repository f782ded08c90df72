using LaneSweep.Engine.Rendering;
using LaneSweep.Engine.Scenes;

namespace LaneSweep.Game.Playfield;

/// <summary>Where a lane lies, for whoever needs to find it at run time (the autopilot, presentation).</summary>
public sealed class LaneInfo : Component
{
    public string colorName = "";
    public Color Color;

    /// <summary>Z of the lane's start line and finish line; the lane's centre is its node's x.</summary>
    public float StartZ;
    public float FinishZ;
    public float Width;

    public float CenterX => Node.Position.X;
}
