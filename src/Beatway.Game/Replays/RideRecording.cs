namespace Beatway.Game;

/// <summary>Which music a ride was ridden to: a song of the catalogue by its index, or one of the player's
/// own tracks by the SHA-256 digest of its file and the version of the beat analysis that laid its
/// beats, with its title as the ride showed it (for a line naming a track that is gone).</summary>
public readonly record struct RideSong(int BuiltIn, byte[]? TrackHash = null, int AnalyserVersion = 0, string? Title = null)
{
    public bool IsOwnTrack => TrackHash != null;

    /// <summary>Where the own track's file was when it was ridden (a ride of a file outside the music
    /// folders is found again there); null for a built-in song or where it is not known.</summary>
    public string? Path { get; init; }

    /// <summary>The track's hash as the library keys it (lower-case hex); null for a built-in song.</summary>
    public string? Hash => TrackHash == null ? null : Convert.ToHexString(TrackHash).ToLowerInvariant();

    public static RideSong Catalogue(int index) => new(index);

    /// <summary>A ride of an own track; the selected built-in song is kept too, as the game had it.</summary>
    public static RideSong Own(int selected, TrackRide track) =>
        new(selected, Convert.FromHexString(track.Hash), track.AnalyserVersion, track.Title) { Path = track.Path };

    public override string ToString() => IsOwnTrack ? "own track " + Hash![..12] : "song " + BuiltIn;
}

/// <summary>What a ride came to, kept in the replay's header so a list of replays reads without replaying.</summary>
public readonly record struct RideSummary(int Score, int Collected, int TotalBeats, int LongestRun, int Crashes,
    int Continues, bool Won, int Frames, double Seconds, long RecordedAtUnixSeconds);

/// <summary>
/// Where a ride stood after one of its frames: the score and the vehicle's place. Kept every
/// <see cref="Every"/> frames while a ride is recorded; a replay that stands elsewhere at one of them has
/// left the recorded course (a build that rides the same input differently), and stops there.
/// </summary>
public readonly record struct RideCheckpoint(int Frame, int Score, Vector3 Vehicle)
{
    /// <summary>Frames between checkpoints: a second at 60 frames a second.</summary>
    public const int Every = 60;

    /// <summary>World units the vehicle may stand off its recorded place (a lane is 12 wide, the file keeps
    /// places to 1/64 unit).</summary>
    public const float Near = 0.5f;

    /// <summary>Where the ride of <paramref name="engine"/> stands now, or null when no ride runs there.</summary>
    public static RideCheckpoint? Of(EngineCore engine, int frame)
    {
        var ride = GameController.instance;
        if (!ride.LivesIn(engine) || ride!.Player == null) return null;
        return new RideCheckpoint(frame, (int)ride.Point, ride.Player.Transform.Position);
    }

    /// <summary>How <paramref name="replayed"/> stands off this checkpoint, in words, or null when it is on it.</summary>
    public string? Departure(RideCheckpoint? replayed)
    {
        if (replayed is not { } r) return "the ride is not there";
        if (r.Score != Score) return $"score {r.Score} where the ride had {Score}";
        float off = Vector3.Distance(r.Vehicle, Vehicle);
        return off > Near ? $"the car {off:0.0} units from where it was" : null;
    }
}

/// <summary>
/// One ride as it can be ridden again: where the engine and the game stood at the frame that loaded the
/// ride's scene, and then, frame by frame, the frame's real time, the input as the game read it and the
/// answers the game's services gave (<see cref="ServiceTape"/>).
/// </summary>
public sealed class RideRecording
{
    public required string GameVersion { get; init; }

    /// <summary>The build that recorded the ride; a ride replays exactly in the same build, and in another
    /// as long as it keeps to its checkpoints.</summary>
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

    /// <summary>Where the ride stood every <see cref="RideCheckpoint.Every"/> frames, in frame order (none in
    /// a file of format 3).</summary>
    public RideCheckpoint[] Checkpoints { get; init; } = [];

    /// <summary>Whether this build recorded the ride (another build may ride it differently; its checkpoints
    /// tell where).</summary>
    public bool SameBuild => Build == CurrentBuild;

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
