namespace Beatway.Game;

/// <summary>The steady click track the audio calibration plays: short bright ticks every
/// <see cref="Period"/> seconds from <see cref="FirstClick"/>, the first of every four higher, so a
/// player can count in.</summary>
public static class ClickTrack
{
    /// <summary>Seconds between clicks (100 a minute): taps up to 0.3 s late or early still pair with
    /// the right click.</summary>
    public const double Period = 0.6;

    /// <summary>Seconds of silence before the first click, so the device has started.</summary>
    public const double FirstClick = 0.8;

    /// <summary>Clicks in one calibration: enough for <see cref="OffsetCalibration.MinTaps"/> taps
    /// after the player has caught the beat.</summary>
    public const int Clicks = 24;

    // Seconds a tick rings.
    private const double TickLength = 0.03;

    /// <summary>Clock time of click <paramref name="k"/>, seconds.</summary>
    public static double ClickTime(int k) => FirstClick + k * Period;

    /// <summary>Clock time at which the calibration stops listening: a period after the last click.</summary>
    public static double End => ClickTime(Clicks);

    public static AudioClip Create()
    {
        int rate = SongSynth.SampleRate;
        int frames = (int)Math.Ceiling((End + 0.2) * rate);
        return new AudioClip("clicktrack", rate, 1, frames, () =>
        {
            var samples = new short[frames];
            int tick = (int)(TickLength * rate);
            for (int k = 0; k < Clicks; k++)
            {
                double hz = k % 4 == 0 ? 2000 : 1400;
                long at = (long)Math.Round(ClickTime(k) * rate);
                for (int i = 0; i < tick && at + i < frames; i++)
                {
                    double t = (double)i / rate;
                    samples[at + i] = (short)(short.MaxValue * 0.6 * Math.Sin(Math.Tau * hz * t) * Math.Exp(-t / 0.006));
                }
            }
            return samples;
        });
    }
}
