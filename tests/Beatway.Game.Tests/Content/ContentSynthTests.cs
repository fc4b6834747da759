using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Game.Tests;

/// <summary>The eight songs rendered once, through the catalogue and a memory cache, for all synth tests.</summary>
public sealed class RenderedSongs
{
    public MemoryClipCache Cache { get; } = new();
    public DataSong Catalogue { get; }
    /// <summary>Each song's clip samples, as the game holds them.</summary>
    public short[][] Pcm { get; }

    /// <summary>The same in [-1, 1], for listening tests.</summary>
    public float[][] Samples { get; }

    public RenderedSongs()
    {
        Catalogue = SongCatalogue.Create(Cache);
        Pcm = new short[Catalogue.songs.Length][];
        Samples = new float[Pcm.Length][];
        Parallel.For(0, Pcm.Length, i =>
        {
            Pcm[i] = Catalogue.songs[i].audio!.GetSamples();
            Samples[i] = Array.ConvertAll(Pcm[i], s => s / 32767f);
        });
    }
}

/// <summary>Onsets found as the game's beats would be heard: energy of the sample-to-sample change (which
/// favours attacks over the low, steady bed) in 5 ms windows, and the windows where that energy rises more
/// than 0.15 × its 99.9th percentile and more than in both neighbouring windows.</summary>
public static class Onsets
{
    private const double Window = 0.005; // seconds

    public static double[] Find(float[] samples, int sampleRate)
    {
        double width = sampleRate * Window;
        int count = (int)(samples.Length / width);
        var energy = new double[count];
        for (int w = 0; w < count; w++)
        {
            int from = Math.Max(1, (int)Math.Round(w * width)), to = (int)Math.Round((w + 1) * width);
            double e = 0;
            for (int i = from; i < to; i++)
            {
                double d = samples[i] - samples[i - 1];
                e += d * d;
            }
            energy[w] = e;
        }
        var flux = new double[count];
        for (int w = 1; w < count; w++) flux[w] = Math.Max(0, energy[w] - energy[w - 1]);

        var sorted = (double[])flux.Clone();
        Array.Sort(sorted);
        double threshold = 0.15 * sorted[(int)(count * 0.999)];
        var peaks = new List<double>();
        for (int w = 1; w + 1 < count; w++)
        {
            if (flux[w] > threshold && flux[w] > flux[w - 1] && flux[w] >= flux[w + 1]) peaks.Add(w * Window);
        }
        return peaks.ToArray();
    }

    public static bool Near(double[] peaks, double t, double tolerance)
    {
        int i = Array.BinarySearch(peaks, t - tolerance);
        if (i < 0) i = ~i;
        return i < peaks.Length && peaks[i] <= t + tolerance;
    }
}

public class ContentSynthTests : IClassFixture<RenderedSongs>
{
    private readonly RenderedSongs rendered;

    public ContentSynthTests(RenderedSongs rendered) => this.rendered = rendered;

    public static TheoryData<int> Songs => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Songs))]
    public void EveryBeatTimeCarriesAnAudibleHit(int song)
    {
        var beats = BeatTableData.LoadSong(song);
        var peaks = Onsets.Find(rendered.Samples[song], SongSynth.SampleRate);

        var missed = beats.Where(b => !Onsets.Near(peaks, b, 0.010)).ToArray();
        Assert.True(missed.Length == 0, $"no onset within 10 ms of {string.Join(", ", missed)}");

        // The detector is selective: 45 ms away from the beats there are (almost) no onsets.
        int offBeat = beats.Count(b => Onsets.Near(peaks, b + 0.045, 0.010));
        Assert.InRange(offBeat, 0, beats.Length / 20);
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void TheClipRunsFourSecondsPastTheLastBeat(int song)
    {
        var beats = BeatTableData.LoadSong(song);
        var clip = rendered.Catalogue.songs[song].audio!;
        Assert.Equal((int)Math.Round((beats[^1] + 4.0) * 44100), rendered.Samples[song].Length);
        Assert.Equal(beats[^1] + 4.0, clip.Length, 1.0 / 44100);
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void TheMixStaysBelowFullScaleAndFadesOut(int song)
    {
        var samples = rendered.Samples[song];
        Assert.All(samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(samples.Max(Math.Abs), 0.5f, 0.9f);
        float tail = samples.TakeLast(441).Max(Math.Abs); // last 10 ms
        Assert.True(tail < 0.001f, $"last 10 ms peak {tail}");
    }

    [Fact]
    public void RenderedSongsAreStoredUnderTheirKeysAndServedFromThere()
    {
        Assert.Equal(8, rendered.Cache.StoreCount);
        for (int i = 0; i < 8; i++)
        {
            Assert.Same(rendered.Pcm[i], rendered.Cache.TryLoad(SongSynth.CacheKey(i), rendered.Pcm[i].Length));
        }
        var again = SongCatalogue.Create(rendered.Cache);
        Assert.Same(rendered.Pcm[2], again.songs[2].audio!.GetSamples());
        Assert.Equal(8, rendered.Cache.StoreCount);
    }

    [Fact]
    public void RenderingIsDeterministic()
    {
        Assert.Equal(rendered.Pcm[4], AudioClip.ToPcm(SongSynth.Render(4)));
    }
}
