using System.Text;
using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>
/// The debug log: beatway.log in the data folder gets every line at or above <see cref="Level"/>, exactly
/// as given; the console gets only warnings and errors, so a normal run prints nothing. The game's own
/// lines (<see cref="ILog.Write"/>) are at info level. The file is moved to beatway.log.1 when it grows
/// past its limit. Safe to call from any thread.
/// </summary>
public sealed class HostLog : ILog, IDisposable
{
    private readonly object gate = new();
    private readonly string? path;
    private readonly TextWriter? console;
    private readonly long maxBytes;
    private StreamWriter? file;
    private long fileBytes;
    private bool fileFailed;

    public HostLog(string? path, LogLevel level, TextWriter? console, long maxBytes = 4 * 1024 * 1024)
    {
        this.path = path;
        this.console = console;
        this.maxBytes = Math.Max(1024, maxBytes);
        Level = level;
        if (path != null) Open(rotateIfLarge: true);
    }

    public LogLevel Level { get; set; }

    /// <summary>Lines written to the file since start (for tests and diagnostics).</summary>
    public int LinesWritten { get; private set; }

    public bool IsEnabled(LogLevel level) => level >= Level;

    /// <summary>A line of the game's debug log.</summary>
    public void Write(string line) => Write(LogLevel.Info, line);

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
            WriteFile(line);
        }
    }

    /// <summary>Each call is one line of the file, whatever the text (an exception's message, a value from
    /// a hand-edited file): line breaks in it are written as \n and \r.</summary>
    private static string OneLine(string line)
    {
        if (line.AsSpan().IndexOfAny('\n', '\r') < 0) return line;
        return line.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
    }

    private void WriteFile(string line)
    {
        if (file == null) return;
        try
        {
            if (fileBytes > maxBytes)
            {
                file.Dispose();
                file = null;
                Open(rotateIfLarge: true);
                if (file == null) return;
            }
            file.WriteLine(line);
            fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
            LinesWritten++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    private void Open(bool rotateIfLarge)
    {
        if (path == null || fileFailed) return;
        try
        {
            var info = new FileInfo(path);
            if (rotateIfLarge && info.Exists && info.Length > maxBytes) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            fileBytes = stream.Length;
            file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    // One line on the console, then the game goes on without a log file.
    private void Fail(Exception e)
    {
        if (fileFailed) return;
        fileFailed = true;
        file = null;
        try { console?.WriteLine($"warning: the log file {path} cannot be written ({e.Message}); logging to it stops"); }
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
