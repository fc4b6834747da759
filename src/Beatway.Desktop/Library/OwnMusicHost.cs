using Beatway.Analysis;
using Beatway.Analysis.Decoding;
using Beatway.Game;

namespace Beatway.Desktop;

/// <summary>
/// The player's own music on this machine: the sources that fill the library, the store of own tracks'
/// progress and beats (library.db), and the preparer that analyses every track in the background. Its
/// <see cref="Update"/> runs once per frame on the frame thread and only moves what the threads behind it
/// have finished.
/// </summary>
public sealed class OwnMusicHost : IDisposable
{
    // Tracks handed to the preparer per frame at most, so a first scan of thousands queues over frames.
    private const int QueuedPerFrame = 256;

    private readonly Action<LogLevel, string> log;
    // Tracks already handed to the preparer, and where the look for new ones stands in the library.
    private readonly HashSet<string> queued = new(StringComparer.Ordinal);
    private int lookAt, lookedAtVersion = -1;

    private OwnMusicHost(MusicSources sources, TrackStore store, Action<LogLevel, string> log)
    {
        this.log = log;
        Sources = sources;
        Store = store;
        Preparer = new TrackPreparer(store, log);
        Previewer = new TrackPreviewer(log);
        Music = new OwnMusic(sources.Library, store, Preparer, Previewer);
    }

    public MusicSources Sources { get; }
    public TrackStore Store { get; }
    public TrackPreparer Preparer { get; }
    public TrackPreviewer Previewer { get; }
    public OwnMusic Music { get; }

    public static OwnMusicHost Open(DesktopPlatform platform, Options options) =>
        new(MusicSources.Open(platform, options), TrackStore.Open(platform.Folder.Library, platform.Log.Write), platform.Log.Write);

    /// <summary>For tests and benchmarks: the host over sources and a store made elsewhere.</summary>
    public static OwnMusicHost Over(MusicSources sources, TrackStore store, Action<LogLevel, string> log) => new(sources, store, log);

    public void Update()
    {
        Sources.Update();
        var library = Music.Library;
        var tracks = library.Tracks;
        // Any change of the library is looked through again (a file whose content changed is a new track
        // in the same place); only tracks not handed over yet cost more than a look-up.
        if (library.Version != lookedAtVersion)
        {
            lookedAtVersion = library.Version;
            lookAt = 0;
        }
        for (int n = 0; n < QueuedPerFrame && lookAt < tracks.Count; lookAt++)
        {
            var t = tracks[lookAt];
            if (t.State != TrackState.Pending || t.Hash == null || !queued.Add(t.Hash)) continue;
            Store.NoteAdded(t.Hash, DateTime.UtcNow);
            Preparer.Prepare(t, keepMusic: false);
            n++;
        }
        while (Preparer.TryTakeFinished(out var hash))
        {
            var track = library.FindByHash(hash);
            var state = Preparer.StateOf(hash);
            if (track == null || state == null) continue;
            var done = state.Failure == null ? TrackState.Ready : TrackState.Failed;
            string? reason = state.Failure == DecodeReasons.Cancelled ? null : state.Failure;
            if (reason == null && done == TrackState.Failed) continue;
            // The file's name stands for a title only where the tags have none.
            string title = string.IsNullOrWhiteSpace(state.Title) || state.Title == Path.GetFileNameWithoutExtension(track.Path) ? track.Title : state.Title;
            string artist = string.IsNullOrWhiteSpace(state.Artist) ? track.Artist : state.Artist;
            library.Update(track.Path, e => e with { State = done, Reason = reason, Title = title, Artist = artist });
        }
    }

    /// <summary>
    /// The ride of one file given on the command line, made ready before the first frame: the file goes
    /// through the scanner like any other, then is decoded and analysed (or its beats taken from the store).
    /// Returns the ride, or null with the reason it cannot be ridden.
    /// </summary>
    public (TrackRide? Ride, string? Reason) PrepareFile(string file, TimeSpan timeout)
    {
        string full = MusicSources.FullPath(file);
        var until = DateTime.UtcNow + timeout;
        TrackEntry? entry = null;
        while (DateTime.UtcNow < until)
        {
            Sources.Scanner.WaitIdle(TimeSpan.FromMilliseconds(50));
            Sources.Update();
            entry = Music.Library.FindByPath(full) ?? (Music.Library.Tracks.Count > 0 ? FindByContent(full) : null);
            if (entry != null || (!Sources.Scanner.Busy && !Sources.Scanner.HasFound)) break;
        }
        if (entry == null) return (null, DecodeReasons.Missing);
        return PrepareRide(entry, until);
    }

