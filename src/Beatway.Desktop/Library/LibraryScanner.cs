using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.IO.Enumeration;
using Beatway.Game;

namespace Beatway.Desktop;

/// <summary>
/// Finds the player's music files and works out their identity, off the frame thread. Paths (folders or
/// files) are queued with <see cref="Add"/> from any thread; one background task walks each folder
/// through all its subfolders, takes the files with a music extension, then hashes them on a few
/// threads. Each track found waits in a queue the frame thread empties with <see cref="TryTake"/>: the
/// frame never takes a lock or touches a disk for it.
/// Skipped with one log line each: a folder that cannot be read (with everything in it), a link that
/// leads back into a folder it sits in, a link that leads nowhere, a file that cannot be read. Named
/// pipes and devices are never opened (a pipe would wait for a writer forever). A folder reached twice
/// through links is walked once.
/// </summary>
public sealed class LibraryScanner : IDisposable
{
    private static readonly EnumerationOptions Listing = new()
    {
        IgnoreInaccessible = false, RecurseSubdirectories = false, AttributesToSkip = 0,
        ReturnSpecialDirectories = false, MatchType = MatchType.Simple,
    };

    private readonly BlockingCollection<string> requests = new();
    private readonly ConcurrentQueue<TrackEntry> found = new();
    private readonly ITrackIdentities known;
    private readonly CancellationTokenSource stop = new();
    private readonly Action<LogLevel, string> log;
    private readonly int hashThreads;
    private readonly Task worker;
    private int pending;

    /// <param name="log">Where skipped entries and finished scans are reported; called from the
    /// scanning threads.</param>
    /// <param name="hashThreads">Files hashed at once (default: half the cores, at most 4, leaving the
    /// frame thread its own core).</param>
    /// <param name="known">Digests worked out before, so an unchanged file is not read again (default:
    /// those of this run only).</param>
    public LibraryScanner(Action<LogLevel, string> log, int? hashThreads = null, ITrackIdentities? known = null)
    {
        this.log = log;
        this.known = known ?? new KnownIdentities();
        this.hashThreads = Math.Max(1, hashThreads ?? Math.Clamp(Environment.ProcessorCount / 2, 1, 4));
        worker = Task.Factory.StartNew(Run, TaskCreationOptions.LongRunning);
    }

    /// <summary>True until every path queued so far has been walked and hashed.</summary>
    public bool Busy => Volatile.Read(ref pending) > 0;

    /// <summary>True while tracks found wait to be taken.</summary>
    public bool HasFound => !found.IsEmpty;

    /// <summary>Called with each file just before it is hashed (tests make files vanish there).</summary>
    internal Action<string>? BeforeHashing { get; set; }

