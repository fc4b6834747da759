/*
 * Checks how a playing source's reported position follows the engine's frames when no sound card
 * is opened. The tests build an engine on a device, attach a clip to a source, make the engine
 * current, play, step frames of a sixtieth of a second, and compare the position with the time
 * stepped. Elapsed time is therefore a count of frames: thirty of them are half a second. The
 * first tests use a silent device, the next feed in a latency figure through a delegate, and the
 * last rides a whole song with a bot and a probe to see that pickups still meet their beats.
 */
using Beatway.Engine;
using Beatway.Game;
using Beatway.Harness;

namespace Beatway.Desktop.Tests;

/// <summary>The audio device without a sound card: sources keep real time on their clocks alone.</summary>
public class DesktopAudioDeviceTests
{
    /// <summary>
    /// The source is created inside the Build callback, so the callback must have run before this
    /// returns. The clip's sample function throws, so a device that asked for samples would meet an
    /// exception rather than pass unnoticed. The caller owns the device and disposes it.
    /// </summary>
    private static (EngineCore Engine, AudioSource Source, DesktopAudioDevice Device) Make(float clipSeconds, bool loop = false, int offsetMs = 0)
    {
        var log = new HostLog(null, LogLevel.Error, null);
        var device = DesktopAudioDevice.Open(log, useSoundCard: false);
        device.OffsetMs = offsetMs;
        var engine = new EngineCore(EngineServices.InMemory(), 1, device);
        AudioSource? source = null;
        engine.Build(e =>
        {
            source = new SceneObject(e, "music").AddComponent<AudioSource>();
            source.Clip = new AudioClip("clip", 44100, 2, (int)(clipSeconds * 44100), () => throw new InvalidOperationException("a silent device never needs samples"));
            source.Loop = loop;
        });
        engine.MakeCurrent();
        return (engine, source!, device);
    }

