namespace LaneSweep.Engine.Analytics;

/// <summary>How far a player got with a level.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
