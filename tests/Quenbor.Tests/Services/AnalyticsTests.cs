/*
 * Checks the analytics log that writes one JSON object per line: its exact format, its behaviour
 * when the file cannot be written, and its echo to the console. Each test builds
 * JsonLinesAnalytics with a fixed clock and a path in a temporary folder, then reads back the file
 * or the lines DevConsole reported. The handlers on DevConsole.LineWritten are removed in a
 * finally block, because the event is static and would otherwise keep them after the test.
 */
using System.Text.Json;
using Quenbor.Engine;
using Quenbor.Platform.Desktop.Services;
using Quenbor.Tests.Support;

namespace Quenbor.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// A fixed time lets the first test compare a whole line, timestamp included.
    /// </summary>
    static readonly DateTimeOffset Noon = new(2024, 5, 2, 12, 0, 0, TimeSpan.Zero);
    readonly TempDir _temp = new();
    string _dir => _temp.path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Appends_one_json_line_per_event_with_its_parameters_in_order()
    {
        var path = Path.Combine(_dir, JsonLinesAnalytics.FileName);
        var analytics = new JsonLinesAnalytics(path, echoToConsole: false, () => Noon);

        analytics.LogEvent("Game", [new AnalyticsParameter("Start", 3L)]);
        analytics.LogEvent("Mixed", [new("b", "텍스트"), new("a", 0.25), new("c", long.MaxValue)]);
        analytics.LogEvent("Game_Over", []);

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.Equal("""{"time":"2024-05-02T12:00:00.000Z","event":"Game","params":{"Start":3}}""", lines[0]);
        using var mixed = JsonDocument.Parse(lines[1]);
        var ps = mixed.RootElement.GetProperty("params").EnumerateObject().ToList();
        // The order given, not the alphabetical one.
        Assert.Equal(["b", "a", "c"], ps.Select(p => p.Name));
        Assert.Equal("텍스트", ps[0].Value.GetString());
        Assert.Equal(0.25, ps[1].Value.GetDouble());
        // A double cannot hold this value exactly, so it would come back changed if it were
        // written through one.
        Assert.Equal(long.MaxValue, ps[2].Value.GetInt64());
        Assert.Contains("\"params\":{}", lines[2]);
    }

    [Fact]
    public void A_failing_write_is_reported_once_and_never_thrown()
    {
        var warnings = new List<string>();
        void OnLine(string level, string message)
        {
            // Only warnings naming this test's folder count, since other tests may write to the
            // same console; the lock covers lines arriving from several threads.
            if (level == "warn" && message.Contains(_dir)) lock (warnings) warnings.Add(message);
        }
        DevConsole.LineWritten += OnLine;
        try
        {
            // The path is a folder, so every append fails.
            var analytics = new JsonLinesAnalytics(_dir, echoToConsole: false, () => Noon);
            analytics.LogEvent("Game", []);
            analytics.LogEvent("Game", []);
        }
        finally { DevConsole.LineWritten -= OnLine; }
        // Two appends failed but one warning came, and an exception from LogEvent would have ended
        // the test earlier.
        Assert.Single(warnings);
    }

    [Fact]
    public void Echoes_each_event_to_the_console_when_asked()
    {
        // A random event name tells this test's lines from others on the shared console.
        var marker = Guid.NewGuid().ToString("N");
        var echoed = new List<string>();
        void OnLine(string level, string message)
        {
            if (message.Contains(marker)) lock (echoed) echoed.Add(message);
        }
        DevConsole.LineWritten += OnLine;
        try
        {
            new JsonLinesAnalytics(Path.Combine(_dir, "a.jsonl"), echoToConsole: true, () => Noon).LogEvent(marker, []);
            new JsonLinesAnalytics(Path.Combine(_dir, "b.jsonl"), echoToConsole: false, () => Noon).LogEvent(marker, []);
        }
        finally { DevConsole.LineWritten -= OnLine; }
        // Both loggers wrote the marker, so a second entry would mean the one with echo off had
        // echoed too.
        Assert.Single(echoed);
    }
}
