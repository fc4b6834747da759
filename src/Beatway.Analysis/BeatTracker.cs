namespace Beatway.Analysis;

/// <summary>What the analyser found in a piece of music.</summary>
/// <param name="Beats">Beat times in seconds from the first sample, ascending.</param>
/// <param name="Bpm">The typical tempo (from the median beat interval); 0 with fewer than two beats.</param>
/// <param name="Confidence">0 to 1: how plainly the music keeps a steady pulse where the beats are.</param>
/// <param name="Duration">Length of the music in seconds.</param>
public sealed record BeatAnalysis(double[] Beats, double Bpm, double Confidence, double Duration);

/// <summary>
/// Finds the beats in an onset envelope. A tempogram (autocorrelation of the onset strength in 8 s windows
/// every second) gives a tempo path that may drift and step along the piece; several metrical levels of
/// that path (x1, x2, x1/2, x3/2, x2/3, x3, x1/3) are each followed by dynamic programming (each frame's
/// score is its onset strength plus the best score one beat earlier, less a penalty on the squared log
/// ratio of the interval to the local period), and the level whose beats fall on the strongest onsets,
/// weighted by a prior on perceived tempo, is kept. The onset strength followed (and autocorrelated) is
/// the sum of three, each scaled on its own: all bands, the kick and bass, and the hats and other bright
/// attacks, so neither a loud pad nor a quiet drum kit decides alone where the beats go. Beats are then
/// drawn onto their attacks and the detector's own lag is removed.
/// </summary>
public static class BeatTracker
{
    private const double MinBpm = 40, MaxBpm = 240;
    private const int BinsPerOctave = 36;
    private const double WindowSeconds = 8, WindowHopSeconds = 1;

    /// <summary>How strongly a beat interval is held to the local period (per squared natural log). Music
    /// keeps its tempo from one beat to the next; drift and ramps are the tempo path's to follow.</summary>
    private const double Tightness = 60;

    /// <summary>Perceived-tempo prior: log-normal around this tempo, this many octaves wide.</summary>
    private const double PriorBpm = 120, PriorOctaves = 1.0;

    /// <summary>Where the envelope puts an attack, in seconds after it (negative: before; the first part of
    /// an attack to enter a frame already lifts its magnitude). Measured on click tracks (-7 ms), sharp
    /// drums (-2.5 ms) and sampled instruments rendered from MIDI (+4 ms, their attacks are slower), and
    /// taken among them.</summary>
    public const double DetectorLagSeconds = -0.004;

    /// <summary>Frames quieter than the piece's loud level by this much are silence, where no beat goes.</summary>
    private const double SilenceBelowLoudDb = 45, SilenceFloorDb = -70;

    /// <summary>Prominence of the beat period's normalised autocorrelation over the average of all tempi,
    /// below which a stretch has no pulse: babbled talk reaches about 0.09, music with a beat 0.24 and up.</summary>
    private const double NoPulse = 0.15;

    private static readonly double[] Levels = { 1, 2, 0.5, 1.5, 2.0 / 3, 3, 1.0 / 3 };

