using System.Net;
using System.Text.Json;
using LaneSweep.Engine.Analytics;

namespace LaneSweep.Engine.Tests.Analytics;

public class AnalyticsClientTests
{
    private const string Secret = "sk-test-0123456789abcdef";
    private static readonly DateTimeOffset At = new(2026, 3, 4, 5, 6, 7, 890, TimeSpan.Zero);

    private static string Config(string url, int queue = 1000, int batch = 2) =>
        $$"""{ "endpoint": "{{url}}", "apiKey": "{{Secret}}", "batchSize": {{batch}}, "queueCapacity": {{queue}}, "timeoutSeconds": 1, "retryDelaySeconds": 0.02, "maxRetryDelaySeconds": 0.1 }""";

    private static string[] Names(LocalCollector collector) => collector.Events().Select(e => e.GetProperty("name").GetString()!).ToArray();

    private static long Mark(TempFolder folder) => File.Exists(folder.File("analytics.sent")) ? long.Parse(File.ReadAllText(folder.File("analytics.sent"))) : 0;

    private static void WriteBacklog(TempFolder folder, int count)
    {
        var lines = Enumerable.Range(1, count).Select(i => $$"""{"time":"2026-01-01T00:00:00.000Z","session":"old","seq":{{i}},"type":"progression","status":"start","name":"Old {{i}}"}""");
        File.WriteAllLines(folder.File("analytics.jsonl"), lines);
    }

    private static AnalyticsClient Client(TempFolder folder, List<string> warnings, HttpMessageHandler? handler = null, string session = "session-1")
        => new(folder.Path, m => { lock (warnings) warnings.Add(m); }, handler, () => At, session);

