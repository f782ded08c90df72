/*
 * Checks which sounds and music a litter match asks for, by comparing the audio's counts with what
 * happened in the game. Play runs a whole autoplayed match with sound on or off and returns it
 * with the human's tool and the number of times the bag became full. The tests then set those
 * figures against the raised sounds, or a silent run against a loud one. The music test needs no
 * full match and only starts the game from its menu.
 */
using LaneSweep.Engine.Audio;
using LaneSweep.Game.Match;
using LaneSweep.Game.Playfield;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Litter;

public class MatchSoundTests
{
    /// <summary>An autoplayed litter match to its result panel, counting how often the human's bag became full.</summary>
    private static (LitterMatch Match, CleaningMechanics Tool, int TimesFull) Play(int seed, bool soundOn)
    {
        var m = new LitterMatch(LitterMatch.LitterLevels().First(), seed);
        // Switched off before the first frame is played, so no sound of the match itself can slip
        // through.
        if (!soundOn)
            PlayerSettings.SetSound(m.World, false);
        var tool = m.Manager.player!.Get<CleaningMechanics>()!;
        var full = 0;
        var wasFull = false;
        m.PlayToFinish(180f, () =>
        {
            // Counts the change to full and not the frames spent full: a bag full for 40 frames
            // counts once.
            if (tool.isFull && !wasFull)
                full++;
            wasFull = tool.isFull;
        });
        // Plays on past the finish so that the result and its sounds are in before the counts are
        // read.
        for (var i = 0; i < 180; i++)
            m.World.Step(LitterMatch.Frame);
        return (m, tool, full);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_match_raises_the_humans_sounds_once_per_moment_and_nothing_for_the_rivals(int seed)
    {
        var (m, tool, timesFull) = Play(seed, soundOn: true);
        var audio = m.World.Audio;
        var human = m.Manager.player!.Get<LaneSweep.Game.Racers.Player>()!;

        // Rivals collect too: only the human's pick-ups are heard.
        Assert.True(tool.itemsCollected > 0);
        Assert.Equal(tool.itemsCollected, audio.RaisedCount(SoundId.PickUp));
        Assert.Equal(timesFull, audio.RaisedCount(SoundId.BagFull));
        var trashToRecycler = tool.trashToRecycler;
        // Deposits are heard per batch and not per unit. With 25 units and batches of 3, the count
        // may be from 1 to 8.
        Assert.InRange(audio.RaisedCount(SoundId.Deposit), tool.unitsDeposited > trashToRecycler ? 1 : 0, tool.unitsDeposited / trashToRecycler);
        // Doors opened by rivals are left out by lane colour, as they must make no sound.
        var ownDoorsOpen = m.World.FindAll<Door>().Count(d => d.isOpen && d.colorName == human.selectedColorName);
        Assert.Equal(ownDoorsOpen, audio.RaisedCount(SoundId.DoorOpen));
        Assert.Equal(1, audio.RaisedCount(SoundId.Finish));
        // Exactly one of the two is raised, and the next line ties it to the human's rank.
        Assert.Equal(1, audio.RaisedCount(SoundId.Win) + audio.RaisedCount(SoundId.Lose));
        Assert.Equal(human.rank == 1 ? 1 : 0, audio.RaisedCount(SoundId.Win));
        Assert.Equal(1, audio.RaisedCount(SoundId.ButtonPress)); // Play; the result's button waits a second
        Assert.Equal(0, audio.RaisedCount(SoundId.GrassCut));
        Assert.Equal(MusicLoop.Menu, audio.Music);
    }

    [Fact]
    public void With_sound_switched_off_a_match_raises_nothing_and_plays_the_same()
    {
        var (quiet, quietTool, _) = Play(2, soundOn: false);
        // Both runs use seed 2, so the sound setting is the one difference between them.
        var (loud, loudTool, _) = Play(2, soundOn: true);
        foreach (var id in Enum.GetValues<SoundId>())
            Assert.Equal(0, quiet.World.Audio.RaisedCount(id));
        // Shows that the loud run did raise sounds, without which the silence above would prove
        // nothing.
        Assert.True(loud.World.Audio.RaisedCount(SoundId.PickUp) > 0);
        Assert.Equal(loudTool.itemsCollected, quietTool.itemsCollected);
        // The same number of frames means that the setting did not alter the course of the match.
        Assert.Equal(loud.World.Time.FrameCount, quiet.World.Time.FrameCount);
    }

    [Fact]
    public void The_menu_and_play_ask_for_their_own_music()
    {
        // Without autoplay the game waits in its menu until StartGame is called, so both loops can
        // be seen in turn.
        var m = new LitterMatch(LitterMatch.LitterLevels().First(), seed: 1, autoplay: false);
        Assert.Equal(MusicLoop.Menu, m.World.Audio.Music);
        m.Manager.StartGame();
        Assert.Equal(MusicLoop.Play, m.World.Audio.Music);
    }
}