    public static BeatAnalysis Track(OnsetEnvelope env)
    {
        int n = env.Length;
        double fr = env.FrameRate;
        var empty = new BeatAnalysis(Array.Empty<double>(), 0, 0, env.Duration);
        if (env.Duration < 2 || n < 2 * fr) return empty;

        var silent = SilentFrames(env.Level);
        var main = Normalise(env.Flux, silent, fr);
        var low = Normalise(env.LowFlux, silent, fr);
        var high = env.HighFlux.Length == n ? Normalise(env.HighFlux, silent, fr) : null;
        if (main == null) return empty;
        var strength = new double[n];
        for (int i = 0; i < n; i++) strength[i] = main[i] + (low?[i] ?? 0) + (high?[i] ?? 0);

        var tempo = TempoPath(strength, fr, out double[] periodicity, out var steps);
        var best = (Beats: Array.Empty<double>(), Score: double.NegativeInfinity);
        foreach (double level in Levels)
        {
            var period = new double[n];
            for (int i = 0; i < n; i++) period[i] = tempo[i] / level;
            double bpm = 60 * fr / Median(period);
            if (bpm < MinBpm + 5 || bpm > MaxBpm - 10) continue;
            var beats = Follow(strength, period);
            double score = NetSalience(strength, beats, period) * Prior(bpm);
            if (score > best.Score) best = (beats, score);
        }
        // Each stretch between tempo steps picks its own level: a step can land on any octave of the new tempo.
        var chosen = new List<double>();
        int from = 0;
        foreach (int boundary in steps.Append(n))
        {
            var part = best.Beats.Where(b => b >= from && b < boundary).ToArray();
            chosen.AddRange(ChooseLevel(part, main, silent, fr));
            from = boundary;
        }

        var swung = LongShort(chosen.ToArray(), strength, silent);
        var onBeat = low != null ? OntoTheBeat(swung, low, silent) : swung;

        double confidence = Confidence(periodicity, strength, onBeat, silent);
        // Talk and noise: with no pulse anywhere in the piece, keep only beats where a stretch has one.
        int window = (int)Math.Round(WindowSeconds * fr), windowHop = Math.Max(1, (int)Math.Round(WindowHopSeconds * fr));
        bool Pulseless(int k) => confidence == 0 && periodicity[Math.Clamp((int)Math.Round((k - window / 2.0) / windowHop), 0, periodicity.Length - 1)] < NoPulse;
        var refined = new List<double>();
        foreach (double b in onBeat)
        {
            int k = (int)Math.Round(b);
            if (k < 0 || k >= n || silent[k] || Pulseless(k)) continue;
            double t = OnAttack(main, b) / fr - DetectorLagSeconds;
            if (t >= 0 && t <= env.Duration) refined.Add(t);
        }
        var result = refined.ToArray();
        double beatBpm = result.Length >= 2 ? 60 / Median(Intervals(result)) : 0;
        return new BeatAnalysis(result, beatBpm, confidence, env.Duration);
    }

    /// <summary>
    /// Whether the pulse between the beats is the beat too. The level chosen by onset strength and the
    /// tempo prior leans slow (every other beat of the true level still lands on an onset); its beats are
    /// doubled when the pulses halfway between them are nearly as strong as they are. How even "nearly"
    /// must be grows with tempo, since listeners rarely tap faster than about 200 BPM.
    /// </summary>
    private static double[] ChooseLevel(double[] beats, double[] o, bool[] silent, double fr)
    {
        if (beats.Length < 8) return beats;
        for (int round = 0; round < 2; round++)
        {
            double bpm = 60 * fr / Median(Intervals(beats));
            var mid = Midpoints(beats);
            if (2 * bpm > MaxFastBpm || Salience(o, mid, silent, 2) < Evenness(2 * bpm) * Salience(o, beats, silent, 2)) break;
            beats = beats.Concat(mid).OrderBy(b => b).ToArray();
        }
        return beats;
    }

    private const double MaxFastBpm = 215;

    /// <summary>How strong, against the beats, the pulses between them may be before they count as beats
    /// too, at a beat rate of <paramref name="bpm"/>.</summary>
    private static double Evenness(double bpm) => 0.55 + 0.25 * Math.Clamp((bpm - 120) / 100, 0, 1);

    /// <summary>Moves a sequence that sits between the kick-and-bass onsets onto them: accents on the
    /// off-beat (hats, skanks, stabs) can outweigh the beat in the full band, hardly ever under 150 Hz.</summary>
    private static double[] OntoTheBeat(double[] beats, double[] low, bool[] silent)
    {
        if (beats.Length < 4) return beats;
        var mid = Midpoints(beats);
        double on = Salience(low, beats, silent, 2), off = Salience(low, mid, silent, 2);
        return off > 1.15 * on && off > 0.1 ? mid : beats;
    }

    /// <summary>Swing is long-short: the note between two beats falls two thirds of the way through. A
    /// sequence whose strongest in-between pulse falls one third after each beat is on the swung notes
    /// (they are often the accented ones), so it moves on by that third, onto the beats.</summary>
    internal static double[] LongShort(double[] beats, double[] o, bool[] silent)
    {
        if (beats.Length < 8) return beats;
        double At(double fraction, double[] into)
        {
            for (int i = 0; i < into.Length; i++) into[i] = beats[i] + fraction * (beats[i + 1] - beats[i]);
            return Salience(o, into, silent, 2);
        }
        var first = new double[beats.Length - 1];
        var second = new double[beats.Length - 1];
        double third = At(1.0 / 3, first), twoThirds = At(2.0 / 3, second);
        if (third <= SwingMargin * twoThirds || third <= 0.5 * Salience(o, beats, silent, 2)) return beats;
        // The last beat moves on by a third of the interval before it.
        return first.Append(beats[^1] + (beats[^1] - beats[^2]) / 3).ToArray();
    }

    private const double SwingMargin = 2;