    private static bool WaitFor(Func<bool> condition, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition())
                return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    [Fact]
    public void Each_event_is_one_json_line_with_time_session_status_and_name()
    {
        using var folder = new TempFolder();
        var warnings = new List<string>();
        using var client = Client(folder, warnings);
        client.Initialize();
        client.SendProgressionEvent(ProgressionStatus.Start, "Level 1");
        client.SendProgressionEvent(ProgressionStatus.Complete, "Level 1");
        client.SendProgressionEvent(ProgressionStatus.Fail, "Level \"2\"");

        var lines = folder.EventLines();
        Assert.Equal(3, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal("2026-03-04T05:06:07.890Z", first.GetProperty("time").GetString());
        Assert.Equal("session-1", first.GetProperty("session").GetString());
        Assert.Equal("progression", first.GetProperty("type").GetString());
        Assert.Equal("start", first.GetProperty("status").GetString());
        Assert.Equal("Level 1", first.GetProperty("name").GetString());
        Assert.Equal("complete", JsonDocument.Parse(lines[1]).RootElement.GetProperty("status").GetString());
        var third = JsonDocument.Parse(lines[2]).RootElement;
        Assert.Equal("fail", third.GetProperty("status").GetString());
        Assert.Equal("Level \"2\"", third.GetProperty("name").GetString());
        Assert.Equal(3, third.GetProperty("seq").GetInt64());
        Assert.Equal(0, client.PendingCount); // no endpoint: nothing to send
        Assert.Empty(warnings);
        Assert.Equal(3, client.RecentEvents.Count);
    }

    [Fact]
    public void An_event_sent_before_start_up_is_still_recorded_and_events_append_across_runs()
    {
        using var folder = new TempFolder();
        var warnings = new List<string>();
        using (var first = Client(folder, warnings))
            first.SendProgressionEvent(ProgressionStatus.Start, "Level 1");
        using (var second = Client(folder, warnings, session: "session-2"))
        {
            second.Initialize();
            second.SendProgressionEvent(ProgressionStatus.Start, "Level 2");
        }
        var lines = folder.EventLines();
        Assert.Equal(2, lines.Length);
        Assert.Contains("session-2", lines[1]);
    }

    [Fact]
    public void Batches_reach_a_local_listener_with_the_key_in_a_header_and_the_file_keeps_them()
    {
        using var folder = new TempFolder();
        using var collector = new LocalCollector(LocalCollector.FreePort());
        folder.WriteConfig(Config(collector.Url));
        var warnings = new List<string>();
        using var client = Client(folder, warnings);
        client.Initialize();
        for (var i = 1; i <= 5; i++)
            client.SendProgressionEvent(ProgressionStatus.Start, $"Level {i}");

        Assert.True(client.Flush(TimeSpan.FromSeconds(10)));
        var received = collector.Events();
        Assert.Equal(new[] { "Level 1", "Level 2", "Level 3", "Level 4", "Level 5" }, received.Select(e => e.GetProperty("name").GetString()).ToArray());
        Assert.All(collector.Requests, r => Assert.Equal($"Bearer {Secret}", r.Authorization));
        Assert.True(collector.Requests.Count >= 3); // batches of at most two
        Assert.Equal(5, client.DeliveredCount);
        Assert.Equal(5, folder.EventLines().Length);
        Assert.Equal(new FileInfo(folder.File("analytics.jsonl")).Length.ToString(), File.ReadAllText(folder.File("analytics.sent")));
        Assert.Empty(warnings);
    }

    [Fact]
    public void While_the_listener_is_down_events_stay_in_the_file_nothing_waits_and_they_go_out_once_it_is_back()
    {
        using var folder = new TempFolder();
        var port = LocalCollector.FreePort();
        folder.WriteConfig(Config($"http://127.0.0.1:{port}/events"));
        var warnings = new List<string>();
        using var client = Client(folder, warnings);
        client.Initialize();
        for (var i = 1; i <= 6; i++)
        {
            client.SendProgressionEvent(ProgressionStatus.Start, $"Level {i}");
            Assert.Equal(i, folder.EventLines().Length); // on disk as soon as the call returns
        }
        Assert.True(WaitFor(() => client.FailedAttempts >= 2));
        Assert.Equal(0, client.DeliveredCount);
        Assert.True(client.PendingCount > 0);

        using var collector = new LocalCollector(port);
        Assert.True(client.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(6, collector.Events().Count);
        Assert.Single(warnings, w => w.Contains("cannot reach"));
        Assert.All(warnings, w => Assert.DoesNotContain(Secret, w));
    }

    [Fact]
    public void A_server_that_hangs_never_holds_up_the_caller()
    {
        using var folder = new TempFolder();
        folder.WriteConfig(Config("https://collector.invalid/events"));
        var handler = new HangingHandler();
        var warnings = new List<string>();
        using var client = Client(folder, warnings, handler);
        client.Initialize();
        for (var i = 0; i < 50; i++)
            client.SendProgressionEvent(ProgressionStatus.Complete, $"Level {i}");
        Assert.Equal(50, folder.EventLines().Length);
        Assert.True(WaitFor(() => handler.Requests >= 1));
        handler.Release();
        Assert.True(client.Flush(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Events_beyond_the_queue_wait_in_the_file_through_an_outage_and_all_go_out_in_order()
    {
        using var folder = new TempFolder();
        var port = LocalCollector.FreePort();
        folder.WriteConfig(Config($"http://127.0.0.1:{port}/events", queue: 2));
        using var client = Client(folder, new List<string>());
        client.Initialize();
        for (var i = 1; i <= 24; i++)
            client.SendProgressionEvent(ProgressionStatus.Start, $"Level {i}");
        Assert.True(WaitFor(() => client.FailedAttempts >= 2));
        Assert.Equal(0, Mark(folder)); // nothing accepted, so the mark has not moved

        using var collector = new LocalCollector(port);
        Assert.True(client.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(Enumerable.Range(1, 24).Select(i => $"Level {i}").ToArray(), Names(collector));
        Assert.Equal(0, client.DroppedCount);
        Assert.Equal(24, client.DeliveredCount);
        Assert.Equal(new FileInfo(folder.File("analytics.jsonl")).Length, Mark(folder));
    }

    [Fact]
    public void A_backlog_far_larger_than_the_queue_is_sent_whole_in_order_and_only_once()
    {
        using var folder = new TempFolder();
        using var collector = new LocalCollector(LocalCollector.FreePort());
        folder.WriteConfig(Config(collector.Url, queue: 10, batch: 100));
        WriteBacklog(folder, 3000);
        using (var client = Client(folder, new List<string>()))
        {
            client.Initialize();
            client.SendProgressionEvent(ProgressionStatus.Complete, "New");
            Assert.True(client.Flush(TimeSpan.FromSeconds(30)));
            Assert.Equal(0, client.PendingCount);
        }
        using (var next = Client(folder, new List<string>(), session: "session-2"))
        {
            next.Initialize();
            Assert.True(next.Flush(TimeSpan.FromSeconds(10)));
        }
        var expected = Enumerable.Range(1, 3000).Select(i => $"Old {i}").Append("New").ToArray();
        Assert.Equal(expected, Names(collector));
    }

    [Fact]
    public void Events_left_unsent_at_close_go_out_on_the_next_run_once_and_only_once()
    {
        using var folder = new TempFolder();
        var port = LocalCollector.FreePort();
        folder.WriteConfig(Config($"http://127.0.0.1:{port}/events"));
        using (var offline = Client(folder, new List<string>()))
        {
            offline.Initialize();
            offline.SendProgressionEvent(ProgressionStatus.Start, "Level 1");
            offline.SendProgressionEvent(ProgressionStatus.Fail, "Level 1");
            offline.Shutdown(TimeSpan.FromMilliseconds(100));
        }

        using var collector = new LocalCollector(port);
        using (var online = Client(folder, new List<string>(), session: "session-2"))
        {
            online.Initialize();
            online.SendProgressionEvent(ProgressionStatus.Start, "Level 2");
            Assert.True(online.Flush(TimeSpan.FromSeconds(10)));
        }
        using (var third = Client(folder, new List<string>(), session: "session-3"))
        {
            third.Initialize();
            Assert.True(third.Flush(TimeSpan.FromSeconds(5)));
        }
        var names = collector.Events().Select(e => $"{e.GetProperty("status").GetString()} {e.GetProperty("name").GetString()}").ToArray();
        Assert.Equal(new[] { "start Level 1", "fail Level 1", "start Level 2" }, names);
    }

    [Fact]
    public void A_line_cut_short_by_a_crash_spoils_neither_the_next_event_nor_the_next_batch()
    {
        using var folder = new TempFolder();
        using var collector = new LocalCollector(LocalCollector.FreePort());
        File.WriteAllText(folder.File("analytics.jsonl"), "{\"time\":\"2026-01-01T00:00:00.000Z\",\"status\":\"start\",\"name\":\"Level 1\"}\n{\"time\":\"20");
        folder.WriteConfig(Config(collector.Url));
        var warnings = new List<string>();
        using var client = Client(folder, warnings);
        client.Initialize();
        client.SendProgressionEvent(ProgressionStatus.Complete, "Level 1");
        Assert.True(client.Flush(TimeSpan.FromSeconds(10)));

        var lines = folder.EventLines();
        Assert.Equal(3, lines.Length);
        Assert.Equal("complete", JsonDocument.Parse(lines[2]).RootElement.GetProperty("status").GetString());
        Assert.Equal(new[] { "start", "complete" }, collector.Events().Select(e => e.GetProperty("status").GetString()).ToArray());
        Assert.Empty(warnings);
    }

    [Fact]
    public void A_damaged_line_waiting_in_the_file_is_skipped_when_sending_and_the_rest_goes_out()
    {
        using var folder = new TempFolder();
        using var collector = new LocalCollector(LocalCollector.FreePort());
        File.WriteAllText(folder.File("analytics.jsonl"), "{\"status\":\"start\"}\n{\"sta\n{\"status\":\"fail\"}\n");
        folder.WriteConfig(Config(collector.Url));
        var warnings = new List<string>();
        using var client = Client(folder, warnings);
        client.Initialize();
        Assert.True(client.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "start", "fail" }, collector.Events().Select(e => e.GetProperty("status").GetString()).ToArray());
        Assert.Single(warnings, w => w.Contains("1 damaged line"));
    }

    [Theory]
    [InlineData(HttpStatusCode.Unauthorized)]
    [InlineData(HttpStatusCode.Forbidden)]
    [InlineData(HttpStatusCode.BadRequest)]
    public void A_refused_batch_stops_sending_for_the_run_says_so_once_and_goes_out_on_a_later_run(HttpStatusCode refusal)
    {
        using var folder = new TempFolder();
        using var collector = new LocalCollector(LocalCollector.FreePort(), refusal);
        folder.WriteConfig(Config(collector.Url));
        var warnings = new List<string>();
        using (var client = Client(folder, warnings))
        {
            client.Initialize();
            for (var i = 1; i <= 5; i++)
                client.SendProgressionEvent(ProgressionStatus.Start, $"Level {i}");
            Assert.False(client.Flush(TimeSpan.FromSeconds(10)));
            Assert.True(client.IsHalted);
            Assert.Single(collector.Requests);
        }
        Assert.Contains(((int)refusal).ToString(), Assert.Single(warnings, w => w.Contains("refused")));
        Assert.All(warnings, w => Assert.DoesNotContain(Secret, w));
        Assert.Equal(0, Mark(folder));

        // The key is mended: the next run delivers everything the refused one kept.
        collector.Status = HttpStatusCode.OK;
        while (collector.Requests.TryDequeue(out _))
        {
        }
        using (var mended = Client(folder, warnings, session: "session-2"))
        {
            mended.Initialize();
            Assert.True(mended.Flush(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"Level {i}").ToArray(), Names(collector));
    }

    [Theory]
    [InlineData(HttpStatusCode.TemporaryRedirect, "another port")]
    [InlineData(HttpStatusCode.PermanentRedirect, "another port")]
    [InlineData(HttpStatusCode.Redirect, "another port")]
    [InlineData(HttpStatusCode.TemporaryRedirect, "same port")]
    public void A_redirect_is_never_followed_and_the_events_are_kept(HttpStatusCode status, string target)
    {
        using var folder = new TempFolder();
        using var elsewhere = new LocalCollector(LocalCollector.FreePort());
        using var collector = new LocalCollector(LocalCollector.FreePort(), status);
        collector.Location = target == "same port" ? $"http://127.0.0.1:{collector.Port}/moved" : elsewhere.Url;
        folder.WriteConfig(Config(collector.Url));
        var warnings = new List<string>();
        using var client = Client(folder, warnings);
        client.Initialize();
        client.SendProgressionEvent(ProgressionStatus.Start, "Level 1");

        Assert.False(client.Flush(TimeSpan.FromSeconds(10)));
        Assert.Single(collector.Requests);
        Assert.Empty(elsewhere.Requests);
        Assert.Contains("not followed", Assert.Single(warnings));
        Assert.Equal(0, Mark(folder));
    }

    public static TheoryData<string, string> BadConfigs() => new()
    {
        { "{ not json", "not valid JSON" },
        { "[]", "one JSON object" },
        { $$"""{ "endpoint": "http://analytics.example.com/e", "apiKey": "{{Secret}}" }""", "use https" },
        { $$"""{ "endpoint": "https://user:{{Secret}}@analytics.example.com/e" }""", "user name or password" },
        { """{ "endpoint": "ftp://analytics.example.com/e" }""", "http or https" },
        { """{ "endpoint": "https://a.example/e", "batchSize": 0 }""", "\"batchSize\"" },
        { """{ "endpoint": "https://a.example/e", "timeoutSeconds": "soon" }""", "\"timeoutSeconds\"" },
        { $$"""{ "endpoint": "https://a.example/e", "apiKey": 42 }""", "\"apiKey\"" },
        { $$"""{ "endpoint": "https://a.example/e", "apiKey": "{{Secret}} x" }""", "visible ASCII" },
    };

    [Theory]
    [MemberData(nameof(BadConfigs))]
    public void A_faulty_configuration_is_reported_without_secrets_and_events_stay_local(string json, string expected)
    {
        using var folder = new TempFolder();
        folder.WriteConfig(json);
        var warnings = new List<string>();
        using var client = Client(folder, warnings);
        client.Initialize();
        client.SendProgressionEvent(ProgressionStatus.Start, "Level 1");
        var warning = Assert.Single(warnings);
        Assert.Contains(expected, warning);
        Assert.Contains("analytics.json", warning);
        Assert.DoesNotContain(Secret, warning);
        Assert.False(client.Config.SendsToEndpoint);
        Assert.Single(folder.EventLines());
    }

    [Fact]
    public void The_configuration_never_shows_its_key_or_the_address_query()
    {
        var config = AnalyticsConfig.Parse($$"""{ "endpoint": "https://a.example:8443/v1/e?token={{Secret}}", "apiKey": "{{Secret}}" }""");
        Assert.Equal("https://a.example:8443/v1/e", config.EndpointForDisplay);
        Assert.DoesNotContain(Secret, config.ToString());
        Assert.Contains("hidden", config.ToString());
    }

    [Theory]
    [InlineData("http://127.0.0.1:9/e")]
    [InlineData("http://localhost:9/e")]
    [InlineData("http://[::1]:9/e")]
    [InlineData("https://analytics.example.com/e")]
    public void Plain_http_is_accepted_for_this_machine_and_https_anywhere(string url)
    {
        var config = AnalyticsConfig.Parse($$"""{ "endpoint": "{{url}}" }""");
        Assert.True(config.SendsToEndpoint);
    }
}
