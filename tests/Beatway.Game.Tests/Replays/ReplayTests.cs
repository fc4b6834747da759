namespace Beatway.Game.Tests;

public class ReplayTests
{
    // The songs' music, made once for every ride of these tests.
    private static readonly MemoryClipCache Clips = new();

    private static DataSong Catalogue() => SongCatalogue.Create(Clips);

    /// <summary>A ride played by the bot, with traffic and hazards, recorded. For its first
    /// <paramref name="carelessSeconds"/> the bot ignores the traffic, so it crashes; the scripted network
    /// then gives a continue for a video, and the bot rides on carefully to the end.</summary>
    private static (RideRecording Recording, RideResult Live, int Continues) RecordRide(int song, int seed, float carelessSeconds)
    {
        ProcessState.Reset();
        var tape = new ServiceTape();
        var store = new MemoryStore();
        var ads = new ScriptedAds { FillRate = 1f, LoadDelay = 0.5f, AutoCompleteRewarded = true };
        var runner = new HeadlessRunner(seed, tape.Around(EngineServices.InMemory(store, ads)), tape.Around(new VirtualAudioDevice()));
        var engine = runner.Engine;
        engine.MakeCurrent();
        var setup = new GameSetup { Catalogue = Catalogue };
        GameScenes.Register(engine, setup);
        var recorder = new RideRecorder(engine, tape, setup, seed);
        var session = new AutoplaySession(engine);
        store.SetInt("musicplay", song);
        engine.Scenes.Load(GameScenes.Game);
        for (int i = 0; i < 60 * 600 && recorder.Last == null; i++)
        {
            session.Bot.Avoid = engine.Time.UnscaledTime > carelessSeconds;
            session.BeforeFrame();
            runner.Step();
            session.AfterFrame();
            recorder.AfterFrame();
        }
        Assert.NotNull(recorder.Last);
        return (recorder.Last!, session.Result, session.Continues);
    }

    private static (RideResult Result, ReplayRunner Runner) Replay(RideRecording recording)
    {
        var replay = new ReplayRunner(recording, Catalogue);
        var probe = new RideProbe(replay.Engine);
        while (!replay.Finished)
        {
            replay.Step();
            probe.AfterFrame();
        }
        return (probe.Result, replay);
    }

    [Fact]
    public void Every_song_ridden_with_crashes_and_continues_replays_to_the_same_ride_from_its_file()
    {
        var figures = new List<string>();
        for (int song = 0; song < SongCatalogue.SongCount; song++)
        {
            var (recording, live, continues) = RecordRide(song, seed: 40 + song, carelessSeconds: 25f);
            Assert.True(live.Crashes >= 1, $"song {song}: {live.ToJson()}");
            Assert.True(continues >= 1, $"song {song}: {live.ToJson()}");
            byte[] file = ReplayFile.ToBytes(recording);
            var (replayed, runner) = Replay(ReplayFile.Read(file));
            Assert.Equal(-1, runner.DivergedAt);
            Assert.Equal((live.Score, live.Collected, live.Crashes, live.Won, live.Frames),
                (replayed.Score, replayed.Collected, replayed.Crashes, replayed.Won, replayed.Frames));
            Assert.Equal(recording.Summary.Score, live.Score);
            figures.Add($"song {song}: {live.Frames} frames, {live.Collected} beats, score {live.Score}, {live.Crashes} crashes, {file.Length} bytes, {file.Length / (recording.Seconds / 60):0} bytes per minute");
        }
        File.WriteAllLines(Path.Combine(Path.GetTempPath(), "beatway-replay-figures.txt"), figures);
    }
}
