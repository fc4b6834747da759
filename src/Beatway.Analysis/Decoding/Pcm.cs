namespace Beatway.Analysis.Decoding;

/// <summary>Sample conversions to the 16-bit PCM every decoder delivers.</summary>
public static class Pcm
{
    /// <summary>A float sample in [-1, 1] as 16 bits, rounded; beyond full scale clamped, NaN silent.</summary>
    public static short FromFloat(double v) =>
        double.IsNaN(v) ? (short)0 : (short)Math.Clamp(Math.Round(v * 32767), short.MinValue, short.MaxValue);

    /// <summary>Channels a decoder delivers for a file of <paramref name="channels"/>: one or two as they
    /// are; more (surround) mixed to one, since their layouts differ by format and the game plays stereo.</summary>
    public static int OutputChannels(int channels) => channels > 2 ? 1 : channels;

    /// <summary>Interleaved frames of <paramref name="channels"/> as a decoder delivers them (see
    /// <see cref="OutputChannels"/>) into <paramref name="output"/>, which may be the input itself; returns
    /// the samples written.</summary>
    public static int Deliver(ReadOnlySpan<short> interleaved, int channels, Span<short> output)
    {
        if (channels <= 2)
        {
            interleaved.CopyTo(output);
            return interleaved.Length;
        }
        int frames = interleaved.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            long sum = 0;
            foreach (short s in interleaved.Slice(f * channels, channels)) sum += s;
            output[f] = Mix(sum, channels, 0);
        }
        return frames;
    }

    /// <summary>The one surround downmix: the plain mean of a frame's <paramref name="channels"/> samples of
    /// <c>16 + down</c> bits (their <paramref name="sum"/>), taken at the file's own depth so deeper samples
    /// are rounded once, then as 16 bits. Every channel counts alike: layouts differ by format, and the mean
    /// keeps the level of music spread over all of them.</summary>
    public static short Mix(long sum, int channels, int down) => To16((int)(sum / channels), down);

    /// <summary>A sample of <c>16 + down</c> bits as a 16-bit one, rounded to nearest and kept in range.</summary>
    public static short To16(int value, int down)
    {
        if (down == 0) return (short)value;
        if (down < 0) return (short)(value << -down);
        int rounded = (value + (1 << (down - 1))) >> down;
        return (short)Math.Clamp(rounded, short.MinValue, short.MaxValue);
    }
}

/// <summary>The checksums of FLAC frames (CRC-8 and CRC-16) and OGG pages (CRC-32): all most significant
/// bit first, starting from zero, without a final inversion.</summary>
public static class Crc
{
    private static readonly byte[] Table8 = MakeTable(0x07, 8).Select(v => (byte)v).ToArray();
    private static readonly ushort[] Table16 = MakeTable(0x8005, 16).Select(v => (ushort)v).ToArray();
    private static readonly uint[] Table32 = MakeTable(0x04C11DB7, 32);

    private static uint[] MakeTable(uint polynomial, int width)
    {
        var table = new uint[256];
        uint top = 1u << (width - 1);
        uint mask = width == 32 ? uint.MaxValue : (1u << width) - 1;
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << (width - 8);
            for (int b = 0; b < 8; b++) r = (r & top) != 0 ? (r << 1) ^ polynomial : r << 1;
            table[i] = r & mask;
        }
        return table;
    }

    public static int Crc8(ReadOnlySpan<byte> data)
    {
        byte crc = 0;
        foreach (byte b in data) crc = Table8[crc ^ b];
        return crc;
    }

    public static int Crc16(ReadOnlySpan<byte> data)
    {
        int crc = 0;
        foreach (byte b in data) crc = ((crc << 8) & 0xFFFF) ^ Table16[(crc >> 8) ^ b];
        return crc;
    }

    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0)
    {
        foreach (byte b in data) crc = (crc << 8) ^ Table32[(crc >> 24) ^ b];
        return crc;
    }
}
