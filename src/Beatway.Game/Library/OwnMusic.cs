namespace Beatway.Game;

/// <summary>The beats worked out for one track's music, as kept between runs: the beat times in seconds
/// from the track's first sample, its tempo and length. Keyed by the track's content hash together with the
/// decoder and analyser versions that made it.</summary>
public sealed record TrackBeats(float[] Beats, float Bpm, float Length)
{
    /// <summary>Fewer beats than this is no ride: silence, speech, a clip of a second.</summary>
    public const int MinimumBeats = 4;

    public bool Rideable => Beats.Length >= MinimumBeats;
}

/// <summary>One of the player's tracks made ready to ride: the decoded music the game plays (the very
/// samples the beats were found in) and those beats.</summary>
public sealed record TrackRide(string Hash, string Title, string Artist, AudioClip Clip, TrackBeats Beats)
{
    /// <summary>The version of the beat analysis that found <see cref="Beats"/>: a replay of the ride needs
    /// the same beats.</summary>
    public int AnalyserVersion { get; init; }

    /// <summary>The file the music was decoded from, or null where it is not known.</summary>
    public string? Path { get; init; }
}

/// <summary>
/// Per-track progress (best score, stars, like) by content hash, kept apart from the built-in songs' keys,
/// and the beats worked out for each track. Reads answer from memory at once; writes are kept and saved
/// behind the frame, so the frame never waits on a disk.
/// </summary>
public interface ITrackStore
{
    int Best(string hash);
    void RaiseBest(string hash, int score);
    int Stars(string hash);
    void RaiseStars(string hash, int stars);
    bool Liked(string hash);
    void SetLiked(string hash, bool liked);

    /// <summary>Beats worked out earlier by this decoder and analyser, or null.</summary>
    TrackBeats? Beats(string hash, string decoder, string analyser);
    void SaveBeats(string hash, string decoder, string analyser, TrackBeats beats);

    /// <summary>When the track was first added, for the list's "recently added" order (UTC); the
    /// earliest time there is for a track never noted.</summary>
    DateTime Added(string hash);

    /// <summary>Notes the track as added now, unless it was added before.</summary>
    void NoteAdded(string hash, DateTime now);
}

/// <summary>An <see cref="ITrackStore"/> that keeps everything in memory (tests, and a run whose store cannot
/// be opened).</summary>
public sealed class MemoryTrackStore : ITrackStore
{
    private readonly Dictionary<string, (int Best, int Stars, bool Liked)> progress = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, string, string), TrackBeats> beats = new();
    private readonly Dictionary<string, DateTime> added = new(StringComparer.Ordinal);

    public int Best(string hash) => progress.GetValueOrDefault(hash).Best;
    public int Stars(string hash) => progress.GetValueOrDefault(hash).Stars;
    public bool Liked(string hash) => progress.GetValueOrDefault(hash).Liked;

    public void RaiseBest(string hash, int score)
    {
        var p = progress.GetValueOrDefault(hash);
        progress[hash] = p with { Best = Math.Max(p.Best, score) };
    }

    public void RaiseStars(string hash, int stars)
    {
        var p = progress.GetValueOrDefault(hash);
        progress[hash] = p with { Stars = Math.Max(p.Stars, stars) };
    }

    public void SetLiked(string hash, bool liked)
    {
        var p = progress.GetValueOrDefault(hash);
        progress[hash] = p with { Liked = liked };
    }

    public TrackBeats? Beats(string hash, string decoder, string analyser) => beats.GetValueOrDefault((hash, decoder, analyser));

    public void SaveBeats(string hash, string decoder, string analyser, TrackBeats found) => beats[(hash, decoder, analyser)] = found;

    public DateTime Added(string hash) => added.GetValueOrDefault(hash, DateTime.MinValue);

    public void NoteAdded(string hash, DateTime now) => added.TryAdd(hash, now);
}

/// <summary>
/// The player's own music as the game's screens and ride see it: the library, the per-track store, what
/// is being worked out in the background, and the track chosen for the next ride. Lives with the music
/// player across scene loads; owned by the frame thread.
/// </summary>
public sealed class OwnMusic
{
    public OwnMusic(MusicLibrary library, ITrackStore store, ITrackPreparer? preparer = null, ITrackPreviewer? previewer = null)
    {
        Library = library;
        Store = store;
        Preparer = preparer;
        Previewer = previewer;
    }

    public MusicLibrary Library { get; }
    public ITrackStore Store { get; }

    /// <summary>Decodes and analyses tracks off the frame thread; null where the host has none (tests of
    /// the screens alone).</summary>
    public ITrackPreparer? Preparer { get; }

    /// <summary>Makes the list's previews of tracks off the frame thread; null where the host has none (the
    /// rows then preview nothing).</summary>
    public ITrackPreviewer? Previewer { get; }

    /// <summary>The own track the next game scene rides; null rides the selected built-in song.</summary>
    public TrackRide? Riding { get; set; }

    /// <summary>The own music of the running game, or null (no music player, or a host without own music).</summary>
    public static OwnMusic? Current => SoundManager.Instance.IsAlive() ? SoundManager.Instance!.ownMusic : null;

    /// <summary>The own track being ridden in this game, or null for a built-in song.</summary>
    public static TrackRide? RidingNow => Current?.Riding;
}

/// <summary>Where a track's preparation stands: waiting or working (with the share done, 0 to 1), ready to
/// ride, or failed with a short reason for its row.</summary>
public sealed record Preparation(string Hash, float Progress, TrackRide? Ride, TrackBeats? Beats, string? Failure)
{
    /// <summary>Ready to ride (<see cref="Ride"/> set, when its music was asked for), or failed.</summary>
    public bool Done => Ride != null || Failure != null || Progress >= 1f;

    /// <summary>Title and artist from the file's tags, once read; null where it has none.</summary>
    public string? Title { get; init; }
    public string? Artist { get; init; }
}

/// <summary>
/// Decodes a track and finds its beats (or takes them from the store) off the frame thread. Everything
/// here is called on the frame thread and answers at once.
/// </summary>
public interface ITrackPreparer
{
    /// <summary>Starts (or keeps) the preparation of a track; <paramref name="keepMusic"/> holds its decoded
    /// music for a ride, else only its beats are kept.</summary>
    void Prepare(TrackEntry track, bool keepMusic);

    /// <summary>The latest state of a track's preparation, or null when it was never asked for.</summary>
    Preparation? StateOf(string hash);

    /// <summary>Stops working on a track; what it found so far is dropped.</summary>
    void Cancel(string hash);

    /// <summary>Drops a track's decoded music once it is no longer to be ridden, keeping its beats.</summary>
    void Release(string hash);
}