    /// <summary>
    /// The frame count is rounded before the cast because a product a hair under a whole number
    /// would otherwise lose a frame: 0.55 s must give 33 frames, not 32.
    /// </summary>
    private static void Run(EngineCore engine, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) engine.Frame(1f / 60f);
    }

    [Fact]
    public void Play_pause_resume_and_seek_follow_real_time()
    {
        var (engine, source, device) = Make(10f);
        using var _ = device;
        source.Play();
        Run(engine, 0.5f);
        Assert.Equal(0.5f, source.Time, 2);
        source.Pause();
        Run(engine, 1f);
        Assert.Equal(0.5f, source.Time, 2);
        source.UnPause();
        Run(engine, 0.25f);
        Assert.Equal(0.75f, source.Time, 2);
        // A seek is read back with no frame in between, so the new position has to show at once
        // and not at the next step.
        source.Time = 4f;
        Assert.Equal(4f, source.Time, 3);
        Run(engine, 1f);
        Assert.Equal(5f, source.Time, 2);
    }

    /// <summary>
    /// Both halves step 1.5 s over a clip of 1 s. The plain source must have stopped by then, while
    /// the looping one reads 1.5 - 1 = 0.5 s into its second round.
    /// </summary>
    [Fact]
    public void A_clip_finishes_at_its_end_and_a_loop_wraps()
    {
        var (engine, source, device) = Make(1f);
        using var _ = device;
        source.Play();
        Run(engine, 1.5f);
        Assert.Equal(PlaybackState.Stopped, source.State);

        var (engine2, looping, device2) = Make(1f, loop: true);
        using var __ = device2;
        looping.Play();
        Run(engine2, 1.5f);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.5f, looping.Time, 2);
    }

    [Fact]
    public void Suspending_the_device_holds_every_clock()
    {
        var (engine, source, device) = Make(10f);
        using var _ = device;
        source.Play();
        Run(engine, 0.5f);
        device.Suspended = true;
        // These two seconds of frames must add nothing: 0.5 s before and 0.5 s after the
        // suspension make the 1 s expected at the end.
        Run(engine, 2f);
        Assert.Equal(0.5f, source.Time, 2);
        device.Suspended = false;
        Run(engine, 0.5f);
        Assert.Equal(1f, source.Time, 2);
    }

    [Fact]
    public void The_audio_offset_holds_the_reported_position_back()
    {
        var (engine, source, device) = Make(10f, offsetMs: 100);
        using var _ = device;
        source.Play();
        // Three frames are 50 ms, less than the 100 ms offset, so the position is held at exactly
        // 0 and does not read -50 ms. After 33 more frames, 0.6 s less 0.1 s gives 0.5 s.
        Run(engine, 0.05f);
        Assert.Equal(0f, source.Time);
        Run(engine, 0.55f);
        Assert.Equal(0.5f, source.Time, 2);
    }

    [Fact]
    public void An_offset_changed_while_a_song_is_paused_keeps_its_position_and_plays_the_clip_on_by_the_change()
    {
        var (engine, source, device) = Make(10f);
        using var _ = device;
        source.Play();
        Run(engine, 1f);
        source.Pause();
        // To keep reading 1.0 s under an offset of 100 ms, the clip's own place has to move to 1.1
        // s. Half a second later it is at 1.6 s, which is what shows once the offset returns to 0.
        device.OffsetMs = 100;
        Assert.Equal(1f, source.Time, 3);
        source.UnPause();
        Run(engine, 0.5f);
        Assert.Equal(1.5f, source.Time, 2);
        // Playing, a change moves the position and not the sound: the clip stands 100 ms further on.
        device.OffsetMs = 0;
        Assert.Equal(1.6f, source.Time, 2);
    }

    /// <summary>
    /// Three seconds into a loop of 2 s leaves the position at 1 s in the second round. The 1500 ms
    /// case carries the clip's place beyond the end, 1 + 1.5 = 2.5 s, so it has to wrap to 0.5 s
    /// while the reported position stays at 1 s.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(-20)]
    [InlineData(1500)]
    public void An_offset_changed_while_a_loop_is_paused_past_its_first_round_keeps_its_position(int offsetMs)
    {
        // Before, the loop's place was held to the clip's end: paused at 1.00 s into its second round, a
        // +20 ms change made it read 1.98 s and the menu music jumped on resuming.
        var (engine, source, device) = Make(2f, loop: true);
        using var _ = device;
        source.Play();
        Run(engine, 3f);
        source.Pause();
        Assert.Equal(1f, source.Time, 2);
        device.OffsetMs = offsetMs;
        Assert.Equal(1f, source.Time, 2);
        source.UnPause();
        Run(engine, 0.5f);
        Assert.Equal(1.5f, source.Time, 2);
    }

    [Fact]
    public void A_song_gives_its_samples_back_once_no_source_plays_it_and_makes_them_again_when_played()
    {
        var log = new HostLog(null, LogLevel.Error, null);
        using var device = DesktopAudioDevice.Open(log, useSoundCard: false);
        var engine = new EngineCore(EngineServices.InMemory(), 1, device);
        int made = 0;
        var song = new AudioClip("song", 44100, 1, 4410, () =>
        {
            made++;
            return new short[4410];
        });
        // This clip is built from a finished array with no function to make it again, so it must
        // stay loaded after its source stops.
        var effect = new AudioClip("click", 44100, 1, new short[441]);
        AudioSource? ride = null, preview = null, click = null;
        engine.Build(e =>
        {
            ride = new SceneObject(e, "ride").AddComponent<AudioSource>();
            preview = new SceneObject(e, "preview").AddComponent<AudioSource>();
            click = new SceneObject(e, "click").AddComponent<AudioSource>();
            // Two sources share one clip, so stopping the first must not release samples the
            // second still needs.
            ride.Clip = preview.Clip = song;
            click.Clip = effect;
        });
        engine.MakeCurrent();
        song.GetSamples();
        ride!.Play();
        preview!.Play();
        click!.Play();
        engine.Frame(1f / 60f);

        preview.Stop();
        Assert.True(song.IsLoaded); // the ride still plays it
        ride.Stop();
        click.Stop();
        Assert.False(song.IsLoaded);
        Assert.True(effect.IsLoaded);
        song.GetSamples();
        // Two makings in all: one before playing and one after the release. A higher count would
        // mean that playing had made the samples again while they were still loaded.
        Assert.Equal(2, made);
    }
}

/// <summary>The output latency the sound server reports holds the song back, on top of the player's offset.</summary>
public class DesktopAudioLatencyTests
{
    [Theory]
    [InlineData(0.040, 0, 0.460)]
    [InlineData(0.040, 100, 0.360)]
    [InlineData(double.NaN, 100, 0.400)] // unknown: the offset alone
    public void The_latency_and_the_offset_hold_the_position_back(double latency, int offsetMs, double expected)
    {
        using var device = DesktopAudioDevice.WithLatency(new HostLog(null, LogLevel.Error, null), () => latency);
        device.OffsetMs = offsetMs;
        var source = Play(device, out var engine);
        // Thirty frames are 0.5 s, from which the latency and the offset are both taken: 0.5 -
        // 0.040 - 0.100 = 0.360.
        for (int i = 0; i < 30; i++) engine.Frame(1f / 60f);
        Assert.Equal(expected, source.Time, 2);
        Assert.Equal(latency, device.OutputLatency);
    }

