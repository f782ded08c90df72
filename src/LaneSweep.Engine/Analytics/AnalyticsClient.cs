using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace LaneSweep.Engine.Analytics;

/// <summary>
/// Records the player's progression. Each event becomes one JSON line in
/// <c>analytics.jsonl</c> in the data folder (time, session id, status, name), written at once
/// on the caller's thread — a short local append. When the configuration names an endpoint, a
/// background worker sends the events in batches as JSON over HTTP(S), with a time-out per
/// request and retries with growing pauses; the caller never waits on the network.
/// <para>
/// The file is the record and the worker's queue: it reads the lines in order, from where the
/// last accepted batch ended (remembered in <c>analytics.sent</c>), so the mark only ever moves
/// over events the collector accepted, and nothing is ever let go for want of room: what this
/// run cannot send (a long outage, a refusal, closing the game) goes out on a later run. This
/// gives at-least-once delivery (a batch accepted just before a crash may be sent again). The
/// backlog from earlier runs is read by the worker, never on the caller's thread. Only events
/// that could not be written to the file wait in memory, in a bounded queue.
/// </para>
/// A refusal (a 4xx other than 408 and 429, or a redirect, which is never followed) stops
/// sending for the rest of the run, keeping the events for a later one. Keys and tokens are
/// never printed.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const string EventsFileName = "analytics.jsonl";
    public const string CursorFileName = "analytics.sent";
    private const int RecentLimit = 1000;
    // A line longer than this is not one of our events; it is skipped as damaged.
    private const int MaxLineBytes = 64 * 1024;

    private readonly string? dataFolder;
    private readonly Action<string> warn;
    private readonly HttpMessageHandler? handler;
    private readonly Func<DateTimeOffset> clock;
    private readonly object gate = new();
    // Events that could not be written to the file: they wait here, and only here.
    private readonly LinkedList<string> unjournaled = new();
    private readonly List<string> recent = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private Thread? worker;
    private HttpClient? http;
    private CancellationTokenSource? stopSource;
    private bool stopping;
    private DateTime stopDeadline = DateTime.MaxValue;
    private long pending;
    private long appendsSeen;
    private bool backlogCounted;
    private bool halted;
    private long journalAtStart;
    private long sequence;
    private long delivered;
    private long dropped;
    private long failedAttempts;
    private bool disposed;
    private bool checkedEnding;
    private bool needsNewline;

    private readonly record struct Line(string Json, long EndOffset, bool Damaged);

    /// <param name="dataFolder">Where the events file and the configuration live; null keeps events in memory only.</param>
    /// <param name="warn">Where problems are reported (standard error by default); never given a secret.</param>
    /// <param name="handler">The HTTP handler to send through (tests); null for the normal one.</param>
    /// <param name="clock">The time stamped on events; the system clock by default.</param>
    /// <param name="sessionId">This run's id; a fresh random one by default.</param>
    public AnalyticsClient(string? dataFolder, Action<string>? warn = null, HttpMessageHandler? handler = null,
        Func<DateTimeOffset>? clock = null, string? sessionId = null)
    {
        this.dataFolder = dataFolder;
        this.warn = warn ?? (static m => Console.Error.WriteLine(m));
        this.handler = handler;
        this.clock = clock ?? (static () => DateTimeOffset.UtcNow);
        SessionId = sessionId ?? Guid.NewGuid().ToString("N");
    }

    public string SessionId { get; }

    public bool IsInitialized { get; private set; }

    public AnalyticsConfig Config { get; private set; } = new();

    /// <summary>The events file, or null without a data folder.</summary>
    public string? EventsPath => dataFolder is null ? null : Path.Combine(dataFolder, EventsFileName);

    private string? CursorPath => dataFolder is null ? null : Path.Combine(dataFolder, CursorFileName);

    /// <summary>The latest events as JSON lines, oldest first (at most a thousand).</summary>
    public IReadOnlyList<string> RecentEvents
    {
        get
        {
            lock (gate)
                return recent.ToArray();
        }
    }

    /// <summary>Events waiting to be sent or being sent (the earlier runs' backlog counts once the worker has measured it).</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
                return (int)Math.Min(int.MaxValue, pending);
        }
    }

    /// <summary>Events the endpoint accepted.</summary>
    public long DeliveredCount => Interlocked.Read(ref delivered);

    /// <summary>Events lost: only those that could not be written to the file and did not fit the memory queue.</summary>
    public long DroppedCount => Interlocked.Read(ref dropped);

    /// <summary>Sending attempts that failed (time-outs, refused connections, server errors).</summary>
    public long FailedAttempts => Interlocked.Read(ref failedAttempts);

    /// <summary>True once the endpoint refused a batch: nothing more is sent in this run.</summary>
    public bool IsHalted
    {
        get
        {
            lock (gate)
                return halted;
        }
    }

    /// <summary>
    /// Reads the configuration and, when it names an endpoint, starts the background sender,
    /// which goes on from wherever the file was last delivered to. Calling it again does nothing.
    /// </summary>
    public void Initialize()
    {
        if (IsInitialized || disposed)
            return;
        IsInitialized = true;
        Config = AnalyticsConfig.Load(dataFolder, warn);
        if (!Config.SendsToEndpoint || EventsPath is null)
            return;
        journalAtStart = JournalLength();
        http = handler is null
            // Redirects are never followed: the key would go wherever the answer points.
            ? new HttpClient(new SocketsHttpHandler { ConnectTimeout = Config.Timeout, AllowAutoRedirect = false }) { Timeout = Config.Timeout }
            : new HttpClient(handler, disposeHandler: false) { Timeout = Config.Timeout };
        stopSource = new CancellationTokenSource();
        worker = new Thread(Work) { IsBackground = true, Name = "analytics sender" };
        worker.Start();
    }

    /// <summary>Records a progression event ("Level 3" started, completed, failed).</summary>
    public void SendProgressionEvent(ProgressionStatus status, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (disposed)
            return;
        if (!IsInitialized)
            Initialize(); // an event sent before start-up is still recorded, never dropped
        var json = Format(status, name);
        var journaled = Append(json);
        lock (gate)
        {
            recent.Add(json);
            if (recent.Count > RecentLimit)
                recent.RemoveAt(0);
            if (worker is null)
                return;
            if (journaled)
            {
                pending++;
            }
            else
            {
                // Not in the file: memory is its only home, and that has a bound.
                if (unjournaled.Count >= Config.QueueCapacity)
                {
                    unjournaled.RemoveFirst();
                    pending--;
                    Interlocked.Increment(ref dropped);
                }
                unjournaled.AddLast(json);
                pending++;
            }
            appendsSeen++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>
    /// Waits until everything waiting has been sent or <paramref name="wait"/> has passed; true when
    /// nothing is left. Returns false at once when the endpoint has refused (nothing more goes out this run).
    /// </summary>
    public bool Flush(TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        lock (gate)
        {
            if (worker is null)
                return true;
            while (!backlogCounted || pending > 0)
            {
                if (halted)
                    return false;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>Stops the sender, giving it up to <paramref name="wait"/> to deliver what is waiting (the rest stays in the file).</summary>
    public void Shutdown(TimeSpan wait)
    {
        if (disposed)
            return;
        disposed = true;
        var t = worker;
        lock (gate)
        {
            stopping = true;
            stopDeadline = DateTime.UtcNow + wait;
            Monitor.PulseAll(gate);
        }
        if (t is not null && !t.Join(wait + TimeSpan.FromMilliseconds(250)))
            stopSource?.Cancel();
        if (t is null || t.Join(TimeSpan.FromSeconds(1)))
        {
            http?.Dispose();
            stopSource?.Dispose();
        }
    }

    /// <summary>Stops the sender after at most half a second: closing the game must not hang on a dead network (unsent events go out next run).</summary>
    public void Dispose() => Shutdown(TimeSpan.FromSeconds(0.5));

    private string Format(ProgressionStatus status, string name)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", clock().ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("session", SessionId);
            w.WriteNumber("seq", Interlocked.Increment(ref sequence));
            w.WriteString("type", "progression");
            w.WriteString("status", status switch
            {
                ProgressionStatus.Start => "start",
                ProgressionStatus.Complete => "complete",
                _ => "fail",
            });
            w.WriteString("name", name);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Appends a line; false when it could not be written.</summary>
    private bool Append(string json)
    {
        var path = EventsPath;
        if (path is null)
            return false;
        try
        {
            Directory.CreateDirectory(dataFolder!);
            if (!checkedEnding)
            {
                // A run that died mid-line leaves the file without its last newline; start on a
                // fresh line so that this event is not glued to the broken one.
                checkedEnding = true;
                needsNewline = EndsWithoutNewline(path);
            }
            var bytes = Encoding.UTF8.GetBytes((needsNewline ? "\n" : "") + json + "\n");
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fs.Write(bytes);
            needsNewline = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("write", $"analytics: cannot write {path}: {e.Message}");
            return false;
        }
    }

    private static bool EndsWithoutNewline(string path)
    {
        if (!File.Exists(path))
            return false;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (fs.Length == 0)
            return false;
        fs.Position = fs.Length - 1;
        return fs.ReadByte() != '\n';
    }

    private static bool IsJsonObject(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private long ReadCursor()
    {
        var path = CursorPath;
        if (path is null || !File.Exists(path))
            return 0;
        try
        {
            return long.TryParse(File.ReadAllText(path).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private void WriteCursor(long offset)
    {
        var path = CursorPath;
        if (path is null)
            return;
        // A fresh name, created exclusively: a link left at a fixed name is never written through.
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                fs.Write(Encoding.ASCII.GetBytes(offset.ToString(CultureInfo.InvariantCulture)));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException)
            {
            }
            // Not fatal: the events after the old mark are sent again next run (at least once, never lost).
            WarnOnce("cursor", $"analytics: cannot write {path}: {e.Message}");
        }
    }

    private void ClearStaleCursorFiles()
    {
        // A run that died between writing the mark's temporary file and renaming it leaves it behind.
        try
        {
            foreach (var stale in Directory.EnumerateFiles(dataFolder!, CursorFileName + ".tmp-*"))
                File.Delete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private long JournalLength()
    {
        try
        {
            var info = new FileInfo(EventsPath!);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private void Work()
    {
        try
        {
            WorkLoop();
        }
        catch (Exception e)
        {
            // An unexpected fault stops sending but must not end the game; the file keeps everything.
            WarnOnce("worker", $"analytics: sending stopped ({e.GetType().Name}); events are kept in {EventsFileName}");
            lock (gate)
            {
                halted = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    private void WorkLoop()
    {
        // Measuring and reading the backlog happens here, never on the game's thread.
        ClearStaleCursorFiles();
        var position = ReadCursor();
        if (position > JournalLength())
            position = 0; // the file was replaced; send it all
        var backlog = CountLines(position, journalAtStart);
        lock (gate)
        {
            pending += backlog;
            backlogCounted = true;
            Monitor.PulseAll(gate);
        }
        var damagedBacklog = 0;
        var warnedDamage = false;
        var lines = new List<Line>();
        var events = new List<string>();
        while (true)
        {
            long seen;
            lock (gate)
            {
                if (stopping && (DateTime.UtcNow >= stopDeadline || pending == 0))
                    return;
                seen = appendsSeen;
            }
            ReadLines(position, lines);
            foreach (var l in lines)
            {
                if (l.Damaged && l.Json.Length > 0 && l.EndOffset <= journalAtStart)
                    damagedBacklog++;
            }
            if (!warnedDamage && (lines.Count == 0 || lines[^1].EndOffset >= journalAtStart))
            {
                warnedDamage = true;
                if (damagedBacklog > 0)
                    WarnOnce("backlog", $"analytics: {damagedBacklog} damaged line(s) in {EventsFileName} are not sent");
            }

            if (lines.Count > 0)
            {
                events.Clear();
                foreach (var l in lines)
                {
                    if (!l.Damaged)
                        events.Add(l.Json);
                }
                if (events.Count > 0 && !Deliver(events))
                    return;
                var start = position;
                position = lines[^1].EndOffset;
                WriteCursor(position);
                lock (gate)
                {
                    foreach (var l in lines)
                    {
                        // Backlog lines and this run's lines were counted; the crash fragment this run's first newline ended was not.
                        if (l.EndOffset <= journalAtStart || start >= journalAtStart)
                            pending--;
                        start = l.EndOffset;
                    }
                    Monitor.PulseAll(gate);
                }
                continue;
            }

            // Caught up with the file: now what could not be written to it.
            lock (gate)
            {
                events.Clear();
                for (var node = unjournaled.First; node is not null && events.Count < Config.BatchSize; node = node.Next)
                    events.Add(node.Value);
            }
            if (events.Count > 0)
            {
                if (!Deliver(events))
                    return;
                lock (gate)
                {
                    for (var i = 0; i < events.Count && unjournaled.First is not null; i++)
                    {
                        unjournaled.RemoveFirst();
                        pending--;
                    }
                    Monitor.PulseAll(gate);
                }
                continue;
            }
            lock (gate)
            {
                // Sleep until something is appended; the time-out covers a line still being written.
                if (!stopping && appendsSeen == seen)
                    Monitor.Wait(gate, TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>Counts the line ends between two offsets of the file.</summary>
    private long CountLines(long from, long to)
    {
        if (to <= from)
            return 0;
        try
        {
            using var fs = new FileStream(EventsPath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            fs.Position = from;
            var buffer = new byte[64 * 1024];
            long count = 0;
            var left = to - from;
            while (left > 0)
            {
                var n = fs.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (n <= 0)
                    break;
                count += buffer.AsSpan(0, n).Count((byte)'\n');
                left -= n;
            }
            return count;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Nothing recorded yet.
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("backlog-read", $"analytics: cannot read {EventsPath}: {e.Message}");
            return 0;
        }
    }

    /// <summary>
    /// Reads the whole lines after <paramref name="from"/>, up to a batch of events. A line still
    /// being written (no newline yet) is left for later.
    /// </summary>
    private void ReadLines(long from, List<Line> lines)
    {
        lines.Clear();
        try
        {
            using var fs = new FileStream(EventsPath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024);
            if (from > fs.Length)
                return;
            fs.Position = from;
            var offset = from;
            var line = new MemoryStream(256);
            var tooLong = false;
            var events = 0;
            int b;
            while (events < Config.BatchSize && (b = fs.ReadByte()) >= 0)
            {
                offset++;
                if (b != '\n')
                {
                    if (line.Length < MaxLineBytes)
                        line.WriteByte((byte)b);
                    else
                        tooLong = true;
                    continue;
                }
                var text = Encoding.UTF8.GetString(line.GetBuffer(), 0, (int)line.Length).Trim();
                line.SetLength(0);
                var damaged = tooLong || text.Length > 0 && !IsJsonObject(text);
                tooLong = false;
                // One broken line (a run that died mid-write) must not spoil a whole batch.
                lines.Add(new Line(text, offset, damaged || text.Length == 0));
                if (!damaged && text.Length > 0)
                    events++;
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Nothing recorded yet.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("backlog-read", $"analytics: cannot read {EventsPath}: {e.Message}");
        }
    }

    private enum Outcome { Delivered, Failed, Refused }

    /// <summary>Sends one batch until it is accepted (true), or the endpoint refuses it or the client stops (false).</summary>
    private bool Deliver(List<string> batch)
    {
        var body = BuildBody(batch);
        for (var attempt = 0; ; attempt++)
        {
            var outcome = Post(body, out var detail);
            if (outcome == Outcome.Delivered)
            {
                Interlocked.Add(ref delivered, batch.Count);
                lock (warned)
                    warned.Remove("send");
                return true;
            }
            if (outcome == Outcome.Refused)
            {
                // Retrying now would only repeat the refusal; a later run (a mended key, say) tries again.
                WarnOnce("refused", $"analytics: {Config.EndpointForDisplay} refused the events ({detail}); sending stops for this run and they stay in {EventsFileName} for the next one");
                lock (gate)
                {
                    halted = true;
                    Monitor.PulseAll(gate);
                }
                return false;
            }
            Interlocked.Increment(ref failedAttempts);
            WarnOnce("send", $"analytics: cannot reach {Config.EndpointForDisplay} ({detail}); retrying, events are kept in {EventsFileName}");
            var pause = TimeSpan.FromTicks(Math.Min(Config.MaxRetryDelay.Ticks, Config.RetryDelay.Ticks * (1L << Math.Min(attempt, 20))));
            lock (gate)
            {
                if (stopping)
                {
                    var left = stopDeadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                        return false; // unsent: still in the file, and the mark has not passed it
                    if (pause > left)
                        pause = left;
                }
                Monitor.Wait(gate, pause);
                if (stopping && DateTime.UtcNow >= stopDeadline)
                    return false;
            }
        }
    }

    private string BuildBody(List<string> batch)
    {
        var sb = new StringBuilder(64 + batch.Count * 160);
        sb.Append("{\"session\":");
        sb.Append(JsonSerializer.Serialize(SessionId));
        sb.Append(",\"events\":[");
        for (var i = 0; i < batch.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(batch[i]);
        }
        sb.Append("]}");
        return sb.ToString();
    }

    private Outcome Post(string body, out string detail)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, Config.Endpoint);
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            if (Config.ApiKey is { } key)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
            using var response = http!.SendAsync(request, stopSource!.Token).GetAwaiter().GetResult();
            var code = (int)response.StatusCode;
            detail = $"status {code}";
            if (response.IsSuccessStatusCode)
                return Outcome.Delivered;
            if (code is >= 300 and < 400)
            {
                // Not followed, to this host or any other: the key must go only where it was configured to.
                var to = response.Headers.Location is { IsAbsoluteUri: true } where ? where.Host : "elsewhere";
                detail = $"status {code}, a redirect to {to}, which is not followed";
                return Outcome.Refused;
            }
            // Time-outs, throttling and server faults pass; other client errors will not.
            return code is >= 400 and < 500 && response.StatusCode is not HttpStatusCode.RequestTimeout and not HttpStatusCode.TooManyRequests
                ? Outcome.Refused
                : Outcome.Failed;
        }
        catch (TaskCanceledException)
        {
            detail = "timed out";
            return Outcome.Failed;
        }
        catch (OperationCanceledException)
        {
            detail = "cancelled";
            return Outcome.Failed;
        }
        catch (HttpRequestException e)
        {
            // Only the kind of error: the message could quote the address, query and all.
            detail = e.HttpRequestError.ToString();
            return Outcome.Failed;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
        {
            // Never let the sender thread die (that would end the game); describe by type only.
            detail = e.GetType().Name;
            return Outcome.Failed;
        }
    }

    private void WarnOnce(string kind, string message)
    {
        lock (warned)
        {
            if (!warned.Add(kind))
                return;
        }
        try
        {
            warn(message);
        }
        catch (Exception)
        {
            // A broken warning sink must not take the sender down.
        }
    }
}
