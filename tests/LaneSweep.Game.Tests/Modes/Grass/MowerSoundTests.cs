/*
 * Plays one grass match to the end and compares the number of sounds raised with what the human's
 * own mower did. Rivals mow in the same match, so a sound raised for one of them would push the
 * counts past the human's.
 */
using LaneSweep.Engine.Audio;
using LaneSweep.Game.Tools;

namespace LaneSweep.Game.Tests.Modes.Grass;

public class MowerSoundTests
{
    [Fact]
    public void A_grass_match_is_heard_through_the_humans_mower_only()
    {
        var m = new GrassMatch(GrassMatch.GrassLevels().First(), seed: 3);
        var mower = m.Manager.player!.Get<MowingMechanics>()!;
        var full = 0;
        var wasFull = false;
        m.PlayToFinish(240f, () =>
        {
            // Counts changes from not full to full, not the frames spent full, to match one sound
            // per filling.
            if (mower.isFull && !wasFull)
                full++;
            wasFull = mower.isFull;
        });
        var audio = m.World.Audio;

        // Rivals mow too: only the human's cuts are heard, and no litter sound belongs to a mower.
        Assert.True(mower.cuts > 0);
        Assert.Equal(mower.cuts, audio.RaisedCount(SoundId.GrassCut));
        Assert.Equal(0, audio.RaisedCount(SoundId.PickUp));
        Assert.Equal(full, audio.RaisedCount(SoundId.BagFull));
        // The last unit of a load throws no hay, so the count has bounds and no exact value. With
        // a batch of 10, 95 units allow 1 to 9 sounds, while exactly 10 units allow 0 or 1.
        Assert.InRange(audio.RaisedCount(SoundId.Deposit), mower.unitsDeposited > mower.grassToRecycler ? 1 : 0, mower.unitsDeposited / mower.grassToRecycler);
    }
}
