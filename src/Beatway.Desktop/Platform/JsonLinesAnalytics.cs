using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>
/// Analytics events as one JSON object per line in analytics.jsonl:
/// {"time":"2026-01-15T12:00:00.000+01:00","name":"song_start","params":[["name","value"],...]}.
/// Parameters keep their order (a list of pairs, not an object). Like the log, the file is moved to
/// analytics.jsonl.1 when it grows past its limit, and one that is not a regular file is moved aside before
/// it is opened. A write that fails is logged once; the game goes on and later events are dropped.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    private readonly string path;
    private readonly HostLog log;
    private readonly Func<DateTimeOffset> clock;
    private readonly long maxBytes;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private FileStream? stream;
    private bool failed;

    public JsonLinesAnalytics(string path, HostLog log, Func<DateTimeOffset>? clock = null, long maxBytes = 4 * 1024 * 1024)
    {
        this.path = path;
        this.log = log;
        this.clock = clock ?? (() => DateTimeOffset.Now);
        this.maxBytes = Math.Max(1024, maxBytes);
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
        if (failed) return;
        try
        {
            if (stream != null && stream.Length > maxBytes)
            {
                stream.Dispose();
                stream = null;
            }
            stream ??= OpenFile();
            WriteEvent(buffer, clock(), name, parameters);
            buffer.Write("\n"u8);
            stream.Write(buffer.WrittenSpan);
            stream.Flush();
            EventsWritten++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            failed = true;
            log.Write(LogLevel.Warning, $"Analytics: cannot write {path} ({e.Message}); events are no longer recorded");
            stream?.Dispose();
            stream = null;
        }
    }

    private FileStream OpenFile()
    {
        var unfit = DataFolder.Unfit(path, long.MaxValue);
        if (unfit != null)
        {
            var aside = DataFolder.MoveAside(path, unfit, null) ?? throw new IOException($"it is {unfit}");
            log.Write(LogLevel.Warning, $"Analytics: {Path.GetFileName(path)} was {unfit}; moved it to {Path.GetFileName(aside)}");
        }
        if (File.Exists(path) && new FileInfo(path).Length > maxBytes) File.Move(path, path + ".1", overwrite: true);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
