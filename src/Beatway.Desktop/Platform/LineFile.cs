using System.Text;

namespace Beatway.Desktop;

/// <summary>
/// A file of the data folder that lines are added to (the log, the analytics). A line that would take it
/// past its limit first moves it to NAME.1 (replacing the one before), so the folder keeps the file and one
/// older one; a file that cannot be moved (another program holds it, NAME.1 is a folder) is emptied and
/// written on instead, so the lines never stop, and that is told once through <c>note</c>. The length is
/// counted as lines go in, not asked of the system at each line. The file is opened at its first line; one
/// that is not a regular file is moved aside before (a FIFO would block the game until someone read it),
/// told through <c>note</c>. The first failure to open or write is told through <c>stopped</c>, and every
/// later line is dropped. Not safe to share between threads.
/// </summary>
public sealed class LineFile(string path, long maxBytes, Action<string> note, Action<Exception> stopped) : IDisposable
{
    /// <summary>Bytes a file holds before its next line starts a new one: some 40 000 lines of the log.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly long maxBytes = Math.Max(1024, maxBytes);
    private FileStream? stream;
    private long length;
    private bool closed;
    private bool rotationFailed;
    private byte[] line = new byte[256];

    /// <summary>Adds <paramref name="text"/> and a newline; false when the file takes no more lines.</summary>
    public bool Append(string text)
    {
        if (closed) return false;
        Reserve(Encoding.UTF8.GetMaxByteCount(text.Length));
        return Write(Encoding.UTF8.GetBytes(text, line));
    }

    /// <inheritdoc cref="Append(string)"/>
    public bool Append(ReadOnlySpan<byte> text)
    {
        if (closed) return false;
        Reserve(text.Length);
        text.CopyTo(line);
        return Write(text.Length);
    }

    private void Reserve(int bytes)
    {
        if (line.Length <= bytes) line = new byte[Math.Max(bytes + 1, line.Length * 2)];
    }

    private bool Write(int count)
    {
        line[count++] = (byte)'\n';
        try
        {
            stream ??= Open();
            if (length > 0 && length + count > maxBytes)
            {
                stream.Dispose();
                stream = Open(Rotate());
            }
            stream.Write(line, 0, count);
            length += count;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Dispose();
            stopped(e);
            return false;
        }
    }

    // Moves the full file to NAME.1; false when it cannot be, and the file is to be emptied instead.
    private bool Rotate()
    {
        try
        {
            File.Move(path, path + ".1", overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!rotationFailed)
            {
                rotationFailed = true;
                string name = Path.GetFileName(path);
                note($"{name} could not be moved to {name}.1 ({e.Message}); it is emptied instead when full");
            }
            return false;
        }
    }

    private FileStream Open(bool append = true)
    {
        var unfit = DataFolder.Unfit(path, long.MaxValue);
        if (unfit != null)
        {
            var aside = DataFolder.MoveAside(path, unfit, null) ?? throw new IOException($"it is {unfit} and cannot be moved aside");
            note($"{Path.GetFileName(path)} was {unfit}; moved it to {Path.GetFileName(aside)}");
        }
        // Unbuffered: each line reaches the file in one write, whole, as it is added.
        var file = new FileStream(path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        length = file.Length;
        return file;
    }

    public void Dispose()
    {
        closed = true;
        stream?.Dispose();
        stream = null;
    }
}
