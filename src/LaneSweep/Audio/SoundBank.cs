using LaneSweep.Engine.Audio;

namespace LaneSweep.Audio;

/// <summary>One synthesised sound: its samples, how loud it plays and how soon it may start again.</summary>
public sealed record SoundRecipe(SoundId Id, float[] Samples, float Volume, double MinGapSeconds)
{
    public double Seconds => Samples.Length / (double)Synth.SampleRate;
}

/// <summary>
/// The game's sounds and music, made at start-up: short blips for the small moments, a soft
/// chord for a win, a falling tone for a defeat, a thud of noise for a knock-down, and two light
/// loops of four bars each for the menu and for play.
/// </summary>
public static class SoundBank
{
    /// <summary>The loudest sample of every buffer; headroom so voices can overlap without clipping.</summary>
    public const float Peak = 0.8f;

    public static SoundRecipe Make(SoundId id) => id switch
    {
        SoundId.PickUp => new(id, new Synth(0.08).Tone(0, 0.08, 880, 1400, Wave.Sine, 1f, 0.003, 0.03).Normalise(Peak).Samples, 0.45f, 0.07),
        SoundId.GrassCut => new(id, new Synth(0.07)
            .Noise(0, 0.07, 5000, 1500, 1f, 7)
            .Tone(0, 0.05, 620, 480, Wave.Triangle, 0.5f, 0.002, 0.02).Normalise(Peak).Samples, 0.35f, 0.07),
        SoundId.BagFull => new(id, new Synth(0.32)
            .Note(0, 0.14, 76, Wave.Triangle, 1f, 0.005, 0.08)
            .Note(0.13, 0.19, 83, Wave.Triangle, 1f, 0.005, 0.1).Normalise(Peak).Samples, 0.6f, 0.3),
        SoundId.Deposit => new(id, new Synth(0.1).Tone(0, 0.1, 420, 720, Wave.Sine, 1f, 0.004, 0.04).Normalise(Peak).Samples, 0.45f, 0.12),
        SoundId.DoorOpen => new(id, Arpeggio(0.5, [72, 76, 79, 84], 0.09, Wave.Triangle), 0.6f, 0.3),
        SoundId.KnockDown => new(id, new Synth(0.35)
            .Noise(0, 0.35, 2500, 200, 1f, 99)
            .Tone(0, 0.25, 150, 55, Wave.Sine, 0.9f, 0.002, 0.1).Normalise(Peak).Samples, 0.7f, 0.15),
        SoundId.Finish => new(id, Arpeggio(0.55, [79, 84, 88, 91], 0.07, Wave.Square), 0.5f, 0.5),
        SoundId.Win => new(id, Chord(1.6, [60, 64, 67, 72, 76]), 0.6f, 1.0),
        SoundId.Lose => new(id, new Synth(1.0)
            .Tone(0, 0.45, 392, 330, Wave.Triangle, 1f, 0.01, 0.0)
            .Tone(0.45, 0.55, 311, 196, Wave.Triangle, 1f, 0.01, 0.35).Normalise(Peak).Samples, 0.6f, 1.0),
        SoundId.ButtonPress => new(id, new Synth(0.05).Tone(0, 0.05, 1200, 900, Wave.Square, 1f, 0.001, 0.015).Normalise(Peak).Samples, 0.3f, 0.05),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "no recipe for this sound"),
    };

    /// <summary>Four bars of gentle chords and a sine melody at 96 beats a minute.</summary>
    public static float[] MenuLoop()
    {
        const double Beat = 60.0 / 96.0;
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[][] tunes = [[72, 76, 79, 76], [72, 76, 81, 76], [72, 77, 81, 77], [71, 74, 79, 74]];
        var synth = new Synth(16 * Beat);
        for (var bar = 0; bar < 4; bar++)
        {
            var at = bar * 4 * Beat;
            foreach (var n in chords[bar])
                synth.Note(at, 4 * Beat, n, Wave.Triangle, 0.10f, 0.08, 1.6);
            synth.Note(at, 2 * Beat, chords[bar][0] - 12, Wave.Sine, 0.22f, 0.01, 0.6);
            synth.Note(at + 2 * Beat, 2 * Beat, chords[bar][0] - 12, Wave.Sine, 0.22f, 0.01, 0.6);
            for (var b = 0; b < 4; b++)
                synth.Note(at + b * Beat, Beat, tunes[bar][b], Wave.Sine, 0.16f, 0.01, 0.25);
        }
        return synth.Normalise(Peak).Samples;
    }

    /// <summary>Four brisker bars for play: a bass on every beat, an arpeggio in eighths and a light tick.</summary>
    public static float[] PlayLoop()
    {
        const double Beat = 60.0 / 124.0;
        int[][] chords = [[57, 60, 64], [53, 57, 60], [60, 64, 67], [55, 59, 62]];
        var synth = new Synth(16 * Beat);
        for (var bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            for (var b = 0; b < 4; b++)
            {
                var at = (bar * 4 + b) * Beat;
                synth.Note(at, Beat, chord[0] - 24, Wave.Triangle, 0.30f, 0.005, 0.18);
                synth.Noise(at + Beat / 2, 0.03, 9000, 6000, 0.12f, (uint)(bar * 4 + b + 1));
                for (var e = 0; e < 2; e++)
                    synth.Note(at + e * Beat / 2, Beat / 2, chord[(b * 2 + e) % 3] + 12, Wave.Square, 0.08f, 0.004, 0.09);
            }
        }
        return synth.Normalise(Peak).Samples;
    }

    private static float[] Arpeggio(double seconds, int[] notes, double step, Wave wave)
    {
        var synth = new Synth(seconds);
        for (var i = 0; i < notes.Length; i++)
        {
            var at = i * step;
            synth.Note(at, seconds - at, notes[i], wave, 1f, 0.004, 0.12);
        }
        return synth.Normalise(Peak).Samples;
    }

    private static float[] Chord(double seconds, int[] notes)
    {
        var synth = new Synth(seconds);
        for (var i = 0; i < notes.Length; i++)
        {
            // A slight strum: each note a few milliseconds after the last.
            var at = i * 0.03;
            synth.Note(at, seconds - at, notes[i], Wave.Sine, 1f, 0.02, 0.6);
            synth.Note(at, seconds - at, notes[i] + 12, Wave.Triangle, 0.15f, 0.02, 0.3);
        }
        return synth.Normalise(Peak).Samples;
    }
}
