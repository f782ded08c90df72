/*
 * Checks how an AudioWorld turns requests into sound starts. Play only queues a request; Drain,
 * called with the current time, decides what starts, subject to the minimum gap per sound, the cap
 * on voices and the sound switch. The tests pass that time themselves, so no real clock or audio
 * output is involved, and drains must be called with times that do not go back.
 */
using LaneSweep.Engine.Audio;

namespace LaneSweep.Engine.Tests.Audio;

public class AudioWorldTests
{
    private static List<SoundStart> Drain(AudioWorld audio, double now)
    {
        // A fresh list for each call, so its count covers the starts of that one drain only.
        var into = new List<SoundStart>();
        audio.Drain(now, into);
        return into;
    }

    [Fact]
    public void A_burst_of_one_sound_starts_it_once_per_minimum_gap()
    {
        var audio = new AudioWorld();
        audio.SetMinGap(SoundId.PickUp, 0.1);
        // Much shorter than the gap, so an earlier voice has ended before the next start and the
        // voice cap cannot affect the count.
        audio.SetLength(SoundId.PickUp, 0.01);
        var starts = 0;
        // Five pick-ups a frame for one second at 60 frames a second.
        for (var frame = 0; frame < 60; frame++)
        {
            for (var i = 0; i < 5; i++)
                audio.Play(SoundId.PickUp);
            starts += Drain(audio, frame / 60.0).Count;
        }
        Assert.Equal(300, audio.RaisedCount(SoundId.PickUp));
        // A gap of 0.1 s is six frames, so the starts fall exactly on the limit. In doubles 0.3 -
        // 0.2 comes out slightly below 0.1, so ten starts also need a gap test that tolerates
        // rounding.
        Assert.Equal(10, starts); // frames 0, 6, 12 ... 54
        Assert.Equal(10, audio.StartedCount(SoundId.PickUp));
        Assert.Equal(0, audio.PendingCount);
    }

    [Fact]
    public void Different_sounds_in_one_frame_all_start_in_the_order_asked()
    {
        var audio = new AudioWorld();
        audio.Play(SoundId.Deposit);
        audio.Play(SoundId.DoorOpen);
        audio.Play(SoundId.Deposit);
        audio.Play(SoundId.ButtonPress);
        var started = Drain(audio, 5.0);
        // The second Deposit falls within the same drain as the first and is merged into it,
        // keeping the first one's place.
        Assert.Equal(new[] { SoundId.Deposit, SoundId.DoorOpen, SoundId.ButtonPress }, started.ConvertAll(s => s.Sound));
        Assert.All(started, s => Assert.Equal(5.0, s.Time));
    }

    [Theory]
    [InlineData(0.0, 0)] // both voices still ring
    [InlineData(0.5, 1)] // the short one has ended
    [InlineData(2.0, 2)] // both have ended
    public void No_more_voices_than_the_cap_ring_at_once(double later, int expectedLater)
    {
        var audio = new AudioWorld { MaxVoices = 2 };
        // Started at 10.0, Win rings until 11.5 and Finish until 10.4. At 10.5 one voice is free,
        // and at 12.0 both are.
        audio.SetLength(SoundId.Win, 1.5);
        audio.SetLength(SoundId.Finish, 0.4);
        foreach (var id in new[] { SoundId.Win, SoundId.Finish, SoundId.DoorOpen })
            audio.Play(id);
        Assert.Equal(2, Drain(audio, 10.0).Count); // the third is dropped, not kept for later
        audio.Play(SoundId.Lose);
        audio.Play(SoundId.KnockDown);
        Assert.Equal(expectedLater, Drain(audio, 10.0 + later).Count);
    }

    [Fact]
    public void Sound_switched_off_drops_waiting_requests_and_ignores_new_ones()
    {
        var audio = new AudioWorld();
        audio.Play(SoundId.BagFull);
        audio.SoundOn = false;
        audio.Play(SoundId.Win);
        // Switching off empties the queue, so BagFull does not come back later. Win, asked for
        // while off, is not even counted as raised.
        Assert.Empty(Drain(audio, 1.0));
        Assert.Equal(0, audio.RaisedCount(SoundId.Win));
        audio.SoundOn = true;
        audio.Play(SoundId.Win);
        Assert.Single(Drain(audio, 2.0));
    }

    [Theory]
    [InlineData(true, MusicLoop.Menu, MusicLoop.Menu)]
    [InlineData(true, MusicLoop.Play, MusicLoop.Play)]
    [InlineData(false, MusicLoop.Play, MusicLoop.None)]
    [InlineData(true, MusicLoop.None, MusicLoop.None)]
    public void The_music_switch_silences_the_chosen_loop(bool musicOn, MusicLoop chosen, MusicLoop audible)
    {
        // The chosen loop is stored apart from the switch, and what is audible is worked out from
        // both.
        var audio = new AudioWorld { MusicOn = musicOn, Music = chosen };
        Assert.Equal(audible, audio.AudibleMusic);
    }

    [Fact]
    public void Nobody_draining_keeps_the_queue_bounded()
    {
        var audio = new AudioWorld();
        for (var i = 0; i < 10_000; i++)
            audio.Play(SoundId.GrassCut);
        // Requests beyond the cap are dropped from the queue but still counted as raised.
        Assert.Equal(AudioWorld.MaxPending, audio.PendingCount);
        Assert.Equal(10_000, audio.RaisedCount(SoundId.GrassCut));
    }

    [Fact]
    public void Nonsense_settings_are_refused()
    {
        var audio = new AudioWorld();
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.MaxVoices = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.SetMinGap(SoundId.Win, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.SetLength(SoundId.Win, -1));
    }
}
