using System.Text;
using System.Text.Json;

namespace LaneSweep.Engine.Settings;

/// <summary>
/// Integer and text values by key, kept in one JSON file. A change is written out when the
/// frame that made it ends (<see cref="SaveIfChanged"/>), atomically: a temporary file beside it
/// is written and flushed, then renamed over the old one, so a crash leaves either the old file
/// or the new one. A file that cannot be read is moved aside with ".corrupt" added to its name,
/// the defaults apply, and one message says so. Without a file path the values live in memory.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly Action<string> warn;

    /// <summary>Values kept in memory only.</summary>
    public StoredSettings() : this(null, null)
    {
    }

    /// <param name="path">The JSON file, or null to keep values in memory.</param>
    /// <param name="warn">Where a message about an unreadable file goes (standard error when null).</param>
    public StoredSettings(string? path, Action<string>? warn = null)
    {
        FilePath = path;
        this.warn = warn ?? (m => Console.Error.WriteLine(m));
        if (path is not null)
            Load(path);
    }

    public string? FilePath { get; }

    // False when an unreadable file could not be moved aside: never write over it then.
    private bool mayWrite = true;

    /// <summary>True while changes wait to be written.</summary>
    public bool HasUnsavedChanges { get; private set; }

    public bool HasKey(string key) => ints.ContainsKey(key) || texts.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetText(string key, string defaultValue = "") => texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        texts.Remove(key);
        if (ints.TryGetValue(key, out var old) && old == value)
            return;
        ints[key] = value;
        HasUnsavedChanges = true;
    }

    public void SetText(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        if (texts.TryGetValue(key, out var old) && old == value)
            return;
        texts[key] = value;
        HasUnsavedChanges = true;
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | texts.Remove(key))
            HasUnsavedChanges = true;
    }

    /// <summary>Writes the file if anything changed since the last write. Returns false if writing failed.</summary>
    public bool SaveIfChanged()
    {
        if (!HasUnsavedChanges)
            return true;
        if (FilePath is null || !mayWrite)
        {
            HasUnsavedChanges = false;
            return true;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
            Directory.CreateDirectory(dir);
            var temp = FilePath + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = Serialize();
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            HasUnsavedChanges = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the change in memory and try again at the end of the next changing frame.
            warn($"lanesweep: could not save settings to {FilePath}: {e.Message}");
            return false;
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
                    w.WriteNumber(key, i);
                else
                    w.WriteString(key, texts[key]);
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private List<string> SortedKeys()
    {
        var keys = new List<string>(ints.Keys);
        keys.AddRange(texts.Keys);
        keys.Sort(StringComparer.Ordinal);
        return keys;
    }

    private void Load(string path)
    {
        if (!File.Exists(path))
            return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        ints[p.Name] = i;
                        break;
                    case JsonValueKind.String:
                        texts[p.Name] = p.Value.GetString()!;
                        break;
                    default:
                        throw new FormatException($"the value of \"{p.Name}\" is neither a whole 32-bit number nor a text");
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            ints.Clear();
            texts.Clear();
            var aside = path + ".corrupt";
            try
            {
                File.Move(path, aside, overwrite: true);
                warn($"lanesweep: the settings file {path} could not be read ({e.Message}); it was moved to {aside} and the defaults apply.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                mayWrite = false;
                warn($"lanesweep: the settings file {path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); the defaults apply and nothing will be written over it.");
            }
        }
    }
}
