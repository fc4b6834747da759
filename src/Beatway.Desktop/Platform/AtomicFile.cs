namespace Beatway.Desktop;

/// <summary>
/// Writes a file whole or not at all, for every file the game writes in one go (settings.json, replays,
/// the clip cache, --export-song, --beats-out): into a temporary file beside it, flushed to the disk, then
/// renamed over it, so a crash or a full disk leaves either the old file or the new one, never half of one.
/// </summary>
public static class AtomicFile
{
    /// <summary>What every temporary name holds, followed by the writing process's id and thread: the
    /// cleaners at start (<see cref="FileClipCache.RemoveStaleTemporaries"/>, the replay folder's) look for
    /// it and keep a live process's files.</summary>
    public const string TempMarker = ".tmp-";

    /// <summary>The temporary file for <paramref name="path"/>: hidden, and of this process and thread, so
    /// two writers never share one and no file of the player's is taken for one.</summary>
    public static string TempPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? ".", $".{Path.GetFileName(path)}{TempMarker}{Environment.ProcessId}-{Environment.CurrentManagedThreadId}");

    /// <summary>What stands at <paramref name="path"/> in words when it is neither nothing nor a regular
    /// file (a link, a FIFO, a device, a folder), which a file the player names must not replace; else null.</summary>
    public static string? Unfit(string path)
    {
        var kind = FileEntry.Of(path, follow: false).Kind;
        return kind is FileKind.Missing or FileKind.Regular ? null : kind.Words();
    }

    /// <summary>As <see cref="Write"/>, for a file the player names: refused, saying what stands there,
    /// when it is not a regular file, before writing and again just before the rename.</summary>
    public static void WriteNamed(string path, Action<Stream> write)
    {
        if (Unfit(path) is string refused) throw new IOException($"it is {refused}; give a regular file");
        Write(path, write, () =>
        {
            // Something may have appeared there while the file was written.
            if (Unfit(path) is string became) throw new IOException($"it became {became}");
        });
    }

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> puts in the stream (which
    /// can seek). <paramref name="beforeRename"/> runs once the new file is on the disk and may throw to give
    /// up. A failure on the way leaves the old file as it was and no temporary one, and is thrown.</summary>
    public static void Write(string path, Action<Stream> write, Action? beforeRename = null)
    {
        string temp = TempPath(path);
        try
        {
            // A leftover of a dead process that had this id; CreateNew then never writes through a link.
            File.Delete(temp);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 16))
            {
                write(file);
                file.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke();
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
