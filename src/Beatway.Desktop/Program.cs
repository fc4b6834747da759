using System.Runtime.InteropServices;
using Beatway.Game;
using Beatway.Engine;
using Beatway.Harness;

namespace Beatway.Desktop;

/// <summary>
/// The game's executable: reads the command line, opens the data folder and its services, builds the
/// engine, registers the scenes and runs the frames, in a window or headless.
/// </summary>
public static class Program
{
    private static volatile bool stopRequested;

    public static int Main(string[] args)
    {
        ParentConsole.Attach();
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            StartFailure.Report(error!, Console.Error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"beatway {GameInfo.Version}");
            return 0;
        }
        if (options.WriteIcons is string icons) return WriteIcons(icons);

        if (options.Analyse != null) return AnalyseCommand.Run(options.Analyse, options.BeatsOut, Console.Out, Console.Error);

        DesktopPlatform platform;
        try { platform = DesktopPlatform.Open(options, Console.Error); }
        catch (DataFolderInUseException e)
        {
            StartFailure.Report(e.Message, Console.Error);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StartFailure.Report($"the data folder cannot be used ({e.Message})", Console.Error);
            return 1;
        }

        using (platform)
        {
            LastResort.Install(platform.Log);
            try { return Run(platform, options); }
            catch (Exception e) { return LastResort.Fail(platform.Log, e); }
        }
    }

    private static int Run(DesktopPlatform platform, Options options)
    {
        if (options.ExportSong is int song) return ExportSong(platform, song, options.ExportFile!);

        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stopRequested = true;
        };
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c =>
        {
            c.Cancel = true;
            stopRequested = true;
        });

        // raylib decodes the players' MP3 and OGG files even without a window: its notes go to the log.
        NativeQuiet.RouteRaylibLog(platform.Log);
        int seed = options.Seed ?? Random.Shared.Next();
        platform.Log.Write(LogLevel.Info, $"Beatway started: data folder {platform.Folder.Root}, seed {seed}{(options.Headless ? ", headless" : "")}");
        if (options.Soak is int rides) return RunSoak(platform, options, rides, seed);
        return options.Headless ? RunHeadless(platform, options, seed) : RunWindow(platform, options, seed);
    }

    /// <summary>The game's scenes. The game opens on its loading screen; with --song it goes straight into a
    /// ride of that song (the song becomes the selected one, as choosing it in the list would make it), or
    /// of that music file once its beats are found. Returns false, with a line on standard error, for a song
    /// the catalogue does not have or a file that cannot be ridden.</summary>
    internal static bool RegisterScenes(EngineCore engine, Options options) =>
        RegisterScenes(engine, new GameSetup { Catalogue = () => SongCatalogue.Create(engine.Services.ClipCache) }, options, null);

    internal static bool RegisterScenes(EngineCore engine, GameSetup setup, Options options, OwnMusicHost? own)
    {
        // This thread runs the engine's frames; what the host asks of the game between frames (the autoplay
        // session's report, the selected song) reads the same engine.
        engine.MakeCurrent();
        GameScenes.Register(engine, setup);
        // Where the game has been, for anyone reading the log after a run.
        engine.Scenes.SceneLoaded += index => engine.LogLine($"Scene {index} {engine.Scenes.ActiveSceneName} loaded");
        if (options.SongFile is string file)
        {
            var (ride, reason) = own != null ? own.PrepareFile(file, SongFileTimeout) : (null, "own music is off in this mode");
            if (ride == null)
            {
                Console.Error.WriteLine($"beatway: --song: {file} cannot be ridden: {reason}");
                return false;
            }
            own!.Music.Riding = ride;
            engine.Scenes.Load(GameScenes.Game);
            return true;
        }
        if (options.Song is not int song)
        {
            engine.Scenes.Load(GameScenes.Loading);
            return true;
        }
        if (song >= SongCatalogue.SongCount)
        {
            Console.Error.WriteLine($"beatway: --song: there is no song {song} (songs are 0 to {SongCatalogue.SongCount - 1})");
            return false;
        }
        PlayerPrefsController.MusicPlay = song;
        engine.Scenes.Load(GameScenes.Game);
        return true;
    }

    /// <summary>The ad network: the game's local network, its cards drawn over the window (when there is
    /// one) with the game's sound held while a card is up.</summary>
    internal static IAdsSdk CreateAds(DesktopPlatform platform, IAudioDevice audio, OverlayStack? overlays) =>
        CreateAds(platform, audio, overlays == null ? null : overlays.Add);

    private static IAdsSdk CreateAds(DesktopPlatform platform, IAudioDevice audio, Action<AdCardOverlay>? showCards)
    {
        var network = LocalAdNetwork.FromSettings(platform.Settings.ToDictionary(), s => audio.Suspended = s);
        showCards?.Invoke(new AdCardOverlay(network));
        return network;
    }

    // Longest a file given with --song may take to decode and analyse before the first frame: hours of music.
    private static readonly TimeSpan SongFileTimeout = TimeSpan.FromMinutes(10);

    private static int RunWindow(DesktopPlatform platform, Options options, int seed)
    {
        WindowHost window;
        try { window = WindowHost.Open(platform.Settings, platform.Log); }
        catch (InvalidOperationException e)
        {
            platform.Log.Write(LogLevel.Error, $"Beatway: {e.Message}");
            StartFailure.Report(e.Message, null);
            return 1;
        }
        SyncLog? syncLog = null;
        if (options.SyncLog != null)
        {
            try { syncLog = SyncLog.Create(options.SyncLog); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"beatway: --sync-log: cannot write {options.SyncLog} ({e.Message})");
                window.Dispose();
                return 1;
            }
        }
        using (syncLog)
        using (window)
        {
            CodeWarmup.Start(typeof(EngineCore).Assembly, typeof(GameScenes).Assembly, typeof(Program).Assembly);
            window.Follow(platform.SettingsService);
            using var shelf = new ReplayShelf(platform.Folder.Replays, platform.Log) { RecordTo = options.Record };
            if (options.Replay != null)
            {
                var recording = ReadReplay(options.Replay);
                if (recording == null) return 1;
                using var tracks = recording.Song.IsOwnTrack ? OwnMusicHost.Open(platform, options) : null;
                var watch = ReplayWatch.Start(recording, window, platform, "Esc: quit", OwnTracks(tracks));
                if (watch == null) return 1;
                return watch.Run(options.Frames, options.Screenshot, () => stopRequested).Code;
            }
            using var music = OwnMusicHost.Open(platform, options);
            window.FilesDropped += music.Sources.Drop;
            for (bool first = true; ; first = false)
            {
                AdCardOverlay? card = null;
                var ads = CreateAds(platform, window.Audio, overlay => window.Overlays.Add(card = overlay));
                var run = GameRun.Start(platform, options, seed, window.Audio, ads, shelf, music,
                    onEnd: () => { if (card != null) window.Overlays.Remove(card); }, toSongList: !first);
                if (run == null) return 2;
                window.BeforeStep = () =>
                {
                    music.Update();
                    run.BeforeFrame();
                };
                window.AfterStep = run.AfterFrame;
                window.AfterPresent = syncLog == null ? null : () => RecordFrame(syncLog, run.Engine, window.Audio);
                int code = window.Run(run.Engine, options.Frames, options.Screenshot,
                    () => stopRequested || (run.Session?.Finished ?? false) || shelf.WatchAsked);
                bool watchAsked = shelf.WatchAsked && !stopRequested;
                run.End();
                if (run.Session != null) Console.WriteLine(Report(run.Session, options));
                if (!watchAsked) return code;
                // Watching ends this game; the next one starts on the song list.
                var asked = shelf.TakeRequest();
                if (asked == null) continue;
                var watch = ReplayWatch.Start(asked, window, platform, "Esc: back to the songs", OwnTracks(music));
                if (watch == null) continue;
                if (watch.Run(null, null, () => stopRequested).Closed) return 0;
            }
        }
    }

    // The frame just shown: the ride's song position it was laid from and where the sound device stands.
    private static void RecordFrame(SyncLog log, EngineCore engine, DesktopAudioDevice audio)
    {
        var ride = GameController.instance;
        var music = ride.IsAlive() && ride.Engine == engine ? ride.audio : null;
        double song = music != null && music.State != PlaybackState.Stopped ? music.Time : double.NaN;
        double device = music != null ? audio.DevicePosition(music) : double.NaN;
        log.Record(engine.Time.FrameCount, song, device, audio.OutputLatency);
    }

    /// <summary>Where a replay of an own track finds the track: the player's music, found by its hash.</summary>
    private static Func<RideSong, TrackRide?>? OwnTracks(OwnMusicHost? music) =>
        music == null ? null : song => music.ResolveReplay(song, SongFileTimeout);

    /// <summary>A replay file, or null with one line on standard error saying why it is refused.</summary>
    private static RideRecording? ReadReplay(string path)
    {
        try { return ReplayFile.Read(ReplayShelf.ReadFile(path)); }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"beatway: --replay: {path} cannot be replayed: {e.Message}");
            return null;
        }
    }

    // No window and no sound: frames of 1/60 s as fast as they run, positions on the engine's virtual device.
    private static int RunHeadless(DesktopPlatform platform, Options options, int seed)
    {
        if (options.Replay != null) return RunReplayHeadless(platform, options, options.Replay);
        var audio = new VirtualAudioDevice();
        using var shelf = new ReplayShelf(platform.Folder.Replays, platform.Log) { RecordTo = options.Record };
        using var music = OwnMusicHost.Open(platform, options);
        var run = GameRun.Start(platform, options, seed, audio, CreateAds(platform, audio, (OverlayStack?)null), shelf, music);
        if (run == null) return 2;
        var engine = run.Engine;
        var size = platform.Settings.Window;
        for (int frame = 0; options.Frames is not int n || frame < n; frame++)
        {
            if (stopRequested || engine.Services.Application.QuitRequested || (run.Session?.Finished ?? false)) break;
            music.Update();
            engine.Input.SetScreenSize(size.Width, size.Height);
            run.BeforeFrame();
            engine.Frame(1f / 60f);
            run.AfterFrame();
        }
        run.End();
        platform.Log.Write(LogLevel.Info, $"Headless run ended after {engine.Time.FrameCount} frames");
        if (run.Session != null) Console.WriteLine(Report(run.Session, options));
        return 0;
    }

    /// <summary>The autoplay's JSON line; a ride of a file names the file.</summary>
    private static string Report(AutoplaySession session, Options options) =>
        (session.Result with { File = options.SongFile != null ? Path.GetFileName(options.SongFile) : null }).ToJson(withStars: true);

    // Rides a replay through to its end and prints the line an autoplay ride prints.
    private static int RunReplayHeadless(DesktopPlatform platform, Options options, string path)
    {
        var recording = ReadReplay(path);
        if (recording == null) return 1;
        ReplayRunner replay;
        using var tracks = recording.Song.IsOwnTrack ? OwnMusicHost.Open(platform, options) : null;
        try
        {
            replay = new ReplayRunner(recording, () => SongCatalogue.Create(platform.ClipCache), log: platform.Log, clips: platform.ClipCache,
                ownTracks: OwnTracks(tracks));
        }
        catch (ReplayRefusedException e)
        {
            Console.Error.WriteLine($"beatway: --replay: {path} cannot be replayed: {e.Message}");
            return 1;
        }
        var probe = new RideProbe(replay.Engine);
        while (!replay.Finished && !stopRequested)
        {
            replay.Step();
            probe.AfterFrame();
        }
        if (replay.DivergedAt >= 0)
            platform.Log.Write(recording.SameBuild ? LogLevel.Warning : LogLevel.Info, $"Replay of {path} asked its services otherwise at frame {replay.DivergedAt}: {replay.Divergence}");
        platform.Log.Write(LogLevel.Info, $"Replay of {path} ridden: {replay.Frame} frames");
        if (replay.OffCourse != null)
        {
            platform.Log.Write(LogLevel.Info, $"Replay of {path} stopped: {replay.OffCourse}");
            Console.Error.WriteLine($"beatway: --replay: {path} stopped: {replay.OffCourse}");
            return 1;
        }
        Console.WriteLine(probe.Result.ToJson(withStars: true));
        return 0;
    }

    // Many rides as a random player would play them, from the loading screen, with an ad network that
    // fails and closes early at random; links the list opens are only noted, never handed to a browser,
    // and settings the player changes are not saved.
    private static int RunSoak(DesktopPlatform platform, Options options, int rides, int seed)
    {
        var audio = new VirtualAudioDevice();
        var ads = new ChaosAdNetwork(seed, s => audio.Suspended = s);
        var engine = new EngineCore(platform.CreateServices(ads, new NotingBrowser(platform.Log), keepSettings: false), seed, audio);
        if (!RegisterScenes(engine, options)) return 2;
        var size = platform.Settings.Window;
        engine.Input.SetScreenSize(size.Width, size.Height);
        var report = new SoakRunner(engine, rides, seed).Run(() => stopRequested);
        platform.Log.Write(report.Clean ? LogLevel.Info : LogLevel.Warning,
            $"Soak of {rides} rides ended after {report.Rides} rides and {report.Frames} frames" + (report.Clean ? "" : " with faults"));
        Console.WriteLine(report.ToJson());
        return report.Clean ? 0 : 1;
    }

    private sealed class NotingBrowser(HostLog log) : IBrowser
    {
        public void OpenUrl(string url) => log.Write(LogLevel.Info, $"Browser: not opening {url} during a soak");
    }

    private static int WriteIcons(string folder)
    {
        try
        {
            var files = AppIcons.Write(folder);
            Console.WriteLine($"Wrote {files.Count} icon files into {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"beatway: --write-icons: {e.Message}");
            return 1;
        }
    }

    // Renders the song (or takes it from the song cache) and writes it as 16-bit PCM WAV, to FILE or to
    // standard output for "-".
    private static int ExportSong(DesktopPlatform platform, int song, string file)
    {
        var songs = Beatway.Game.SongCatalogue.Create(platform.ClipCache).songs;
        if (song >= songs.Length)
        {
            Console.Error.WriteLine($"beatway: --export-song: there is no song {song} (songs are 0 to {songs.Length - 1})");
            return 2;
        }
        var clip = songs[song].audio;
        if (clip == null)
        {
            Console.Error.WriteLine($"beatway: --export-song: song {song} has no music");
            return 1;
        }
        if (file == "-")
        {
            // Standard output as the file: a pipe to a player or an encoder.
            using var output = Console.OpenStandardOutput();
            using var buffered = new BufferedStream(output, 1 << 16);
            try { Beatway.Game.WavWriter.Write(buffered, clip); }
            catch (IOException e)
            {
                Console.Error.WriteLine($"beatway: --export-song: cannot write to standard output ({e.Message})");
                return 1;
            }
            return 0;
        }
        string full = Path.GetFullPath(file);
        // Only a regular file is replaced: a link, FIFO or device given as FILE is refused, never written
        // through nor replaced by a file.
        string? refused = AtomicFile.Unfit(full);
        if (refused != null)
        {
            Console.Error.WriteLine($"beatway: --export-song: {full} is {refused}; give a regular file or - for standard output");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full) ?? ".");
            AtomicFile.WriteNamed(full, stream => Beatway.Game.WavWriter.Write(stream, clip));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"beatway: --export-song: cannot write {full} ({e.Message})");
            return 1;
        }
        return Wrote(song, songs[song].s_Name, clip, full);
    }

    private static int Wrote(int song, string name, AudioClip clip, string full)
    {
        var length = TimeSpan.FromSeconds(clip.Length);
        Console.WriteLine($"Wrote song {song} ({name}, {(int)length.TotalMinutes}:{length.Seconds:00}) to {full}");
        return 0;
    }
}
