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
}
