namespace Beatway.Desktop;

/// <summary>
/// When a sound's clock first takes the device's word. The game asks for a sound when it wants it; the mixer
/// takes its first samples when the device next asks, tens of ms later, or hundreds when a sound server is
/// still settling, and nothing is heard before. So the clock stands at the start until the device has taken
/// samples, and then takes the device's position in one step (easing over the difference at
/// <see cref="SmoothedAudioClock.MaxCorrection"/> would take minutes); the world waits with it, and the output
/// latency and the display's delay are taken at their figures in the same step.
///
/// The display's delay is measured by the window over its first frames, so a song started at once (a ride
/// asked for on the command line) waits for it too, at most <see cref="LeadWithin"/>: started without it, the
/// song eased onto it at 0.2 % of real time and its first seconds were shown as late as the pictures take.
/// </summary>
internal sealed class DeviceStart
{
    /// <summary>How long a started sound's clock waits for the mixer to take its first samples, seconds. A
    /// device that has taken nothing by then is left to the stopwatch, which runs on as if the sound had
    /// started when asked.</summary>
    public const double JoinWithin = 2.0;

    private double held;

    /// <summary>Waits afresh, for a sound started or moved.</summary>
    public void Reset() => held = 0;

    /// <summary>How long a start waits for the display's delay to be known, seconds.</summary>
    public const double LeadWithin = 0.5;

    /// <summary>One frame of <paramref name="realSeconds"/> while the clock waits (counted only while
    /// <paramref name="running"/>); <paramref name="device"/> is the device's position now, NaN until it has
    /// taken samples; <paramref name="leadKnown"/> whether the display's delay is known yet. Returns the
    /// position to start from, or NaN to wait on. <paramref name="from"/> is where the sound was asked to
    /// start.</summary>
    public double Offer(double realSeconds, double device, double from, bool running, bool leadKnown)
    {
        double dt = running && double.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;
        held += dt;
        if (double.IsFinite(device) && (leadKnown || held >= LeadWithin)) return device;
        return held >= JoinWithin ? from + held : double.NaN;
    }
}
