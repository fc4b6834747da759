/*
 * Decodes a WAV stream in two stages that share the stream's position. Open walks the chunks up to
 * the sample data, checks the format and builds the reader; Read then takes whole frames from that
 * point and passes their samples through Convert. Because bytesLeft counts down alongside the
 * stream, nothing else may move the stream between reads. The static Read runs both stages to fill
 * one array, while other callers loop over Open's result until Read gives 0.
 */
using System.Buffers.Binary;

namespace Beatway.Analysis;

/// <summary>
/// Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits, plain or
/// in the extensible header, as 16-bit samples. Reads in blocks, so an hour of music can be analysed
/// without holding it. A file that is not WAV, has no samples or is cut short against its own header
/// throws <see cref="InvalidDataException"/> whose message names the problem.
/// </summary>
public sealed class WavFile : IDisposable
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    private readonly Stream stream;
    private readonly bool ownsStream;
    private readonly int bytesPerSample;
    private readonly bool isFloat;
    /// <summary>
    /// Stays a multiple of the frame size: ReadHeader trims the starting value and Read subtracts
    /// whole frames.
    /// </summary>
    private long bytesLeft;
    /// <summary>
    /// Set for a forward-only stream of unknown length, whose dataBytes is near long.MaxValue; a
    /// real 32-bit chunk size cannot come close to the threshold. Frames is then an upper bound
    /// rather than a count, and the stream's end is a normal end.
    /// </summary>
    private readonly bool unbounded;
    private byte[] buffer = Array.Empty<byte>();

    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Frames (one sample per channel) in the data chunk.</summary>
    public long Frames { get; }

    public double Duration => (double)Frames / SampleRate;

    /// <summary>Short description for a decoder name, e.g. "wav/pcm16".</summary>
    public string Encoding => $"wav/{(isFloat ? "float" : "pcm")}{bytesPerSample * 8}";

    private WavFile(Stream stream, bool ownsStream, int rate, int channels, int bytesPerSample, bool isFloat, long dataBytes)
    {
        this.stream = stream;
        this.ownsStream = ownsStream;
        SampleRate = rate;
        Channels = channels;
        this.bytesPerSample = bytesPerSample;
        this.isFloat = isFloat;
        bytesLeft = dataBytes;
        unbounded = dataBytes > long.MaxValue / 2;
        // Divides exactly, since dataBytes arrives trimmed to whole frames: 1003 bytes of 16-bit
        // stereo come in as 1000 and give 250 frames.
        Frames = dataBytes / (bytesPerSample * channels);
    }

    /// <summary>The whole file at <paramref name="path"/> in memory.</summary>
    public static DecodedAudio Read(string path)
    {
        using var wav = Open(path);
        long samples = wav.Frames * wav.Channels;
        if (samples > Array.MaxLength) throw new InvalidDataException("too long to hold in memory");
        var all = new short[samples];
        int got = 0;
        // A read may return less than asked, so the loop goes on from got, which stays on a frame
        // boundary. The break on 0 keeps it from spinning.
        while (got < all.Length)
        {
            int n = wav.Read(all.AsSpan(got));
            if (n == 0) break;
            got += n;
        }
        return new DecodedAudio(wav.SampleRate, wav.Channels, all, wav.Encoding);
    }

    public static WavFile Open(string path) =>
        Open(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), ownsStream: true);

    /// <summary>Reads the header of a seekable or forward-only stream, leaving it at the first sample.</summary>
    public static WavFile Open(Stream stream, bool ownsStream = false)
    {
        try { return ReadHeader(stream, ownsStream); }
        catch
        {
            // No WavFile exists yet to dispose the stream, so a stream handed over is closed here;
            // a caller's own stream stays open.
            if (ownsStream) stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Leaves its loop at the data chunk or by throwing. The format chunk must come first, because
    /// the samples cannot be sized without it.
    /// </summary>
    private static WavFile ReadHeader(Stream stream, bool ownsStream)
    {
        Span<byte> head = stackalloc byte[12];
        int n = ReadUpTo(stream, head);
        if (n == 0) throw new InvalidDataException("empty file");
        if (n < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");

        int rate = 0, channels = 0, bits = 0;
        ushort format = 0;
        bool haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        while (true)
        {
            if (ReadUpTo(stream, chunk) < 8)
                throw new InvalidDataException(haveFormat ? "cut short: no data chunk" : "cut short: no format chunk");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                // The fields read below end at byte 16, and the upper limit keeps a size taken
                // from the file from deciding how much is allocated.
                if (size < 16 || size > 1024) throw new InvalidDataException($"format chunk of {size} bytes");
                var fmt = new byte[size];
                if (ReadUpTo(stream, fmt) < size) throw new InvalidDataException("cut short in the format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // The extensible header keeps the real format code in the first two bytes of its
                // sub-format, at offset 24, hence the 26 bytes. A shorter one keeps the extensible
                // code and is refused at the data chunk.
                if (format == FormatExtensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
                haveFormat = true;
                // RIFF pads chunks to an even length without counting the pad byte: a 17-byte
                // chunk takes 18. Without this step the next chunk header would be read one byte
                // early.
                if ((size & 1) == 1) Skip(stream, 1);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("data before the format chunk");
                bool isFloat = format == FormatFloat;
                if (format != FormatPcm && !isFloat) throw new InvalidDataException($"unsupported WAV encoding {format} (PCM and float only)");
                if (isFloat ? bits != 32 && bits != 64 : bits != 8 && bits != 16 && bits != 24 && bits != 32)
                    throw new InvalidDataException($"unsupported {bits}-bit {(isFloat ? "float" : "PCM")} samples");
                if (channels < 1 || channels > 32) throw new InvalidDataException($"{channels} channels");
                if (rate < 1000 || rate > 768000) throw new InvalidDataException($"sample rate {rate} Hz");
                // Cannot be zero after the checks above, so the divisions below are valid; it runs
                // from 1 (8-bit mono) to 256 (64-bit, 32 channels).
                int frameBytes = bits / 8 * channels;
                long data = size;
                // A forward-only stream cannot tell its length, so the largest value stands in,
                // the cut-short test below passes, and Read finds a missing end instead.
                long available = stream.CanSeek ? stream.Length - stream.Position : long.MaxValue;
                // Writers that stream their output leave the size unknown (all ones): read to the end.
                if (size == uint.MaxValue) data = stream.CanSeek ? available : long.MaxValue;
                else if (data > available)
                    throw new InvalidDataException($"cut short: the header promises {data} bytes of samples, the file holds {available}");
                if (data / frameBytes == 0 && stream.CanSeek) throw new InvalidDataException("no samples");
                return new WavFile(stream, ownsStream, rate, channels, bits / 8, isFloat, data - data % frameBytes);
            }
            else
            {
                Skip(stream, size + (size & 1));
            }
        }
    }

    /// <summary>Reads whole frames of interleaved samples into <paramref name="samples"/>; 0 at the end.
    /// A forward-only stream that ends before its header's promise throws.</summary>
    public int Read(Span<short> samples)
    {
        // Rounds down to whole frames. A span shorter than one frame also returns 0, which looks
        // like the end, so callers must offer at least Channels samples.
        int frames = samples.Length / Channels;
        int frameBytes = bytesPerSample * Channels;
        long want = Math.Min((long)frames * frameBytes, bytesLeft);
        if (want <= 0) return 0;
        if (buffer.Length < want) buffer = new byte[want];
        int got = ReadUpTo(stream, buffer.AsSpan(0, (int)want));
        // ReadUpTo comes back short when the stream has ended, so this drops a last partial frame.
        got -= got % frameBytes;
        if (got == 0)
        {
            // Bytes were still owed here. If a stream with a stated size ends partway through a
            // request, the frames it did deliver are returned first and the next call throws.
            if (!unbounded) throw new InvalidDataException("cut short while reading the samples");
            // Makes later calls return 0 without touching the stream.
            bytesLeft = 0;
            return 0;
        }
        bytesLeft -= got;
        int count = got / bytesPerSample;
        var bytes = buffer.AsSpan(0, got);
        for (int i = 0; i < count; i++) samples[i] = Convert(bytes.Slice(i * bytesPerSample, bytesPerSample));
        return count;
    }

    private short Convert(ReadOnlySpan<byte> b)
    {
        if (isFloat)
        {
            double v = bytesPerSample == 4 ? BinaryPrimitives.ReadSingleLittleEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b);
            // NaN passes through Clamp, and casting it to short has no defined value, so it
            // becomes silence.
            if (double.IsNaN(v)) return 0;
            // 1.0 gives 32767 and -1.0 gives -32767; louder values are clamped, because the cast
            // alone would wrap them to the wrong sign.
            return (short)Math.Clamp(Math.Round(v * 32767), -32768, 32767);
        }
        // 8-bit samples are unsigned around 128, so 0 becomes -32768 and 255 becomes 32512. Wider
        // ones keep their top 16 bits without rounding: the 24-bit bytes 00 00 80 give 0x8000,
        // which the cast turns into -32768.
        return bytesPerSample switch
        {
            1 => (short)((b[0] - 128) << 8),
            2 => BinaryPrimitives.ReadInt16LittleEndian(b),
            3 => (short)((b[2] << 8) | b[1]),
            _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(b) >> 16),
        };
    }

    /// <summary>
    /// Stream.Read may return fewer bytes than asked before the end, so this repeats until the span
    /// is full. A result below the span's length therefore means the stream has ended.
    /// </summary>
    private static int ReadUpTo(Stream stream, Span<byte> into)
    {
        int total = 0;
        while (total < into.Length)
        {
            int n = stream.Read(into[total..]);
            if (n == 0) break;
            total += n;
        }
        return total;
    }

    private static void Skip(Stream stream, long bytes)
    {
        if (stream.CanSeek)
        {
            // Seeking past the end can succeed silently, so the length is checked first to report
            // the cut here.
            if (stream.Position + bytes > stream.Length) throw new InvalidDataException("cut short inside a chunk");
            stream.Seek(bytes, SeekOrigin.Current);
            return;
        }
        // Without seeking, the bytes are read and thrown away in pieces, so a large chunk needs no
        // large buffer.
        var scratch = new byte[4096];
        while (bytes > 0)
        {
            int n = stream.Read(scratch, 0, (int)Math.Min(bytes, scratch.Length));
            if (n == 0) throw new InvalidDataException("cut short inside a chunk");
            bytes -= n;
        }
    }

    public void Dispose()
    {
        if (ownsStream) stream.Dispose();
    }
}
