/*
 * Checks the synthesised sounds as plain arrays of samples: loudness by root mean square, pitch by
 * counting sign changes, and length in frames. Single sounds and music loops share the checks in
 * AssertAudible, and the last test reads an encoded wave file back byte by byte.
 */
using LaneSweep.Audio;
using LaneSweep.Engine.Audio;

namespace LaneSweep.Tests;

public sealed class SoundBankTests
{
    /// <summary>
    /// Takes the ids from the enum itself, so a newly added sound is tested without a change here.
    /// </summary>
    public static TheoryData<SoundId> Sounds()
    {
        var data = new TheoryData<SoundId>();
        foreach (var id in Enum.GetValues<SoundId>())
            data.Add(id);
        return data;
    }

    /// <summary>
    /// An empty array gives 0 / 0, which is NaN, and so fails the loudness check in AssertAudible
    /// instead of passing it.
    /// </summary>
    private static double Rms(float[] s)
    {
        double sum = 0;
        foreach (var x in s)
            sum += x * x;
        return Math.Sqrt(sum / s.Length);
    }

    private static void AssertAudible(float[] samples)
    {
        Assert.True(Rms(samples) > 0.02, $"too quiet: rms {Rms(samples):F4}");
        Assert.All(samples, x => Assert.True(float.IsFinite(x) && Math.Abs(x) <= SoundBank.Peak + 1e-4f, $"sample {x} clips"));
        // Sound ends in silence, or the last sample would click.
        Assert.True(Math.Abs(samples[^1]) < 0.02f, $"ends on {samples[^1]}");
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_sound_is_audible_short_and_never_clips(SoundId id)
    {
        var recipe = SoundBank.Make(id);
        Assert.Equal(id, recipe.Id);
        AssertAudible(recipe.Samples);
        Assert.InRange(recipe.Seconds, 0.03, 2.0);
        Assert.InRange(recipe.Volume, 0.05f, 1f);
        Assert.True(recipe.MinGapSeconds > 0);
        Assert.True(Math.Abs(recipe.Samples[0]) < 0.05f, "starts with a click");
    }

    [Fact]
    public void The_loops_are_four_whole_bars_and_join_without_a_jump()
    {
        foreach (var (loop, bpm) in new[] { (SoundBank.MenuLoop(), 96.0), (SoundBank.PlayLoop(), 124.0) })
        {
            AssertAudible(loop);
            // Four bars of four beats are 16 beats: 10 seconds at 96 beats a minute, about 7.74 at
            // 124.
            Assert.Equal(Synth.Frames(16 * 60.0 / bpm), loop.Length);
            Assert.True(Math.Abs(loop[^1] - loop[0]) < 0.05f, "the seam jumps");
        }
    }

    [Fact]
    public void A_win_rings_longer_than_a_pick_up_and_a_defeat_falls_in_pitch()
    {
        Assert.True(SoundBank.Make(SoundId.Win).Seconds > 4 * SoundBank.Make(SoundId.PickUp).Seconds);
        var lose = SoundBank.Make(SoundId.Lose).Samples;
        var firstHalf = lose.AsSpan(0, lose.Length / 2).ToArray();
        var secondHalf = lose.AsSpan(lose.Length / 2).ToArray();
        // Each half is measured per second, so an odd sample more in the second half does not
        // matter. The pitch has to drop by more than a tenth.
        Assert.True(ZeroCrossingsPerSecond(secondHalf) < ZeroCrossingsPerSecond(firstHalf) * 0.9);
    }

    private static double ZeroCrossingsPerSecond(float[] s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++)
        {
            // Zero counts as positive, so a wave passing through an exact 0 is counted once: -0.1,
            // 0, 0.1 is one crossing.
            if ((s[i - 1] < 0) != (s[i] < 0))
                n++;
        }
        return n / (s.Length / (double)Synth.SampleRate);
    }

    [Theory]
    [InlineData(440, 0.1)]
    [InlineData(1000, 0.05)]
    public void A_tone_has_the_pitch_and_length_asked_for(double hz, double seconds)
    {
        var s = new Synth(seconds).Tone(0, seconds, hz, hz, Wave.Sine, 0.5f).Samples;
        Assert.Equal(Synth.Frames(seconds), s.Length);
        // A sine changes sign twice a cycle, so 440 Hz should give 880 crossings a second; 836 to
        // 924 are accepted.
        Assert.InRange(ZeroCrossingsPerSecond(s), 2 * hz * 0.95, 2 * hz * 1.05);
    }

    [Fact]
    public void A_wave_file_carries_the_samples_as_16_bit_mono()
    {
        var bytes = WavFile.Encode([0f, 0.5f, -1f, 2f]);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(Synth.SampleRate, BitConverter.ToInt32(bytes, 24));
        // Four samples of two bytes each make the 8 bytes of data that the header announces at
        // offset 40.
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        Assert.Equal(WavFile.HeaderBytes + 8, bytes.Length);
        short At(int i) => BitConverter.ToInt16(bytes, WavFile.HeaderBytes + 2 * i);
        Assert.Equal((short)0, At(0));
        // Full scale is 32767, so 0.5 becomes 16383.5 and is rounded to 16384, and -1 becomes
        // -32767 rather than -32768.
        Assert.Equal((short)16384, At(1));
        Assert.Equal((short)-32767, At(2));
        Assert.Equal(short.MaxValue, At(3)); // held at the rail, not wrapped round
    }
}
