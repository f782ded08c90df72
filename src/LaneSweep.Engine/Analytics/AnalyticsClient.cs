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
/// background worker sends the events in batches as JSON over HTTP(S), from a bounded queue,
/// with a time-out per request and retries with growing pauses; the caller never waits on the
/// network. The file is the record: what reached it stays there whatever happens to the
/// sending, and <c>analytics.sent</c> remembers how far the file has been delivered, so events
/// left unsent when the game closes go out on the next run. Keys and tokens are never printed.
/// </summary>
public sealed class AnalyticsClient : IDisposable
{
    public const string EventsFileName = "analytics.jsonl";
    public const string CursorFileName = "analytics.sent";
    private const int RecentLimit = 1000;

    private readonly string? dataFolder;
    private readonly Action<string> warn;
    private readonly HttpMessageHandler? handler;
    private readonly Func<DateTimeOffset> clock;
    private readonly object gate = new();
    private readonly LinkedList<Outgoing> queue = new();
    private readonly List<string> recent = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private Thread? worker;
    private HttpClient? http;
    private CancellationTokenSource? stopSource;
    private bool stopping;
    private DateTime stopDeadline = DateTime.MaxValue;
    private int inFlight;
    private long sequence;
    private long delivered;
    private long dropped;
    private long failedAttempts;
    private bool disposed;
    private bool checkedEnding;
    private bool needsNewline;

    private readonly record struct Outgoing(string Json, long EndOffset);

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

    /// <summary>Events waiting to be sent or being sent.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
                return queue.Count + inFlight;
        }
    }

    /// <summary>Events the endpoint accepted.</summary>
    public long DeliveredCount => Interlocked.Read(ref delivered);

    /// <summary>Events let go from the full send queue (they stay in the file).</summary>
    public long DroppedCount => Interlocked.Read(ref dropped);

    /// <summary>Sending attempts that failed (time-outs, refused connections, server errors).</summary>
    public long FailedAttempts => Interlocked.Read(ref failedAttempts);

    /// <summary>
    /// Reads the configuration and, when it names an endpoint, starts the background sender
    /// with whatever the file holds beyond what was delivered before. Calling it again does nothing.
    /// </summary>
    public void Initialize()
    {
        if (IsInitialized || disposed)
            return;
        IsInitialized = true;
        Config = AnalyticsConfig.Load(dataFolder, warn);
        if (!Config.SendsToEndpoint)
            return;
        LoadBacklog();
        http = handler is null
            ? new HttpClient(new SocketsHttpHandler { ConnectTimeout = Config.Timeout }) { Timeout = Config.Timeout }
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
        var end = Append(json);
        lock (gate)
        {
            recent.Add(json);
            if (recent.Count > RecentLimit)
                recent.RemoveAt(0);
            if (worker is null)
                return;
            Enqueue(new Outgoing(json, end));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Waits until everything queued has been sent or <paramref name="wait"/> has passed; true when nothing is left.</summary>
    public bool Flush(TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        lock (gate)
        {
            while (queue.Count + inFlight > 0 && worker is not null)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(gate, left);
            }
            return true;
        }
    }

    /// <summary>Stops the sender, giving it up to <paramref name="wait"/> to deliver what is queued (the rest stays in the file).</summary>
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

    /// <summary>Appends a line; returns the file's length after it, or -1 when it could not be written.</summary>
    private long Append(string json)
    {
        var path = EventsPath;
        if (path is null)
            return -1;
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
            return fs.Position;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("write", $"analytics: cannot write {path}: {e.Message}");
            return -1;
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

    private void Enqueue(Outgoing item)
    {
        // Called under the lock. A full queue lets its oldest event go; that one is in the file.
        while (queue.Count >= Config.QueueCapacity)
        {
            queue.RemoveFirst();
            Interlocked.Increment(ref dropped);
        }
        queue.AddLast(item);
    }

    private void LoadBacklog()
    {
        var path = EventsPath;
        if (path is null || !File.Exists(path))
            return;
        try
        {
            var start = ReadCursor();
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (start > fs.Length)
                start = 0; // the file was replaced; send it all
            fs.Position = start;
            var offset = start;
            var line = new List<byte>(256);
            var skipped = 0;
            int b;
            lock (gate)
            {
                while ((b = fs.ReadByte()) >= 0)
                {
                    offset++;
                    if (b != '\n')
                    {
                        line.Add((byte)b);
                        continue;
                    }
                    var text = Encoding.UTF8.GetString(line.ToArray()).Trim();
                    line.Clear();
                    if (text.Length == 0)
                        continue;
                    // One broken line (a run that died mid-write) must not spoil a whole batch.
                    if (IsJsonObject(text))
                        Enqueue(new Outgoing(text, offset));
                    else
                        skipped++;
                }
            }
            if (skipped > 0)
                WarnOnce("backlog", $"analytics: {skipped} damaged line(s) in {path} are not sent");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("backlog-read", $"analytics: cannot read {path}: {e.Message}");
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
        if (path is null || offset < 0)
            return;
        try
        {
            var temp = path + ".tmp";
            File.WriteAllText(temp, offset.ToString(CultureInfo.InvariantCulture));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("cursor", $"analytics: cannot write {path}: {e.Message}");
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
                inFlight = 0;
                queue.Clear();
                worker = null;
                Monitor.PulseAll(gate);
            }
        }
    }

    private void WorkLoop()
    {
        var batch = new List<Outgoing>();
        while (true)
        {
            lock (gate)
            {
                while (queue.Count == 0 && !stopping)
                    Monitor.Wait(gate);
                if (queue.Count == 0)
                    return;
                batch.Clear();
                while (batch.Count < Config.BatchSize && queue.First is { } first)
                {
                    batch.Add(first.Value);
                    queue.RemoveFirst();
                }
                inFlight = batch.Count;
            }
            Deliver(batch);
            lock (gate)
            {
                inFlight = 0;
                Monitor.PulseAll(gate);
                if (stopping && DateTime.UtcNow >= stopDeadline)
                    return;
            }
        }
    }

    private void Deliver(List<Outgoing> batch)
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
                AdvanceCursor(batch);
                return;
            }
            if (outcome == Outcome.Refused)
            {
                // The endpoint will never take this batch; retrying would only repeat the refusal.
                WarnOnce("refused", $"analytics: {Config.EndpointForDisplay} refused {batch.Count} events ({detail}); they stay in {EventsFileName}");
                AdvanceCursor(batch);
                return;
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
                        return; // unsent: still in the file, and the cursor has not passed it
                    if (pause > left)
                        pause = left;
                }
                Monitor.Wait(gate, pause);
                if (stopping && DateTime.UtcNow >= stopDeadline)
                    return;
            }
        }
    }

    private void AdvanceCursor(List<Outgoing> batch)
    {
        long end = -1;
        foreach (var o in batch)
            end = Math.Max(end, o.EndOffset);
        if (end >= 0)
            WriteCursor(end);
    }

    private string BuildBody(List<Outgoing> batch)
    {
        var sb = new StringBuilder(64 + batch.Count * 160);
        sb.Append("{\"session\":");
        sb.Append(JsonSerializer.Serialize(SessionId));
        sb.Append(",\"events\":[");
        for (var i = 0; i < batch.Count; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append(batch[i].Json);
        }
        sb.Append("]}");
        return sb.ToString();
    }

    private enum Outcome { Delivered, Failed, Refused }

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
