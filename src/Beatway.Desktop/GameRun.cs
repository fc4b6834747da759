using Beatway.Engine;
using Beatway.Game;
using Beatway.Harness;

namespace Beatway.Desktop;

/// <summary>
/// One game in one engine, as the program runs it: the engine over the platform's services, with the
/// store, the ad network and the sound device behind a <see cref="ServiceTape"/> so that every ride is
/// recorded onto the replay shelf; the scenes; the autoplay bot when asked. Call <see cref="BeforeFrame"/>
/// and <see cref="AfterFrame"/> around each engine frame, and <see cref="End"/> when the game stops.
/// </summary>
internal sealed class GameRun
{
    private readonly ServiceTape tape = new();
    private readonly Action? onEnd;

    private GameRun(DesktopPlatform platform, Options options, int seed, IAudioDevice audio, IAdsSdk ads, ReplayShelf? shelf,
        OwnMusicHost? own, Action? onEnd)
    {
        this.onEnd = onEnd;
        Engine = new EngineCore(tape.Around(platform.CreateServices(ads)), seed, tape.Around(audio));
        Setup = new GameSetup { Catalogue = () => SongCatalogue.Create(Engine.Services.ClipCache), Replays = shelf, OwnMusic = own?.Music };
        Recorder = new RideRecorder(Engine, tape, Setup, seed) { Now = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds() };
        if (shelf != null) Recorder.RideRecorded += shelf.Keep;
        Session = options.Autoplay ? new AutoplaySession(Engine) : null;
        Scores = new ScoreLog(platform.Log);
    }

    public EngineCore Engine { get; }
    public GameSetup Setup { get; }
    public RideRecorder Recorder { get; }
    public AutoplaySession? Session { get; }
    private ScoreLog Scores { get; }

    /// <summary>A game from a fresh process's state. Null, with a line on standard error, when the options
    /// ask for a song the game does not have.</summary>
    public static GameRun? Start(DesktopPlatform platform, Options options, int seed, IAudioDevice audio, IAdsSdk ads,
        ReplayShelf? shelf, OwnMusicHost? own, Action? onEnd = null, bool toSongList = false)
    {
        ProcessState.Reset();
        var run = new GameRun(platform, options, seed, audio, ads, shelf, own, onEnd);
        var asked = toSongList ? options with { Song = null, SongFile = null, Autoplay = false } : options;
        if (!Program.RegisterScenes(run.Engine, run.Setup, asked, own)) return null;
        if (toSongList) run.Engine.Scenes.Load(GameScenes.ListSong);
        return run;
    }

    public void BeforeFrame() => Session?.BeforeFrame();

    public void AfterFrame()
    {
        Session?.AfterFrame();
        if (Session != null) Scores.AfterFrame(Engine);
        Recorder.AfterFrame();
    }

    /// <summary>Keeps the ride being ridden (if it got its first tap) and silences the game's sounds.</summary>
    public void End()
    {
        Recorder.Finish();
        foreach (var source in Engine.Audio.Sources.ToArray()) source.Stop();
        onEnd?.Invoke();
    }
}

/// <summary>"Ride score N" in the log each time the ride's score changes. The score is saved as the
/// song's best before the frame ends and the log writes each line through, so after the program is
/// killed the last such line is never above the stored best.</summary>
internal sealed class ScoreLog(HostLog log)
{
    private UIGamePlayController? screens;
    private int shown;

    public void AfterFrame(EngineCore engine)
    {
        var current = UIGamePlayController.Instance;
        if (!current.LivesIn(engine)) return;
        if (current != screens)
        {
            screens = current;
            shown = 0;
        }
        if (current.score == shown) return;
        shown = current.score;
        log.Write(LogLevel.Info, "Ride score " + shown.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
