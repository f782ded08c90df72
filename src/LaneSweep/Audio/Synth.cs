namespace LaneSweep.Audio;

/// <summary>The shape of one oscillator cycle.</summary>
public enum Wave
{
    Sine,
    Triangle,
    Square,
}

/// <summary>
/// A small additive synthesiser that writes into a mono float buffer: tones that may glide from
/// one pitch to another, shaped by an attack and an exponential decay, and soft noise bursts.
/// Everything is computed, so the game ships no sound files.
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 44100;

    private readonly float[] samples;

    public Synth(double seconds) => samples = new float[Frames(seconds)];

    public static int Frames(double seconds) => (int)Math.Round(seconds * SampleRate);

    public float[] Samples => samples;

    public double Seconds => samples.Length / (double)SampleRate;

    /// <summary>Adds a tone starting at <paramref name="at"/> seconds, gliding from one pitch to another.</summary>
    public Synth Tone(double at, double seconds, double fromHz, double toHz, Wave wave, float volume, double attack = 0.005, double decay = 0.0)
    {
        var start = Frames(at);
        var count = Math.Min(Frames(seconds), samples.Length - start);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            var u = i / (double)Math.Max(1, count - 1);
            // Glide on a log scale so the ear hears an even slide.
            var hz = fromHz * Math.Pow(toHz / fromHz, u);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            samples[start + i] += volume * (float)(Oscillator(wave, phase) * Envelope(t, seconds, attack, decay));
        }
        return this;
    }

    /// <summary>Adds a note by its number in the twelve-tone scale (69 is the A at 440 Hz).</summary>
    public Synth Note(double at, double seconds, int note, Wave wave, float volume, double attack = 0.01, double decay = 0.0) =>
        Tone(at, seconds, Hz(note), Hz(note), wave, volume, attack, decay);

    /// <summary>
    /// Adds a burst of noise, low-passed so it thuds rather than hisses; the cut-off falls from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> over the burst.
    /// </summary>
    public Synth Noise(double at, double seconds, double fromHz, double toHz, float volume, uint seed = 12345)
    {
        var start = Frames(at);
        var count = Math.Min(Frames(seconds), samples.Length - start);
        var state = seed;
        var low = 0.0;
        for (var i = 0; i < count; i++)
        {
            // A plain linear congruential step: the same burst every time the game starts.
            state = state * 1664525u + 1013904223u;
            var white = (state >> 8) / (double)(1 << 24) * 2.0 - 1.0;
            var u = i / (double)Math.Max(1, count - 1);
            var cutoff = fromHz + (toHz - fromHz) * u;
            var k = 1.0 - Math.Exp(-2.0 * Math.PI * cutoff / SampleRate);
            low += k * (white - low);
            samples[start + i] += volume * (float)(low * Envelope(i / (double)SampleRate, seconds, 0.003, 0.0));
        }
        return this;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public Synth Normalise(float peak)
    {
        var max = 0f;
        foreach (var s in samples)
            max = Math.Max(max, Math.Abs(s));
        if (max > 0f)
        {
            var k = peak / max;
            for (var i = 0; i < samples.Length; i++)
                samples[i] *= k;
        }
        return this;
    }

    public static double Hz(int note) => 440.0 * Math.Pow(2.0, (note - 69) / 12.0);

    private static double Oscillator(Wave wave, double phase) => wave switch
    {
        Wave.Sine => Math.Sin(2.0 * Math.PI * phase),
        Wave.Triangle => 1.0 - 4.0 * Math.Abs(phase - 0.5),
        // A square softened by its own sine keeps the buzz but loses the harsh edge.
        _ => 0.6 * (phase < 0.5 ? 1.0 : -1.0) + 0.4 * Math.Sin(2.0 * Math.PI * phase),
    };

    /// <summary>
    /// A quick rise, then either an exponential decay (when <paramref name="decay"/> is set) or
    /// a hold, always closing to silence over the last few milliseconds so nothing clicks.
    /// </summary>
    private static double Envelope(double t, double length, double attack, double decay)
    {
        var rise = attack > 0 ? Math.Min(1.0, t / attack) : 1.0;
        var fall = decay > 0 ? Math.Exp(-(t - attack) / decay) : 1.0;
        if (t < attack)
            fall = 1.0;
        const double Release = 0.008;
        var tail = Math.Clamp((length - t) / Release, 0.0, 1.0);
        return rise * fall * tail;
    }
}
