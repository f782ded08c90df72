using System.Net;
using System.Text.Json;

namespace LaneSweep.Engine.Analytics;

/// <summary>
/// The analytics client's own settings, read from <c>analytics.json</c> in the data folder:
/// <code>
/// { "endpoint": "https://collector.example/v1/events", "apiKey": "...",
///   "batchSize": 20, "queueCapacity": 1000, "timeoutSeconds": 5,
///   "retryDelaySeconds": 1, "maxRetryDelaySeconds": 60 }
/// </code>
/// Every field is optional; without an endpoint events only go to <c>analytics.jsonl</c>.
/// The key travels in an Authorization header and is never printed or written anywhere.
/// Plain http is accepted only for this machine (127.0.0.1, ::1, localhost), since a key must
/// not cross a network in the clear.
/// </summary>
public sealed class AnalyticsConfig
{
    public const string FileName = "analytics.json";

    public Uri? Endpoint { get; init; }

    /// <summary>The secret sent as a bearer token; never shown.</summary>
    public string? ApiKey { get; init; }

    public int BatchSize { get; init; } = 20;
    public int QueueCapacity { get; init; } = 1000;
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(60);

    public bool SendsToEndpoint => Endpoint is not null;

    /// <summary>The endpoint as it may be shown: scheme, host, port and path, never a query or user part.</summary>
    public string EndpointForDisplay => Endpoint is null ? "(none)" : Describe(Endpoint);

    public static string Describe(Uri uri) => $"{uri.Scheme}://{uri.Host}{(uri.IsDefaultPort ? "" : ":" + uri.Port)}{uri.AbsolutePath}";

    public override string ToString()
        => $"analytics endpoint {EndpointForDisplay}, key {(string.IsNullOrEmpty(ApiKey) ? "none" : "set (hidden)")}, batch {BatchSize}, queue {QueueCapacity}";

    /// <summary>
    /// Reads the configuration in <paramref name="dataFolder"/>. A missing file means local
    /// events only; a faulty one is reported through <paramref name="warn"/> (without secrets)
    /// and also means local events only.
    /// </summary>
    public static AnalyticsConfig Load(string? dataFolder, Action<string> warn)
    {
        if (string.IsNullOrEmpty(dataFolder))
            return new AnalyticsConfig();
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
            return new AnalyticsConfig();
        try
        {
            var text = File.ReadAllText(path);
            return Parse(text, path);
        }
        catch (AnalyticsConfigException e)
        {
            warn($"analytics: {e.Message}; events are kept in the local file only");
        }
        catch (JsonException e)
        {
            warn($"analytics: {path} is not valid JSON (line {(e.LineNumber ?? 0) + 1}); events are kept in the local file only");
        }
        catch (IOException e)
        {
            warn($"analytics: cannot read {path}: {e.Message}; events are kept in the local file only");
        }
        catch (UnauthorizedAccessException)
        {
            warn($"analytics: no permission to read {path}; events are kept in the local file only");
        }
        return new AnalyticsConfig();
    }

    /// <summary>Parses the file's text; throws <see cref="AnalyticsConfigException"/> naming the field at fault.</summary>
    public static AnalyticsConfig Parse(string json, string source = FileName)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new AnalyticsConfigException($"{source}: the file must hold one JSON object");

        Uri? endpoint = null;
        if (root.TryGetProperty("endpoint", out var ep) && ep.ValueKind != JsonValueKind.Null)
        {
            if (ep.ValueKind != JsonValueKind.String)
                throw new AnalyticsConfigException($"{source}: \"endpoint\" must be a text");
            var text = ep.GetString()!;
            if (text.Length > 0)
                endpoint = ParseEndpoint(text, source);
        }
        string? key = null;
        if (root.TryGetProperty("apiKey", out var k) && k.ValueKind != JsonValueKind.Null)
        {
            if (k.ValueKind != JsonValueKind.String)
                throw new AnalyticsConfigException($"{source}: \"apiKey\" must be a text");
            key = k.GetString();
            if (key is not null && !IsHeaderSafe(key))
                throw new AnalyticsConfigException($"{source}: \"apiKey\" may hold only visible ASCII characters (no spaces)");
        }
        return new AnalyticsConfig
        {
            Endpoint = endpoint,
            ApiKey = string.IsNullOrEmpty(key) ? null : key,
            BatchSize = Int(root, "batchSize", 20, 1, 1000, source),
            QueueCapacity = Int(root, "queueCapacity", 1000, 1, 1_000_000, source),
            Timeout = Seconds(root, "timeoutSeconds", 5, 0.1, 300, source),
            RetryDelay = Seconds(root, "retryDelaySeconds", 1, 0.01, 3600, source),
            MaxRetryDelay = Seconds(root, "maxRetryDelaySeconds", 60, 0.01, 86400, source),
        };
    }

    // The key goes into an HTTP header; anything else there would break the request or the header.
    private static bool IsHeaderSafe(string key)
    {
        foreach (var c in key)
        {
            if (c is < '!' or > '~')
                return false;
        }
        return true;
    }

    private static Uri ParseEndpoint(string text, string source)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)
            throw new AnalyticsConfigException($"{source}: \"endpoint\" must be an absolute http or https address");
        if (uri.UserInfo.Length > 0)
            throw new AnalyticsConfigException($"{source}: \"endpoint\" must not carry a user name or password; put the key in \"apiKey\"");
        if (uri.Scheme == Uri.UriSchemeHttp && !IsThisMachine(uri))
            throw new AnalyticsConfigException($"{source}: \"endpoint\" {Describe(uri)} uses plain http to another machine; use https");
        return uri;
    }

    private static bool IsThisMachine(Uri uri)
        => uri.IsLoopback || IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);

    private static int Int(JsonElement root, string name, int fallback, int min, int max, string source)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < min || i > max)
            throw new AnalyticsConfigException($"{source}: \"{name}\" must be a whole number from {min} to {max}");
        return i;
    }

    private static TimeSpan Seconds(JsonElement root, string name, double fallback, double min, double max, string source)
    {
        if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return TimeSpan.FromSeconds(fallback);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d < min || d > max)
            throw new AnalyticsConfigException($"{source}: \"{name}\" must be a number of seconds from {min} to {max}");
        return TimeSpan.FromSeconds(d);
    }
}

/// <summary>A fault in the analytics configuration, described without any secret.</summary>
public sealed class AnalyticsConfigException(string message) : Exception(message);
