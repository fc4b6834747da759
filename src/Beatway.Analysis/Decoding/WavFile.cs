using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Beatway.Analysis.Decoding;

/// <summary>
/// Reads RIFF WAVE files as the 16-bit samples the game plays: integer PCM of 8, 16, 24 or 32 bits and IEEE
/// float of 32 or 64 bits, plain or in the extensible header, deeper samples rounded and more than two
/// channels mixed to one. Reads a block at a time from a seekable or forward-only stream, so an hour of music
/// can be analysed without holding it. A data size of 0 or all ones, which writers that stream their output
/// leave, means the samples run to the end of the file. Title and artist come from a LIST/INFO chunk or an
/// ID3v2 chunk, before or after the samples. A file that is not WAV, has no samples or is cut short against
/// its own header throws <see cref="DecodeFailure"/> with the player's reason. Not raylib's reader: it reports
/// the length a cut file's header claims and fills the missing part with whatever memory held.
/// </summary>
public sealed class WavFile : IDisposable
{
    public const string Name = "beatway-wav-1";

    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;
    private const int MaxChannels = 8;

    // Frames read from the stream at once: bounds the buffers whatever a caller asks for.
    private const int BlockFrames = 1 << 14;

    private readonly Stream stream;
    private readonly bool ownsStream;
    private readonly int format, bytesPerSample, fileChannels;
    private readonly bool unbounded;
    private long bytesLeft;
    private byte[] bytes = [];
    private short[] unmixed = [];

    public int SampleRate { get; }

    /// <summary>Channels of the samples read: the file's one or two, else one.</summary>
    public int Channels { get; }

    /// <summary>Frames (one sample per channel) in the data chunk; a forward-only stream whose size is
    /// unknown has a huge count and ends where the stream does.</summary>
    public long Frames { get; }

    public double Duration => (double)Frames / SampleRate;

    private WavFile(Stream stream, bool ownsStream, int format, int rate, int channels, int bits, long dataBytes, bool unbounded)
    {
        this.stream = stream;
        this.ownsStream = ownsStream;
        this.format = format;
        SampleRate = rate;
        fileChannels = channels;
        Channels = Pcm.OutputChannels(channels);
        bytesPerSample = bits / 8;
        this.unbounded = unbounded;
        int frameBytes = bytesPerSample * channels;
        Frames = dataBytes / frameBytes;
        bytesLeft = Frames * frameBytes;
    }

    public static bool Sniff(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8);

    /// <summary>The whole file from a seekable stream, as the game plays it; only its first
    /// <paramref name="seconds"/> when the music is longer, read from no more of the file.</summary>
    public static DecodedAudio Decode(Stream stream, CancellationToken cancel, double seconds = double.PositiveInfinity)
    {
        stream.Position = 0;
        using var wav = Open(stream);
        DecodeLimits.Check(wav.Frames, wav.SampleRate, wav.Channels);
        var samples = new short[Math.Min(wav.Frames, DecodeLimits.Frames(seconds, wav.SampleRate)) * wav.Channels];
        for (int at = 0; at < samples.Length;)
        {
            cancel.ThrowIfCancellationRequested();
            int n = wav.Read(samples.AsSpan(at));
            if (n == 0) throw new DecodeFailure(DecodeReasons.CutShort, "the file shrank while it was read");
            at += n;
        }
        return new DecodedAudio(wav.SampleRate, wav.Channels, samples, Name);
    }

