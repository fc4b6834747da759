namespace Beatway.Engine;

/// <summary>Keeps rendered audio (16-bit samples) between runs, keyed by a text that changes whenever the
/// audio would.</summary>
public interface IClipCache
{
    /// <summary>The cached samples for <paramref name="key"/> if present and of the expected length.</summary>
    short[]? TryLoad(string key, int expectedSamples);

    void Store(string key, short[] samples);
}

/// <summary>A cache that lives as long as the process (headless runs and tests).</summary>
public sealed class MemoryClipCache : IClipCache
{
    private readonly Dictionary<string, short[]> clips = new();
    private readonly object gate = new();

    public int StoreCount { get; private set; }

    public short[]? TryLoad(string key, int expectedSamples)
    {
        lock (gate) return clips.TryGetValue(key, out var s) && s.Length == expectedSamples ? s : null;
    }

    public void Store(string key, short[] samples)
    {
        lock (gate)
        {
            clips[key] = samples;
            StoreCount++;
        }
    }
}
