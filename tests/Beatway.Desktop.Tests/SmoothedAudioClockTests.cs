namespace Beatway.Desktop.Tests;

public class SmoothedAudioClockTests
{
    /// <summary>A fake device: given real time since the start, what it reports.</summary>
    private delegate double Device(double realTime);

    private static readonly Device Steady = t => t;

    // Reports in steps of 10 to 33 ms: the position at the last buffer it took.
    private static Device Stepped()
    {
        var rng = new Random(11);
        double next = 0, reported = 0;
        return t =>
        {
            while (next <= t)
            {
                reported = next;
                next += 0.010 + rng.NextDouble() * 0.023;
            }
            return reported;
        };
    }

    private static Device Rate(double rate) => t => t * rate;

    /// <summary>Runs ten seconds of frames of 14 to 20 ms; returns the largest distance from real time and
    /// whether the clock ever went backwards.</summary>
    private static (double MaxError, bool Backwards, SmoothedAudioClock Clock) Ride(Device device, double seconds = 10)
    {
        var clock = new SmoothedAudioClock();
        clock.Start(0);
        var rng = new Random(3);
        double t = 0, maxError = 0, previous = 0;
        bool backwards = false;
        while (t < seconds)
        {
            double dt = 0.014 + rng.NextDouble() * 0.006;
            t += dt;
            clock.Advance(dt, device(t));
            if (clock.Position < previous) backwards = true;
            previous = clock.Position;
            maxError = Math.Max(maxError, Math.Abs(clock.Position - t));
        }
        return (maxError, backwards, clock);
    }

    public static TheoryData<string, double> Devices => new()
    {
        { "steady", 0.001 },
        { "stepped 10-33 ms", 0.005 },
        { "a tenth of real time", 0.001 },
        { "1.4 times real time", 0.001 },
        { "none", 0.001 },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void The_clock_keeps_real_time_and_never_runs_backwards(string device, double tolerance)
    {
        Device d = device switch
        {
            "steady" => Steady,
            "stepped 10-33 ms" => Stepped(),
            "a tenth of real time" => Rate(0.1),
            "1.4 times real time" => Rate(1.4),
            _ => _ => double.NaN,
        };
        var (maxError, backwards, _) = Ride(d);
        Assert.False(backwards);
        Assert.True(maxError <= tolerance, $"{device}: {maxError * 1000:F1} ms from real time");
    }

    [Theory]
    [InlineData(1.0, true)]
    [InlineData(1.005, true)]
    [InlineData(1.03, false)] // drifts more than the clock may be corrected, so it soon disagrees
    [InlineData(0.1, false)]
    [InlineData(1.4, false)]
    public void Only_a_device_that_keeps_time_is_followed(double rate, bool followed)
    {
        var (_, _, clock) = Ride(Rate(rate), seconds: 3);
        Assert.Equal(followed, clock.FollowingDevice);
    }

    [Fact]
    public void A_device_that_starts_late_is_not_followed_and_the_clock_keeps_real_time()
    {
        // A sound server that buffers for its first 1.7 s and then plays at real time: following it would
        // pull the clock 1.7 s back and put every beat on the road off the music.
        var (maxError, backwards, clock) = Ride(t => Math.Max(0, t - 1.7), seconds: 8);
        Assert.False(backwards);
        Assert.False(clock.FollowingDevice);
        Assert.True(maxError < 0.001, $"{maxError * 1000:F1} ms from real time");
    }

    [Fact]
    public void A_faithful_device_with_latency_is_followed_gently()
    {
        // Heard 40 ms behind the stopwatch: the clock eases back onto it, never faster than 0.2 % of real
        // time (so the beats already on the road stay on the music), without stepping backwards.
        var (_, backwards, clock) = Ride(t => t - 0.040, seconds: 30);
        Assert.False(backwards);
        Assert.InRange(clock.Position, 30 - 0.040 - 0.002, 30 - 0.015);
        var (_, _, early) = Ride(t => t - 0.040, seconds: 5);
        Assert.True(early.Position > 5 - 0.040 + 0.025, "the correction is slow");
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_goes_on_from_it()
    {
        var clock = new SmoothedAudioClock();
        clock.Start(1.0);
        for (int i = 0; i < 60; i++) clock.Advance(1 / 60.0, double.NaN);
        clock.Pause();
        double held = clock.Position;
        for (int i = 0; i < 60; i++) clock.Advance(1 / 60.0, 99);
        Assert.Equal(held, clock.Position);
        clock.Resume();
        clock.Advance(0.5, double.NaN);
        Assert.Equal(held + 0.5, clock.Position, 9);
        Assert.Equal(2.5, clock.Position, 6);
    }

    [Fact]
    public void A_seek_moves_the_clock_and_the_device_is_judged_afresh()
    {
        var clock = new SmoothedAudioClock();
        clock.Start(0);
        double device = 0;
        for (int i = 0; i < 180; i++)
        {
            device += 1 / 60.0;
            clock.Advance(1 / 60.0, device);
        }
        Assert.True(clock.FollowingDevice);
        clock.Seek(0.5);
        Assert.Equal(0.5, clock.Position);
        Assert.False(clock.FollowingDevice);
        device = 0.5;
        double previous = clock.Position;
        for (int i = 0; i < 120; i++)
        {
            device += 1 / 60.0;
            clock.Advance(1 / 60.0, device);
            Assert.True(clock.Position >= previous);
            previous = clock.Position;
        }
        Assert.Equal(device, clock.Position, 3);
        Assert.True(clock.FollowingDevice);
    }
}
