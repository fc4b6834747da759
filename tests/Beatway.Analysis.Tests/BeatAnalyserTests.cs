/*
 * Checks the path from PCM samples to beat times, tempo and confidence, using signals built in
 * code. Most tests make float samples, turn them into 16-bit audio with Mono and pass them to
 * BeatAnalyser.Analyse; where the true beats are known, BeatScore.Of rates the result against
 * them. Two tests go below that entry point: one hands onset strengths straight to
 * BeatTracker.LongShort, the other feeds OnsetDetector block by block before calling
 * BeatTracker.Track. Random input comes from fixed seeds, so a failure can be repeated.
 */
using Beatway.Analysis;
using Beatway.Tools.BeatEval;

namespace Beatway.Analysis.Tests;

public class BeatAnalyserTests
{
    /// <summary>
    /// Scales by 32767, so 1.0 gives 32767 and -1.0 gives -32767. The clamp comes before the cast
    /// because a louder sample, say 1.2, would otherwise wrap round to a negative value.
    /// </summary>
    private static DecodedAudio Mono(float[] samples, int rate = 44100) =>
        new(rate, 1, samples.Select(v => (short)Math.Clamp(Math.Round(v * 32767), -32768, 32767)).ToArray(), "test");

    [Theory]
    [InlineData(72.0)]
    [InlineData(128.0)]
    [InlineData(185.0)]
    public void Clicks_are_found_on_their_attacks_at_their_tempo(double bpm)
    {
        var (samples, clicks) = PieceSynth.Clicks(bpm, 30, accentEvery: 4);
        var result = BeatAnalyser.Analyse(Mono(samples));
        var score = BeatScore.Of(clicks, result.Beats);
        Assert.True(score.F30 >= 0.95, $"F30 {score.F30} at {result.Bpm} BPM");
        Assert.InRange(score.MedianOffset, -0.010, 0.010);
        // Two percent either way, 125.4 to 130.6 for 128 BPM, so an answer at half or double tempo
        // fails.
        Assert.InRange(result.Bpm, bpm * 0.98, bpm * 1.02);
        Assert.True(result.Confidence > 0.5, $"confidence {result.Confidence}");
    }

    [Theory]
    // onset strength at the beats, a third through each beat and two thirds through; the expected move in beats
    [InlineData(1.0, 0.7, 0.0, 1.0 / 3)] // on the accented swung notes: on by a third, onto the beats
    [InlineData(1.0, 0.0, 0.7, 0.0)] // already on the beats of a swing
    [InlineData(1.0, 0.6, 0.6, 0.0)] // straight triplets
    [InlineData(1.0, 0.3, 0.0, 0.0)] // a faint pickup a third after the beat
    public void Beats_on_swung_accents_move_onto_the_beat(double onBeat, double third, double twoThirds, double expectedMove)
    {
        const int period = 60, count = 40;
        // One onset value per frame. The last one set is at 39 * 60 + 40 = 2380, inside the 2410
        // frames.
        var o = new double[period * count + 10];
        var silent = new bool[o.Length];
        var beats = Enumerable.Range(0, count).Select(i => (double)(i * period)).ToArray();
        foreach (double b in beats)
        {
            o[(int)b] = onBeat;
            o[(int)b + period / 3] = third;
            o[(int)b + 2 * period / 3] = twoThirds;
        }
        var moved = BeatTracker.LongShort(beats, o, silent);
        Assert.Equal(beats.Length, moved.Length);
        // In the first row the notes lie 20 and 40 frames apart in turn. The beat belongs where
        // the long gap starts, so 0, 60, 120 must become 20, 80, 140. The other rows must come
        // back unmoved.
        Assert.All(moved.Zip(beats), p => Assert.Equal(p.Second + expectedMove * period, p.First, 6));
    }

    [Fact]
    public void Silence_has_no_beats_and_no_confidence()
    {
        var result = BeatAnalyser.Analyse(Mono(new float[44100 * 20]));
        Assert.Empty(result.Beats);
        Assert.Equal(0, result.Confidence);
        Assert.Equal(20, result.Duration, 6);
    }

