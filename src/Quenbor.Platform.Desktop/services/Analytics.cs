using System.Text;
using System.Text.Json;
using Quenbor.Engine;

namespace Quenbor.Platform.Desktop.Services;

/// <summary>One parameter of an analytics event: a name with a text, 64-bit integer or double value.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, long value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, double value) : this(name, (object)value) { }

    AnalyticsParameter(string name, object value)
    {
        this.name = name;
        this.value = value;
    }

    public string name { get; }
    /// <summary>A <see cref="string"/>, <see cref="long"/> or <see cref="double"/>.</summary>
    public object value { get; }
}

/// <summary>The analytics service: events are sent at once, names and parameters unchanged.</summary>
public interface IAnalytics
{
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>Appends every event as one JSON line to a file (in the data folder), optionally echoing it to the console.</summary>
/// <remarks>A write that fails is reported once on the console and otherwise ignored: analytics never disturb the game.</remarks>
public sealed class JsonLinesAnalytics(string path, bool echoToConsole, Func<DateTimeOffset>? clock = null) : IAnalytics
{
    static readonly UTF8Encoding Utf8NoBom = new(false);
    // Texts stay readable in the file (Hangul is not turned into \u escapes).
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    readonly Func<DateTimeOffset> _clock = clock ?? (() => DateTimeOffset.UtcNow);
    bool _failureReported;

    /// <summary>File name of the event log in the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    public string path { get; } = path;

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var line = ToJson(_clock(), name, parameters);
        if (echoToConsole) DevConsole.Log("analytics " + line);
        try { File.AppendAllText(path, line + "\n", Utf8NoBom); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            if (_failureReported) return;
            _failureReported = true;
            DevConsole.Warn($"Analytics events cannot be written to {path}: {e.Message}");
        }
    }

    /// <summary>{"time":…,"event":…,"params":{…}} with the parameters in the order given.</summary>
    public static string ToJson(DateTimeOffset time, string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                switch (p.value)
                {
                    case long l: w.WriteNumber(p.name, l); break;
                    case double d when double.IsFinite(d): w.WriteNumber(p.name, d); break;
                    case double d: w.WriteString(p.name, d.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                    default: w.WriteString(p.name, (string)p.value); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>Keeps every event in memory (tests).</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public List<(string name, AnalyticsParameter[] parameters)> events { get; } = new();

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => events.Add((name, parameters.ToArray()));
}
