using System.Globalization;
using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Desktop;

/// <summary>
/// The replays kept in the data folder's replays/ folder: every ride as ride-TIME-songN.bwr, the last
/// <see cref="LastKept"/> of them kept; and the best ride of each song (the highest score; an equal score
/// keeps the older ride) as best-songN.bwr, of each own track as best-track-HASH.bwr, kept for good. Files are written off the frame thread, each
/// through a temporary file and a rename, so a killed game leaves whole replays or none.
/// </summary>
public sealed class ReplayShelf : IReplayShelf, IDisposable
{
    public const int LastKept = 20;
    private const string Extension = ".bwr";

    private readonly string folder;
    private readonly HostLog log;
    private readonly object gate = new();
    private readonly Dictionary<string, RideSummary> best = new();
    private readonly Dictionary<string, RideRecording> bestThisRun = new();
    private Task writing = Task.CompletedTask;
    private RideRecording? last;
    private (bool Last, string Key)? request;

    public ReplayShelf(string folder, HostLog log)
    {
        this.folder = folder;
        this.log = log;
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var temp in Directory.EnumerateFiles(folder, ".*" + AtomicFile.TempMarker + "*")) File.Delete(temp);
            foreach (var path in Directory.EnumerateFiles(folder, "best-*" + Extension))
            {
                try { best[Path.GetFileNameWithoutExtension(path)[5..]] = ReplayFile.ReadHeader(ReadFile(path)).Summary; }
                catch (ReplayRefusedException e) { log.Write(LogLevel.Warning, $"Replays: {Path.GetFileName(path)} is not used: {e.Message}"); }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"Replays: the folder {folder} cannot be used ({e.Message}); rides are not kept");
        }
    }

    /// <summary>Where --record writes the first ride of the run, besides the shelf.</summary>
    public string? RecordTo { get; set; }

    private static string KeyOf(RideSong song) =>
        song.IsOwnTrack ? TrackKey(song.Hash!) : "song" + song.BuiltIn.ToString(CultureInfo.InvariantCulture);

    private static string TrackKey(string hash) => "track-" + hash;

    public bool HasBest(int song) => HasBestOf(KeyOf(RideSong.Catalogue(song)));

    public bool HasBestOfTrack(string hash) => HasBestOf(TrackKey(hash));

    private bool HasBestOf(string key)
    {
        lock (gate) return best.ContainsKey(key);
    }

    public bool HasLast => last != null;

    public void WatchBest(int song) => request = (false, KeyOf(RideSong.Catalogue(song)));

    // Only a hash as the library writes it names a file here.
    public void WatchBestOfTrack(string hash)
    {
        if (hash.Length > 0 && hash.All(Uri.IsHexDigit)) request = (false, TrackKey(hash.ToLowerInvariant()));
    }

    public void WatchLast() => request = (true, "");

    public bool WatchAsked => request != null;

    /// <summary>The replay asked for, once: the ride just ridden, or a song's best (read from its file when
    /// it was not ridden in this run). Null, with a line in the log, when it cannot be watched.</summary>
    public RideRecording? TakeRequest()
    {
        var asked = request;
        request = null;
        if (asked is not { } r) return null;
        if (r.Last) return last;
        string key = r.Key;
        lock (gate)
            if (bestThisRun.TryGetValue(key, out var recorded)) return recorded;
        string path = Path.Combine(folder, "best-" + key + Extension);
        try { return ReplayFile.Read(ReadFile(path)); }
        catch (ReplayRefusedException e)
        {
            log.Write(LogLevel.Warning, $"Replays: {path} cannot be watched: {e.Message}");
            return null;
        }
    }

    /// <summary>Keeps a finished ride: called on the frame thread, it only queues the writing.</summary>
    public void Keep(RideRecording ride)
    {
        last = ride;
        string key = KeyOf(ride.Song);
        bool isBest;
        lock (gate)
        {
            isBest = !best.TryGetValue(key, out var old) || ride.Summary.Score > old.Score;
            if (isBest)
            {
                best[key] = ride.Summary;
                bestThisRun[key] = ride;
            }
        }
        string? recordTo = RecordTo;
        RecordTo = null;
        string stamp = (ride.Summary.RecordedAtUnixSeconds * 1000 + Environment.TickCount64 % 1000).ToString("D13", CultureInfo.InvariantCulture);
        lock (gate)
            writing = writing.ContinueWith(_ => Write(ride, $"ride-{stamp}-{key}{Extension}", isBest ? $"best-{key}{Extension}" : null, recordTo),
                TaskScheduler.Default);
    }

    private void Write(RideRecording ride, string name, string? bestName, string? recordTo)
    {
        byte[] bytes = ReplayFile.ToBytes(ride);
        if (recordTo != null)
        {
            if (WriteFile(Path.GetFullPath(recordTo), bytes)) log.Write(LogLevel.Info, $"Replay of {ride.Song} written to {Path.GetFullPath(recordTo)} ({bytes.Length} bytes)");
        }
        if (!Directory.Exists(folder)) return;
        WriteFile(Path.Combine(folder, name), bytes);
        if (bestName != null) WriteFile(Path.Combine(folder, bestName), bytes);
        try
        {
            var rides = Directory.GetFiles(folder, "ride-*" + Extension);
            Array.Sort(rides, StringComparer.Ordinal);
            for (int i = 0; i < rides.Length - LastKept; i++) File.Delete(rides[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"Replays: old rides cannot be removed ({e.Message})");
        }
    }

    private bool WriteFile(string path, byte[] bytes)
    {
        try
        {
            var entry = FileEntry.Of(path, follow: false);
            if (entry.Kind is not (FileKind.Missing or FileKind.Regular))
                throw new IOException("it is not a regular file");
            Directory.CreateDirectory(Path.GetDirectoryName(path) ?? ".");
            AtomicFile.Write(path, file => file.Write(bytes));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"Replays: {path} cannot be written ({e.Message})");
            return false;
        }
    }

    /// <summary>A replay file's bytes, refused when it is no regular file of a replay's size.</summary>
    public static byte[] ReadFile(string path)
    {
        var entry = FileEntry.Of(path, follow: true);
        if (entry.Kind == FileKind.Missing) throw new ReplayRefusedException("there is no such file");
        if (entry.Kind != FileKind.Regular) throw new ReplayRefusedException("it is not a regular file");
        if (entry.Size > ReplayFile.MaxBytes) throw new ReplayRefusedException("it is far too large for a replay");
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"it cannot be read ({e.Message})");
        }
    }

    /// <summary>Waits for the rides still being written.</summary>
    public void Flush()
    {
        Task tail;
        lock (gate) tail = writing;
        tail.Wait();
    }

    public void Dispose() => Flush();
}
