using System.Buffers.Binary;
using Beatway.Analysis.Decoding;

namespace Beatway.Desktop.Decoding;

/// <summary>
/// What raylib's MP3 decoder does not say about a file: where its first frame is, whether that frame is a
/// Xing/Info header (which raylib decodes as a frame of silence), and the encoder's delay and padding from
/// the LAME extension of that header, so the decoded samples can be trimmed to the music itself.
/// </summary>
internal sealed record Mp3Stream(int FirstFrame, int SampleRate, int SamplesPerFrame, bool HasInfoFrame,
    long AudioFrames, long AudioBytes, int EncoderDelay, int Padding, bool DelayKnown)
{
    /// <summary>The delay of the MP3 synthesis filter bank, in samples: every standard decoder adds it.</summary>
    public const int DecoderDelay = 529;

    /// <summary>LAME's own encoder delay, taken for files that do not state theirs: LAME made most MP3s.</summary>
    public const int UsualEncoderDelay = 576;

    /// <summary>Finds the first MPEG Layer III frame after any ID3v2 tag; null when the bytes are not MP3.</summary>
    public static Mp3Stream? Find(ReadOnlySpan<byte> file)
    {
        int p = Id3v2.TagLength(file);
        // Some writers pad after the tag; a stray byte or two before the first frame is tolerated too.
        int limit = Math.Min(file.Length - 4, p + 4096);
        for (; p < limit; p++)
        {
            if (file[p] != 0xFF) continue;
            var first = Frame.Parse(file[p..]);
            if (first == null) continue;
            // Two frames in a row, or one that ends the file: a lone 0xFFEx inside other data is not enough.
            int next = p + first.Value.Length;
            if (next < file.Length - 4 && Frame.Parse(file[next..]) == null) continue;
            return Describe(file, p, first.Value);
        }
        return null;
    }

    /// <summary>Samples the frames from the first one on hold, found by walking their headers (past damage,
    /// byte by byte): a bound on what raylib will decode, whatever a header claims, known before it allocates.</summary>
    public long CountSamples(ReadOnlySpan<byte> file)
    {
        Walk(file, long.MaxValue, out long samples);
        return samples;
    }

    /// <summary>The end of the frame that brings the samples from the first frame on to
    /// <paramref name="samples"/>; -1 when <paramref name="file"/>, the file's first bytes, ends before it.</summary>
    public long StartBytes(ReadOnlySpan<byte> file, long samples)
    {
        int end = Walk(file, samples, out long count);
        return count >= samples && end <= file.Length ? end : -1;
    }

    // Walks the frames' headers from the first one until they hold `samples` (or the bytes end): where the
    // walk stopped, and the samples counted.
    private int Walk(ReadOnlySpan<byte> file, long samples, out long count)
    {
        count = 0;
        int p = FirstFrame;
        while (p <= file.Length - 4 && count < samples)
        {
            var frame = Frame.Parse(file[p..]);
            if (frame == null) { p++; continue; }
            count += frame.Value.Samples;
            p += frame.Value.Length;
        }
        return p;
    }

    private static Mp3Stream Describe(ReadOnlySpan<byte> file, int at, Frame frame)
    {
        int sideInfo = frame.Mpeg1 ? (frame.Mono ? 17 : 32) : (frame.Mono ? 9 : 17);
        int tag = at + 4 + (frame.Protected ? 2 : 0) + sideInfo;
        var none = new Mp3Stream(at, frame.SampleRate, frame.Samples, false, 0, 0, UsualEncoderDelay, 0, false);
        if (tag + 8 > file.Length || tag + 8 > at + frame.Length) return none;
        var id = file.Slice(tag, 4);
        if (!id.SequenceEqual("Xing"u8) && !id.SequenceEqual("Info"u8)) return none;
        uint flags = BinaryPrimitives.ReadUInt32BigEndian(file[(tag + 4)..]);
        int p = tag + 8;
        long frames = 0, bytes = 0;
        if ((flags & 1) != 0 && p + 4 <= file.Length) { frames = BinaryPrimitives.ReadUInt32BigEndian(file[p..]); p += 4; }
        if ((flags & 2) != 0 && p + 4 <= file.Length) { bytes = BinaryPrimitives.ReadUInt32BigEndian(file[p..]); p += 4; }
        if ((flags & 4) != 0) p += 100; // seek table
        if ((flags & 8) != 0) p += 4;   // quality
        int delay = UsualEncoderDelay, padding = 0;
        bool known = false;
        // The LAME extension (also written by other encoders under their own name): delay and padding as two
        // 12-bit numbers, 21 bytes after its 9-byte encoder name.
        if (p + 24 <= file.Length && p + 24 <= at + frame.Length && IsEncoderName(file.Slice(p, 4)))
        {
            int packed = file[p + 21] << 16 | file[p + 22] << 8 | file[p + 23];
            delay = packed >> 12;
            padding = packed & 0xFFF;
            known = true;
        }
        return new Mp3Stream(at, frame.SampleRate, frame.Samples, true, frames, bytes, delay, padding, known);
    }

    private static bool IsEncoderName(ReadOnlySpan<byte> name)
    {
        foreach (byte b in name)
        {
            if (b < 0x20 || b > 0x7E) return false;
        }
        return true;
    }

    public readonly record struct Frame(bool Mpeg1, bool Mono, bool Protected, int SampleRate, int Samples, int Length)
    {
        private static readonly int[] Mpeg1Rates = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        private static readonly int[] Mpeg2Rates = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
        private static readonly int[] SampleRates = [44100, 48000, 32000];

        /// <summary>A Layer III frame header at the start of <paramref name="b"/>, or null.</summary>
        public static Frame? Parse(ReadOnlySpan<byte> b)
        {
            if (b.Length < 4 || b[0] != 0xFF || (b[1] & 0xE0) != 0xE0) return null;
            int version = (b[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
            int layer = (b[1] >> 1) & 3;   // 1: Layer III
            int rateIndex = b[2] >> 4, srIndex = (b[2] >> 2) & 3;
            if (version == 1 || layer != 1 || rateIndex == 0 || rateIndex == 15 || srIndex == 3) return null;
            bool mpeg1 = version == 3;
            int sampleRate = SampleRates[srIndex] >> (mpeg1 ? 0 : version == 2 ? 1 : 2);
            int kbps = (mpeg1 ? Mpeg1Rates : Mpeg2Rates)[rateIndex];
            int samples = mpeg1 ? 1152 : 576;
            int length = samples / 8 * kbps * 1000 / sampleRate + ((b[2] >> 1) & 1);
            return new Frame(mpeg1, (b[3] >> 6) == 3, (b[1] & 1) == 0, sampleRate, samples, length);
        }
    }
}
