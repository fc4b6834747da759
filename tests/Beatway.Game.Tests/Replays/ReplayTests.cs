namespace Beatway.Game.Tests;

public class ReplayTests(Xunit.Abstractions.ITestOutputHelper output)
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
            figures.Add($"song {song}: {live.Frames} frames, {live.Collected} beats, score {live.Score}, {live.Crashes} crashes, {continues} continues, {file.Length} bytes, {file.Length / (recording.Seconds / 60):0} bytes per minute");
        }
        foreach (var line in figures) output.WriteLine(line);
    }
}

public class ReplayFileTests
{
    private static readonly MemoryClipCache Clips = new();

    // A short ride: the first tap and four seconds of the bot, recorded.
    private static byte[] ShortRide()
    {
        ProcessState.Reset();
        var tape = new ServiceTape();
        var store = new MemoryStore();
        var runner = new HeadlessRunner(2, tape.Around(EngineServices.InMemory(store)), tape.Around(new VirtualAudioDevice()));
        runner.Engine.MakeCurrent();
        var setup = new GameSetup { Catalogue = () => SongCatalogue.Create(Clips) };
        GameScenes.Register(runner.Engine, setup);
        var recorder = new RideRecorder(runner.Engine, tape, setup, 2);
        var bot = new AutoplayBot(runner.Engine);
        runner.Engine.Scenes.Load(GameScenes.Game);
        for (int i = 0; i < 240; i++)
        {
            bot.BeforeFrame();
            runner.Step();
            recorder.AfterFrame();
        }
        recorder.Finish();
        return ReplayFile.ToBytes(recorder.Last!);
    }

    // The same file claiming another build, with a checksum that matches.
    private static byte[] OtherBuild(byte[] file)
    {
        var copy = (byte[])file.Clone();
        var build = System.Text.Encoding.ASCII.GetBytes(RideRecording.CurrentBuild);
        int at = copy.AsSpan().IndexOf(build);
        "0000000000000000"u8.CopyTo(copy.AsSpan(at));
        System.Security.Cryptography.SHA256.HashData(copy.AsSpan(0, copy.Length - 32)).CopyTo(copy.AsSpan(copy.Length - 32));
        return copy;
    }

    [Fact]
    public void A_replay_of_another_build_or_a_damaged_one_is_refused_with_the_reason()
    {
        byte[] file = ShortRide();
        Assert.Equal(240, ReplayFile.Read(file).FrameCount);
        var flipped = (byte[])file.Clone();
        flipped[file.Length / 2] ^= 0x40;
        var otherFormat = (byte[])file.Clone();
        otherFormat[4] = 9;
        var cases = new (byte[] Bytes, string Says)[]
        {
            ([], "it is not a Beatway replay"),
            ("RIFF...."u8.ToArray(), "it is not a Beatway replay"),
            (file[..(file.Length - 100)], "it is damaged (its checksum does not match)"),
            (flipped, "it is damaged (its checksum does not match)"),
            (otherFormat, "it is a replay of format 9, made by another version of Beatway (this one reads format 1)"),
            (OtherBuild(file), "(build 0000000000000000), and a ride replays only in the build that recorded it"),
        };
        foreach (var (bytes, says) in cases)
        {
            var e = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Read(bytes));
            Assert.Contains(says, e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        // The header of another build still reads, so the shelf can weigh its score against a new ride's.
        Assert.Equal(ReplayFile.ReadHeader(file).Summary, ReplayFile.ReadHeader(OtherBuild(file)).Summary);
    }
}
