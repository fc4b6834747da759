using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Beatway.Tools.SyncCheck;

/// <summary>A song's own sound, mono, read from the 16-bit WAV the game exports.</summary>
public sealed class SongSound
{
    public required float[] Samples { get; init; }
    public required int Rate { get; init; }

    public static SongSound ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
        if (bits != 16) throw new InvalidDataException($"{path}: {bits}-bit samples, expected 16");
        int frames = (b.Length - 44) / (2 * channels);
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * (f * channels + c)));
            mono[f] = sum / channels / 32768f;
        }
        return new SongSound { Samples = mono, Rate = rate };
    }
}

/// <summary>One line of the game's sync log.</summary>
public readonly record struct Shown(long Frame, double Mono, double Song);

/// <summary>Finds beats of a song in a recording by matching the song's own samples around each beat
/// (normalised cross-correlation), which hats and pads cannot fool as they fool an attack detector.</summary>
public static class BeatMatch
{
    /// <summary>Sound matched around a beat: from 10 ms before it to 50 ms after (the kick's attack and body).</summary>
    private const double Before = 0.010, After = 0.050;

    /// <summary>Lowest correlation taken as the beat found.</summary>
    public const double MinScore = 0.8;

    /// <summary>The sync log's frames, in order, skipping lines without a song position.</summary>
    public static List<Shown> ReadLog(string path)
    {
        var frames = new List<Shown>();
        foreach (var line in File.ReadLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.GetProperty("song").ValueKind != JsonValueKind.Number) continue;
            frames.Add(new Shown(r.GetProperty("frame").GetInt64(), r.GetProperty("mono").GetDouble(), r.GetProperty("song").GetDouble()));
        }
        return frames;
    }

    /// <summary>When the picture showed song time <paramref name="beat"/> reaching the vehicle: between the
    /// two frames whose song positions straddle it, in proportion; NaN when no running frames straddle it.</summary>
    public static double ShownAt(List<Shown> frames, double beat)
    {
        for (int i = 1; i < frames.Count; i++)
        {
            var a = frames[i - 1];
            var b = frames[i];
            if (a.Song < beat && b.Song >= beat && b.Song - a.Song < 0.1 && b.Frame == a.Frame + 1)
                return a.Mono + (beat - a.Song) / (b.Song - a.Song) * (b.Mono - a.Mono);
        }
        return double.NaN;
    }

    /// <summary>The recording's sample where the song's time <paramref name="beat"/> was heard, searched
    /// within <paramref name="window"/> seconds of <paramref name="expected"/> (a sample index); NaN, with the
    /// score, when the match is weaker than <see cref="MinScore"/>.</summary>
    public static double Find(float[] recording, SongSound song, double beat, double expected, double window, out double score)
    {
        score = 0;
        int t0 = (int)Math.Round((beat - Before) * song.Rate);
        int length = (int)Math.Round((Before + After) * song.Rate);
        if (t0 < 0 || t0 + length > song.Samples.Length) return double.NaN;
        var template = song.Samples.AsSpan(t0, length);
        double tt = Dot(template, template);
        if (tt <= 0) return double.NaN;
        int from = (int)Math.Floor(expected - window * song.Rate) - (int)(Before * song.Rate);
        int to = (int)Math.Ceiling(expected + window * song.Rate) - (int)(Before * song.Rate);
        from = Math.Max(0, from);
        to = Math.Min(recording.Length - length, to);
        if (to <= from + 2) return double.NaN;
        var scores = new double[to - from];
        int best = -1;
        for (int lag = from; lag < to; lag++)
        {
            var x = recording.AsSpan(lag, length);
            double xx = Dot(x, x);
            double s = xx > 0 ? Dot(x, template) / Math.Sqrt(xx * tt) : 0;
            scores[lag - from] = s;
            if (best < 0 || s > scores[best]) best = lag - from;
        }
        score = scores[best];
        if (score < MinScore || best == 0 || best == scores.Length - 1) return double.NaN;
        // A parabola through the peak and its neighbours places it between samples.
        double l = scores[best - 1], c = scores[best], r = scores[best + 1];
        double denom = l - 2 * c + r;
        double shift = denom != 0 ? 0.5 * (l - r) / denom : 0;
        return from + best + shift + (beat * song.Rate - t0);
    }

    /// <summary>The shift in seconds that best lines a long stretch of the song (from <paramref name="songFrom"/>,
    /// <paramref name="seconds"/> long) up with the recording near <paramref name="expected"/> (a sample
    /// index), within <paramref name="range"/> seconds either way, on 1 ms loudness envelopes.</summary>
    public static double Coarse(float[] recording, SongSound song, double songFrom, double seconds, double expected, double range)
    {
        const int block = 44;
        var env = Envelope(song.Samples.AsSpan((int)(songFrom * song.Rate), (int)(seconds * song.Rate)), block);
        int lo = Math.Max(0, (int)((expected - range * song.Rate) / block));
        int hi = Math.Min(recording.Length / block - env.Length, (int)((expected + range * song.Rate) / block));
        if (hi <= lo) return 0;
        var rec = Envelope(recording, block);
        double ee = Dot(env, env), bestScore = double.NegativeInfinity;
        int bestLag = lo;
        for (int lag = lo; lag <= hi; lag++)
        {
            var x = rec.AsSpan(lag, env.Length);
            double xx = Dot(x, x);
            double s = xx > 0 ? Dot(x, env) / Math.Sqrt(xx * ee) : 0;
            if (s > bestScore)
            {
                bestScore = s;
                bestLag = lag;
            }
        }
        return ((double)bestLag * block - expected) / song.Rate;
    }

    // Loudness per block, less its mean, so that silence and a steady pad match nothing.
    private static float[] Envelope(ReadOnlySpan<float> samples, int block)
    {
        var env = new float[samples.Length / block];
        for (int i = 0; i < env.Length; i++)
        {
            float sum = 0;
            for (int j = 0; j < block; j++) sum += MathF.Abs(samples[i * block + j]);
            env[i] = sum / block;
        }
        float mean = env.Length > 0 ? env.Average() : 0;
        for (int i = 0; i < env.Length; i++) env[i] -= mean;
        return env;
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var acc = Vector<float>.Zero;
        int i = 0;
        for (; i <= a.Length - Vector<float>.Count; i += Vector<float>.Count)
            acc += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        double sum = Vector.Sum(acc);
        for (; i < a.Length; i++) sum += a[i] * b[i];
        return sum;
    }
}