    /// <summary>
    /// The ride a replay of an own track rides: the track found by its hash in the library (once the
    /// library's folders are looked through) or in the file the ride was ridden from (a file given with
    /// --song outside the folders), decoded again, with its beats as kept for this decoder and analyser.
    /// Refused, with the line a player reads, when the track is in neither or cannot be ridden the way it was.
    /// </summary>
    public TrackRide ResolveReplay(RideSong song, TimeSpan timeout)
    {
        string name = ReplayRunner.NameOf(song);
        if (song.AnalyserVersion != BeatAnalyser.Version)
            throw new ReplayRefusedException($"it is a ride of {name}, whose beats were found by another version of the beat analysis (this is version {BeatAnalyser.Version})");
        string hash = song.Hash!;
        var until = DateTime.UtcNow + timeout;
        TrackEntry? entry = Music.Library.FindByHash(hash);
        // A replay may come from anyone: its path is only looked at when it names a file on this machine
        // (never a network share, whose mere probing reaches out to another host), only read when it is a
        // regular file, and only taken into the library when it holds the same music, by its hash.
        if (entry == null && LocalFile(song.Path) is string path && SameMusic(path, hash)) Sources.AddFile(path);
        while (entry == null && DateTime.UtcNow < until)
        {
            Sources.Scanner.WaitIdle(TimeSpan.FromMilliseconds(50));
            Sources.Update();
            entry = Music.Library.FindByHash(hash);
            if (!Sources.Scanner.Busy && !Sources.Scanner.HasFound) break;
        }
        if (entry == null) throw new ReplayRefusedException($"it is a ride of {name}, which is not in your music any more: " + WhereItWas(song));
        var (ride, reason) = PrepareRide(entry, until);
        if (ride == null) throw new ReplayRefusedException($"it is a ride of {name}, which cannot be ridden now: {reason}");
        // The replay holds the music now; the preparer keeps only the beats.
        Preparer.Release(hash);
        return ride;
    }

    private static string? LocalFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path)) return null;
        // On Windows a path that starts with two separators names a network share or a device.
        bool share = path.Length > 1 && path[0] is '\\' or '/' && path[1] is '\\' or '/';
        return share && OperatingSystem.IsWindows() ? null : path;
    }

    private static bool SameMusic(string path, string hash)
    {
        if (FileProbe.Probe(path).Kind != FileKind.Regular) return false;
        try { return new TrackHasher().Hash(path, CancellationToken.None).Hash == hash; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // What a player can do about a track the replay cannot find.
    private static string WhereItWas(RideSong song)
    {
        if (song.Path == null) return "give the folder it is in with --music";
        string now = LocalFile(song.Path) is string path && FileProbe.Probe(path).Kind != FileKind.Missing ? "holds other music now" : "is gone";
        return $"{song.Path} {now}; give the folder it is in with --music";
    }

    // Decodes a track of the library for a ride and takes or finds its beats, waiting until it is done.
    private (TrackRide? Ride, string? Reason) PrepareRide(TrackEntry entry, DateTime until)
    {
        if (entry.State == TrackState.Failed || entry.Hash == null) return (null, entry.Reason ?? DecodeReasons.Unreadable);
        Preparer.Prepare(entry, keepMusic: true);
        Preparation? state = null;
        while (DateTime.UtcNow < until)
        {
            state = Preparer.StateOf(entry.Hash);
            if (state is { Done: true }) break;
            Thread.Sleep(5);
        }
        if (state is not { Done: true })
        {
            Preparer.Cancel(entry.Hash);
            return (null, "took too long to analyse");
        }
        return state.Ride != null ? (state.Ride, null) : (null, state.Failure);
    }

    // The same music under another path in the library (a copy the scanner found first) is the same track.
    private TrackEntry? FindByContent(string full)
    {
        try
        {
            var (hash, _) = new TrackHasher().Hash(full, CancellationToken.None);
            return Music.Library.FindByHash(hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log(LogLevel.Warning, $"Music file '{full}' cannot be read ({e.Message})");
            return null;
        }
    }

    public void Dispose()
    {
        Previewer.Dispose();
        Preparer.Dispose();
        Sources.Dispose();
        Store.Dispose();
    }
}
