namespace Beatway.Analysis;

/// <summary>
/// What the beat tracker reads: onset strength at about 100 frames per second. Frame k is centred on
/// <c>k / FrameRate</c> seconds of the music.
/// </summary>
/// <param name="Flux">Log-magnitude spectral flux over all bands (mean rise per band, half-wave rectified).</param>
/// <param name="LowFlux">The same over the bands under about 150 Hz: kick drum and bass.</param>
/// <param name="Level">Loudness of each frame in dB relative to full scale.</param>
public sealed record OnsetEnvelope(double FrameRate, float[] Flux, float[] LowFlux, float[] Level, double Duration)
{
    /// <summary>The same over the bands above about 2 kHz: hats, snare rattle, the click of a pick.</summary>
    public float[] HighFlux { get; init; } = Array.Empty<float>();

    public int Length => Flux.Length;
}

/// <summary>
/// Turns decoded samples, fed in blocks of any size, into an <see cref="OnsetEnvelope"/>: mono mix, a
/// reduction to about 11 kHz (beats live in the kick, the bass, the snare body and the chords; hi-hat
/// hiss above 5 kHz mostly blurs them), 46 ms Hann frames every 10 ms, a power spectrum on a mel band
/// split, and the frame-to-frame rise of each band's log magnitude. Memory stays at a few floats per frame.
/// </summary>
public sealed class OnsetDetector
{
    public const int BandCount = 40;
    private const double LowestBandHz = 40;
    private const double HighestBandHz = 5000;
    private const double LowBandLimitHz = 150;
    private const double HighBandFromHz = 2000;
    /// <summary>Band magnitudes (1 = a full-scale sine) are compressed as ln(1 + Compression x): logarithmic
    /// for loud music, nearly linear from about 20 dB down, so a soft note's rise weighs less than a loud
    /// accent's (harder compression made every quiet pad swell and echo an onset, and put real music's
    /// beats on the wrong notes) and hiss 60 dB down flickers hardly at all.</summary>
    private const double Compression = 10;

    private readonly int channels;
    private readonly int decimation;
    private readonly double reducedRate;
    private readonly int size;
    private readonly int hop;
    private readonly Fft fft;
    private readonly double[] window;
    private readonly double[] ring;
    private readonly double[] frame;
    private readonly double[] power;
    private readonly (int First, double[] Weights)[] bands;
    private readonly int lowBands;
    private readonly int highFrom;
    private readonly double[] previousLevel = new double[BandCount];
    private readonly double[] bandLevel = new double[BandCount];
    private readonly double amplitudeScale;
    private readonly List<float> flux = new();
    private readonly List<float> lowFlux = new();
    private readonly List<float> highFlux = new();
    private readonly List<float> level = new();

    private long inputFrames;
    private int channel;
    private double mixSum;
    private int mixCount;
    private long reducedCount; // samples written to the ring, the leading half-frame of silence included
    private int sinceFrame;
    private bool hasPrevious;

