/*
 * Tests StoredSettings against real files: what it reads back, what it does with damaged files,
 * and how it saves when the disk fails. The test runner makes a new instance of the class per
 * test, so the folder and the message list are not shared between tests. Opening a second store on
 * the same path plays the part of a restart. Faults come from FaultyFiles, which passes calls on
 * to the real file system and breaks chosen ones, with CutShortStream stopping a write partway. A
 * clock passed in as a function lets the retry pauses be tested without waiting.
 */
using System.Text;
using System.Text.Json;
using LaneSweep.Engine.Hosting;
using LaneSweep.Engine.Settings;

namespace LaneSweep.Engine.Tests.Settings;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run side by side, and leftovers of broken runs,
    /// out of each other's way.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lanesweep-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Collects from every store that a test opens through Open, so a count of one also means that
    /// later stores reported nothing.
    /// </summary>
    private readonly List<string> messages = new();
    private string FilePath => Path.Combine(dir, "settings.json");

    public StoredSettingsTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Constructs a new store, which reads the file afresh. Values seen through it must therefore
    /// have reached the disk.
    /// </summary>
    private StoredSettings Open(ISettingsFiles? files = null, Func<TimeSpan>? clock = null)
        => new(FilePath, messages.Add, files, clock);

    /// <summary>
    /// Lists everything in the folder, so comparing it with the settings file alone also shows that
    /// no temporary or set-aside file is left.
    /// </summary>
    private string[] Names() => Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private string[] CorruptCopies() => Directory.GetFiles(dir, "settings.json.corrupt-*").Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Values_survive_a_restart_and_absent_keys_give_their_defaults()
    {
        var s = Open();
        Assert.Equal(1, s.GetInt("GameCount", 1));
        Assert.Equal("PLAYER", s.GetText("PlayerUsername", "PLAYER"));
        s.SetInt("GameCount", 2);
        // The accent and the quotation marks must survive both the text encoding and the JSON
        // escaping.
        s.SetText("PlayerUsername", "ZOÉ \"Z\"");
        Assert.True(s.SaveIfChanged());

        var again = Open();
        Assert.Equal(2, again.GetInt("GameCount", 1));
        Assert.Equal("ZOÉ \"Z\"", again.GetText("PlayerUsername", "PLAYER"));
        Assert.Equal(7, again.GetInt("LevelIndex", 7));
        Assert.Equal(new[] { "settings.json" }, Names());
        Assert.Empty(messages);
    }

    [Fact]
    public void A_change_is_written_at_the_end_of_the_frame_that_made_it()
    {
        var world = new World(1, new StoredSettings(FilePath));
        world.Settings.SetInt("LevelIndex", 3);
        // Setting a value changes memory alone; the file appears when the world's step ends the
        // frame.
        Assert.False(File.Exists(FilePath));
        world.Step(1f / 60f);
        Assert.Contains("\"LevelIndex\": 3", File.ReadAllText(FilePath));
        Assert.False(world.Settings.HasUnsavedChanges);
    }

    /// <summary>
    /// The cases with bad bytes are joined from pieces because a UTF-8 literal cannot hold them.
    /// The case of the unread value shows that the whole file is checked, not just the keys the
    /// game asks for.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles() => new()
    {
        { "not JSON", "{ not json"u8.ToArray() },
        { "empty", Array.Empty<byte>() },
        { "not an object", "[1, 2]"u8.ToArray() },
        { "invalid UTF-8 byte in a text", [.. "{\"PlayerUsername\": \"A"u8, 0xFF, .. "B\"}"u8] },
        { "invalid UTF-8 byte in a key", [.. "{\"Player"u8, 0xC3, .. "\": 1}"u8] },
        { "invalid UTF-8 byte in an unread value", [.. "{\"Future\": {\"x\": \"A"u8, 0xFE, .. "\"}}"u8] },
        { "lone surrogate escape", "{\"PlayerUsername\": \"\\ud800\"}"u8.ToArray() },
        { "lone surrogate in a key", "{\"\\udc00\": 1}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_with_one_message_and_defaults_apply(string fault, byte[] content)
    {
        // The label is there to name the case in the test results; the discard counts as its use.
        _ = fault;
        File.WriteAllBytes(FilePath, content);

        var s = Open();

        Assert.Equal(1, s.GetInt("GameCount", 1));
        Assert.Equal("PLAYER", s.GetText("PlayerUsername", "PLAYER"));
        var aside = Assert.Single(CorruptCopies());
        // The damaged file is kept byte for byte, so whatever the player had in it can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.False(File.Exists(FilePath));
        var message = Assert.Single(messages);
        Assert.Contains(aside, message);
        Assert.DoesNotContain("\n", message);

        // After the damage the store must still work as usual: it saves to the normal path, and
        // the next start reads that file without a further message.
        s.SetInt("GameCount", 5);
        Assert.True(s.SaveIfChanged());
        Assert.Equal(5, Open().GetInt("GameCount"));
        Assert.Single(messages);
    }

    [Fact]
    public void A_second_damaged_file_is_moved_aside_beside_the_first_which_is_kept()
    {
        File.WriteAllText(FilePath, "{ first");
        Open();
        File.WriteAllText(FilePath, "{ second");
        Open();
        File.WriteAllText(FilePath, "{ third");
        Open();

        var copies = CorruptCopies();
        Assert.Equal(3, copies.Length);
        // Contents are sorted before comparing because the names of the set-aside copies need not
        // sort in the order the files were damaged.
        Assert.Equal(new[] { "{ first", "{ second", "{ third" }, copies.Select(File.ReadAllText).Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(3, messages.Count);
    }

    [Fact]
    public void A_file_far_larger_than_any_settings_file_is_moved_aside_unread()
    {
        var big = new StringBuilder("{\"GameCount\": 9, \"Padding\": \"");
        // The padding alone is as long as the limit, one byte per character, so the rest of the
        // text pushes the file over it. The JSON is valid and holds GameCount 9, so getting the
        // default 1 back shows that its content was not used.
        big.Append('x', (int)StoredSettings.MaxFileBytes);
        big.Append("\"}");
        File.WriteAllText(FilePath, big.ToString());

        var s = Open();

        Assert.Equal(1, s.GetInt("GameCount", 1));
        Assert.Single(CorruptCopies());
        Assert.Contains("bytes", Assert.Single(messages));
    }

    [Theory]
    [InlineData("byte order mark", "\uFEFF{\"GameCount\": 4, \"PlayerUsername\": \"ANA\"}")]
    [InlineData("trailing comma", "{\"GameCount\": 4, \"PlayerUsername\": \"ANA\",}")]
    [InlineData("whole number with a point", "{\"GameCount\": 4.0, \"PlayerUsername\": \"ANA\"}")]
    [InlineData("whole number with an exponent", "{\"GameCount\": 0.4e1, \"PlayerUsername\": \"ANA\"}")]
    [InlineData("comments", "// mine\n{\"GameCount\": 4, /* name */ \"PlayerUsername\": \"ANA\"}")]
    public void Harmless_edits_keep_their_meaning(string edit, string content)
    {
        _ = edit;
        // Writes no byte order mark of its own, so the one in the first case comes from the
        // content alone.
        File.WriteAllText(FilePath, content, new UTF8Encoding(false));

        var s = Open();

        Assert.Equal(4, s.GetInt("GameCount", 1));
        Assert.Equal("ANA", s.GetText("PlayerUsername", "PLAYER"));
        Assert.Empty(messages);
        Assert.Empty(CorruptCopies());
    }

    [Fact]
    public void A_null_or_mistyped_value_falls_back_alone_and_values_it_does_not_read_are_written_back_untouched()
    {
        File.WriteAllText(FilePath, """
            {
              "GameCount": null,
              "LevelIndex": "three",
              "StartGame": true,
              "PlayerUsername": "ANA",
              "LevelIndexAnalytics": 6,
              "FutureVolume": 0.25,
              "FutureTable": { "a": [1, 2.5, "x"], "b": null },
              "Huge": 30000000000
            }
            """);

        var s = Open();

        // Each value fails by itself: null and "three" are not whole numbers, true is not text,
        // and 30000000000 is above the int maximum of 2147483647. The good values beside them are
        // still read, and nothing is reported.
        Assert.Equal(1, s.GetInt("GameCount", 1));
        Assert.Equal(0, s.GetInt("LevelIndex", 0));
        Assert.Equal("PLAYER", s.GetText("StartGame", "PLAYER"));
        Assert.Equal(7, s.GetInt("Huge", 7));
        Assert.Equal("ANA", s.GetText("PlayerUsername"));
        Assert.Equal(6, s.GetInt("LevelIndexAnalytics"));
        Assert.True(s.HasKey("FutureVolume"));
        Assert.Empty(messages);

        // A real change is needed here, since without one the store would not write and there
        // would be nothing to compare.
        s.SetInt("GameCount", 2);
        Assert.True(s.SaveIfChanged());

        var saved = JsonDocument.Parse(File.ReadAllBytes(FilePath)).RootElement;
        Assert.Equal(2, saved.GetProperty("GameCount").GetInt32());
        Assert.Equal("three", saved.GetProperty("LevelIndex").GetString());
        Assert.Equal(JsonValueKind.True, saved.GetProperty("StartGame").ValueKind);
        // Compares the raw text, not the parsed value, so a number reformatted on the way or
        // changed spacing inside the table would be caught.
        Assert.Equal("0.25", saved.GetProperty("FutureVolume").GetRawText());
        Assert.Equal("{ \"a\": [1, 2.5, \"x\"], \"b\": null }", saved.GetProperty("FutureTable").GetRawText());
        Assert.Equal("30000000000", saved.GetProperty("Huge").GetRawText());
        Assert.Equal(6, Open().GetInt("LevelIndexAnalytics"));
    }

    [Fact]
    public void A_key_written_twice_reads_as_the_last_one_and_is_saved_back_once()
    {
        File.WriteAllText(FilePath, "{\"PlayerUsername\": 5, \"GameCount\": 2, \"PlayerUsername\": \"ANA\"}");

        var s = Open();
        Assert.Equal("ANA", s.GetText("PlayerUsername"));
        // The earlier entry held the number 5. Getting -1 shows that it was replaced by the later
        // text and does not linger as a number under the same key.
        Assert.Equal(-1, s.GetInt("PlayerUsername", -1));
        s.SetInt("GameCount", 3);
        Assert.True(s.SaveIfChanged());

        var text = File.ReadAllText(FilePath);
        // Splitting on a key that occurs n times gives n + 1 pieces. Skipping the first leaves n,
        // so a single piece means a single occurrence.
        Assert.Single(text.Split("\"PlayerUsername\"").Skip(1));
        Assert.Equal("ANA", Open().GetText("PlayerUsername"));
    }

    [Fact]
    public void A_link_at_a_temporary_name_is_never_written_through()
    {
        var victim = Path.Combine(dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Following this link while saving would overwrite the victim. Creating symbolic links on
        // Windows needs a privilege or developer mode, so the test depends on the account it runs
        // under.
        File.CreateSymbolicLink(FilePath + ".tmp", victim);
        var linked = FilePath + ".tmp-fixed";
        File.CreateSymbolicLink(linked, victim);

        // The store's own names are fresh, and its exclusive create refuses a name already taken.
        Assert.ThrowsAny<IOException>(() => SettingsFiles.Instance.CreateNew(linked).Dispose());
        var s = new StoredSettings(FilePath, messages.Add);
        s.SetInt("GameCount", 2);
        Assert.True(s.SaveIfChanged());

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(2, Open().GetInt("GameCount"));
    }

    [Theory]
    [InlineData("settings.json is a folder")]
    [InlineData("the data folder is a file")]
    public void A_save_that_keeps_failing_says_so_once_and_does_not_retry_every_frame(string fault)
    {
        var path = FilePath;
        if (fault == "settings.json is a folder")
        {
            // A folder already holds the file's name, so the finished file cannot be moved into
            // place.
            Directory.CreateDirectory(path);
        }
        else
        {
            File.WriteAllText(Path.Combine(dir, "data"), "");
            path = Path.Combine(dir, "data", "settings.json");
        }
        var files = new FaultyFiles();
        // The clock stands still, so the pause after the first failure does not run out and the
        // remaining calls must return without trying again.
        var s = new StoredSettings(path, messages.Add, files, () => TimeSpan.Zero);
        s.SetInt("GameCount", 2);

        for (var frame = 0; frame < 1000; frame++)
            Assert.False(s.SaveIfChanged());

        Assert.Single(messages, m => m.Contains("could not save settings"));
        Assert.Single(messages);
        // May be 0 or 1: when the data folder is really a file, the save can fail before a
        // temporary file is created.
        Assert.True(files.Creates <= 1);
        // The unsaved value is kept, so a later attempt can still write it.
        Assert.True(s.HasUnsavedChanges);
    }

    [Fact]
    public void After_a_failed_save_the_store_waits_ever_longer_and_says_once_when_saving_works_again()
    {
        var now = TimeSpan.Zero;
        var files = new FaultyFiles { FailCreate = true };
        var s = Open(files, () => now);
        s.SetInt("GameCount", 2);

        var attemptsAt = new List<double>();
        for (var tenth = 0; tenth <= 80; tenth++)
        {
            now = TimeSpan.FromSeconds(tenth / 10.0);
            var before = files.Creates;
            s.SaveIfChanged();
            // A second call at the same instant must not add an attempt; the list below notes
            // times, not the number of tries.
            s.SaveIfChanged();
            if (files.Creates > before)
                attemptsAt.Add(tenth / 10.0);
        }
        // Pauses of 1, 2 and 4 seconds.
        Assert.Equal(new[] { 0.0, 1.0, 3.0, 7.0 }, attemptsAt);
        Assert.Single(messages);

        files.FailCreate = false;
        s.SetText("PlayerUsername", "ANA");
        // The last failure was at 7 seconds and the pause has doubled to 8, so the next try is due
        // at 15. The new value set just before does not bring it forward.
        now = TimeSpan.FromSeconds(14.9);
        Assert.False(s.SaveIfChanged());
        now = TimeSpan.FromSeconds(15);
        Assert.True(s.SaveIfChanged());
        Assert.Equal(2, messages.Count);
        Assert.Contains("again", messages[1]);
        Assert.Equal("ANA", Open().GetText("PlayerUsername"));

        // Fresh failures start again from the shortest pause, with one new message.
        files.FailCreate = true;
        s.SetInt("GameCount", 3);
        // Tried at once although the clock still reads 15, because the successful save ended the
        // waiting.
        Assert.False(s.SaveIfChanged());
        Assert.Equal(3, messages.Count);
        files.FailCreate = false;
        Assert.True(s.Flush()); // closing the game does not wait out the pause
        Assert.Equal(3, Open().GetInt("GameCount"));
    }

    /// <summary>
    /// Leaves a known good file for the crash and failure tests, and asserts that it was written so
    /// that their comparison with the old bytes means something.
    /// </summary>
    private void WriteOldFile()
    {
        var old = Open();
        old.SetInt("GameCount", 41);
        old.SetText("PlayerUsername", "OLD NAME");
        Assert.True(old.SaveIfChanged());
    }

    public static TheoryData<string> Crashes() => new() { "dies before the rename", "dies halfway through the write" };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void A_crash_while_saving_leaves_the_old_file_whole_and_never_a_half_file_under_the_real_name(string crash)
    {
        WriteOldFile();
        var oldBytes = File.ReadAllBytes(FilePath);
        var files = new FaultyFiles();
        if (crash == "dies before the rename")
            files.CrashBeforeReplace = true;
        else
            files.CrashAfterBytes = 10;
        var s = Open(files);
        s.SetInt("GameCount", 42);
        // Makes the new content far longer than the 10 bytes let through, so the cut falls inside
        // the write.
        s.SetText("PlayerUsername", new string('N', 5000));

        // The simulated crash passes out of the store instead of being turned into a failed save,
        // as the IOException in the next test is.
        Assert.Throws<SimulatedCrash>(() => s.SaveIfChanged());

        Assert.Equal(oldBytes, File.ReadAllBytes(FilePath));
        var after = Open();
        Assert.Equal(41, after.GetInt("GameCount"));
        Assert.Equal("OLD NAME", after.GetText("PlayerUsername"));
        // Clearing up after the crash is silent: the next start finds a whole file and has nothing
        // to report.
        Assert.Empty(messages);
        Assert.Equal(new[] { "settings.json" }, Names()); // the next start clears what the crash left
    }

    [Fact]
    public void A_write_that_fails_keeps_the_old_file_whole_and_leaves_no_temporary_file()
    {
        WriteOldFile();
        var oldBytes = File.ReadAllBytes(FilePath);
        var files = new FaultyFiles { FailWriteAfterBytes = 10 };
        var s = Open(files);
        s.SetInt("GameCount", 42);

        Assert.False(s.SaveIfChanged());

        Assert.Equal(oldBytes, File.ReadAllBytes(FilePath));
        // Checked before another store is opened, so the failing store itself must have removed
        // its temporary file.
        Assert.Equal(new[] { "settings.json" }, Names());
        Assert.Contains("could not save settings", Assert.Single(messages));
    }

    [Fact]
    public void Setting_the_same_value_again_writes_nothing()
    {
        var s = Open();
        s.SetInt("a", 1);
        s.SaveIfChanged();
        s.SetInt("a", 1);
        // Writing the value that is already stored does not mark the store as changed, so setting
        // values every frame costs no disk writes.
        Assert.False(s.HasUnsavedChanges);
    }

    [Fact]
    public void A_key_holds_one_kind_of_value_at_a_time()
    {
        // Made without a path, for a test that needs no file. The later number replaces the text,
        // so asking for text gives the fallback.
        var s = new StoredSettings();
        s.SetText("k", "x");
        s.SetInt("k", 4);
        Assert.Equal("fallback", s.GetText("k", "fallback"));
        Assert.Equal(4, s.GetInt("k"));
    }

    /// <summary>
    /// Plain int addition would wrap: int.MaxValue - 1 plus 5 comes out as a large negative number,
    /// where a counter should stay at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(-3, 1, -2)]
    public void Counters_saturate_instead_of_wrapping_round(int value, int delta, int expected)
        => Assert.Equal(expected, Saturating.Add(value, delta));
}

/// <summary>Thrown by <see cref="FaultyFiles"/> in place of the process dying.</summary>
internal sealed class SimulatedCrash : Exception;

/// <summary>The real file system, with faults on request.</summary>
internal sealed class FaultyFiles : ISettingsFiles
{
    private readonly ISettingsFiles real = SettingsFiles.Instance;

    public bool FailCreate;
    public bool CrashBeforeReplace;
    /// <summary>
    /// Null means no fault. A number lets that many bytes through and then throws SimulatedCrash,
    /// while the next field does the same with an IOException.
    /// </summary>
    public int? CrashAfterBytes;
    public int? FailWriteAfterBytes;
    public int Creates;

    public long? Length(string path) => real.Length(path);
    public byte[] ReadAll(string path) => real.ReadAll(path);

    public Stream CreateNew(string path)
    {
        // Counted before the fault is thrown, so refused attempts are included; the retry test
        // relies on this to see when the store tried.
        Creates++;
        if (FailCreate)
            throw new IOException("disk refused");
        var stream = real.CreateNew(path);
        // The file has really been created by now, so a cut leaves a partial file on disk. If both
        // limits are set, the crash wins.
        if (CrashAfterBytes is { } crash)
            return new CutShortStream(stream, crash, () => new SimulatedCrash());
        if (FailWriteAfterBytes is { } fail)
            return new CutShortStream(stream, fail, () => new IOException("no space left"));
        return stream;
    }

    public void Replace(string source, string destination)
    {
        // Thrown ahead of the real call: the new content is already written under its temporary
        // name and the destination is still the old file.
        if (CrashBeforeReplace)
            throw new SimulatedCrash();
        real.Replace(source, destination);
    }

    public void MoveAside(string source, string destination) => real.MoveAside(source, destination);
    public void Delete(string path) => real.Delete(path);
    public IEnumerable<string> Find(string folder, string prefix) => real.Find(folder, prefix);
    public void CreateFolder(string path) => real.CreateFolder(path);

    /// <summary>Writes the first bytes through, then throws.</summary>
    private sealed class CutShortStream(Stream inner, int limit, Func<Exception> fault) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Sends array writes through the span overload, so the limit is enforced in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // Room is what remains up to the limit. With a limit of 10 at position 0, a buffer of
            // 25 bytes has its first 10 written and then throws; a buffer of exactly 10 passes,
            // and the next non-empty write throws.
            var room = (int)Math.Max(0, limit - inner.Position);
            inner.Write(buffer[..Math.Min(room, buffer.Length)]);
            // Pushes the partial bytes out of the stream's buffer before the exception, so that
            // the half-written file really exists.
            inner.Flush();
            if (buffer.Length > room)
                throw fault();
        }

        protected override void Dispose(bool disposing)
        {
            // Closes the real file as well; a handle left open would stop Windows from deleting
            // the file during clean-up.
            if (disposing)
                inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