    /// <summary>Queues a folder (walked with all its subfolders) or a single file. Any thread.</summary>
    public void Add(string path)
    {
        Interlocked.Increment(ref pending);
        try { requests.Add(path); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref pending); }
    }

    /// <summary>The next track found, if any. Meant for the frame thread; never blocks.</summary>
    public bool TryTake(out TrackEntry entry) => found.TryDequeue(out entry!);

    /// <summary>Waits until the scanner is idle (tests and benchmarks); false when the time ran out.</summary>
    public bool WaitIdle(TimeSpan timeout) => SpinWait.SpinUntil(() => !Busy, timeout);

    private void Run()
    {
        try
        {
            foreach (var path in requests.GetConsumingEnumerable(stop.Token))
            {
                try { Scan(path, stop.Token); }
                catch (OperationCanceledException) { return; }
                catch (Exception e)
                {
                    // A fault in one folder never ends the scanning of the others.
                    log(LogLevel.Error, $"Music: scanning {path} failed: {e.GetType().Name}: {e.Message}");
                }
                finally { Interlocked.Decrement(ref pending); }
            }
        }
        catch (OperationCanceledException) { }
    }

    private void Scan(string root, CancellationToken cancel)
    {
        var watch = Stopwatch.StartNew();
        var files = new List<(string Path, ProbedFile Info)>();
        int folders = 0;
        var top = FileProbe.Probe(root);
        switch (top.Kind)
        {
            case FileKind.Directory:
                folders = Walk(root, top, files, cancel);
                break;
            case FileKind.Regular when MusicLibrary.IsMusicFile(root):
                files.Add((root, top));
                break;
            case FileKind.Regular:
                log(LogLevel.Warning, $"Music: {root} is not a music file ({string.Join(' ', MusicLibrary.Extensions)})");
                return;
            case FileKind.Missing:
                log(LogLevel.Warning, $"Music: {root} not found");
                return;
            case FileKind.Fifo or FileKind.Device or FileKind.Socket or FileKind.Other:
                log(LogLevel.Warning, $"Music: {root} is neither a file nor a folder; skipped");
                return;
            default:
                log(LogLevel.Warning, $"Music: cannot read {root} ({top.Error}); skipped");
                return;
        }

        var counts = new int[3]; // tracks, failed, vanished
        Parallel.ForEach(files, new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = hashThreads },
            () => new TrackHasher(),
            (file, _, hasher) =>
            {
                Interlocked.Increment(ref counts[HashOne(file.Path, file.Info, hasher, cancel)]);
                return hasher;
            },
            _ => { });
        if (folders > 0)
        {
            log(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
                $"Music: {root}: {counts[0]} tracks, {counts[1]} not playable, in {folders} folders, scanned in {watch.Elapsed.TotalSeconds:0.00} s"));
        }
    }

    /// <summary>Walks a folder and all below it, adding the music files to <paramref name="files"/>;
    /// returns the number of folders read.</summary>
    private int Walk(string root, ProbedFile rootInfo, List<(string Path, ProbedFile Info)> files, CancellationToken cancel)
    {
        var visited = new HashSet<(ulong, ulong, string)> { rootInfo.Id };
        // The folders from the root down to the one being read, by identity: a link to one of them is a loop.
        var ancestors = new Dictionary<(ulong, ulong, string), string>();
        var stack = new Stack<(string Path, (ulong, ulong, string) Id, bool Leave)>();
        stack.Push((root, rootInfo.Id, false));
        int folders = 0;
        var entries = new List<(string Path, bool IsDirectory, bool IsLink)>();
        while (stack.Count > 0)
        {
            cancel.ThrowIfCancellationRequested();
            var (dir, id, leave) = stack.Pop();
            if (leave)
            {
                ancestors.Remove(id);
                continue;
            }
            ancestors[id] = dir;
            stack.Push((dir, id, true));
            if (!List(dir, entries)) continue;
            folders++;
            foreach (var (path, isDirectory, isLink) in entries)
            {
                if (!isDirectory && !isLink && !MusicLibrary.IsMusicFile(path)) continue;
                var info = FileProbe.Probe(path);
                switch (info.Kind)
                {
                    case FileKind.Directory when ancestors.TryGetValue(info.Id, out var back):
                        log(LogLevel.Warning, $"Music: the link {path} leads back to {back}; skipped");
                        break;
                    case FileKind.Directory:
                        if (visited.Add(info.Id)) stack.Push((path, info.Id, false));
                        break;
                    case FileKind.Regular when MusicLibrary.IsMusicFile(path):
                        files.Add((path, info));
                        break;
                    case FileKind.Missing when isLink:
                        log(LogLevel.Warning, $"Music: the link {path} leads nowhere; skipped");
                        break;
                    case FileKind.Loop:
                        log(LogLevel.Warning, $"Music: the links at {path} go round in a loop; skipped");
                        break;
                    case FileKind.Denied or FileKind.Unreadable:
                        log(LogLevel.Warning, $"Music: cannot read {path} ({info.Error}); skipped");
                        break;
                    default:
                        // Named pipes, devices, sockets, a file gone since the listing, a link to a non-music file.
                        break;
                }
            }
        }
        return folders;
    }

    /// <summary>Lists one folder into <paramref name="entries"/>; false, with one log line, when it
    /// cannot be read (a folder that vanished since it was found is skipped quietly).</summary>
    private bool List(string dir, List<(string Path, bool IsDirectory, bool IsLink)> entries)
    {
        entries.Clear();
        try
        {
            var listing = new FileSystemEnumerable<(string, bool, bool)>(dir,
                // Joined here: the entry's own full path comes back empty once it is longer than the system allows.
                (ref FileSystemEntry e) => (Path.Join(dir, e.FileName), e.IsDirectory, (e.Attributes & FileAttributes.ReparsePoint) != 0), Listing);
            foreach (var entry in listing) entries.Add(entry);
            return true;
        }
        catch (DirectoryNotFoundException) when (entries.Count == 0)
        {
            log(LogLevel.Info, $"Music: the folder {dir} vanished during the scan");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log(LogLevel.Warning, $"Music: cannot read the folder {dir} ({e.Message}); skipped with everything in it");
            // What was listed before the failure still counts.
            return entries.Count > 0;
        }
    }

    // Index into the scan's counts: 0 a track, 1 a track that cannot be played, 2 a file that vanished.
    private int HashOne(string path, ProbedFile info, TrackHasher hasher, CancellationToken cancel)
    {
        BeforeHashing?.Invoke(path);
        if (info.Size == 0)
        {
            log(LogLevel.Info, $"Music: {path} is empty");
            found.Enqueue(TrackEntry.Failed(path, 0, info.ModifiedUtc, "empty file"));
            return 1;
        }
        if (known.TryGet(path, info.Size, info.ModifiedUtc, out var hash))
        {
            found.Enqueue(new TrackEntry(path, info.Size, info.ModifiedUtc) { Hash = hash });
            return 0;
        }
        try
        {
            var (digest, bytes) = hasher.Hash(path, cancel);
            known.Remember(path, bytes, info.ModifiedUtc, digest);
            found.Enqueue(new TrackEntry(path, bytes, info.ModifiedUtc) { Hash = digest });
            return 0;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            log(LogLevel.Info, $"Music: {path} vanished before it was read");
            return 2;
        }
        catch (UnauthorizedAccessException e)
        {
            log(LogLevel.Warning, $"Music: cannot read {path} ({e.Message})");
            found.Enqueue(TrackEntry.Failed(path, info.Size, info.ModifiedUtc, "cannot be read"));
            return 1;
        }
        catch (IOException e)
        {
            log(LogLevel.Warning, $"Music: reading {path} failed ({e.Message})");
            found.Enqueue(TrackEntry.Failed(path, info.Size, info.ModifiedUtc, "read error"));
            return 1;
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        requests.CompleteAdding();
        // Hashing checks for the stop between blocks, so this is quick; a disk that hangs is left behind.
        try { worker.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
    }
}

/// <summary>The digests of files already hashed, by path, size and last write time: a file that kept all
/// three is taken to hold the same music and is not read again. Called from the scanner's threads.</summary>
public interface ITrackIdentities
{
    bool TryGet(string path, long size, DateTime modifiedUtc, out string hash);
    void Remember(string path, long size, DateTime modifiedUtc, string hash);
}

/// <summary>Digests kept for the run: dropping a folder again rehashes only what changed.</summary>
internal sealed class KnownIdentities : ITrackIdentities
{
    private readonly ConcurrentDictionary<(string, long, DateTime), string> known = new();

    public bool TryGet(string path, long size, DateTime modifiedUtc, out string hash) =>
        known.TryGetValue((path, size, modifiedUtc), out hash!);

    public void Remember(string path, long size, DateTime modifiedUtc, string hash) => known[(path, size, modifiedUtc)] = hash;
}
