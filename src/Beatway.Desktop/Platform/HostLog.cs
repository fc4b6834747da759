using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>
/// The debug log: beatway.log in the data folder gets every line at or above <see cref="Level"/>, after
/// the local time and the level ("2026-01-15T12:00:00.000+01:00 INFO  Scene 1 ListSong loaded"); the
/// console gets only warnings and errors, so a normal run prints nothing. The game's own lines
/// (<see cref="ILog.Write"/>) are at info level, its per-step lines (<see cref="ILog.WriteDebug"/>) at
/// debug. The file is a <see cref="LineFile"/> (beatway.log.1 holds the lines before its limit). Safe to
/// call from any thread.
/// </summary>
public sealed class HostLog : ILog, IDisposable
{
    private readonly object gate = new();
    private readonly TextWriter? console;
    private readonly Func<DateTimeOffset> clock;
    private LineFile? file;

    public HostLog(string? path, LogLevel level, TextWriter? console, long maxBytes = LineFile.DefaultMaxBytes, Func<DateTimeOffset>? clock = null)
    {
        this.console = console;
        this.clock = clock ?? (() => DateTimeOffset.Now);
        Path = path;
        Level = level;
        // After a failure the game goes on without a log file.
        if (path != null)
            file = new LineFile(path, maxBytes, Warn, e => Warn($"the log file {path} cannot be written ({e.Message}); logging to it stops"));
    }

    /// <summary>Where the message starts in a line of the file: after the time and the level.</summary>
    public const int MessageColumn = 36;

    /// <summary>The message of a line of the file, without its time and level.</summary>
    public static string MessageOf(string line) => line.Length >= MessageColumn ? line[MessageColumn..] : line;

    public LogLevel Level { get; set; }

    /// <summary>The log file, or null when the log goes to the console only.</summary>
    public string? Path { get; }

    /// <summary>Lines written to the file since start (for tests and diagnostics).</summary>
    public int LinesWritten { get; private set; }

    public bool IsEnabled(LogLevel level) => level >= Level;

    /// <summary>A line of the game's debug log.</summary>
    public void Write(string line) => Write(LogLevel.Info, line);

    public void WriteDebug(string line) => Write(LogLevel.Debug, line);

    public void Write(LogLevel level, string line)
    {
        if (level < Level) return;
        line = OneLine(line);
        lock (gate)
        {
            if (level >= LogLevel.Warning && console != null)
            {
                try { console.WriteLine((level == LogLevel.Error ? "error: " : "warning: ") + line); }
                catch (IOException) { }
            }
            WriteFile(line, level);
        }
    }

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    /// <summary>Each call is one line of the file, whatever the text (an exception's message, a value from
    /// a hand-edited file): line breaks in it are written as \n and \r.</summary>
    private static string OneLine(string line)
    {
        if (line.AsSpan().IndexOfAny('\n', '\r') < 0) return line;
        return line.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
    }

    private void WriteFile(string line, LogLevel level)
    {
        if (file == null) return;
        line = clock().ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture) + " " + LevelName(level) + " " + line;
        if (file.Append(line)) LinesWritten++;
    }

    private void Warn(string line)
    {
        try { console?.WriteLine("warning: " + line); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
