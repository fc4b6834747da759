namespace Beatway.Analysis;

/// <summary>
/// A whole piece of music as a decoder delivered it: interleaved 16-bit samples at their own rate, with
/// the decoder's delay already trimmed so sample 0 is the first sample of the music. The game plays these
/// samples and the beat analyser reads the very same ones, so the beats found are where they are heard.
/// </summary>
/// <param name="Decoder">The decoder's name and version (for example "raylib-5.5/mp3"): decoders differ
/// by tens of milliseconds at the start, so this belongs in any key of what was worked out from it.</param>
public sealed record DecodedAudio(int SampleRate, int Channels, short[] Samples, string Decoder)
{
    public int Frames => Channels > 0 ? Samples.Length / Channels : 0;

    /// <summary>Length in seconds.</summary>
    public double Duration => SampleRate > 0 ? (double)Frames / SampleRate : 0;
}