/// <summary>Offsets of heard beats against their reference times, and whether they meet the targets. The
/// figures are robust ones, since frames held up by other work on the machine (drawn late, stamped late)
/// put some beats off by up to a few frames while the rest stay put: the median offset, the median distance
/// from it and the median slope between pairs of beats.</summary>
public sealed record SyncReport(string What, int Beats, int Tried, double MedianMs, double SpreadMs, double DriftMsPerS,
    double TailMs, double StartMs, double RecorderMs)
{
    /// <summary>A picture a frame (16.7 ms) off misses by 6.7 ms; rides at a load of 36 on 15 cores measured within 2.2 ms.</summary>
    public const double MaxMedianMs = 10;

    /// <summary>Half the beats within half a frame of the median: a picture a frame either way at random fails;
    /// rides at a load of 36 measured up to 6.5 ms, quiet ones 1 to 2 ms.</summary>
    public const double MaxSpreadMs = 8;

    /// <summary>A clock 0.1 % off (25 ms over the ride) fails twice over; rides at a load of 36 measured up to 0.27 ms a second.</summary>
    public const double MaxDriftMsPerS = 0.5;

    /// <summary>Drift is judged from this song time on: before it the clock is still settling (the device's
    /// part of the latency comes in after 3 s, eased at 0.2 % of real time), which the median and spread judge.</summary>
    public const double SettledSeconds = 5;

    public const int MinBeats = 30;

    public static SyncReport From(string what, List<(double Beat, double Offset)> found, int tried, double recorderSeconds)
    {
        var offsets = found.Select(f => f.Offset).ToList();
        double median = Recording.Percentile(offsets, 0.5);
        var distance = offsets.Select(o => Math.Abs(o - median)).ToList();
        var settled = found.Where(f => f.Beat >= SettledSeconds).ToList();
        var start = found.Where(f => f.Beat < SettledSeconds).Select(f => f.Offset).ToList();
        return new SyncReport(what, offsets.Count, tried, median * 1000, Recording.Percentile(distance, 0.5) * 1000,
            Slope(settled.Count >= 10 ? settled : found) * 1000, Recording.Percentile(distance, 0.95) * 1000,
            Recording.Percentile(start, 0.5) * 1000, recorderSeconds * 1000);
    }

    // The median slope over pairs of beats at least a second apart (Theil-Sen): a few beats far off do not tilt it.
    private static double Slope(List<(double Beat, double Offset)> found)
    {
        var slopes = new List<double>();
        for (int i = 0; i < found.Count; i++)
            for (int j = i + 1; j < found.Count; j++)
                if (found[j].Beat - found[i].Beat >= 1)
                    slopes.Add((found[j].Offset - found[i].Offset) / (found[j].Beat - found[i].Beat));
        return slopes.Count > 0 ? Recording.Percentile(slopes, 0.5) : double.NaN;
    }

    public bool Passed => Beats >= MinBeats && Math.Abs(MedianMs) <= MaxMedianMs && SpreadMs < MaxSpreadMs && Math.Abs(DriftMsPerS) <= MaxDriftMsPerS;

    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"{What}: {Beats} of {Tried} beats found, median {MedianMs:+0.00;-0.00} ms, spread {SpreadMs:0.00} ms (median distance from the median; 95th percentile {TailMs:0.00} ms), drift {DriftMsPerS:+0.000;-0.000} ms/s from {SettledSeconds} s, median {StartMs:+0.0;-0.0} ms before it, recorder placed within {RecorderMs:0.00} ms: ")
            + (Passed ? "pass" : Failure());
    }

    private string Failure()
    {
        var why = new List<string>();
        if (Beats < MinBeats) why.Add($"fewer than {MinBeats} beats");
        if (!(Math.Abs(MedianMs) <= MaxMedianMs)) why.Add($"median beyond ±{MaxMedianMs} ms");
        if (!(SpreadMs < MaxSpreadMs)) why.Add($"spread not under {MaxSpreadMs} ms");
        if (!(Math.Abs(DriftMsPerS) <= MaxDriftMsPerS)) why.Add($"drift beyond ±{MaxDriftMsPerS} ms/s");
        return "FAIL (" + string.Join(", ", why) + ")";
    }
}
