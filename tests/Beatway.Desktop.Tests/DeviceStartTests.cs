using Beatway.Engine;

namespace Beatway.Desktop.Tests;

/// <summary>A song started on a busy machine: the sound card first asks for sound some frames after the
/// song is asked for and then in lumps, and the window learns how long its pictures take to be seen only
/// after the sound card has begun.</summary>
public class DeviceStartTests
{
    private const int Buffer = 826; // frames the mixer hands over at each ask
    private const double ServerHolds = 0.030;
    private const double PictureDelay = 0.016;

    // Frame by frame: how many buffers the sound card asks for (a lump of four at its first ask, then none or
    // two in a frame of one), and when the window's delay becomes known: in a frame where the card has not
    // asked for more than a buffer's time, so the song starts in the next.
    private static int Asks(int frame) => frame < 3 ? 0 : frame == 3 ? 4 : frame % 3 == 0 ? 0 : frame % 3 == 1 ? 2 : 1;
    private const int DelayKnownAt = 15;
    private const int Starts = 16;

    // Joined at the sound card's first ask, the song took the display's delay only by easing onto it at
    // 0.2 % of real time: its first seconds, and the beats laid in them, were shown up to 16 ms late. Joined
    // while the card was held up, it started behind by as long as the card had been.
    [Fact]
    public void The_song_stands_until_the_device_and_the_display_are_known_and_then_starts_on_both_figures()
    {
        long now = 0; // Stopwatch ticks
        using var device = DesktopAudioDevice.MixedByCaller(new HostLog(null, LogLevel.Error, null), () => ServerHolds, () => now);
        var engine = new EngineCore(EngineServices.InMemory(), 1, device);
        AudioSource? source = null;
        engine.Build(e =>
        {
            source = new SceneObject(e, "music").AddComponent<AudioSource>();
            source.Clip = new AudioClip("song", 44100, 2, new short[44100 * 2 * 10]);
        });
        engine.MakeCurrent();
        engine.Frame(1f / 60f);
        source!.Play();
        var mixed = new float[Buffer * 2];
        float previous = 0;
        int started = -1;
        for (int frame = 0; frame < 120; frame++)
        {
            long frameStart = now;
            for (int i = 0; i < Asks(frame); i++)
            {
                now = frameStart + (i + 1) * System.Diagnostics.Stopwatch.Frequency / 400; // asks 2.5 ms apart
                device.Mix(mixed);
            }
            now = frameStart + System.Diagnostics.Stopwatch.Frequency / 60;
            if (frame == DelayKnownAt) device.DisplayLead = PictureDelay;
            engine.Frame(1f / 60f);
            Assert.True(source.Time >= previous, $"back from {previous} to {source.Time} at frame {frame}");
            previous = source.Time;
            if (started < 0 && source.Time > 0) started = frame;
        }
        Assert.Equal(Starts, started);
        Assert.Equal(PictureDelay, device.PictureLead, 4);
        Assert.Equal(ServerHolds + (double)Buffer / DesktopAudioDevice.MixRate, device.OutputLatency, 4);
    }

    [Fact]
    public void A_device_that_takes_nothing_is_left_to_real_time_from_when_the_sound_was_asked_for()
    {
        var start = new DeviceStart();
        double held = 0, at = double.NaN;
        while (double.IsNaN(at) && held < 5)
        {
            at = start.Offer(0.02, double.NaN, 3, running: held < 1 || held >= 1.5, leadKnown: true);
            held += 0.02;
        }
        // Half a second of it paused does not count.
        Assert.InRange(held, DeviceStart.JoinWithin + 0.5 - 0.03, DeviceStart.JoinWithin + 0.5 + 0.03);
        Assert.Equal(3 + DeviceStart.JoinWithin, at, 0.03);
    }

    [Fact]
    public void A_display_that_never_says_its_delay_holds_the_start_no_more_than_a_moment()
    {
        var start = new DeviceStart();
        double held = 0, at = double.NaN;
        while (double.IsNaN(at) && held < 5)
        {
            at = start.Offer(0.02, 1.25, 0, running: true, leadKnown: false);
            held += 0.02;
        }
        Assert.Equal(DeviceStart.LeadWithin, held, 0.03);
        Assert.Equal(1.25, at);
    }
}
