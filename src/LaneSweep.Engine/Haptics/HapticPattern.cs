namespace LaneSweep.Engine.Haptics;

/// <summary>The haptic patterns the game plays.</summary>
public enum HapticPattern
{
    /// <summary>A short light tap.</summary>
    SoftImpact,
    /// <summary>A rising double pulse for a finish.</summary>
    Success,
}
