using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace LaneSweep.Engine.Settings;

/// <summary>
/// Integer and text values by key, kept in one JSON file. A change is written out when the
/// frame that made it ends (<see cref="SaveIfChanged"/>), atomically: a new temporary file with
/// a name of its own is written and flushed, then renamed over the old one, so a crash leaves
/// either the old file or the new one, never half of one.
/// <para>
/// Reading is forgiving where the meaning is plain (a byte order mark, a trailing comma,
/// comments, a whole number written 2.0) and keeps what it does not understand: any other value
/// (a fraction, an object, null, a future setting) is written back as it was, and reading its
/// key as an integer or a text gives the caller's default. A file that cannot be read at all, or
/// is far larger than any settings file, is moved aside under a name of its own
/// (<c>settings.json.corrupt-&lt;UTC time&gt;</c>), the defaults apply, and one message says so.
/// </para>
/// <para>
/// When a save fails the changes stay in memory and the store tries again after a pause that
/// grows with each failure, saying so once and once more when saving works again. The pause is
/// counted in wall time: what it limits is real disk work, and a headless run plays game time
/// far faster than the clock.
/// </para>
/// Without a file path the values live in memory.
/// </summary>
public sealed class StoredSettings
{
    /// <summary>A file larger than this is not a settings file someone meant to keep; it is moved aside unread.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromSeconds(60);

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    // Values this store does not read (fractions, objects, null...), as their JSON text.
    private readonly Dictionary<string, string> others = new(StringComparer.Ordinal);
    private readonly Action<string> warn;
    private readonly ISettingsFiles files;
    private readonly Func<TimeSpan> clock;

    // False when an unreadable file could not be moved aside: never write over it then.
    private bool mayWrite = true;
    private int failures;
    private TimeSpan nextAttempt;

    /// <summary>Values kept in memory only.</summary>
    public StoredSettings() : this(null, null)
    {
    }

