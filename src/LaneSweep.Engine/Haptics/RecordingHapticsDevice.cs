namespace LaneSweep.Engine.Haptics;

/// <summary>Remembers every call in order, for tests.</summary>
public sealed class RecordingHapticsDevice : IHapticsDevice
{
    private readonly List<HapticCall> calls = new();
    private readonly Func<double>? clock;

    /// <param name="clock">Stamps each call with a time (for example the world's game time).</param>
    public RecordingHapticsDevice(Func<double>? clock = null) => this.clock = clock;

    public IReadOnlyList<HapticCall> Calls => calls;

    /// <summary>Only the patterns played, in order.</summary>
    public IReadOnlyList<HapticPattern> Played
    {
        get
        {
            var list = new List<HapticPattern>();
            foreach (var c in calls)
            {
                if (c.Kind == HapticCallKind.Play)
                    list.Add(c.Pattern);
            }
            return list;
        }
    }

    public void StopAll() => calls.Add(new HapticCall(HapticCallKind.StopAll, default, clock?.Invoke() ?? 0));

    public void Play(HapticPattern pattern) => calls.Add(new HapticCall(HapticCallKind.Play, pattern, clock?.Invoke() ?? 0));

    public void Clear() => calls.Clear();
}