    [Fact]
    public void A_latency_that_changes_during_a_song_is_eased_onto_and_the_song_never_goes_back()
    {
        double latency = 0.010;
        using var device = DesktopAudioDevice.WithLatency(new HostLog(null, LogLevel.Error, null), () => latency);
        var source = Play(device, out var engine);
        for (int i = 0; i < 60; i++) engine.Frame(1f / 60f);
        // The device's delegate captures this variable, so the new figure is seen the next time it
        // asks. Taken in one step, the 50 ms rise would outweigh a frame's 16.7 ms and send the
        // position back by about 33 ms.
        latency = 0.060;
        float previous = source.Time;
        for (int i = 0; i < 600; i++)
        {
            engine.Frame(1f / 60f);
            Assert.True(source.Time >= previous, $"back from {previous} to {source.Time}");
            previous = source.Time;
        }
        // Ten seconds at 0.2 % of real time: 20 ms of the 50 ms change.
        Assert.Equal(0.030, device.OutputLatency, 3);
    }

    /// <summary>
    /// Hands back a source already playing, so callers count time from their first frame. The clip
    /// lasts 60 s, well beyond the 11 s the longest caller steps.
    /// </summary>
    private static AudioSource Play(DesktopAudioDevice device, out EngineCore engine)
    {
        engine = new EngineCore(EngineServices.InMemory(), 1, device);
        AudioSource? source = null;
        engine.Build(e =>
        {
            source = new SceneObject(e, "music").AddComponent<AudioSource>();
            source.Clip = new AudioClip("clip", 44100, 2, 44100 * 60, () => throw new InvalidOperationException("a silent device never needs samples"));
        });
        engine.MakeCurrent();
        engine.Frame(1f / 60f); // the server's figure is in before the song starts
        source!.Play();
        return source;
    }
}

/// <summary>A ride through the game with the desktop's sound device, headless: the game's class-wide
/// values are the process's, so it runs apart from the other tests that ride the game in this process.</summary>
[Collection(GameInProcess.Name)]
public class DesktopAudioRideTests
{
    [Theory]
    [InlineData(150)]
    [InlineData(-150)]
    public void An_offset_changed_in_a_paused_ride_brings_every_pickup_to_the_car_on_its_beat_as_now_heard(int offsetMs)
    {
        // Before, the position the ride reads jumped by the change, and the ten beats already on the road
        // reached the car 150 ms before (or after) their beats.
        ProcessState.Reset();
        using var device = DesktopAudioDevice.Open(new HostLog(null, LogLevel.Error, null), useSoundCard: false);
        var services = EngineServices.InMemory();
        // Ties the device to the settings, which is how the offset set during the pause below
        // reaches it.
        device.Follow(services.SettingsService);
        var runner = new HeadlessRunner(3, services, device);
        var engine = runner.Engine;
        engine.MakeCurrent();
        GameScenes.Register(engine, new GameSetup { Catalogue = () => SongCatalogue.Create(new MemoryClipCache()), Traffic = false, Hazards = false });
        var probe = new RideProbe(engine);
        var bot = new AutoplayBot(engine);
        services.Store.SetInt(PlayerPrefsController.MusicPlayKey, 0);
        runner.Load(GameScenes.Game);
        // The bot acts before the step and the probe measures after it, so both deal with the same
        // frame. The loop ends early on a win, which makes the frame count a ceiling.
        void Ride(int frames)
        {
            for (int i = 0; i < frames && !probe.Won; i++)
            {
                bot.BeforeFrame();
                runner.Step();
                probe.AfterFrame();
            }
        }
        Ride(60 * 12);
        runner.Press(Key.P);
        // Makes sure the offset really changes during a pause, not in a moving ride.
        Assert.Equal(UIGamePlayController.RideStage.Paused, UIGamePlayController.Instance!.Stage);
        services.SettingsService.Set(SettingNames.AudioOffset, offsetMs);
        runner.Press(Key.P);
        Ride(60 * 200);

        var r = probe.Result;
        Assert.True(r.Won, r.ToJson());
        Assert.Equal((ArrayBeat.TableOf(0).Length, 5 * ArrayBeat.TableOf(0).Length), (r.Collected, r.Score));
        // The limit is one frame, about 16.7 ms, so a shift of 150 ms, nine frames, cannot slip
        // through.
        Assert.True(r.MaxBeatErrorMs < 1000.0 / 60, $"a beat missed its time by {r.MaxBeatErrorMs} ms");
    }
}
