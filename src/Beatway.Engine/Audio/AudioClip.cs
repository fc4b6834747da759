namespace Beatway.Engine;

/// <summary>A piece of audio: interleaved 16-bit samples at a sample rate, either given or made on first use
/// by a source (a synthesiser, a cache file), so a catalogue can list every song without rendering them.
/// A clip made by a source can let its samples go while nothing plays it and make them again later.</summary>
public sealed class AudioClip
{
    private short[]? samples;
    private readonly Func<short[]>? source;
    private readonly object gate = new();

    public AudioClip(string name, int sampleRate, int channels, short[] samples)
    {
        Name = name;
        SampleRate = Math.Max(1, sampleRate);
        Channels = Math.Max(1, channels);
        this.samples = samples;
        Frames = samples.Length / Channels;
    }

    /// <summary>A clip whose samples come from <paramref name="source"/> on first use; it must return
    /// <paramref name="frames"/> × <paramref name="channels"/> samples.</summary>
    public AudioClip(string name, int sampleRate, int channels, int frames, Func<short[]> source)
    {
        Name = name;
        SampleRate = Math.Max(1, sampleRate);
        Channels = Math.Max(1, channels);
        Frames = Math.Max(0, frames);
        this.source = source;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    public bool IsLoaded => Volatile.Read(ref samples) != null;

    /// <summary>The interleaved samples, made by the source on first use (thread-safe, so a host can
    /// prepare a clip in the background).</summary>
    public short[] GetSamples()
    {
        var ready = Volatile.Read(ref samples);
        if (ready != null) return ready;
        lock (gate)
        {
            if (samples != null) return samples;
            var made = source?.Invoke() ?? Array.Empty<short>();
            int want = Frames * Channels;
            if (made.Length != want) Array.Resize(ref made, want);
            Volatile.Write(ref samples, made);
            return made;
        }
    }

    /// <summary>Lets go of the samples of a clip made by a source (a song: about 5 MB a minute), so their
    /// memory can be reclaimed; the next <see cref="GetSamples"/> makes them again. Whoever still holds
    /// the array keeps it. Given samples are kept.</summary>
    public void Release()
    {
        if (source == null) return;
        lock (gate) Volatile.Write(ref samples, null);
    }

    /// <summary>A sample in [-1, 1] as a 16-bit value: clamped beyond full scale, 0 when not a number.</summary>
    public static short ToPcm(float sample) =>
        float.IsFinite(sample) ? (short)MathF.Round(Math.Clamp(sample, -1f, 1f) * 32767f) : (short)0;

    /// <summary>Samples in [-1, 1] as 16-bit values (see <see cref="ToPcm(float)"/>).</summary>
    public static short[] ToPcm(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = ToPcm(samples[i]);
        return pcm;
    }

    public override string ToString() => Name;
}
