/*
 * Rides an own track on autoplay while recording it, turns the recording into file bytes, and
 * replays it in a second engine, comparing a line of state for each frame. The replay gets its
 * music and beats from a callback to the host, which is handed the recorded song's identity. The
 * second test covers the answers from that callback which make the replay refuse to start.
 */
namespace Beatway.Game.Tests;

/// <summary>Rides of the player's own tracks recorded and ridden again from their files.</summary>
public class OwnTrackReplayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the catalogues of the ride and of the replay, so both draw their built-in clips
    /// from one cache.
    /// </summary>
    private static readonly MemoryClipCache Clips = new();
    private const string Hash = "5eed0fab1e5eed0fab1e5eed0fab1e5eed0fab1e5eed0fab1e5eed0fab1e5eed";

    private static DataSong Catalogue() => SongCatalogue.Create(Clips);

    // The same track as the library gives it again: music and beats made anew, equal to the ridden ones.
    private static TrackRide Track() => OwnTrackRideTests.Track(Hash, 40f, 0.45f, "Night Drive") with { AnalyserVersion = 2 };

    /// <summary>
    /// Sums up one frame as text. The R format keeps every float exact, so a difference in the last
    /// bit shows, and the random state betrays an extra draw before anything on screen moves.
    /// Without a controller the position falls back to zero and the other fields stay blank.
    /// </summary>
    private static string Where(EngineCore e)
    {
        var gc = GameController.instance;
        var p = gc?.Player?.Transform.Position ?? default;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frame {e.Time.FrameCount} time {e.Time.Time:R} vehicle {p.X:R},{p.Y:R},{p.Z:R} score {gc?.Point} play {GameController.Play} music {gc?.audio?.Time:R} random {e.Random.State}");
    }

    [Fact]
    public void A_ride_of_an_own_track_with_crashes_replays_frame_by_frame_with_the_tracks_music_from_the_host()
    {
        ProcessState.Reset();
        var tape = new ServiceTape();
        var ads = new ScriptedAds { FillRate = 1f, LoadDelay = 0.5f, AutoCompleteRewarded = true };
        // The tape wraps the services and the audio device before the engine receives them, so
        // that their answers can be recorded from the start. The seed 31 must match the one given
        // to the recorder below.
        var runner = new HeadlessRunner(31, tape.Around(EngineServices.InMemory(new MemoryStore(), ads)), tape.Around(new VirtualAudioDevice()));
        var engine = runner.Engine;
        engine.MakeCurrent();
        var tracks = new MemoryTrackStore();
        // An earlier best gives the last store check something to compare with.
        tracks.RaiseBest(Hash, 12);
        var setup = new GameSetup { Catalogue = Catalogue, OwnMusic = new OwnMusic(new MusicLibrary(), tracks) { Riding = Track() } };
        GameScenes.Register(engine, setup);
        var recorder = new RideRecorder(engine, tape, setup, 31);
        var session = new AutoplaySession(engine);
        var trace = new List<string>();
        engine.Scenes.Load(GameScenes.Game);
        // At 60 frames a second this allows five minutes, and the loop ends as soon as the
        // recorder holds a finished ride.
        for (int i = 0; i < 60 * 300 && recorder.Last == null; i++)
        {
            // Careless for its first seconds: it crashes into the traffic and takes a continue.
            session.Bot.Avoid = engine.Time.UnscaledTime > 14f;
            session.BeforeFrame();
            runner.Step();
            session.AfterFrame();
            // Taken before recorder.AfterFrame, so the frame on which that call ends the recording
            // is still in the trace. Entry f must be the replay's frame f.
            if (recorder.Recording) trace.Add(Where(engine));
            recorder.AfterFrame();
        }
        var recording = Assert.IsType<RideRecording>(recorder.Last);
        var live = session.Result;
        // Guards the test itself: without a crash and a continue, a matching replay would prove
        // much less.
        Assert.True(live.Crashes >= 1 && session.Continues >= 1, live.ToJson());
        Assert.Equal(Hash, recording.Song.Hash);

        byte[] file = ReplayFile.ToBytes(recording);
        var asked = new List<RideSong>();
        var replay = new ReplayRunner(ReplayFile.Read(file), Catalogue, ownTracks: song => { asked.Add(song); return Track(); });
        // The host is asked once, while the runner is being built and before any step.
        Assert.Equal(("Night Drive", 2), (Assert.Single(asked).Title, asked[0].AnalyserVersion));
        var probe = new RideProbe(replay.Engine);
        for (int f = 0; !replay.Finished; f++)
        {
            replay.Step();
            probe.AfterFrame();
            string where = Where(replay.Engine);
            // Stops at the first differing frame, where the cause is nearest. A replay of another
            // length is caught by the trace running out or by the frame counts compared below.
            if (where != trace[f]) Assert.Fail($"frame {f}:\n ridden   {trace[f]}\n replayed {where}");
        }
        var replayed = probe.Result;
        Assert.True(replay.DivergedAt < 0, $"frame {replay.DivergedAt}: {replay.Divergence}");
        Assert.Equal((live.Score, live.Collected, live.Crashes, live.Won, live.Frames),
            (replayed.Score, replayed.Collected, replayed.Crashes, replayed.Won, replayed.Frames));
        Assert.Equal(-1, replayed.Song);
        // The replay's progress stays its own: the player's store keeps what the ride itself raised.
        Assert.Equal(Math.Max(12, live.Score), tracks.Best(Hash));
        output.WriteLine($"own track: {live.Frames} frames, {live.Collected} beats, score {live.Score}, {live.Crashes} crashes, {file.Length} bytes");
    }

    [Fact]
    public void A_replay_of_an_own_track_the_host_cannot_give_as_it_was_is_refused_naming_the_track()
    {
        // One frame and no service entries are enough, as the refusal comes from the constructor
        // and nothing is stepped.
        var recording = new RideRecording
        {
            GameVersion = RideRecording.CurrentVersion, Build = RideRecording.CurrentBuild,
            Song = RideSong.Own(0, Track()), Settings = new Dictionary<string, string>(), Random = (1, 2, 3, 4), Clock = default,
            FrameTimes = [1f / 60f], Inputs = [default], EntryStarts = [0, 0], Entries = [],
        };
        // No host, a host with nothing to give, and a track with another hash all count as missing
        // music. The last case has the right hash but analyser version 3 against the recorded 2,
        // so its beats could differ. The messages take the title from the recording, as the track
        // with hash 0123 is called something else.
        var cases = new (Func<RideSong, TrackRide?>? Host, string Says)[]
        {
            (null, "it is a ride of \"Night Drive\", which is not in your music any more"),
            (_ => null, "it is a ride of \"Night Drive\", which is not in your music any more"),
            (_ => OwnTrackRideTests.Track("0123", 40f, 0.45f) with { AnalyserVersion = 2 }, "it is a ride of \"Night Drive\", which is not in your music any more"),
            (_ => Track() with { AnalyserVersion = 3 }, "it is a ride of \"Night Drive\", whose beats were found by another version of the beat analysis"),
        };
        foreach (var (host, says) in cases)
            Assert.Equal(says, Assert.Throws<ReplayRefusedException>(() => new ReplayRunner(recording, Catalogue, ownTracks: host)).Message);
    }
}
