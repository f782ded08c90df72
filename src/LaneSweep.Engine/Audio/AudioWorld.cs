namespace LaneSweep.Engine.Audio;

/// <summary>
/// What the game wants to hear, as plain data: sounds asked for with <see cref="Play"/>, the
/// music loop in <see cref="Music"/>, and the player's switches for sound and music. The host
/// drains the requests once per frame through the mixing rule (<see cref="Drain"/>), which keeps
/// a burst of pick-ups from stacking into noise: a sound starts at most once per its minimum
/// gap, and no more than <see cref="MaxVoices"/> sounds ring at once. Without a host nothing is
/// drained and nothing is heard; the requests are still counted, so tests can listen in.
/// </summary>
public sealed class AudioWorld
{
    /// <summary>Requests kept between two drains; more than this in one frame would be noise anyway.</summary>
    public const int MaxPending = 64;

    public const int DefaultMaxVoices = 8;

    /// <summary>The shortest time between two starts of the same sound, unless set otherwise.</summary>
    public const double DefaultMinGapSeconds = 0.06;

    /// <summary>How long a voice is taken to ring until the host says how long its sound is.</summary>
    public const double DefaultLengthSeconds = 0.3;

    private static readonly int SoundCount = Enum.GetValues<SoundId>().Length;

    private readonly List<SoundId> pending = new(MaxPending);
    private readonly double[] minGap = new double[SoundCount];
    private readonly double[] length = new double[SoundCount];
    private readonly double[] lastStart = new double[SoundCount];
    private readonly int[] raised = new int[SoundCount];
    private readonly int[] started = new int[SoundCount];
    private readonly List<double> voiceEnds = new();
    private bool soundOn = true;
    private int maxVoices = DefaultMaxVoices;

    public AudioWorld()
    {
        Array.Fill(minGap, DefaultMinGapSeconds);
        Array.Fill(length, DefaultLengthSeconds);
        Array.Fill(lastStart, double.NegativeInfinity);
    }

    /// <summary>The player's sound-effects switch. Off drops what is waiting and ignores new requests.</summary>
    public bool SoundOn
    {
        get => soundOn;
        set
        {
            soundOn = value;
            if (!value)
                pending.Clear();
        }
    }

    /// <summary>The player's music switch.</summary>
    public bool MusicOn { get; set; } = true;

    /// <summary>The loop the game's current screen calls for.</summary>
    public MusicLoop Music { get; set; } = MusicLoop.None;

    /// <summary>The loop that should be heard now: <see cref="Music"/>, or none while music is switched off.</summary>
    public MusicLoop AudibleMusic => MusicOn ? Music : MusicLoop.None;

    /// <summary>How many sounds may ring at once; a request beyond that is dropped, not delayed.</summary>
    public int MaxVoices
    {
        get => maxVoices;
        set => maxVoices = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "at least one voice");
    }

    /// <summary>Requests waiting for the next drain.</summary>
    public int PendingCount => pending.Count;

    /// <summary>Asks for a sound to start this frame.</summary>
    public void Play(SoundId sound)
    {
        if (!soundOn)
            return;
        raised[(int)sound]++;
        if (pending.Count < MaxPending)
            pending.Add(sound);
    }

    /// <summary>Times the game asked for this sound while sound was on (whether or not the mixer let it through).</summary>
    public int RaisedCount(SoundId sound) => raised[(int)sound];

    /// <summary>Times the mixer let this sound start.</summary>
    public int StartedCount(SoundId sound) => started[(int)sound];

    /// <summary>Sets the shortest time between two starts of one sound (zero lets every request through).</summary>
    public void SetMinGap(SoundId sound, double seconds) =>
        minGap[(int)sound] = seconds >= 0 ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "not negative");

    public double MinGap(SoundId sound) => minGap[(int)sound];

    /// <summary>Tells the mixer how long a sound's voice rings (the host knows once it has made the sound).</summary>
    public void SetLength(SoundId sound, double seconds) =>
        length[(int)sound] = seconds >= 0 ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "not negative");

    /// <summary>
    /// Passes the waiting requests through the mixing rule at time <paramref name="now"/> (seconds,
    /// any clock that only goes forward) and adds the ones that may start to <paramref name="into"/>,
    /// in the order they were asked for. The queue is empty afterwards.
    /// </summary>
    public void Drain(double now, List<SoundStart> into)
    {
        for (var i = voiceEnds.Count - 1; i >= 0; i--)
        {
            if (voiceEnds[i] <= now)
                voiceEnds.RemoveAt(i);
        }
        for (var i = 0; i < pending.Count; i++)
        {
            var id = (int)pending[i];
            if (now - lastStart[id] < minGap[id] || voiceEnds.Count >= maxVoices)
                continue;
            lastStart[id] = now;
            started[id]++;
            voiceEnds.Add(now + length[id]); // freed at a later drain, so even a sound of no length holds its voice for this one
            into.Add(new SoundStart(pending[i], now));
        }
        pending.Clear();
    }
}