    public static WavFile Open(string path) =>
        Open(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16), ownsStream: true);

    /// <summary>Reads the header of a seekable or forward-only stream, leaving it at the first sample.</summary>
    public static WavFile Open(Stream stream, bool ownsStream = false)
    {
        try { return ReadHeader(stream, ownsStream); }
        catch
        {
            if (ownsStream) stream.Dispose();
            throw;
        }
    }

    private static WavFile ReadHeader(Stream stream, bool ownsStream)
    {
        Span<byte> head = stackalloc byte[12];
        int n = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (n == 0) throw new DecodeFailure(DecodeReasons.Empty);
        if (!Sniff(head[..n])) throw new DecodeFailure(DecodeReasons.NotAudio, "no RIFF/WAVE header");

        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (true)
        {
            if (stream.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false) < chunk.Length)
                throw new DecodeFailure(DecodeReasons.CutShort, haveFormat ? "no samples" : "no format chunk");
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var id = chunk[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new DecodeFailure(DecodeReasons.Damaged, $"format chunk of {size} bytes");
                var body = fmt[..(int)Math.Min(size, (uint)fmt.Length)];
                if (stream.ReadAtLeast(body, body.Length, throwOnEndOfStream: false) < body.Length)
                    throw new DecodeFailure(DecodeReasons.CutShort, "in the format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible && body.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                haveFormat = true;
                Skip(stream, size - body.Length + (size & 1));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new DecodeFailure(DecodeReasons.Damaged, "samples before the format chunk");
                bool integer = format == FormatPcm && bits is 8 or 16 or 24 or 32;
                bool floating = format == FormatFloat && bits is 32 or 64;
                if (!integer && !floating || blockAlign != channels * bits / 8 || channels is < 1 or > MaxChannels)
                    throw new DecodeFailure(DecodeReasons.Unsupported, $"WAV format {format}, {bits} bits, {channels} channels");
                if (rate <= 0) throw new DecodeFailure(DecodeReasons.Damaged, $"sample rate {rate} Hz");
                long available = stream.CanSeek ? stream.Length - stream.Position : long.MaxValue;
                bool toEnd = size is 0 or uint.MaxValue;
                long data = toEnd ? available : size;
                if (data > available) throw new DecodeFailure(DecodeReasons.CutShort, $"{available} of {data} bytes of samples");
                var wav = new WavFile(stream, ownsStream, format, rate, channels, bits, data, unbounded: toEnd && !stream.CanSeek);
                if (wav.Frames == 0) throw new DecodeFailure(DecodeReasons.NoSound);
                return wav;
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
        int frameBytes = bytesPerSample * fileChannels;
        int frames = (int)Math.Min(Math.Min(samples.Length / Channels, BlockFrames), bytesLeft / frameBytes);
        if (frames <= 0) return 0;
        int want = frames * frameBytes;
        if (bytes.Length < want) bytes = new byte[want];
        int got = stream.ReadAtLeast(bytes.AsSpan(0, want), want, throwOnEndOfStream: false);
        got -= got % frameBytes;
        if (got == 0)
        {
            if (!unbounded) throw new DecodeFailure(DecodeReasons.CutShort, "the samples end before the header says");
            if (bytesLeft == Frames * frameBytes) throw new DecodeFailure(DecodeReasons.NoSound);
            bytesLeft = 0;
            return 0;
        }
        bytesLeft -= got;
        int count = got / bytesPerSample;
        if (fileChannels == Channels)
        {
            Convert(bytes.AsSpan(0, got), samples[..count]);
            return count;
        }
        if (unmixed.Length < count) unmixed = new short[count];
        Convert(bytes.AsSpan(0, got), unmixed.AsSpan(0, count));
        return Pcm.Deliver(unmixed.AsSpan(0, count), fileChannels, samples);
    }

    private void Convert(ReadOnlySpan<byte> from, Span<short> to)
    {
        switch ((format == FormatFloat, bytesPerSample))
        {
            case (false, 2) when BitConverter.IsLittleEndian:
                MemoryMarshal.Cast<byte, short>(from).CopyTo(to);
                break;
            case (false, 2):
                for (int i = 0; i < to.Length; i++) to[i] = BinaryPrimitives.ReadInt16LittleEndian(from[(2 * i)..]);
                break;
            case (false, 1):
                for (int i = 0; i < to.Length; i++) to[i] = (short)((from[i] - 128) << 8);
                break;
            case (false, 3):
                for (int i = 0, b = 0; i < to.Length; i++, b += 3) to[i] = Pcm.To16(from[b] | from[b + 1] << 8 | (sbyte)from[b + 2] << 16, 8);
                break;
            case (false, _):
                for (int i = 0; i < to.Length; i++) to[i] = Pcm.To16(BinaryPrimitives.ReadInt32LittleEndian(from[(4 * i)..]) >> 8, 8);
                break;
            case (true, 4):
                for (int i = 0; i < to.Length; i++) to[i] = Pcm.FromFloat(BinaryPrimitives.ReadSingleLittleEndian(from[(4 * i)..]));
                break;
            default:
                for (int i = 0; i < to.Length; i++) to[i] = Pcm.FromFloat(BinaryPrimitives.ReadDoubleLittleEndian(from[(8 * i)..]));
                break;
        }
    }

    // Past the end of a seekable stream the next read finds nothing; a forward-only one is read to its end.
    private static void Skip(Stream stream, long bytes)
    {
        if (stream.CanSeek)
        {
            stream.Seek(bytes, SeekOrigin.Current);
            return;
        }
        Span<byte> scratch = stackalloc byte[4096];
        while (bytes > 0)
        {
            int n = stream.Read(scratch[..(int)Math.Min(bytes, scratch.Length)]);
            if (n == 0) return;
            bytes -= n;
        }
    }

    /// <summary>Title and artist from a seekable stream's LIST/INFO chunk or ID3v2 chunk (INFO first where
    /// there are both), before or after the samples, without reading the samples.</summary>
    public static TrackTags ReadTags(Stream stream)
    {
        long length = stream.Length;
        Span<byte> chunk = stackalloc byte[12];
        stream.Position = 0;
        if (stream.ReadAtLeast(chunk, 12, throwOnEndOfStream: false) < 12 || !Sniff(chunk)) return TrackTags.None;
        var tags = TrackTags.None;
        chunk = chunk[..8];
        for (long p = 12; p + 8 <= length;)
        {
            stream.Position = p;
            stream.ReadExactly(chunk);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            var id = chunk[..4];
            long body = p + 8;
            if (id.SequenceEqual("data"u8) && size is 0 or uint.MaxValue) break; // the samples run to the end
            if (id.SequenceEqual("LIST"u8) && size >= 4 && size < 1 << 20 && body + size <= length)
            {
                var list = new byte[size];
                stream.ReadExactly(list);
                if (list.AsSpan(0, 4).SequenceEqual("INFO"u8)) tags = ReadInfo(list.AsSpan(4)).Or(tags);
            }
            else if ((id.SequenceEqual("id3 "u8) || id.SequenceEqual("ID3 "u8)) && size < 1 << 24 && body + size <= length)
            {
                // Some taggers put an ID3v2 tag in a chunk of its own; INFO, where there is one too, comes first.
                var id3 = new byte[size];
                stream.ReadExactly(id3);
                tags = tags.Or(Id3v2.Read(id3));
            }
            p = body + size + (size & 1);
        }
        return tags;
    }

    private static TrackTags ReadInfo(ReadOnlySpan<byte> info)
    {
        string? title = null, artist = null;
        int p = 0;
        while (p + 8 <= info.Length)
        {
            var id = info.Slice(p, 4);
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(info[(p + 4)..]), (uint)(info.Length - p - 8));
            var text = info.Slice(p + 8, size);
            int end = text.IndexOf((byte)0);
            if (end >= 0) text = text[..end];
            if (id.SequenceEqual("INAM"u8)) title ??= TrackTags.Clean(Text(text));
            else if (id.SequenceEqual("IART"u8)) artist ??= TrackTags.Clean(Text(text));
            p += 8 + size + (size & 1);
        }
        return new TrackTags(title, artist);
    }

    // INFO text has no stated encoding: UTF-8 when it is valid UTF-8, else Latin-1 (what old writers used).
    private static string Text(ReadOnlySpan<byte> bytes)
    {
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return Encoding.Latin1.GetString(bytes); }
    }

    public void Dispose()
    {
        if (ownsStream) stream.Dispose();
    }
}
