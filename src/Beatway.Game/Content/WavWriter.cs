/*
 * Turns a clip's 16-bit samples into a WAV stream in one forward pass: sizes are computed first,
 * so the header goes out complete and the stream never needs to seek. The samples follow in small
 * blocks, and the stream is left open for the caller.
 */
using System.Buffers.Binary;

namespace Beatway.Game;

/// <summary>Writes a clip as a 16-bit PCM WAV file (used to export a song's music).</summary>
public static class WavWriter
{
    public const int HeaderBytes = 44;

    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = clip.GetSamples();
        int dataBytes = samples.Length * 2;
        int blockAlign = clip.Channels * 2;

        Span<byte> header = stackalloc byte[HeaderBytes];
        "RIFF"u8.CopyTo(header);
        // The RIFF size leaves out the first 8 bytes (tag and this field), hence 44 - 8 = 36 plus
        // the data.
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz stereo gives 44100 * 4 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], clip.SampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
        stream.Write(header);

        var chunk = new byte[8192];
        // Steps by samples, two bytes each: 5000 samples go out as 4096, then 904; an empty clip
        // writes only the header.
        for (int from = 0; from < samples.Length; from += chunk.Length / 2)
        {
            int count = Math.Min(chunk.Length / 2, samples.Length - from);
            for (int i = 0; i < count; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(i * 2), samples[from + i]);
            }
            stream.Write(chunk, 0, count * 2);
        }
    }
}
