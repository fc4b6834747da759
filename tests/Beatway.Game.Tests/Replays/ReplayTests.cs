/*
 * Records rides of the game, writes them to bytes, and checks that a replay read back from those
 * bytes goes the same way. On the recording side one ServiceTape wraps the services and the audio
 * device and is handed to a RideRecorder, which is called after each step until it holds a
 * finished ride. On the replay side a ReplayRunner is stepped until it is finished, and its
 * scores, state lines or checkpoints are compared with the ride. The game keeps state in statics,
 * so a recording begins with ProcessState.Reset, and the engine is made current before scenes are
 * registered and loaded. The second class tests the file itself: another build, an older format
 * and damaged bytes.
 */
namespace Beatway.Game.Tests;

public class ReplayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // The songs' music, made once for every ride of these tests.
    private static readonly MemoryClipCache Clips = new();

    /// <summary>
    /// Passed as a delegate to the recording game and to the replay, so both build their song list
    /// over the same clip cache.
    /// </summary>
    private static DataSong Catalogue() => SongCatalogue.Create(Clips);

    [Fact]
    public void A_track_in_the_riders_home_is_kept_without_the_home_and_found_in_the_watchers()
    {
        // Before, a replay passed on carried the rider's whole path, their user name in it.
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile).TrimEnd('/');
        // An empty home, or one that is only "/" and trims to nothing, would leave a relative path
        // below and make the expectations meaningless.
        Assert.False(string.IsNullOrEmpty(home), "the tests need a home folder");
        string inHome = Path.Join(home, "Music", "Tandem Hearts.flac");
        Assert.Equal("~/Music/Tandem Hearts.flac", ReplayFile.Portable(inHome));
        Assert.Equal(inHome, ReplayFile.Local(ReplayFile.Portable(inHome)!));
        // Four near misses that must pass through unchanged both ways: a path outside the home, a
        // sibling folder that merely begins with the home's text, the home with nothing after it,
        // and a "~" not followed by a slash.
        foreach (var elsewhere in new[] { "/srv/music/a.flac", home + "x/a.flac", home, "~user/a.flac" })
        {
            Assert.Equal(elsewhere, ReplayFile.Portable(elsewhere));
            Assert.Equal(elsewhere, ReplayFile.Local(elsewhere));
        }
    }

    [Fact]
    public void The_keys_buttons_and_actions_a_replay_stores_by_number_keep_their_numbers()
    {
        // A replay keeps the keys, pad buttons and actions of each frame as bits numbered by these lists; a
        // file of another build is read with this build's numbers. A name added, moved or removed here reads
        // older files wrongly: give it a new replay format that maps the old numbers, then update this list.
        static string Names<T>() where T : struct, Enum => string.Join(" ", Enum.GetValues<T>().Select(v => $"{Convert.ToInt32(v)}={v}"));
        Assert.Equal(4, ReplayFile.FormatVersion);
        // Enum.GetValues sorts by number, so the text runs in numeric order whatever the order in
        // the source. The function keys have no F11: F10 is 61 and F12 is 62.
        Assert.Equal("0=None 1=Escape 2=Space 3=Enter 4=Tab 5=Backspace 6=Insert 7=Delete 8=Left 9=Right 10=Up 11=Down 12=PageUp "
            + "13=PageDown 14=Home 15=End 16=A 17=B 18=C 19=D 20=E 21=F 22=G 23=H 24=I 25=J 26=K 27=L 28=M 29=N 30=O 31=P 32=Q "
            + "33=R 34=S 35=T 36=U 37=V 38=W 39=X 40=Y 41=Z 42=Digit0 43=Digit1 44=Digit2 45=Digit3 46=Digit4 47=Digit5 48=Digit6 "
            + "49=Digit7 50=Digit8 51=Digit9 52=F1 53=F2 54=F3 55=F4 56=F5 57=F6 58=F7 59=F8 60=F9 61=F10 62=F12 63=LeftShift "
            + "64=RightShift 65=LeftControl 66=RightControl 67=LeftAlt 68=RightAlt 69=Comma 70=Period 71=Slash 72=Semicolon "
            + "73=Apostrophe 74=LeftBracket 75=RightBracket 76=Backslash 77=Minus 78=Equal 79=Grave", Names<Key>());
        Assert.Equal("0=A 1=B 2=X 3=Y 4=Start 5=Select 6=DpadUp 7=DpadDown 8=DpadLeft 9=DpadRight 10=LeftShoulder 11=RightShoulder",
            Names<PadButton>());
        Assert.Equal("0=SteerLeft 1=SteerRight 2=Pause 3=Restart 4=Back 5=Confirm 6=NavigateUp 7=NavigateDown 8=NavigateLeft "
            + "9=NavigateRight", Names<InputAction>());
    }

    /// <summary>A ride played by the bot, with traffic and hazards, recorded. For its first
    /// <paramref name="carelessSeconds"/> the bot ignores the traffic, so it crashes; the scripted network
    /// then gives a continue for a video, and the bot rides on carefully to the end.</summary>
    private static (RideRecording Recording, RideResult Live, int Continues) RecordRide(int song, int seed, float carelessSeconds)
    {
        // Static game state outlives a test, so it is cleared before anything is built on it.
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
        // The game scene takes its song from this stored number as it starts, so it has to be set
        // before the load.
        store.SetInt("musicplay", song);
        engine.Scenes.Load(GameScenes.Game);
        // The limit of 60 × 600 = 36,000 frames ends a ride that never finishes; Last is then
        // still null and the check after the loop fails.
        for (int i = 0; i < 60 * 600 && recorder.Last == null; i++)
        {
            // Set anew for each frame: with carelessSeconds at 25 the bot ignores traffic while
            // the clock reads 25 or less, and avoids it from then on.
            session.Bot.Avoid = engine.Time.UnscaledTime > carelessSeconds;
            // The bot has to act before the step that reads its input; the session and the
            // recorder look at the frame once it is done.
            session.BeforeFrame();
            runner.Step();
            session.AfterFrame();
            recorder.AfterFrame();
        }
        Assert.NotNull(recorder.Last);
        return (recorder.Last!, session.Result, session.Continues);
    }

    [Fact]
    public void A_ride_after_others_in_the_same_run_replays_frame_by_frame_from_where_they_left_the_game()
    {
        // The second and third rides start from what the first left: the victory flag, the ad coordinator's
        // state, the engine's clocks part way through a physics step, the random numbers drawn so far.
        ProcessState.Reset();
        var tape = new ServiceTape();
        var store = new MemoryStore();
        var ads = new ScriptedAds { FillRate = 1f, LoadDelay = 0.5f, AutoCompleteRewarded = true };
        var runner = new HeadlessRunner(77, tape.Around(EngineServices.InMemory(store, ads)), tape.Around(new VirtualAudioDevice()));
        // The traced lines hold the engine's time, so a replay stepped at any other rate than this
        // 57 frames a second fails the frame comparison.
        runner.FrameTime = 1f / 57f;
        var engine = runner.Engine;
        engine.MakeCurrent();
        var setup = new GameSetup { Catalogue = Catalogue };
        GameScenes.Register(engine, setup);
        // One runner, tape and recorder serve all three rides with no reset between them, which is
        // what makes the later rides start from used state.
        var recorder = new RideRecorder(engine, tape, setup, 77);
        var rides = new List<(RideRecording Recording, RideResult Live)>();
        var trace = new List<string>();
        var traces = new List<string[]>();
        // The bot's result is read only after the ride's loop, so a default holds its place here
        // until the loop below fills it in.
        recorder.RideRecorded += r => rides.Add((r, default));
        foreach (var (song, careless) in new[] { (6, 0f), (3, 30f), (3, 12f) })
        {
            var session = new AutoplaySession(engine);
            store.SetInt("musicplay", song);
            engine.Scenes.Load(GameScenes.Game);
            // The engine's clock runs on from ride to ride, so the careless time is counted from
            // this reading: 30 s after it for the second ride, 12 s for the third.
            float start = (float)engine.Time.UnscaledTime;
            // From the second ride on, recorder.Last could still hold the ride before, so the end
            // of a ride is told by the list growing.
            int before = rides.Count;
            for (int i = 0; i < 60 * 600 && rides.Count == before; i++)
            {
                session.Bot.Avoid = engine.Time.UnscaledTime - start > careless;
                session.BeforeFrame();
                runner.Step();
                session.AfterFrame();
                // Only frames being recorded are traced, so entry f of the trace is the state
                // after frame f of the replay.
                if (recorder.Recording) trace.Add(Where(engine));
                recorder.AfterFrame();
            }
            traces.Add(trace.ToArray());
            trace.Clear();
            rides[^1] = (rides[^1].Recording, session.Result);
            // A moment on the result panel before the next ride, as a player reads it.
            runner.Step(37);
        }
        // The two rides with a careless stretch must have crashed at least once between them, or
        // the comparison below would cover clean rides alone.
        Assert.True(rides[1].Live.Crashes + rides[2].Live.Crashes >= 1);
        for (int k = 0; k < rides.Count; k++)
        {
            var (recording, live) = rides[k];
            // The replay gets a new runner and does not live through the idle frames between the
            // rides, so the starting clocks and random state must come out of the bytes.
            var replay = new ReplayRunner(ReplayFile.Read(ReplayFile.ToBytes(recording)), Catalogue);
            var probe = new RideProbe(replay.Engine);
            for (int f = 0; !replay.Finished; f++)
            {
                replay.Step();
                probe.AfterFrame();
                string where = Where(replay.Engine);
                // A plain comparison lets the failure name the ride and frame and show both lines
                // whole. A replay longer than the ride runs past the end of its trace and throws;
                // a shorter one is caught by the frame counts below.
                if (where != traces[k][f]) Assert.Fail($"ride {k}, frame {f}:\n ridden   {traces[k][f]}\n replayed {where}");
            }
            var replayed = probe.Result;
            // A negative DivergedAt means the runner itself met no divergence; otherwise it is the
            // frame, and Divergence says what differed.
            Assert.True(replay.DivergedAt < 0, $"ride {k}: frame {replay.DivergedAt}: {replay.Divergence}");
            Assert.Equal((live.Score, live.Collected, live.Crashes, live.Won, live.Frames),
                (replayed.Score, replayed.Collected, replayed.Crashes, replayed.Won, replayed.Frames));
        }
    }

    [Fact]
    public void A_ride_steered_with_a_gamepad_and_lane_steps_replays_frame_by_frame()
    {
        // The gamepad's stick and buttons, the actions they make and the keys' lane steps reach the game
        // apart from the keys and the pointer; a replay that kept only those would ride another ride.
        ProcessState.Reset();
        var tape = new ServiceTape();
        var store = new MemoryStore();
        var runner = new HeadlessRunner(5, tape.Around(EngineServices.InMemory(store, new ScriptedAds { FillRate = 0f })),
            tape.Around(new VirtualAudioDevice()));
        var engine = runner.Engine;
        engine.MakeCurrent();
        var setup = new GameSetup { Catalogue = Catalogue };
        GameScenes.Register(engine, setup);
        var recorder = new RideRecorder(engine, tape, setup, 5);
        store.SetInt("musicplay", 1);
        engine.Scenes.Load(GameScenes.Game);
        var input = engine.Input;
        input.SetGamepadConnected(true);
        var trace = new List<string>();
        for (int f = 0; f < 60 * 20; f++)
        {
            // Held for four frames, 30 to 33, after half a second of waiting; this press starts
            // the ride.
            input.SetPadButton(PadButton.A, f is >= 30 and < 34); // the first tap
            input.LaneSnap = f >= 60 * 12;
            // For the first 720 frames the stick sways in a sine of about 126 frames (2π / 0.05);
            // then it rests at 0, so the d-pad steers alone.
            input.SetLeftStick(new System.Numerics.Vector2(f < 60 * 12 ? MathF.Sin(f * 0.05f) : 0f, 0f));
            // The d-pad taps last three frames: left at the start of each 90 frames and right from
            // the 45th on. Frame 720 is 8 × 90, so the first tap is to the left.
            input.SetPadButton(PadButton.DpadLeft, f >= 60 * 12 && f % 90 is >= 0 and < 3);
            input.SetPadButton(PadButton.DpadRight, f >= 60 * 12 && f % 90 is >= 45 and < 48);
            runner.Step();
            if (recorder.Recording) trace.Add(Where(engine));
            recorder.AfterFrame();
        }
        // The loop stops after 20 seconds without waiting for the ride to end, so the recording is
        // closed by hand before Last is read.
        recorder.Finish();
        Assert.NotNull(recorder.Last);
        // More than 900 of the 1,200 frames must have been recorded, or a ride that barely started
        // would pass the comparison.
        Assert.True(trace.Count > 60 * 15);

        var replay = new ReplayRunner(ReplayFile.Read(ReplayFile.ToBytes(recorder.Last!)), Catalogue);
        for (int f = 0; !replay.Finished; f++)
        {
            replay.Step();
            string where = Where(replay.Engine);
            if (where != trace[f]) Assert.Fail($"frame {f}:\n ridden   {trace[f]}\n replayed {where}");
        }
        Assert.True(replay.DivergedAt < 0, $"frame {replay.DivergedAt}: {replay.Divergence}");
    }

    // Where a ride stands after a frame, to the last bit: clocks, vehicle, score, song, random numbers.
    private static string Where(EngineCore e)
    {
        // Before a controller or player exists, position and velocity print as zeros and the other
        // fields as empty text, so such frames can still be compared.
        var gc = GameController.instance;
        var p = gc?.Player?.Transform.Position ?? default;
        var v = gc?.Player?.GetComponent<RigidBody>()?.Velocity ?? default;
        // The R format prints a float so that it reads back to the same value, and the invariant
        // culture keeps the text the same on every machine. The random state shows a surplus draw
        // even before it has moved anything.
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"frame {e.Time.FrameCount} time {e.Time.Time:R} scale {e.Time.TimeScale} vehicle {p.X:R},{p.Y:R},{p.Z:R} moving {v.X:R} score {gc?.Point} play {GameController.Play} song {GameController.timeScale:R} music {gc?.audio?.Time:R} random {e.Random.State}");
    }

    /// <summary>
    /// Plays a recording to its end with a probe read after every step. The runner is returned
    /// along with the probe's result because the caller still needs its DivergedAt and OffCourse.
    /// </summary>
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
            // Each song has a seed of its own, 43 for song 3 for example, and the 25 careless
            // seconds are there to bring about the crash that the next checks demand.
            var (recording, live, continues) = RecordRide(song, seed: 40 + song, carelessSeconds: 25f);
            Assert.True(live.Crashes >= 1, $"song {song}: {live.ToJson()}");
            Assert.True(continues >= 1, $"song {song}: {live.ToJson()}");
            byte[] file = ReplayFile.ToBytes(recording);
            var (replayed, runner) = Replay(ReplayFile.Read(file));
            Assert.True(runner.DivergedAt < 0, $"song {song}: frame {runner.DivergedAt}: {runner.Divergence}");
            // The division drops the remainder: with a checkpoint at the end of each 60 frames, a
            // ride of 250 frames must hold 4.
            Assert.True(runner.OffCourse == null && recording.Checkpoints.Length == live.Frames / RideCheckpoint.Every, $"song {song}: {runner.OffCourse}");
            Assert.Equal((live.Score, live.Collected, live.Crashes, live.Won, live.Frames),
                (replayed.Score, replayed.Collected, replayed.Crashes, replayed.Won, replayed.Frames));
            Assert.Equal(recording.Summary.Score, live.Score);
            figures.Add($"song {song}: {live.Frames} frames, {live.Collected} beats, score {live.Score}, {live.Crashes} crashes, {continues} continues, {file.Length} bytes, {file.Length / (recording.Seconds / 60):0} bytes per minute");
        }
        // Reached only when all the songs have passed, since a failing assertion leaves the method
        // before it.
        foreach (var line in figures) output.WriteLine(line);
    }
}

