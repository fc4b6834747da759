/*
 * Turns a WAV stream into 16-bit samples plus tags in two steps. ReadLayout walks the chunks once,
 * noting where the samples lie and collecting tags on the way, and either throws a DecodeFailure
 * with a reason or returns a Layout. Decode then seeks to the samples and converts them through
 * Sample, relying on the format checks ReadLayout has made. ReadTags takes the same walk without
 * those checks and uses just the tags. Both set the stream's position themselves, so the stream
 * must be seekable and know its length.
 */
using System.Buffers.Binary;
using System.Text;
using Beatway.Analysis;
using Beatway.Analysis.Decoding;

namespace Beatway.Desktop.Decoding;

/// <summary>
/// WAV files read here rather than by raylib: raylib reports the length the header claims even when the file
/// was cut short, and fills the missing part with whatever memory held. Integer PCM of 8 to 32 bits and
/// 32/64-bit float, plain or extensible headers, read from the stream a block at a time; title and artist
/// from a LIST/INFO chunk or an ID3v2 chunk, before or after the samples.
/// </summary>
internal static class WaveDecoder
{
    public const string Name = "beatway-wav-1";

    /// <summary>
    /// The extensible code is a marker only: ReadLayout replaces it with the code in the sub-format
    /// field.
    /// </summary>
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static bool Sniff(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8);

    /// <summary>
    /// What the chunk walk found. When the samples were not required, Tags is the one field with
    /// meaning and the rest are 0.
    /// </summary>
    private sealed record Layout(int Format, int Channels, int SampleRate, int Bits, int BlockAlign, long DataStart, long DataBytes, TrackTags Tags);

    /// <summary>
    /// A DecodeFailure, such as a broken format chunk, gives no tags even if some were read before
    /// it; other exceptions, such as an I/O error, reach the caller.
    /// </summary>
    public static TrackTags ReadTags(Stream stream)
    {
        try { return ReadLayout(stream, requireData: false).Tags; }
        catch (DecodeFailure) { return TrackTags.None; }
    }

    public static (DecodedAudio Audio, TrackTags Tags) Decode(Stream stream, CancellationToken cancel)
    {
        var layout = ReadLayout(stream, requireData: true);
        int bytesPerSample = layout.Bits / 8;
        // Whole division drops a partial frame at the end: 10 bytes at 4 bytes a frame give 2
        // frames.
        long frames = layout.DataBytes / layout.BlockAlign;
        // Runs before the samples array below is sized from the frame count.
        DecodeLimits.Check(frames, layout.SampleRate, layout.Channels);
        if (frames == 0) throw new DecodeFailure(DecodeReasons.NoSound);
        int outChannels = Pcm.OutputChannels(layout.Channels);
        var samples = new short[frames * outChannels];
        // Holds 16384 frames, so a block never splits one; 16-bit stereo makes it 65536 bytes.
        var block = new byte[layout.BlockAlign * 16384];
        stream.Position = layout.DataStart;
        long done = 0, o = 0;
        while (done < frames)
        {
            cancel.ThrowIfCancellationRequested();
            // The last block is usually shorter: 20000 frames are read as 16384 and then 3616.
            int want = (int)Math.Min(block.Length / layout.BlockAlign, frames - done);
            stream.ReadExactly(block, 0, want * layout.BlockAlign);
            for (int f = 0; f < want; f++)
            {
                int at = f * layout.BlockAlign;
                if (outChannels == layout.Channels)
                {
                    for (int c = 0; c < layout.Channels; c++) samples[o++] = Sample(block.AsSpan(at + c * bytesPerSample), layout);
                }
                else
                {
                    // Mixes all channels into one by their average. Eight channels, the most
                    // ReadLayout lets through, sum to 262144 at the extreme, which an int holds;
                    // the division rounds towards zero.
                    int sum = 0;
                    for (int c = 0; c < layout.Channels; c++) sum += Sample(block.AsSpan(at + c * bytesPerSample), layout);
                    samples[o++] = (short)(sum / layout.Channels);
                }
            }
            done += want;
        }
        return (new DecodedAudio(layout.SampleRate, outChannels, samples, Name), layout.Tags);
    }

    /// <summary>
    /// Converts the sample at the start of the span, which runs on to the end of the block; just
    /// the first Bits / 8 bytes are used.
    /// </summary>
    private static short Sample(ReadOnlySpan<byte> b, Layout layout)
    {
        if (layout.Format == FormatFloat)
        {
            return Pcm.FromFloat(layout.Bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(b) : BinaryPrimitives.ReadDoubleLittleEndian(b));
        }
        // 8-bit samples are unsigned around 128, so 0 becomes -32768, 128 becomes 0 and 255
        // becomes 32512. For 24 bits the sbyte cast carries the sign of the top byte: 00 00 80 is
        // -8388608. 32-bit samples are first shifted down to 24 bits and then take the same way.
        return layout.Bits switch
        {
            8 => (short)((b[0] - 128) << 8),
            16 => BinaryPrimitives.ReadInt16LittleEndian(b),
            24 => Pcm.To16(b[0] | b[1] << 8 | (sbyte)b[2] << 16, 8),
            _ => Pcm.To16(BinaryPrimitives.ReadInt32LittleEndian(b) >> 8, 8),
        };
    }

