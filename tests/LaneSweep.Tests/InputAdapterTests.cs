using LaneSweep.Engine.Input;
using LaneSweep.Hosting;

namespace LaneSweep.Tests;

public sealed class InputAdapterTests
{
    [Fact]
    public void Every_key_the_game_reads_comes_from_a_keyboard_key()
    {
        var mapped = new HashSet<Key>();
        foreach (var (_, to) in InputAdapter.KeyMap)
            mapped.Add(to);
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != Key.None)
                Assert.Contains(key, mapped);
        }
    }

    [Fact]
    public void No_keyboard_key_feeds_two_game_keys()
    {
        var seen = new HashSet<Raylib_cs.KeyboardKey>();
        foreach (var (from, _) in InputAdapter.KeyMap)
            Assert.True(seen.Add(from), $"{from} is mapped twice");
    }

    [Theory]
    [InlineData(false, false, false, true, true)] // down and up before the frame: only the watch (or a tap gesture) saw it
    [InlineData(false, false, true, false, true)] // the library kept the press event
    [InlineData(true, false, true, true, false)] // an ordinary press, held now
    [InlineData(false, true, false, true, false)] // the end of a held press, not a new one
    [InlineData(false, false, false, false, false)] // nothing happened
    public void A_press_too_short_to_be_seen_held_is_reported_once(bool downNow, bool downLastFrame, bool pressedEvent, bool clickSeen, bool expected)
    {
        Assert.Equal(expected, InputAdapter.QuickPress(downNow, downLastFrame, pressedEvent, clickSeen));
    }
}
