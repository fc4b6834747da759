namespace Beatway.Game;

/// <summary>What a calibration proposes: the offset (the median of the taps' distances from their
/// clicks), how widely the taps spread about it, and how many taps it rests on. Milliseconds; positive
/// means the player tapped after the click.</summary>
public readonly record struct OffsetProposal(int OffsetMs, int SpreadMs, int Taps);

/// <summary>
/// The arithmetic of a calibration. Clicks (or flashes) come every <see cref="Period"/> seconds from
/// <see cref="FirstClick"/>; the player taps along. Each tap is paired with the click nearest to the
/// taps' common centre, so a player who is steadily 280 ms late at 0.6 s a click is not mistaken for one
/// 320 ms early: the centre is the circular mean of the taps' phases, and each tap is counted within half
/// a period of it. The proposal is the median distance (a stray tap moves it little) and the spread the
/// median absolute deviation about it, scaled to stand for a standard deviation.
/// </summary>
public sealed class OffsetCalibration
{
    /// <summary>Taps a proposal needs.</summary>
    public const int MinTaps = 16;

    // The median absolute deviation of normally spread taps times this is their standard deviation.
    private const double MadToSigma = 1.4826;

    private readonly List<double> taps = new();

    public OffsetCalibration(double period, double firstClick = 0)
    {
        if (!(period > 0) || !double.IsFinite(period)) throw new ArgumentOutOfRangeException(nameof(period));
        Period = period;
        FirstClick = firstClick;
    }

    /// <summary>Seconds between clicks.</summary>
    public double Period { get; }

    /// <summary>Clock time of the first click, in seconds.</summary>
    public double FirstClick { get; }

    public int TapCount => taps.Count;

    public bool Ready => taps.Count >= MinTaps;

    /// <summary>Counts a tap at clock time <paramref name="time"/> (seconds). A tap more than half a period
    /// before the first click is too early to belong to any and is left out.</summary>
    public bool Tap(double time)
    {
        if (!double.IsFinite(time) || time < FirstClick - Period / 2) return false;
        taps.Add(time);
        return true;
    }

    public void Clear() => taps.Clear();

    /// <summary>The proposal from the taps so far, or null before <see cref="MinTaps"/> taps.</summary>
    public OffsetProposal? Propose() => Ready ? Propose(taps, Period, FirstClick) : null;

    /// <summary>The proposal for taps at the given clock times (seconds), clicks every
    /// <paramref name="period"/> seconds from <paramref name="firstClick"/>.</summary>
    public static OffsetProposal Propose(IReadOnlyList<double> tapTimes, double period, double firstClick = 0)
    {
        if (tapTimes.Count == 0) return new OffsetProposal(0, 0, 0);
        // The centre of the taps' phases on the circle of one period.
        double sin = 0, cos = 0;
        foreach (var t in tapTimes)
        {
            double angle = (t - firstClick) / period * Math.Tau;
            sin += Math.Sin(angle);
            cos += Math.Cos(angle);
        }
        double centre = Math.Atan2(sin, cos) / Math.Tau * period;

        var distances = new double[tapTimes.Count];
        for (int i = 0; i < distances.Length; i++)
        {
            double d = tapTimes[i] - firstClick - centre;
            distances[i] = d - Math.Round(d / period) * period + centre;
        }
        double median = Median(distances);
        for (int i = 0; i < distances.Length; i++) distances[i] = Math.Abs(distances[i] - median);
        double spread = Median(distances) * MadToSigma;
        return new OffsetProposal((int)Math.Round(median * 1000), (int)Math.Round(spread * 1000), tapTimes.Count);
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        int n = values.Length;
        return n % 2 == 1 ? values[n / 2] : (values[n / 2 - 1] + values[n / 2]) / 2;
    }
}
