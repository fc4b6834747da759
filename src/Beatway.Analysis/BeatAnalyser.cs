using System.Globalization;
using Beatway.Analysis.Decoding;

namespace Beatway.Analysis;

/// <summary>Beats of whole pieces: from decoded samples in memory, or from a WAV file read in blocks so
/// an hour of music takes only the onset envelope's few megabytes. Fed in blocks either way, so a caller
/// can follow the share done and stop the work between blocks.</summary>
public static class BeatAnalyser
{
    private const int BlockFrames = 1 << 15;

    /// <summary>Which analyser found a set of beats: raised whenever the same samples may get different
    /// beats, so beats kept from an older analyser are found again.</summary>
    public const int Version = 2;

    /// <summary>The version as the key of every beat list kept between runs.</summary>
    public static readonly string VersionKey = "beatway-beats-" + Version.ToString(CultureInfo.InvariantCulture);

    /// <param name="progress">Told the share of the samples read, 0 to 1, after each block.</param>
    /// <exception cref="OperationCanceledException">When <paramref name="cancel"/> is set; it is looked at
    /// between blocks of about 0.7 s of music.</exception>
    public static BeatAnalysis Analyse(DecodedAudio audio, Action<float>? progress = null, CancellationToken cancel = default)
    {
        int total = audio.Frames * audio.Channels, at = 0;
        return Analyse(audio.SampleRate, audio.Channels, total, () =>
        {
            var block = audio.Samples.AsMemory(at, Math.Min(BlockFrames * audio.Channels, total - at));
            at += block.Length;
            return block;
        }, progress, cancel);
    }

    /// <summary>Reads <paramref name="wav"/> to its end in blocks and analyses it.</summary>
    public static BeatAnalysis Analyse(WavFile wav, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var block = new short[BlockFrames * wav.Channels];
        return Analyse(wav.SampleRate, wav.Channels, wav.Frames * wav.Channels, () => block.AsMemory(0, wav.Read(block)), progress, cancel);
    }

    private static BeatAnalysis Analyse(int rate, int channels, long total, Func<ReadOnlyMemory<short>> next, Action<float>? progress, CancellationToken cancel)
    {
        if (rate < 1000 || channels < 1) return new BeatAnalysis(Array.Empty<double>(), 0, 0, 0);
        var detector = new OnsetDetector(rate, channels);
        long done = 0;
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            var block = next();
            if (block.IsEmpty) break;
            detector.Add(block.Span);
            done += block.Length;
            progress?.Invoke((float)Math.Min(1.0, (double)done / total));
        }
        return BeatTracker.Track(detector.Finish());
    }
}
