namespace LaneSweep.Engine.Haptics;

/// <summary>What a <see cref="RecordingHapticsDevice"/> was asked to do.</summary>
public enum HapticCallKind { StopAll, Play }
