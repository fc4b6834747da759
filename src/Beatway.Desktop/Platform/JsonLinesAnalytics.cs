using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>
/// Analytics events as one JSON object per line in analytics.jsonl:
/// {"time":"2026-01-15T12:00:00.000+01:00","name":"song_start","params":[["name","value"],...]}.
/// Parameters keep their order (a list of pairs, not an object). Like the log, the file is a
/// <see cref="LineFile"/>: analytics.jsonl.1 holds the events before its limit, and a write that fails is
/// logged once; the game goes on and later events are dropped.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    private readonly Func<DateTimeOffset> clock;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly LineFile file;

    public JsonLinesAnalytics(string path, HostLog log, Func<DateTimeOffset>? clock = null, long maxBytes = LineFile.DefaultMaxBytes)
    {
        this.clock = clock ?? (() => DateTimeOffset.Now);
        file = new LineFile(path, maxBytes, line => log.Write(LogLevel.Warning, "Analytics: " + line),
            e => log.Write(LogLevel.Warning, $"Analytics: cannot write {path} ({e.Message}); events are no longer recorded"));
    }

    // Readable text: no escaping of '+', accents or symbols beyond what JSON itself needs.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public int EventsWritten { get; private set; }

    public void LogEvent(string name, string parameterName, string value) =>
        Append(name, [new KeyValuePair<string, string>(parameterName, value)]);

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) => Append(name, parameters);

    /// <summary>The line for one event, without its newline.</summary>
    public static string FormatLine(DateTimeOffset time, string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        var writer = new ArrayBufferWriter<byte>(256);
        WriteEvent(writer, time, name, parameters);
        return Encoding.UTF8.GetString(writer.WrittenSpan);
    }

    private static void WriteEvent(ArrayBufferWriter<byte> target, DateTimeOffset time, string name,
        IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        target.ResetWrittenCount();
        using var w = new Utf8JsonWriter(target, WriterOptions);
        w.WriteStartObject();
        w.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture));
        w.WriteString("name", name);
        w.WriteStartArray("params");
        for (int i = 0; i < parameters.Count; i++)
        {
            w.WriteStartArray();
            w.WriteStringValue(parameters[i].Key);
            w.WriteStringValue(parameters[i].Value);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private void Append(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        WriteEvent(buffer, clock(), name, parameters);
        if (file.Append(buffer.WrittenSpan)) EventsWritten++;
    }

    public void Dispose() => file.Dispose();
}
