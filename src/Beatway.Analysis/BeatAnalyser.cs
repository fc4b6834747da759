namespace Beatway.Analysis;

/// <summary>Beats of whole pieces: from decoded samples in memory, or from a WAV file read in blocks so
/// an hour of music takes only the onset envelope's few megabytes.</summary>
public static class BeatAnalyser
{
    private const int BlockFrames = 1 << 15;

    /// <summary>Which analyser found a set of beats: raised whenever the same samples may get different
    /// beats, so beats kept from an older analyser are found again.</summary>
    public const int Version = 2;

    public static BeatAnalysis Analyse(DecodedAudio audio)
    {
        if (audio.SampleRate < 1000 || audio.Channels < 1) return new BeatAnalysis(Array.Empty<double>(), 0, 0, 0);
        var detector = new OnsetDetector(audio.SampleRate, audio.Channels);
        detector.Add(audio.Samples.AsSpan(0, audio.Frames * audio.Channels));
        return BeatTracker.Track(detector.Finish());
    }

    /// <summary>Reads <paramref name="wav"/> to its end in blocks and analyses it.</summary>
    public static BeatAnalysis Analyse(WavFile wav)
    {
        var detector = new OnsetDetector(wav.SampleRate, wav.Channels);
        var block = new short[BlockFrames * wav.Channels];
        int n;
        while ((n = wav.Read(block)) > 0) detector.Add(block.AsSpan(0, n));
        return BeatTracker.Track(detector.Finish());
    }
}
