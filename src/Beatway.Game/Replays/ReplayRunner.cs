namespace Beatway.Game;

/// <summary>
/// Rides a recorded ride again in an engine of its own: the game's class-wide fields as a fresh process
/// has them, the objects kept alive across scenes made and started first (as the run that recorded the
/// ride had them), then the engine's clocks, random state and the ad coordinator set to where they stood,
/// and the game scene loaded with each recorded frame's time, input and service answers. Nothing it does
/// reaches the player's progress: the store it writes to is its own.
/// </summary>
public sealed class ReplayRunner
{
    private readonly ServiceTape tape = new();
    private int frame, checkpoint;

    /// <summary>Builds the replay's engine. <paramref name="sound"/> plays it (the window's device), else
    /// it runs silent on a virtual device. A ride of an own track takes the track's ride (its music as the
    /// game played it, and its beats) from <paramref name="ownTracks"/>, which may refuse with its own
    /// reason; a host without it, or a track it does not have, refuses the replay.</summary>
    public ReplayRunner(RideRecording recording, Func<DataSong> catalogue, IAudioDevice? sound = null, ILog? log = null, IClipCache? clips = null,
        Func<RideSong, TrackRide?>? ownTracks = null)
    {
        var own = recording.Song.IsOwnTrack ? OwnTrack(recording.Song, ownTracks) : null;
        Recording = recording;
        ProcessState.Reset();
        var services = EngineServices.InMemory(log: log);
        Engine = new EngineCore(tape.Around(new EngineServices
        {
            Store = services.Store, Log = services.Log, Analytics = services.Analytics, Ads = services.Ads,
            Vibrator = services.Vibrator, Date = services.Date, Browser = services.Browser,
            Application = services.Application, ClipCache = clips ?? services.ClipCache, Settings = recording.Settings,
        }), recording.Seed, tape.Around(sound ?? new VirtualAudioDevice()));
        Engine.MakeCurrent();
        // The track's progress goes to a store of the replay's own, as the rest of its writes do.
        Setup = new GameSetup
        {
            Catalogue = catalogue, Traffic = recording.Traffic, Hazards = recording.Hazards,
            OwnMusic = own == null ? null : new OwnMusic(new MusicLibrary(), new MemoryTrackStore()) { Riding = own },
        };
        GameScenes.Register(Engine, Setup);

        // The kept-alive objects, made and started as an earlier scene would have.
        Engine.Build(e => GameScenes.BuildPersistent(e, Setup));
        Engine.Frame(0f);

        GameController.winner = recording.Winner;
        ClassWideFields.Restore(recording.ClassWide);
        if (recording.Coordinator is { } c && AdmobScripts.instance.LivesIn(Engine)) AdmobScripts.instance!.RestoreState(c);
        PlayerPrefsController.MusicPlay = recording.Song.BuiltIn;
        Engine.Random.State = recording.Random;
        Engine.RestoreClock(recording.Clock);
        Engine.Scenes.Load(GameScenes.Game);
        tape.StartPlaying(recording.Entries);
    }

    private static TrackRide OwnTrack(RideSong song, Func<RideSong, TrackRide?>? ownTracks)
    {
        var ride = ownTracks?.Invoke(song);
        if (ride == null || ride.Hash != song.Hash)
            throw new ReplayRefusedException($"it is a ride of {NameOf(song)}, which is not in your music any more");
        if (ride.AnalyserVersion != song.AnalyserVersion)
            throw new ReplayRefusedException($"it is a ride of {NameOf(song)}, whose beats were found by another version of the beat analysis");
        return ride;
    }

    /// <summary>How a refusal names an own track: its title in quotes, or its hash when it had none.</summary>
    public static string NameOf(RideSong song) =>
        string.IsNullOrWhiteSpace(song.Title) ? song.ToString() : "\"" + song.Title + "\"";

    public RideRecording Recording { get; }
    public EngineCore Engine { get; }
    public GameSetup Setup { get; }

    /// <summary>Recorded frames ridden so far.</summary>
    public int Frame => frame;

    /// <summary>Whether the replay has ended: its recorded frames all ridden, or off its course.</summary>
    public bool Finished => frame >= Recording.FrameCount || OffCourse != null;

    /// <summary>Why the replay stopped before its end, one line for the player: it left the recorded course
    /// (another build rides the same input differently from there). Null while it keeps to it.</summary>
    public string? OffCourse { get; private set; }

    /// <summary>Seconds of the recorded ride at which it left its course (see <see cref="OffCourse"/>).</summary>
    public double OffCourseAt { get; private set; }

    /// <summary>The first frame at which the game asked its services something other than what the
    /// recorded ride was told, or -1.</summary>
    public int DivergedAt => tape.DivergedAt;

    /// <summary>How the replay left the recorded ride, or null.</summary>
    public string? Divergence => tape.Divergence;

    /// <summary>Real seconds of the recorded frame to ride next.</summary>
    public float NextFrameTime => Finished ? 0f : Recording.FrameTimes[frame];

    /// <summary>Rides the next recorded frame.</summary>
    public void Step()
    {
        if (Finished) return;
        Engine.Input.Replay(Recording.Inputs[frame]);
        tape.BeginFrame(frame, Recording.EntryStarts[frame], Recording.EntryStarts[frame + 1]);
        Engine.Frame(Recording.FrameTimes[frame]);
        tape.EndFrame();
        frame++;
        KeepToCourse();
    }

    // The checkpoints say where the ride stood; a file without them (format 3) has only the services'
    // answers, which the game asks in another order once it rides differently, and the ride's end.
    private void KeepToCourse()
    {
        var marks = Recording.Checkpoints;
        string? how = null;
        if (checkpoint < marks.Length && marks[checkpoint].Frame == frame - 1)
            how = marks[checkpoint++].Departure(RideCheckpoint.Of(Engine, frame - 1));
        else if (marks.Length == 0 && tape.DivergedAt >= 0)
            how = "its recorded answers no longer fit";
        if (how == null && frame == Recording.FrameCount && Recording.Summary.Score != EndScore())
            how = $"score {EndScore()} at its end where the ride had {Recording.Summary.Score}";
        if (how == null) return;
        double at = Elapsed();
        OffCourseAt = at;
        var course = TimeSpan.FromSeconds(at);
        OffCourse = $"it left its recorded course at {(int)course.TotalMinutes}:{course.Seconds:00} ({how}): " +
            (Recording.SameBuild
                ? "this build rode it differently"
                : $"it was recorded by Beatway {Recording.GameVersion} (build {Recording.Build}), which rode it differently from this one ({RideRecording.CurrentVersion}, build {RideRecording.CurrentBuild})");
    }

    private int EndScore() => UIGamePlayController.Instance.LivesIn(Engine) ? UIGamePlayController.Instance!.score : 0;

    // Real seconds of the recorded frames ridden so far.
    private double Elapsed()
    {
        double s = 0;
        for (int i = 0; i < frame; i++) s += Recording.FrameTimes[i];
        return s;
    }
}