    /// <param name="path">The JSON file, or null to keep values in memory.</param>
    /// <param name="warn">Where a message about an unreadable file or a failed save goes (standard error when null).</param>
    /// <param name="files">The file operations (a test can make them fail); the real file system when null.</param>
    /// <param name="clock">Monotonic time for the pause between failed saves; a stopwatch when null.</param>
    public StoredSettings(string? path, Action<string>? warn = null, ISettingsFiles? files = null, Func<TimeSpan>? clock = null)
    {
        FilePath = path is null ? null : Path.GetFullPath(path);
        this.warn = warn ?? (static m => Console.Error.WriteLine(m));
        this.files = files ?? SettingsFiles.Instance;
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed;
        }
        this.clock = clock;
        if (FilePath is not null)
            Load(FilePath);
    }

    public string? FilePath { get; }

    /// <summary>True while changes wait to be written.</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>True after a failed save, until one succeeds.</summary>
    public bool IsFailing => failures > 0;

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key) || others.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetText(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        Forget(texts, key);
        Forget(others, key);
        if (ints.TryGetValue(key, out var old) && old == value)
            return;
        ints[key] = value;
        HasUnsavedChanges = true;
    }

    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Forget(ints, key);
        Forget(others, key);
        if (texts.TryGetValue(key, out var old) && old == value)
            return;
        texts[key] = value;
        HasUnsavedChanges = true;
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | texts.Remove(key) | others.Remove(key))
            HasUnsavedChanges = true;
    }

    private void Forget<T>(Dictionary<string, T> values, string key)
    {
        if (values.Remove(key))
            HasUnsavedChanges = true;
    }

    /// <summary>
    /// Writes the file if anything changed since the last write, unless a failed save is still
    /// waiting out its pause. Returns false when the changes are not on disk.
    /// </summary>
    public bool SaveIfChanged()
    {
        if (!HasUnsavedChanges)
            return true;
        if (failures > 0 && clock() < nextAttempt)
            return false;
        return Save();
    }

    /// <summary>Writes waiting changes now, pause or not (when the game closes).</summary>
    public bool Flush() => !HasUnsavedChanges || Save();

    private bool Save()
    {
        if (FilePath is null || !mayWrite)
        {
            HasUnsavedChanges = false;
            return true;
        }
        var temp = FilePath + ".tmp-" + Guid.NewGuid().ToString("N");
        var created = false;
        try
        {
            files.CreateFolder(Path.GetDirectoryName(FilePath)!);
            using (var stream = files.CreateNew(temp))
            {
                created = true;
                stream.Write(Serialize());
                if (stream is FileStream fs)
                    fs.Flush(flushToDisk: true);
                else
                    stream.Flush();
            }
            files.Replace(temp, FilePath);
            created = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (created)
                TryDelete(temp);
            Failed(e);
            return false;
        }
        HasUnsavedChanges = false;
        if (failures > 0)
        {
            failures = 0;
            warn($"lanesweep: settings are saved to {FilePath} again.");
        }
        return true;
    }

    private void Failed(Exception e)
    {
        // Keep the changes in memory; try again after a pause that doubles up to a minute.
        failures++;
        var delay = TimeSpan.FromTicks(Math.Min(MaxRetryDelay.Ticks, FirstRetryDelay.Ticks << Math.Min(failures - 1, 16)));
        nextAttempt = clock() + delay;
        if (failures == 1)
            warn($"lanesweep: could not save settings to {FilePath} ({e.Message}); the changes are kept and saving is retried with growing pauses.");
    }

    private void TryDelete(string path)
    {
        try
        {
            files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the next start clears it.
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var key in SortedKeys())
            {
                if (ints.TryGetValue(key, out var i))
                {
                    w.WriteNumber(key, i);
                }
                else if (texts.TryGetValue(key, out var t))
                {
                    w.WriteString(key, t);
                }
                else
                {
                    w.WritePropertyName(key);
                    w.WriteRawValue(others[key], skipInputValidation: true);
                }
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private List<string> SortedKeys()
    {
        var keys = new List<string>(ints.Count + texts.Count + others.Count);
        keys.AddRange(ints.Keys);
        keys.AddRange(texts.Keys);
        keys.AddRange(others.Keys);
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private void Load(string path)
    {
        ClearStaleTemporaries(path);
        byte[] bytes;
        try
        {
            var length = files.Length(path);
            if (length is null)
                return;
            if (length > MaxFileBytes)
            {
                MoveAside(path, $"it is {length} bytes, more than a settings file ever holds");
                return;
            }
            bytes = files.ReadAll(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine and only out of reach: leave it alone, and never write over it.
            mayWrite = false;
            warn($"lanesweep: the settings file {path} could not be opened ({e.Message}); the defaults apply and nothing will be written over it.");
            return;
        }
        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException or DecoderFallbackException)
        {
            // Every reader fault, decoder faults included (an invalid byte, a lone surrogate), means the same.
            ints.Clear();
            texts.Clear();
            others.Clear();
            MoveAside(path, Describe(e));
        }
    }

    private void Parse(byte[] bytes)
    {
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith("\uFEFF"u8))
            json = json[3..];
        using var doc = JsonDocument.Parse(json, ReadOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not a JSON object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // A key written twice: the later one wins, and it is saved back once.
            var name = p.Name;
            ints.Remove(name);
            texts.Remove(name);
            others.Remove(name);
            var v = p.Value;
            if (v.ValueKind == JsonValueKind.String)
                texts[name] = v.GetString()!;
            else if (v.ValueKind == JsonValueKind.Number && AsWholeNumber(v) is { } i)
                ints[name] = i;
            else
                others[name] = StrictUtf8.GetString(JsonMarshal.GetRawUtf8Value(v));
        }
    }

    // An unread value is kept as its own text, checked so that a bad byte inside it is a fault too.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static int? AsWholeNumber(JsonElement v)
    {
        if (v.TryGetInt32(out var i))
            return i;
        // 2.0 or 2e0 is still the whole number 2.
        if (v.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d is >= int.MinValue and <= int.MaxValue)
            return (int)d;
        return null;
    }

    private static string Describe(Exception e) => e switch
    {
        JsonException j when j.LineNumber is { } line => $"line {line + 1}: {FirstSentence(j.Message)}",
        _ => FirstSentence(e.InnerException?.Message ?? e.Message),
    };

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(". ", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }

    private void MoveAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var baseName = $"{path}.corrupt-{stamp}";
        Exception? last = null;
        // Earlier copies are kept: a name already taken gets a counter.
        for (var n = 1; n <= 100; n++)
        {
            var aside = n == 1 ? baseName : $"{baseName}-{n}";
            if (files.Length(aside) is not null)
                continue;
            try
            {
                files.MoveAside(path, aside);
                warn($"lanesweep: the settings file {path} could not be read ({reason}); it was moved to {aside} and the defaults apply.");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                last = e;
                if (files.Length(aside) is null)
                    break; // not a name clash: another name would fail the same way
            }
        }
        mayWrite = false;
        warn($"lanesweep: the settings file {path} could not be read ({reason}) nor moved aside ({last?.Message ?? "no free name"}); the defaults apply and nothing will be written over it.");
    }

    private void ClearStaleTemporaries(string path)
    {
        // A run that died between writing and renaming leaves its temporary file behind.
        try
        {
            var prefix = Path.GetFileName(path) + ".tmp-";
            foreach (var stale in files.Find(Path.GetDirectoryName(path)!, prefix))
                TryDelete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