    private static Layout ReadLayout(Stream stream, bool requireData)
    {
        long length = stream.Length;
        Span<byte> header = stackalloc byte[12];
        stream.Position = 0;
        // A file under 12 bytes is reported as not audio, since ReadAtLeast is told not to throw.
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12 || !Sniff(header)) throw new DecodeFailure(DecodeReasons.NotAudio);
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        long dataStart = -1, dataBytes = 0;
        var tags = TrackTags.None;
        long p = 12;
        Span<byte> chunk = stackalloc byte[8];
        // Offsets are long, so a chunk size near 4 GB cannot wrap them. Each turn seeks to p, so a
        // branch may leave the stream anywhere.
        while (p + 8 <= length)
        {
            stream.Position = p;
            stream.ReadExactly(chunk);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = p + 8;
            var id = chunk[..4];
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > length) throw new DecodeFailure(DecodeReasons.Damaged, "format chunk");
                // 40 bytes cover the extensible header; anything beyond is skipped by the step to
                // the next chunk.
                var fmt = new byte[Math.Min(size, 40u)];
                stream.ReadExactly(fmt);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt.AsSpan(4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(14));
                // The sub-format GUID starts at byte 24, and its first two bytes are the real
                // format code.
                if (format == FormatExtensible && fmt.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt.AsSpan(24));
            }
            else if (id.SequenceEqual("data"u8))
            {
                dataStart = body;
                // A streaming writer may leave the size at 0 or all ones: the samples then run to the end.
                bool unknown = size == 0 || size == uint.MaxValue;
                dataBytes = unknown ? length - body : size;
                if (body + dataBytes > length)
                {
                    if (requireData) throw new DecodeFailure(DecodeReasons.CutShort, $"{length - body} of {dataBytes} bytes of samples");
                    // Tags need no samples, so a cut file still yields those found before this
                    // point.
                    break;
                }
                // Without a stated size there is no telling where a next chunk would start, so
                // tags are not looked for after such samples.
                if (unknown) break;
            }
            else if (id.SequenceEqual("LIST"u8) && size >= 4 && size < 1 << 20 && body + size <= length)
            {
                var list = new byte[size];
                stream.ReadExactly(list);
                // INFO stands left of Or here and the ID3 tags stand right of it below, which
                // keeps the order of preference the same whichever chunk comes first.
                if (list.AsSpan(0, 4).SequenceEqual("INFO"u8)) tags = ReadInfo(list.AsSpan(4)).Or(tags);
            }
            else if ((id.SequenceEqual("id3 "u8) || id.SequenceEqual("ID3 "u8)) && size < 1 << 24 && body + size <= length)
            {
                // Some taggers put an ID3v2 tag in a chunk of its own; INFO, where there is one too, comes first.
                var id3 = new byte[size];
                stream.ReadExactly(id3);
                tags = tags.Or(Id3v2.Read(id3));
            }
            // Chunks are padded to an even length and the size leaves the pad byte out: a size of
            // 5 moves on by 6.
            p = body + size + (size & 1);
        }
        if (!requireData) return new Layout(0, 0, 0, 0, 0, 0, 0, tags);
        if (channels == 0 || rate <= 0) throw new DecodeFailure(dataStart < 0 && p < length ? DecodeReasons.Damaged : DecodeReasons.CutShort, "no format chunk");
        if (dataStart < 0) throw new DecodeFailure(DecodeReasons.CutShort, "no samples");
        bool integer = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool floating = format == FormatFloat && bits is 32 or 64;
        // The frame must be packed without gaps, as Decode finds channel c at c * bytesPerSample:
        // 24-bit stereo needs 2 * 24 / 8 = 6 bytes. This also keeps BlockAlign above 0 for
        // Decode's divisions.
        if (!integer && !floating || blockAlign != channels * bits / 8 || channels > 8)
            throw new DecodeFailure(DecodeReasons.Unsupported, $"WAV format {format}, {bits} bits, {channels} channels");
        return new Layout(format, channels, rate, bits, blockAlign, dataStart, dataBytes, tags);
    }

    private static TrackTags ReadInfo(ReadOnlySpan<byte> info)
    {
        string? title = null, artist = null;
        int p = 0;
        while (p + 8 <= info.Length)
        {
            var id = info.Slice(p, 4);
            // An entry claiming more than is left is clamped to the rest of the list, which also
            // keeps the cast to int in range.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(info[(p + 4)..]), (uint)(info.Length - p - 8));
            var text = info.Slice(p + 8, size);
            int end = text.IndexOf((byte)0);
            if (end >= 0) text = text[..end];
            // The first entry that gives a value wins; a repeated one is ignored.
            if (id.SequenceEqual("INAM"u8)) title ??= TrackTags.Clean(Text(text));
            else if (id.SequenceEqual("IART"u8)) artist ??= TrackTags.Clean(Text(text));
            p += 8 + size + (size & 1);
        }
        return new TrackTags(title, artist);
    }

    // INFO text has no stated encoding: UTF-8 when it is valid UTF-8, else Latin-1 (what old writers used).
    private static string Text(ReadOnlySpan<byte> bytes)
    {
        // The second argument makes invalid bytes throw instead of turning into replacement
        // characters, and that exception is what selects Latin-1.
        try { return new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { return Encoding.Latin1.GetString(bytes); }
    }
}