    private static double[] Midpoints(double[] beats)
    {
        var mid = new double[Math.Max(0, beats.Length - 1)];
        for (int i = 0; i < mid.Length; i++) mid[i] = 0.5 * (beats[i] + beats[i + 1]);
        return mid;
    }

    private static bool[] SilentFrames(float[] level)
    {
        var sorted = (float[])level.Clone();
        Array.Sort(sorted);
        double loud = sorted[(int)(0.9 * (sorted.Length - 1))];
        double threshold = Math.Max(loud - SilenceBelowLoudDb, SilenceFloorDb);
        var silent = new bool[level.Length];
        for (int i = 0; i < level.Length; i++) silent[i] = level[i] < threshold;
        return silent;
    }

    // Removes a moving mean of +-0.25 s, keeps the rises above it and scales to unit deviation over the
    // sounding frames. Null when nothing sounds.
    private static double[]? Normalise(float[] flux, bool[] silent, double fr)
    {
        int n = flux.Length;
        int half = (int)Math.Round(0.25 * fr);
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + flux[i];
        var o = new double[n];
        double sum2 = 0;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            int a = Math.Max(0, i - half), b = Math.Min(n, i + half + 1);
            double v = flux[i] - (prefix[b] - prefix[a]) / (b - a);
            o[i] = silent[i] || v < 0 ? 0 : v;
            if (!silent[i])
            {
                sum2 += o[i] * o[i];
                count++;
            }
        }
        if (count == 0 || sum2 <= 0) return null;
        // Scale so the strongest tenth of the sounding frames averages 1: the beat-interval penalty then
        // weighs the same against sparse clicks as against a busy mix.
        var sounding = new double[count];
        for (int i = 0, j = 0; i < n; i++) if (!silent[i]) sounding[j++] = o[i];
        Array.Sort(sounding);
        int top = Math.Max(1, count / 10);
        double peak = 0;
        for (int j = count - top; j < count; j++) peak += sounding[j];
        peak /= top;
        if (peak <= 0) return null;
        for (int i = 0; i < n; i++) o[i] /= peak;
        return o;
    }

    /// <summary>Beat period in frames at each frame, from a Viterbi path through the tempogram;
    /// <paramref name="periodicity"/> is the prominence of the path's tempo in each window.</summary>
    private static double[] TempoPath(double[] o, double fr, out double[] periodicity, out List<int> steps)
    {
        int n = o.Length;
        int bins = (int)Math.Floor(BinsPerOctave * DetMath.Log2(MaxBpm / MinBpm)) + 1;
        var lagOf = new double[bins];
        for (int b = 0; b < bins; b++) lagOf[b] = 60 * fr / (MinBpm * DetMath.Exp(b * 0.6931471805599453 / BinsPerOctave));
        int minLag = (int)Math.Floor(lagOf[bins - 1]);
        int maxLag = (int)Math.Ceiling(lagOf[0]) + 1;

        int w = Math.Min(n, (int)Math.Round(WindowSeconds * fr));
        int hop = Math.Max(1, (int)Math.Round(WindowHopSeconds * fr));
        int windows = Math.Max(1, 1 + (n - w) / hop);
        var strength = new double[windows][];
        var centres = new double[windows];
        var ac = new double[maxLag + 2];
        for (int wi = 0; wi < windows; wi++)
        {
            int start = wi * hop;
            centres[wi] = start + w / 2.0;
            double energy = 0;
            for (int i = start; i < start + w; i++) energy += o[i] * o[i];
            for (int lag = minLag; lag <= maxLag + 1; lag++)
            {
                double s = 0;
                int end = start + w - lag;
                for (int i = start; i < end; i++) s += o[i] * o[i + lag];
                ac[lag] = end > start && energy > 0 ? s / (end - start) / (energy / w) : 0;
            }
            var row = new double[bins];
            for (int b = 0; b < bins; b++) row[b] = Interpolate(ac, lagOf[b]);
            strength[wi] = row;
        }

        // Viterbi over one octave of tempo, folded (each bin the best of its octaves) and cyclic, so the
        // path never has to choose between a tempo and its double: small moves cost little (drift and
        // ramps), any larger jump a fixed amount (a step). The metrical level is chosen afterwards.
        const double stepCost = 0.03, jumpCost = 1.0;
        const int reach = 4, fold = BinsPerOctave;
        var folded = new double[windows][];
        for (int wi = 0; wi < windows; wi++)
        {
            var f = new double[fold];
            Array.Fill(f, double.NegativeInfinity);
            for (int bin = 0; bin < bins; bin++) f[bin % fold] = Math.Max(f[bin % fold], strength[wi][bin]);
            folded[wi] = f;
        }
        var score = (double[])folded[0].Clone();
        var back = new int[windows][];
        for (int wi = 1; wi < windows; wi++)
        {
            int bestAll = 0;
            for (int bin = 1; bin < fold; bin++) if (score[bin] > score[bestAll]) bestAll = bin;
            var next = new double[fold];
            back[wi] = new int[fold];
            for (int bin = 0; bin < fold; bin++)
            {
                double best = score[bestAll] - jumpCost;
                int arg = bestAll;
                for (int d = -reach; d <= reach; d++)
                {
                    int from = ((bin + d) % fold + fold) % fold;
                    double v = score[from] - stepCost * Math.Abs(d);
                    if (v > best)
                    {
                        best = v;
                        arg = from;
                    }
                }
                next[bin] = best + folded[wi][bin];
                back[wi][bin] = arg;
            }
            score = next;
        }
        var path = new int[windows];
        for (int bin = 1; bin < fold; bin++) if (score[bin] > score[path[windows - 1]]) path[windows - 1] = bin;
        for (int wi = windows - 1; wi > 0; wi--) path[wi - 1] = back[wi][path[wi]];

        periodicity = new double[windows];
        // How far the path's autocorrelation stands above the window's average over all tempi: a pulse
        // makes a peak, talk and noise a smooth slope.
        for (int wi = 0; wi < windows; wi++)
        {
            double mean = 0;
            foreach (double v in folded[wi]) mean += v;
            periodicity[wi] = folded[wi][path[wi]] - mean / fold;
        }

        // Unfold into a continuous log-tempo path, centred on the middle octave of the range.
        var x = new double[windows];
        x[0] = path[0];
        for (int wi = 1; wi < windows; wi++)
        {
            double v = path[wi];
            while (v - x[wi - 1] > fold / 2.0) v -= fold;
            while (x[wi - 1] - v > fold / 2.0) v += fold;
            x[wi] = v;
        }
        steps = new List<int>();
        for (int wi = 1; wi < windows; wi++)
            if (Math.Abs(x[wi] - x[wi - 1]) > reach) steps.Add((int)Math.Round(0.5 * (centres[wi - 1] + centres[wi])));
        var sortedX = (double[])x.Clone();
        Array.Sort(sortedX);
        double middle = BinsPerOctave * DetMath.Log2(100 / MinBpm);
        double shift = fold * Math.Round((middle - sortedX[windows / 2]) / fold);
        var lagAt = new double[windows];
        for (int wi = 0; wi < windows; wi++)
        {
            double v = Math.Clamp(x[wi] + shift, 0, bins - 1);
            lagAt[wi] = 60 * fr / (MinBpm * DetMath.Exp(v * 0.6931471805599453 / BinsPerOctave));
        }

        var period = new double[n];
        int seg = 0;
        for (int i = 0; i < n; i++)
        {
            while (seg + 1 < windows && centres[seg + 1] <= i) seg++;
            if (i <= centres[0] || seg + 1 >= windows) period[i] = lagAt[seg];
            else
            {
                double f = (i - centres[seg]) / (centres[seg + 1] - centres[seg]);
                period[i] = lagAt[seg] * (1 - f) + lagAt[seg + 1] * f;
            }
        }
        return period;
    }

    private static double Interpolate(double[] values, double x)
    {
        int i = (int)Math.Floor(x);
        if (i < 0) return values[0];
        if (i + 1 >= values.Length) return values[^1];
        double f = x - i;
        return values[i] * (1 - f) + values[i + 1] * f;
    }

    /// <summary>Dynamic programming through the onset strength with a local period per frame; returns the
    /// beat frames, ascending.</summary>
    private static double[] Follow(double[] o, double[] period)
    {
        int n = o.Length;
        var score = new double[n];
        var back = new int[n];
        for (int k = 0; k < n; k++)
        {
            double p = period[k];
            int near = Math.Max(1, (int)Math.Round(0.65 * p));
            int far = (int)Math.Round(1.5 * p);
            double best = 0;
            int arg = -1;
            for (int d = near; d <= far && d <= k; d++)
            {
                double l = LogNear1(d / p);
                double v = score[k - d] - Tightness * l * l;
                if (v > best)
                {
                    best = v;
                    arg = k - d;
                }
            }
            score[k] = o[k] + best;
            back[k] = arg;
        }
        // End on the best frame within the last period.
        int tail = Math.Max(1, (int)Math.Round(period[n - 1]));
        int end = n - 1;
        for (int k = n - 1; k >= Math.Max(0, n - tail); k--) if (score[k] > score[end]) end = k;
        var beats = new List<double>();
        for (int k = end; k >= 0; k = back[k]) beats.Add(k);
        beats.Reverse();
        return beats.ToArray();
    }

    // ln x for x in about 0.5 to 2: 2 atanh((x - 1) / (x + 1)), error under 1e-6 there.
    private static double LogNear1(double x)
    {
        double s = (x - 1) / (x + 1), s2 = s * s;
        return 2 * s * (1 + s2 * (1.0 / 3 + s2 * (1.0 / 5 + s2 * (1.0 / 7 + s2 / 9))));
    }

    /// <summary>Mean onset strength at the beats less the mean penalty of their intervals: a level that
    /// only reaches the onsets by stretching and squeezing its beats earns little.</summary>
    private static double NetSalience(double[] o, double[] beats, double[] period)
    {
        if (beats.Length < 2) return 0;
        double sum = 0;
        for (int i = 0; i < beats.Length; i++)
        {
            int k = (int)beats[i];
            sum += o[k];
            if (i == 0) continue;
            double l = LogNear1((beats[i] - beats[i - 1]) / period[k]);
            sum -= Tightness * l * l;
        }
        return sum / beats.Length;
    }

    /// <summary>Mean onset strength at the beats, each taken as the peak within <paramref name="reach"/>
    /// frames.</summary>
    private static double Salience(double[] o, double[] beats, bool[] silent, int reach = 1)
    {
        double sum = 0;
        int count = 0;
        foreach (double b in beats)
        {
            int k = (int)Math.Round(b);
            if (k < 0 || k >= o.Length || silent[k]) continue;
            double v = 0;
            for (int j = Math.Max(0, k - reach); j <= Math.Min(o.Length - 1, k + reach); j++) v = Math.Max(v, o[j]);
            sum += v;
            count++;
        }
        return count == 0 ? 0 : sum / count;
    }

    private static double Prior(double bpm)
    {
        double octaves = DetMath.Log2(bpm / PriorBpm) / PriorOctaves;
        return DetMath.Exp(-0.5 * octaves * octaves);
    }

    // The attack nearest a beat frame: the strongest onset within two frames, placed between frames by
    // a parabola through its neighbours. A beat with no onset near it stays where the tempo put it.
    private static double OnAttack(double[] o, double frame)
    {
        int k = (int)frame;
        int peak = k;
        for (int j = Math.Max(1, k - 2); j <= Math.Min(o.Length - 2, k + 2); j++) if (o[j] > o[peak]) peak = j;
        if (o[peak] <= 0 || peak <= 0 || peak >= o.Length - 1) return frame;
        double a = o[peak - 1], b = o[peak], c = o[peak + 1];
        double denominator = a - 2 * b + c;
        double shift = denominator < 0 ? 0.5 * (a - c) / denominator : 0;
        return peak + Math.Clamp(shift, -0.5, 0.5);
    }

    private static double Confidence(double[] periodicity, double[] o, double[] beats, bool[] silent)
    {
        if (beats.Length < 4) return 0;
        double meanPeriodicity = 0;
        foreach (double v in periodicity) meanPeriodicity += v; // in order: vectorised sums vary by machine
        meanPeriodicity /= periodicity.Length;
        double all = 0;
        int count = 0;
        for (int i = 0; i < o.Length; i++)
        {
            if (silent[i]) continue;
            all += o[i];
            count++;
        }
        double contrast = count == 0 || all <= 0 ? 0 : Salience(o, beats, silent) / (all / count);
        double c = Math.Clamp((meanPeriodicity - NoPulse) / 0.25, 0, 1) * Math.Clamp((contrast - 1) / 3, 0, 1);
        return Math.Round(c, 3);
    }

    private static double[] Intervals(double[] t)
    {
        var d = new double[t.Length - 1];
        for (int i = 1; i < t.Length; i++) d[i - 1] = t[i] - t[i - 1];
        return d;
    }

    private static double Median(double[] values)
    {
        var s = (double[])values.Clone();
        Array.Sort(s);
        return s.Length == 0 ? 0 : s.Length % 2 == 1 ? s[s.Length / 2] : 0.5 * (s[s.Length / 2 - 1] + s[s.Length / 2]);
    }
}
