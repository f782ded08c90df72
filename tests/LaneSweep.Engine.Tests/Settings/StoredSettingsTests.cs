using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Settings;

namespace LaneSweep.Engine.Tests.Settings;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesweep-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_give_their_defaults()
    {
        var s = new StoredSettings(FilePath);
        Assert.Equal(1, s.GetInt("GameCount", 1));
        Assert.Equal("PLAYER", s.GetText("PlayerUsername", "PLAYER"));
        s.SetInt("GameCount", 2);
        s.SetText("PlayerUsername", "ZOÉ \"Z\"");
        Assert.True(s.SaveIfChanged());

        var again = new StoredSettings(FilePath);
        Assert.Equal(2, again.GetInt("GameCount", 1));
        Assert.Equal("ZOÉ \"Z\"", again.GetText("PlayerUsername", "PLAYER"));
        Assert.Equal(7, again.GetInt("LevelIndex", 7));
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_change_is_written_at_the_end_of_the_frame_that_made_it()
    {
        var world = new World(1, new StoredSettings(FilePath));
        world.Settings.SetInt("LevelIndex", 3);
        Assert.False(File.Exists(FilePath));
        world.Step(1f / 60f);
        Assert.Contains("\"LevelIndex\": 3", File.ReadAllText(FilePath));
        Assert.False(world.Settings.HasUnsavedChanges);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"GameCount\": 1.5}")]
    [InlineData("{\"GameCount\": true}")]
    public void An_unreadable_file_is_moved_aside_once_and_defaults_apply(string content)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, content);
        var messages = new List<string>();

        var s = new StoredSettings(FilePath, messages.Add);

        Assert.Equal(1, s.GetInt("GameCount", 1));
        Assert.Single(messages);
        Assert.Contains(".corrupt", messages[0]);
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.False(File.Exists(FilePath));

        s.SetInt("GameCount", 5);
        s.SaveIfChanged();
        Assert.Equal(5, new StoredSettings(FilePath, messages.Add).GetInt("GameCount"));
        Assert.Single(messages);
    }

    [Fact]
    public void Setting_the_same_value_again_writes_nothing()
    {
        var s = new StoredSettings(FilePath);
        s.SetInt("a", 1);
        s.SaveIfChanged();
        var written = File.GetLastWriteTimeUtc(FilePath);
        File.SetLastWriteTimeUtc(FilePath, written.AddMinutes(-5));
        s.SetInt("a", 1);
        Assert.False(s.HasUnsavedChanges);
    }

    [Fact]
    public void A_key_holds_one_kind_of_value_at_a_time()
    {
        var s = new StoredSettings();
        s.SetText("k", "x");
        s.SetInt("k", 4);
        Assert.Equal("fallback", s.GetText("k", "fallback"));
        Assert.Equal(4, s.GetInt("k"));
    }
}
