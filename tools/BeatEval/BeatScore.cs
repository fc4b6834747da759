namespace Beatway.Tools.BeatEval;

/// <summary>Scores of one estimate against one reference, by the MIR community's usual rules.</summary>
public readonly record struct BeatScore(double F70, double F30, double CmlT, double AmlT, double MedianOffset)
{
    /// <summary>Beats before this time are ignored in both lists: listeners and trackers settle first.</summary>
    public const double IgnoreSeconds = 5;

    private const double ContinuityThreshold = 0.175;

    public static BeatScore Of(IReadOnlyList<double> reference, IReadOnlyList<double> estimate)
    {
        var r = reference.Where(t => t >= IgnoreSeconds).OrderBy(t => t).ToArray();
        var e = estimate.Where(t => t >= IgnoreSeconds).OrderBy(t => t).ToArray();
        return new BeatScore(FMeasure(r, e, 0.070), FMeasure(r, e, 0.030), Continuity(r, e),
            Variants(r).Max(v => Continuity(v, e)), SignedOffset(r, e));
    }

    /// <summary>F-measure with one-to-one matching within +-<paramref name="window"/> seconds. On a line
    /// with one window for all, matching each reference to the earliest free estimate in reach is a
    /// maximum matching.</summary>
    public static double FMeasure(double[] reference, double[] estimate, double window)
    {
        if (reference.Length == 0 && estimate.Length == 0) return 1;
        if (reference.Length == 0 || estimate.Length == 0) return 0;
        int matched = 0, j = 0;
        foreach (double t in reference)
        {
            while (j < estimate.Length && estimate[j] < t - window - 1e-9) j++;
            if (j < estimate.Length && estimate[j] <= t + window + 1e-9)
            {
                matched++;
                j++;
            }
        }
        if (matched == 0) return 0;
        double p = (double)matched / estimate.Length, rc = (double)matched / reference.Length;
        return 2 * p * rc / (p + rc);
    }

    /// <summary>CMLt: estimates whose phase and period both agree with the reference within 17.5 % of the
    /// reference interval, over the larger of the two counts.</summary>
    public static double Continuity(double[] reference, double[] estimate)
    {
        if (reference.Length < 2 || estimate.Length < 2) return 0;
        var used = new HashSet<int>();
        int good = 0;
        for (int m = 0; m < estimate.Length; m++)
        {
            int nearest = Nearest(reference, estimate[m]);
            double difference = Math.Abs(estimate[m] - reference[nearest]);
            if (used.Contains(nearest)) continue;
            double refInterval, estInterval;
            if (m == 0 || nearest == 0)
            {
                refInterval = nearest + 1 < reference.Length ? reference[nearest + 1] - reference[nearest] : reference[nearest] - reference[nearest - 1];
                estInterval = m + 1 < estimate.Length ? estimate[m + 1] - estimate[m] : estimate[m] - estimate[m - 1];
            }
            else
            {
                refInterval = reference[nearest] - reference[nearest - 1];
                estInterval = estimate[m] - estimate[m - 1];
            }
            if (refInterval <= 0) continue;
            double phase = difference / refInterval, period = Math.Abs(1 - estInterval / refInterval);
            if (phase < ContinuityThreshold && period < ContinuityThreshold)
            {
                used.Add(nearest);
                good++;
            }
        }
        return (double)good / Math.Max(reference.Length, estimate.Length);
    }

    /// <summary>The reference, its off-beat, double tempo, and half tempo on the odd and on the even beats.</summary>
    public static IEnumerable<double[]> Variants(double[] reference)
    {
        yield return reference;
        if (reference.Length < 2) yield break;
        var off = new double[reference.Length - 1];
        for (int i = 0; i < off.Length; i++) off[i] = 0.5 * (reference[i] + reference[i + 1]);
        yield return off;
        yield return reference.Concat(off).OrderBy(t => t).ToArray();
        yield return reference.Where((_, i) => i % 2 == 0).ToArray();
        yield return reference.Where((_, i) => i % 2 == 1).ToArray();
    }

    // Median of (estimate - nearest reference) over estimates within 70 ms of one: the constant lag.
    private static double SignedOffset(double[] reference, double[] estimate)
    {
        if (reference.Length == 0) return 0;
        var d = estimate.Select(t => t - reference[Nearest(reference, t)]).Where(x => Math.Abs(x) <= 0.070).OrderBy(x => x).ToArray();
        return d.Length == 0 ? 0 : d[d.Length / 2];
    }

    private static int Nearest(double[] sorted, double t)
    {
        int i = Array.BinarySearch(sorted, t);
        if (i >= 0) return i;
        i = ~i;
        if (i == 0) return 0;
        if (i == sorted.Length) return sorted.Length - 1;
        return t - sorted[i - 1] <= sorted[i] - t ? i - 1 : i;
    }
}
