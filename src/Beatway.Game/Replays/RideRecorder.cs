namespace Beatway.Game;

/// <summary>
/// Records every ride of an engine whose services stand behind a <see cref="ServiceTape"/>. A recording
/// starts on the frame that loads the game scene, from the engine's clocks and random state as they stood
/// before that frame, and ends once the result panel has been up for the stars to be saved, or when the
/// scene goes. Rides that never got their first tap are dropped. Each frame costs a few list appends; the
/// finished ride is handed to <see cref="RideRecorded"/>, which writes it off the frame thread.
/// Call <see cref="AfterFrame"/> after every frame of the engine while a ride is recorded.
/// </summary>
public sealed class RideRecorder
{
    // Real seconds the result panel is up before the ride counts as over: its stars are saved by then.
    public const double ResultSeconds = 1.5;

    private readonly EngineCore engine;
    private readonly ServiceTape tape;
    private readonly GameSetup setup;
    private readonly int seed;

    private bool recording, tapped;
    private (uint, uint, uint, uint) random;
    private ClockState clock;
    private RideSong song;
    private bool winner;
    private AdmobScripts.CoordinatorState? coordinator;
    private IReadOnlyList<KeyValuePair<string, string>> classWide = [];
    private IReadOnlyDictionary<string, string> settings = new Dictionary<string, string>();
    private readonly List<float> times = new(1 << 14);
    private readonly List<InputFrame> inputs = new(1 << 14);
    private readonly List<int> starts = new(1 << 14);
    private readonly List<TapeEntry> entries = new(1 << 15);
    private readonly List<RideCheckpoint> checkpoints = new(1 << 10);
    private double resultSince = double.NaN;

    public RideRecorder(EngineCore engine, ServiceTape tape, GameSetup setup, int seed)
    {
        this.engine = engine;
        this.tape = tape;
        this.setup = setup;
        this.seed = seed;
        engine.Scenes.SceneLoading += OnSceneLoading;
    }

    /// <summary>A finished ride, raised on the frame thread.</summary>
    public event Action<RideRecording>? RideRecorded;

    /// <summary>The host's clock for the summary (seconds since 1970); the game keeps no wall clock.</summary>
    public Func<long> Now { get; init; } = static () => 0;

    public bool Recording => recording;

    /// <summary>The last ride recorded in this run.</summary>
    public RideRecording? Last { get; private set; }

    private void OnSceneLoading(int index)
    {
        if (recording) Finish();
        if (index == GameScenes.Game) Begin();
    }

    private void Begin()
    {
        recording = true;
        // From the frame that loads the scene, which has read its input already.
        engine.Input.AddReader();
        tapped = false;
        resultSince = double.NaN;
        random = engine.Random.State;
        clock = engine.FrameStartClock;
        song = setup.OwnMusic?.Riding is TrackRide own
            ? RideSong.Own(PlayerPrefsController.MusicPlay, own)
            : RideSong.Catalogue(PlayerPrefsController.MusicPlay);
        winner = GameController.winner;
        classWide = ClassWideFields.Capture();
        coordinator = AdmobScripts.instance.LivesIn(engine) ? AdmobScripts.instance!.SaveState() : null;
        settings = new Dictionary<string, string>(engine.Services.Settings);
        times.Clear();
        inputs.Clear();
        starts.Clear();
        entries.Clear();
        checkpoints.Clear();
        tape.StartRecording();
    }

    public void AfterFrame()
    {
        if (!recording) return;
        times.Add(engine.Time.UnscaledDeltaTime);
        inputs.Add(engine.Input.Committed);
        starts.Add(entries.Count);
        entries.AddRange(tape.FrameEntries);
        tape.ClearFrame();
        tapped |= GameController.Play;
        if (times.Count % RideCheckpoint.Every == 0 && RideCheckpoint.Of(engine, times.Count - 1) is { } here) checkpoints.Add(here);

        var screens = UIGamePlayController.Instance;
        bool result = screens.LivesIn(engine) && (screens!.panelReplay?.ActiveInHierarchy ?? false);
        double now = engine.Time.UnscaledTime;
        if (!result) resultSince = double.NaN;
        else if (double.IsNaN(resultSince)) resultSince = now;
        else if (now - resultSince >= ResultSeconds) Finish();
    }

    /// <summary>Ends the ride being recorded now (the program is closing, or a replay is asked for).</summary>
    public void Finish()
    {
        if (!recording) return;
        recording = false;
        engine.Input.RemoveReader();
        tape.Stop();
        if (!tapped || times.Count == 0) return;
        starts.Add(entries.Count);
        var stats = UIGamePlayController.Instance.LivesIn(engine) ? UIGamePlayController.Instance!.Stats : null;
        int score = UIGamePlayController.Instance.LivesIn(engine) ? UIGamePlayController.Instance!.score : 0;
        var r = new RideRecording
        {
            GameVersion = RideRecording.CurrentVersion, Build = RideRecording.CurrentBuild, Song = song, Seed = seed,
            Traffic = setup.Traffic, Hazards = setup.Hazards, Settings = settings, Winner = winner,
            Coordinator = coordinator, ClassWide = classWide, Random = random, Clock = clock,
            FrameTimes = times.ToArray(), Inputs = inputs.ToArray(), EntryStarts = starts.ToArray(), Entries = entries.ToArray(),
            Checkpoints = checkpoints.ToArray(),
        };
        r.Summary = new RideSummary(score, stats?.Taken ?? 0, stats?.TotalBeats ?? 0, stats?.LongestRun ?? 0,
            stats?.Crashes ?? 0, stats?.Continues ?? 0, stats?.Won ?? false, r.FrameCount, r.Seconds, Now());
        Last = r;
        RideRecorded?.Invoke(r);
    }
}
