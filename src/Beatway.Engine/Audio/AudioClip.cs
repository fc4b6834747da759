namespace Beatway.Engine;

/// <summary>A piece of audio: interleaved float samples at a sample rate, either given or made on first use
/// by a source (a synthesiser, a cache file), so a catalogue can list every song without rendering them.</summary>
public sealed class AudioClip
{
    private float[]? samples;
    private readonly Func<float[]>? source;
    private readonly object gate = new();

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        Name = name;
        SampleRate = Math.Max(1, sampleRate);
        Channels = Math.Max(1, channels);
        this.samples = samples;
        Frames = samples.Length / Channels;
    }

    /// <summary>A clip whose samples come from <paramref name="source"/> on first use; it must return
    /// <paramref name="frames"/> × <paramref name="channels"/> samples.</summary>
    public AudioClip(string name, int sampleRate, int channels, int frames, Func<float[]> source)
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

    public bool IsLoaded => samples != null;

    /// <summary>The interleaved samples, made by the source on first use (thread-safe, so a host can
    /// prepare a clip in the background).</summary>
    public float[] GetSamples()
    {
        if (samples != null) return samples;
        lock (gate)
        {
            if (samples != null) return samples;
            var made = source?.Invoke() ?? Array.Empty<float>();
            int want = Frames * Channels;
            if (made.Length != want) Array.Resize(ref made, want);
            samples = made;
            return samples;
        }
    }

    public override string ToString() => Name;
}
