using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace LaneSweep.Engine.Tests.Analytics;

/// <summary>A temporary data folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lanesweep-analytics-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void WriteConfig(string json) => System.IO.File.WriteAllText(File("analytics.json"), json);

    public string[] EventLines()
    {
        var path = File("analytics.jsonl");
        return System.IO.File.Exists(path) ? System.IO.File.ReadAllLines(path) : Array.Empty<string>();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>An HTTP endpoint on 127.0.0.1 that records what it is sent.</summary>
internal sealed class LocalCollector : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Thread thread;

    public LocalCollector(int port, HttpStatusCode status = HttpStatusCode.OK)
    {
        Port = port;
        Status = status;
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true };
        thread.Start();
    }

    public int Port { get; }
    public HttpStatusCode Status { get; set; }

    /// <summary>When set, every answer points here (with a redirect status).</summary>
    public string? Location { get; set; }
    public string Url => $"http://127.0.0.1:{Port}/events";
    public ConcurrentQueue<(string Body, string? Authorization)> Requests { get; } = new();

    /// <summary>Every event object received, in order of arrival.</summary>
    public List<JsonElement> Events()
    {
        var all = new List<JsonElement>();
        foreach (var (body, _) in Requests)
        {
            using var doc = JsonDocument.Parse(body);
            foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
                all.Add(e.Clone());
        }
        return all;
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = listener.GetContext();
            }
            catch (Exception)
            {
                return;
            }
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = reader.ReadToEnd();
            Requests.Enqueue((body, ctx.Request.Headers["Authorization"]));
            ctx.Response.StatusCode = (int)Status;
            if (Location is not null)
                ctx.Response.RedirectLocation = Location;
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        try
        {
            listener.Stop();
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}

/// <summary>An HTTP handler that holds every request until released, like a server that hangs.</summary>
internal sealed class HangingHandler : HttpMessageHandler
{
    private readonly ManualResetEventSlim release = new(false);
    public int Requests;

    public void Release() => release.Set();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref Requests);
        return Task.Run(() =>
        {
            release.Wait(cancellationToken);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }, cancellationToken);
    }
}