    [Theory]
    [InlineData(0.0, 44100)]
    [InlineData(0.3, 44100)]
    [InlineData(2.5, 8000)]
    [InlineData(6.0, 96000)]
    public void Short_pieces_and_unusual_rates_give_an_answer(double seconds, int rate)
    {
        // At least one second is rendered even for a length of 0, so only the copy below is empty.
        var (clicks, _) = PieceSynth.Clicks(120, Math.Max(seconds, 1), accentEvery: 0);
        int frames = (int)(seconds * rate);
        var samples = new float[frames];
        // Takes the source sample at or just before each instant. The product needs a long: six
        // seconds at 96 kHz reach about 576000 * 44100, far beyond an int.
        for (int i = 0; i < frames; i++) samples[i] = clicks[(int)Math.Min(clicks.Length - 1, (long)i * 44100 / rate)];
        var result = BeatAnalyser.Analyse(Mono(samples, rate));
        Assert.Equal(seconds, result.Duration, 3);
        Assert.All(result.Beats, b => Assert.InRange(b, 0, seconds));
        Assert.InRange(result.Confidence, 0, 1);
    }

    [Fact]
    public void Beats_stop_where_the_music_falls_silent()
    {
        var (samples, _) = PieceSynth.Clicks(120, 20, accentEvery: 0);
        var padded = samples.Concat(new float[44100 * 10]).ToArray();
        var result = BeatAnalyser.Analyse(Mono(padded));
        // Half a second is one beat at 120 BPM, so at most about one beat may run on into the
        // silence. Indexing the last beat also fails the test if none was found.
        Assert.True(result.Beats[^1] < 20.5, $"last beat at {result.Beats[^1]} s");
    }

    [Fact]
    public void Speech_like_babble_gets_few_beats_and_low_confidence()
    {
        // Syllables of filtered noise at irregular times, as talk has, with pauses between phrases.
        var rng = new Random(3);
        var x = new float[44100 * 20];
        double t = 0.3;
        while (t < 19.5)
        {
            // Each syllable lasts 80 to 280 ms and swells and fades along half a sine, so it has
            // no sharp attack.
            int start = (int)(t * 44100), length = (int)((0.08 + 0.2 * rng.NextDouble()) * 44100);
            double pitch = 110 + 80 * rng.NextDouble(), previous = 0;
            for (int k = 0; k < length && start + k < x.Length; k++)
            {
                double env = Math.Sin(Math.PI * k / length);
                double noise = rng.NextDouble() - 0.5;
                previous = 0.9 * previous + noise;
                x[start + k] += (float)(0.3 * env * (Math.Sin(2 * Math.PI * pitch * k / 44100) + 0.3 * previous));
            }
            // About one gap in seven is a pause of 0.4 to 1.4 s; the rest last 20 to 120 ms.
            t += length / 44100.0 + (rng.NextDouble() < 0.15 ? 0.4 + rng.NextDouble() : 0.02 + 0.1 * rng.NextDouble());
        }
        var result = BeatAnalyser.Analyse(Mono(x));
        Assert.True(result.Confidence < 0.2, $"confidence {result.Confidence}");
        Assert.True(result.Beats.Length < 10, $"{result.Beats.Length} beats in 20 s of talk");
    }

    [Fact]
    public void The_same_samples_give_the_same_beats_in_any_blocks_and_channels()
    {
        var (samples, _) = PieceSynth.Render(Corpus.Kinds[0].Make(new Random(1000), 1000) with { Seconds = 15 });
        var mono = Mono(samples);
        var whole = BeatAnalyser.Analyse(mono);

        var stereo = new short[mono.Samples.Length * 2];
        for (int i = 0; i < mono.Samples.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = mono.Samples[i];
        var detector = new OnsetDetector(44100, 2);
        // The block length is odd, so the first block ends between the left and right sample of a
        // frame, and the detector has to carry the half frame into the next call.
        for (int i = 0; i < stereo.Length; i += 12345) detector.Add(stereo.AsSpan(i, Math.Min(12345, stereo.Length - i)));
        var inBlocks = BeatTracker.Track(detector.Finish());

        Assert.Equal(whole.Beats, inBlocks.Beats);
        Assert.Equal(whole.Bpm, inBlocks.Bpm);
    }

    [Fact]
    public void Music_at_48_kHz_keeps_its_beats_in_time()
    {
        var (samples, clicks) = PieceSynth.Clicks(100, 20, accentEvery: 0);
        // The click times are in seconds, so they stay valid as the reference after resampling.
        var resampled = new float[(int)((long)samples.Length * 48000 / 44100)];
        for (int i = 0; i < resampled.Length; i++) resampled[i] = samples[(int)((long)i * 44100 / 48000)];
        var result = BeatAnalyser.Analyse(Mono(resampled, 48000));
        var score = BeatScore.Of(clicks, result.Beats);
        Assert.True(score.F30 >= 0.98, $"F30 {score.F30}, offset {score.MedianOffset}, {result.Bpm} BPM");
    }
}