/// <summary>
/// Two of the three tests start from the bytes of the same 240-frame ride; the file of another
/// build is made by patching those bytes, not by a second recording.
/// </summary>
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
        // The tests below rely on these 240 frames: they give the frame count and put the last
        // checkpoint at frame 239.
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
        // Patched in a copy, because the callers go on using the bytes they passed in.
        var copy = (byte[])file.Clone();
        var build = System.Text.Encoding.ASCII.GetBytes(RideRecording.CurrentBuild);
        // The build is found by its ASCII text and overwritten in place. If it were absent, at
        // would be -1 and the slice would throw, so the file cannot come back unpatched.
        int at = copy.AsSpan().IndexOf(build);
        "0000000000000000"u8.CopyTo(copy.AsSpan(at));
        // The last 32 bytes hold the SHA-256 of all the bytes before them. They are renewed after
        // the build is patched; otherwise the reader would refuse the file as damaged before its
        // build mattered.
        System.Security.Cryptography.SHA256.HashData(copy.AsSpan(0, copy.Length - 32)).CopyTo(copy.AsSpan(copy.Length - 32));
        return copy;
    }

    /// <summary>
    /// Steps until the runner says it is finished, which happens at the recorded end or at a
    /// checkpoint the ride fails to meet. The caller tells the two apart by OffCourse and Frame.
    /// </summary>
    private static ReplayRunner RideThrough(RideRecording recording)
    {
        var replay = new ReplayRunner(recording, () => SongCatalogue.Create(Clips));
        while (!replay.Finished) replay.Step();
        return replay;
    }

    [Fact]
    public void A_replay_of_another_build_rides_while_it_keeps_to_its_checkpoints_and_stops_with_one_line_where_it_leaves_them()
    {
        byte[] file = ShortRide();
        var other = ReplayFile.Read(OtherBuild(file));
        Assert.False(other.SameBuild);
        // Frames count from 0, so the checkpoint that closes the first 60 frames is at 59, and
        // four of them fit in 240 frames.
        Assert.Equal([59, 119, 179, 239], other.Checkpoints.Select(c => c.Frame));
        var onCourse = RideThrough(other);
        Assert.True(onCourse.OffCourse == null, onCourse.OffCourse);
        Assert.Equal(240, onCourse.Frame);

        // A build that rides the same input differently stands elsewhere at a checkpoint: stopped there.
        var mark = other.Checkpoints[2];
        // The recorded checkpoint is altered, not the game: the replay rides as before and meets a
        // mark that says something else. The message gives the replay's value first and the
        // recorded one second.
        foreach (var (moved, says) in new (RideCheckpoint, string)[]
        {
            (mark with { Score = mark.Score + 5 }, $"(score {mark.Score} where the ride had {mark.Score + 5})"),
            (mark with { Vehicle = mark.Vehicle + new Vector3(3f, 0f, 0f) }, "(the car 3.0 units from where it was)"),
        })
        {
            // Read afresh for each case, so the mark moved for the score is not still moved when
            // the position is tried.
            var recording = ReplayFile.Read(OtherBuild(file));
            recording.Checkpoints[2] = moved;
            var stopped = RideThrough(ReplayFile.Read(ReplayFile.ToBytes(recording)));
            // Frame counts the steps done. The mark of frame 179 is judged after that frame, so
            // the count is 180, which at 60 frames a second is the 0:03 of the message.
            Assert.Equal(mark.Frame + 1, stopped.Frame);
            Assert.Equal("it left its recorded course at 0:03 " + says + ": it was recorded by Beatway " + RideRecording.CurrentVersion +
                " (build 0000000000000000), which rode it differently from this one (" + RideRecording.CurrentVersion + ", build " + RideRecording.CurrentBuild + ")",
                stopped.OffCourse);
        }
    }

    [Fact]
    public void A_replay_of_format_3_from_an_older_build_still_reads_and_rides_to_its_recorded_end()
    {
        // Song 4 ridden by the bot with a crash and a continue, written by the build before checkpoints.
        byte[] file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Replays", "Files", "song4-format3.bwr"));
        // The format number is the two bytes from offset 4, the same place the damage test writes
        // to.
        Assert.Equal(3, BitConverter.ToUInt16(file, 4));
        var recording = ReplayFile.Read(file);
        Assert.False(recording.SameBuild);
        Assert.Empty(recording.Checkpoints);
        Assert.Equal((4, 630, 126, 1, 1, 5060), (recording.Song.BuiltIn, recording.Summary.Score, recording.Summary.Collected,
            recording.Summary.Crashes, recording.Summary.Continues, recording.FrameCount));
        var replay = new ReplayRunner(recording, () => SongCatalogue.Create(Clips));
        // This recording has no checkpoints to be held to, so the probe's final figures have to
        // show that the ride kept its course.
        var probe = new RideProbe(replay.Engine);
        while (!replay.Finished)
        {
            replay.Step();
            probe.AfterFrame();
        }
        Assert.True(replay.OffCourse == null, replay.OffCourse);
        Assert.Equal((630, 126, 1, true, 5060), (probe.Result.Score, probe.Result.Collected, probe.Result.Crashes, probe.Result.Won, replay.Frame));
    }

    [Fact]
    public void A_damaged_replay_or_one_of_an_unknown_format_is_refused_with_the_reason()
    {
        byte[] file = ShortRide();
        Assert.Equal(240, ReplayFile.Read(file).FrameCount);
        var flipped = (byte[])file.Clone();
        // Exclusive-or with a value other than zero changes the byte whatever it was, so the
        // checksum can no longer match.
        flipped[file.Length / 2] ^= 0x40;
        var otherFormat = (byte[])file.Clone();
        // The checksum is not renewed here, yet the expected message names the format: the format
        // is looked at before the checksum.
        otherFormat[4] = 9;
        var cases = new (byte[] Bytes, string Says)[]
        {
            ([], "it is not a Beatway replay"),
            ("RIFF...."u8.ToArray(), "it is not a Beatway replay"),
            (file[..(file.Length - 100)], "it is damaged (its checksum does not match)"),
            (flipped, "it is damaged (its checksum does not match)"),
            (otherFormat, "it is a replay of format 9, made by another version of Beatway (this one reads formats 3 to " + ReplayFile.FormatVersion + ")"),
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
