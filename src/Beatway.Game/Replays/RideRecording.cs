namespace Beatway.Game;

/// <summary>Which music a ride was ridden to: a song of the catalogue by its index, or one of the player's
/// own tracks by the SHA-256 digest of its file and the version of the beat analysis that laid its
/// beats, with its title as the ride showed it (for a line naming a track that is gone).</summary>
public readonly record struct RideSong(int BuiltIn, byte[]? TrackHash = null, int AnalyserVersion = 0, string? Title = null)
{
    public bool IsOwnTrack => TrackHash != null;

    /// <summary>The track's hash as the library keys it (lower-case hex); null for a built-in song.</summary>
    public string? Hash => TrackHash == null ? null : Convert.ToHexString(TrackHash).ToLowerInvariant();

    public static RideSong Catalogue(int index) => new(index);

    /// <summary>A ride of an own track; the selected built-in song is kept too, as the game had it.</summary>
    public static RideSong Own(int selected, TrackRide track) =>
        new(selected, Convert.FromHexString(track.Hash), track.AnalyserVersion, track.Title);

    public override string ToString() => IsOwnTrack ? "own track " + Hash![..12] : "song " + BuiltIn;
}

/// <summary>What a ride came to, kept in the replay's header so a list of replays reads without replaying.</summary>
public readonly record struct RideSummary(int Score, int Collected, int TotalBeats, int LongestRun, int Crashes,
    int Continues, bool Won, int Frames, double Seconds, long RecordedAtUnixSeconds);

/// <summary>
/// One ride as it can be ridden again: where the engine and the game stood at the frame that loaded the
/// ride's scene, and then, frame by frame, the frame's real time, the input as the game read it and the
/// answers the game's services gave (<see cref="ServiceTape"/>).
/// </summary>
public sealed class RideRecording
{
    public required string GameVersion { get; init; }

    /// <summary>The build that recorded the ride; a ride replays exactly only in the same build.</summary>
    public required string Build { get; init; }

    public required RideSong Song { get; init; }

    /// <summary>The seed of the run the ride was part of (the engine's random state itself is in
    /// <see cref="Random"/>).</summary>
    public int Seed { get; init; }

    public bool Traffic { get; init; } = true;
    public bool Hazards { get; init; } = true;

    public RideSummary Summary { get; set; }

    /// <summary>Every setting as the game read it.</summary>
    public required IReadOnlyDictionary<string, string> Settings { get; init; }

    /// <summary>The class-wide victory flag: once set it changes how a stopped vehicle stands.</summary>
    public bool Winner { get; init; }

    internal AdmobScripts.CoordinatorState? Coordinator { get; init; }

    /// <summary>The game's class-wide values when the ride's scene loaded (<see cref="ClassWideFields"/>).</summary>
    public IReadOnlyList<KeyValuePair<string, string>> ClassWide { get; init; } = [];

    public required (uint, uint, uint, uint) Random { get; init; }

    /// <summary>The engine's clocks just before the frame that loaded the ride's scene.</summary>
    public required ClockState Clock { get; init; }

    public required float[] FrameTimes { get; init; }
    public required InputFrame[] Inputs { get; init; }

    /// <summary>Where each frame's answers start in <see cref="Entries"/>; one more than frames.</summary>
    public required int[] EntryStarts { get; init; }

    public required TapeEntry[] Entries { get; init; }

    public int FrameCount => FrameTimes.Length;

    /// <summary>Real seconds the recorded frames cover.</summary>
    public double Seconds
    {
        get
        {
            double s = 0;
            foreach (var t in FrameTimes) s += t;
            return s;
        }
    }

    /// <summary>This build's identity: the engine's and the game's compiled modules.</summary>
    public static string CurrentBuild { get; } = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
        typeof(EngineCore).Assembly.ManifestModule.ModuleVersionId.ToByteArray()
            .Concat(typeof(RideRecording).Assembly.ManifestModule.ModuleVersionId.ToByteArray()).ToArray()))[..16].ToLowerInvariant();

    public static string CurrentVersion { get; } =
        typeof(RideRecording).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
