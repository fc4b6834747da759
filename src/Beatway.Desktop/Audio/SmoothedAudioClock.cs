namespace Beatway.Desktop;

/// <summary>
/// The play position of one sound as the game sees it: a stopwatch that follows the audio device while
/// the device keeps real time, and ignores it when it does not.
///
/// The device reports its position in steps of its buffer (10 to 33 ms), and some devices lie: a
/// PulseAudio null sink was seen consuming a stream at a tenth of real time, ALSA's null device at 1.4
/// times. So the stopwatch is the clock, and the device only trims it: once the device's readings over
/// the last <see cref="TrustWindow"/> seconds advance at real time (within <see cref="RateTolerance"/>)
/// and agree with the clock within <see cref="AgreeWithin"/>, the clock eases towards the device by at most
/// <see cref="MaxCorrection"/> of each frame's time, aiming at the least-lagging recent reading (a stepped
/// reading only ever lags). The clock runs between 99.8 % and 100.2 % of real time and never goes backwards;
/// only <see cref="Seek"/> and <see cref="Start"/> move it anywhere else.
/// </summary>
public sealed class SmoothedAudioClock
{
    /// <summary>Real seconds of device readings needed to judge the device's rate.</summary>
    public const double TrustWindow = 1.0;

    /// <summary>How far the device's rate may stray from real time and still be followed.</summary>
    public const double RateTolerance = 0.08;

    /// <summary>Largest correction, as a share of each frame's real time. Tiny, because a clock running
    /// faster or slower than the world moves shifts the beats already on the road: at 0.2 % a beat laid four
    /// seconds ahead lands at most 8 ms off, well within a frame.</summary>
    public const double MaxCorrection = 0.002;

    /// <summary>How far, in seconds, the device may be from the clock and still be followed.</summary>
    public const double AgreeWithin = 0.05;

    private const int Capacity = 512;

    // Readings since the last anchor: real seconds since the anchor, and the device's advance since it.
    private readonly double[] sampleTime = new double[Capacity];
    private readonly double[] sampleAdvance = new double[Capacity];
    private int head;
    private int count;

    private double anchor;
    private double elapsed;
    private double offset;

    public bool Running { get; private set; }

    /// <summary>Whether the device is trusted and being followed right now.</summary>
    public bool FollowingDevice { get; private set; }

    /// <summary>The position in seconds.</summary>
    public double Position => anchor + elapsed + offset;

    /// <summary>Starts running from <paramref name="position"/>.</summary>
    public void Start(double position)
    {
        Seek(position);
        Running = true;
    }

    /// <summary>Jumps to <paramref name="position"/>; the device is judged afresh from here.</summary>
    public void Seek(double position)
    {
        anchor = double.IsFinite(position) ? Math.Max(0, position) : 0;
        Reanchor(anchor);
    }

    public void Pause()
    {
        if (!Running) return;
        Reanchor(Position);
        Running = false;
    }

    public void Resume()
    {
        if (Running) return;
        Reanchor(Position);
        Running = true;
    }

    public void Stop()
    {
        Reanchor(0);
        Running = false;
    }

    private void Reanchor(double position)
    {
        anchor = position;
        elapsed = 0;
        offset = 0;
        count = 0;
        head = 0;
        FollowingDevice = false;
    }

    /// <summary>Advances by <paramref name="realSeconds"/> of real time; <paramref name="deviceSeconds"/> is
    /// what the device reports now (NaN when there is no device or no reading).</summary>
    public void Advance(double realSeconds, double deviceSeconds)
    {
        if (!Running || !double.IsFinite(realSeconds) || realSeconds <= 0) return;
        elapsed += realSeconds;
        if (double.IsFinite(deviceSeconds)) Push(elapsed, deviceSeconds - anchor);
        FollowingDevice = TryTarget(out double target);
        if (!FollowingDevice) return;
        double limit = MaxCorrection * realSeconds;
        offset += Math.Clamp(target - offset, -limit, limit);
    }

    private void Push(double time, double advance)
    {
        int slot = (head + count) % Capacity;
        if (count == Capacity)
        {
            head = (head + 1) % Capacity;
            count--;
        }
        sampleTime[slot] = time;
        sampleAdvance[slot] = advance;
        count++;
        // Keep two windows of history: enough to judge the rate over a full window.
        while (count > 2 && sampleTime[(head + 1) % Capacity] <= time - 2 * TrustWindow)
        {
            head = (head + 1) % Capacity;
            count--;
        }
    }

    // The offset to aim at, when the device has kept real time over the last window.
    private bool TryTarget(out double target)
    {
        target = 0;
        if (count < 2) return false;
        int newest = (head + count - 1) % Capacity;
        double now = sampleTime[newest];
        int oldest = -1;
        for (int i = count - 2; i >= 0; i--)
        {
            int s = (head + i) % Capacity;
            if (now - sampleTime[s] >= TrustWindow)
            {
                oldest = s;
                break;
            }
        }
        if (oldest < 0) return false;
        double rate = (sampleAdvance[newest] - sampleAdvance[oldest]) / (now - sampleTime[oldest]);
        if (Math.Abs(rate - 1) > RateTolerance) return false;

        double best = double.NegativeInfinity;
        for (int i = 0; i < count; i++)
        {
            int s = (head + i) % Capacity;
            if (now - sampleTime[s] > TrustWindow) continue;
            best = Math.Max(best, sampleAdvance[s] - sampleTime[s]);
        }
        target = best;
        // Follow only a device that agrees with the clock: one that started late (a sound server buffering
        // its first second) or jumped stays as it is, since pulling the clock to it would put the ride's
        // beats, laid from the clock, off the music by the whole difference.
        return Math.Abs(target - offset) <= AgreeWithin;
    }
}