    public OnsetDetector(int sampleRate, int channels)
    {
        if (sampleRate < 1000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        SampleRate = sampleRate;
        this.channels = channels;
        decimation = Math.Max(1, (int)Math.Round(sampleRate / 11025.0));
        reducedRate = (double)sampleRate / decimation;
        size = reducedRate <= 16000 ? 512 : 1024;
        hop = (int)Math.Round(reducedRate / 100);
        FrameRate = reducedRate / hop;
        fft = new Fft(size);
        var (cos, _) = Fft.Twiddles(size);
        window = new double[size];
        for (int i = 0; i < size; i++) window[i] = 0.5 - 0.5 * cos[i];
        ring = new double[size];
        frame = new double[size];
        power = new double[size / 2 + 1];
        bands = MelBands(size, reducedRate, out lowBands, out highFrom);
        // Window gain: a full-scale sine gives |X| of about size / 4.
        amplitudeScale = 4.0 / size;
        // Centre frame 0 on the first sample.
        reducedCount = size / 2;
        sinceFrame = size / 2;
    }

    public int SampleRate { get; }
    public double FrameRate { get; }

    /// <summary>Feeds interleaved samples; a block may end in the middle of a frame of channels.</summary>
    public void Add(ReadOnlySpan<short> interleaved)
    {
        foreach (short s in interleaved)
        {
            mixSum += s;
            if (++channel < channels) continue;
            channel = 0;
            inputFrames++;
            if (++mixCount < decimation) continue;
            Push(mixSum / (32768.0 * channels * decimation));
            mixSum = 0;
            mixCount = 0;
        }
    }

    /// <summary>The envelope of everything fed so far; the detector should not be fed after this.</summary>
    public OnsetEnvelope Finish()
    {
        double duration = (double)inputFrames / SampleRate;
        // Run the last frames out over silence so the final attacks are seen whole.
        long needed = (long)Math.Ceiling(duration * FrameRate) + 1;
        while (flux.Count < needed) Push(0);
        return new OnsetEnvelope(FrameRate, flux.ToArray(), lowFlux.ToArray(), level.ToArray(), duration) { HighFlux = highFlux.ToArray() };
    }

    private void Push(double sample)
    {
        ring[reducedCount % size] = sample;
        reducedCount++;
        if (reducedCount < size) return;
        if (++sinceFrame < hop) return;
        sinceFrame = 0;
        Analyse();
    }

    private void Analyse()
    {
        long start = reducedCount - size;
        double energy = 0;
        for (int i = 0; i < size; i++)
        {
            double v = ring[(start + i) % size] * window[i];
            frame[i] = v;
            energy += v * v;
        }
        fft.Power(frame, power);
        for (int b = 0; b < BandCount; b++)
        {
            var (first, weights) = bands[b];
            double e = 0;
            for (int j = 0; j < weights.Length; j++) e += weights[j] * power[first + j];
            bandLevel[b] = DetMath.Log(1 + Compression * Math.Sqrt(e) * amplitudeScale);
        }
        double all = 0, low = 0, high = 0;
        if (hasPrevious)
        {
            for (int b = 0; b < BandCount; b++)
            {
                double rise = bandLevel[b] - previousLevel[b];
                if (rise <= 0) continue;
                all += rise;
                if (b < lowBands) low += rise;
                if (b >= highFrom) high += rise;
            }
        }
        Array.Copy(bandLevel, previousLevel, BandCount);
        hasPrevious = true;
        flux.Add((float)(all / BandCount));
        lowFlux.Add((float)(low / Math.Max(1, lowBands)));
        highFlux.Add((float)(high / Math.Max(1, BandCount - highFrom)));
        // Mean square of the windowed frame (a Hann window's mean square is 3/8).
        level.Add((float)PowerToDb(energy / (size * 0.375) + DbToPower(-120)));
    }

    private static double PowerToDb(double p) => 10 / 2.302585092994046 * DetMath.Log(p);

    private static double DbToPower(double db) => DetMath.Exp(db * (2.302585092994046 / 10));

    private static double Mel(double hz) => 1127 * DetMath.Log(1 + hz / 700);

    private static double Hz(double mel) => 700 * (DetMath.Exp(mel / 1127) - 1);

    // Triangular bands evenly spaced in mel; a band narrower than the bin spacing takes its nearest bin.
    private static (int, double[])[] MelBands(int size, double rate, out int lowBands, out int highFrom)
    {
        double binHz = rate / size;
        double top = Math.Min(HighestBandHz, 0.45 * rate);
        double lo = Mel(LowestBandHz), hi = Mel(top);
        var edges = new double[BandCount + 2];
        for (int i = 0; i < edges.Length; i++) edges[i] = Hz(lo + (hi - lo) * i / (BandCount + 1)) / binHz;
        var result = new (int, double[])[BandCount];
        lowBands = 0;
        highFrom = BandCount;
        for (int b = 0; b < BandCount; b++)
        {
            double left = edges[b], centre = edges[b + 1], right = edges[b + 2];
            if (centre * binHz < LowBandLimitHz) lowBands = b + 1;
            if (centre * binHz >= HighBandFromHz && highFrom == BandCount) highFrom = b;
            int first = (int)Math.Ceiling(left), last = (int)Math.Floor(right);
            var w = new List<double>();
            double total = 0;
            for (int k = first; k <= last; k++)
            {
                double v = Math.Max(0, k <= centre ? (k - left) / (centre - left) : (right - k) / (right - centre));
                w.Add(v);
                total += v;
            }
            if (total <= 1e-9)
            {
                first = (int)Math.Round(centre);
                w.Clear();
                w.Add(1);
            }
            result[b] = (first, w.ToArray());
        }
        return result;
    }
}
