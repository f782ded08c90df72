/*
 * Times two storage paths in a fresh temporary folder that is deleted even when a measurement
 * throws. Each method prepares its input files before starting its stopwatch, so only the client's
 * or the store's work is timed. Both share the folder, and the analytics client is disposed before
 * the settings run begins.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LaneSweep.Engine.Analytics;
using LaneSweep.Engine.Settings;

namespace LaneSweep.Bench;

/// <summary>
/// What the game's thread pays for its files: starting analytics over a large unsent backlog
/// (read by the sender, not by the caller), and saving the largest settings file the store
/// accepts.
/// </summary>
public sealed class StorageBench : IBenchGroup
{
    public string Name => "storage";

    public void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lanesweep-bench-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            AnalyticsStart(dir);
            SettingsSave(dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void AnalyticsStart(string dir)
    {
        const int backlog = 350_000;
        // A line is 114 characters plus one to six digits of i, so 120 each is enough and the
        // builder need not grow.
        var lines = new StringBuilder(backlog * 120);
        for (var i = 0; i < backlog; i++)
            lines.Append("{\"time\":\"2026-01-01T00:00:00.000Z\",\"session\":\"old\",\"seq\":").Append(i).Append(",\"type\":\"progression\",\"status\":\"start\",\"name\":\"Level 1\"}\n");
        File.WriteAllText(Path.Combine(dir, AnalyticsClient.EventsFileName), lines.ToString());
        // A collector that is not there: the sender keeps retrying in the background.
        File.WriteAllText(Path.Combine(dir, AnalyticsConfig.FileName), $$"""{ "endpoint": "http://127.0.0.1:{{FreePort()}}/events", "retryDelaySeconds": 5 }""");

        var watch = Stopwatch.StartNew();
        // Disposed at the end of the method, after the watch has stopped, so the wait for the
        // sender to finish stays out of the figure.
        using var client = new AnalyticsClient(dir, static _ => { });
        client.Initialize();
        client.SendProgressionEvent(ProgressionStatus.Start, "Level 2");
        watch.Stop();
        Figure.Print("storage.analytics_start_with_350k_backlog_ms", watch.Elapsed.TotalMilliseconds, "ms");
    }

    private static void SettingsSave(string dir)
    {
        var path = Path.Combine(dir, "settings.json");
        // The JSON around the padding takes 37 of the 200 bytes held back, leaving the file 163
        // below the limit.
        var padding = new string('x', (int)StoredSettings.MaxFileBytes - 200);
        File.WriteAllText(path, $$"""{ "GameCount": 1, "FutureNotes": "{{padding}}" }""");
        var settings = new StoredSettings(path, static _ => { });
        const int saves = 20;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < saves; i++)
        {
            // The file starts at 1 and the passes set 2 to 21, so each one changes the value.
            settings.SetInt("GameCount", i + 2);
            settings.SaveIfChanged();
        }
        watch.Stop();
        Figure.Print("storage.settings_save_1mb_ms", watch.Elapsed.TotalMilliseconds / saves, "ms");
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
