/*
 * Holds one device call as a value, equal to another only when kind, pattern and time match.
 */
namespace LaneSweep.Engine.Haptics;

/// <summary>One recorded call.</summary>
public readonly record struct HapticCall(HapticCallKind Kind, HapticPattern Pattern = default, double Time = 0)
{
    /// <summary>
    /// StopAll leaves out Pattern, which there is only the default, SoftImpact.
    /// </summary>
    public override string ToString() => Kind == HapticCallKind.StopAll ? "StopAll" : $"Play {Pattern}";
}
