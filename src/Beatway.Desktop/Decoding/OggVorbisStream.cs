using System.Buffers.Binary;
using Beatway.Analysis.Decoding;

namespace Beatway.Desktop.Decoding;

/// <summary>
/// A walk over an OGG Vorbis file's pages before raylib decodes it: every page's CRC-32 is checked and the
/// last page must close the stream, so damaged or cut files are refused with a reason instead of being
/// handed to a native decoder that takes the length from the last page it finds and leaves the rest
/// unwritten. It also finds the sample rate, channels, length and the Vorbis comment.
/// </summary>
internal sealed record OggVorbisStream(int SampleRate, int Channels, long Frames, TrackTags Tags)
{
    private const int MaxCommentBytes = 1 << 18;

    public static bool Sniff(ReadOnlySpan<byte> head) => head.Length >= 4 && head[..4].SequenceEqual("OggS"u8);

    /// <summary>Reads the whole file's pages; with <paramref name="headOnly"/> it stops after the comment
    /// (enough for the tags) and checks nothing further; with <paramref name="start"/> the bytes are the
    /// file's first pages (see <see cref="StartBytes"/>), checked as far as they go, and need not end.</summary>
    public static OggVorbisStream Read(ReadOnlySpan<byte> file, bool headOnly = false, bool start = false)
    {
        int p = 0, page = 0;
        uint serial = 0;
        int rate = 0, channels = 0;
        long lastGranule = 0;
        bool ended = false;
        var packet = new List<byte>();
        int packetIndex = 0;
        var tags = TrackTags.None;
        while (p < file.Length)
        {
            if (file.Length - p < 27) throw new DecodeFailure(DecodeReasons.CutShort, $"page at byte {p}");
            if (!file.Slice(p, 4).SequenceEqual("OggS"u8) || file[p + 4] != 0)
                throw new DecodeFailure(page == 0 ? DecodeReasons.NotAudio : DecodeReasons.Damaged, $"no page at byte {p}");
            int flags = file[p + 5];
            long granule = BinaryPrimitives.ReadInt64LittleEndian(file[(p + 6)..]);
            uint pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(file[(p + 14)..]);
            uint storedCrc = BinaryPrimitives.ReadUInt32LittleEndian(file[(p + 22)..]);
            int segments = file[p + 26];
            int headerLength = 27 + segments;
            if (file.Length - p < headerLength) throw new DecodeFailure(DecodeReasons.CutShort, $"page at byte {p}");
            var lacing = file.Slice(p + 27, segments);
            int bodyLength = 0;
            foreach (byte l in lacing) bodyLength += l;
            if (file.Length - p < headerLength + bodyLength) throw new DecodeFailure(DecodeReasons.CutShort, $"page at byte {p}");
            var whole = file.Slice(p, headerLength + bodyLength);
            uint crc = Crc.Crc32(whole[..22]);
            crc = Crc.Crc32([0, 0, 0, 0], crc);
            crc = Crc.Crc32(whole[26..], crc);
            if (crc != storedCrc) throw new DecodeFailure(DecodeReasons.Damaged, $"checksum of the page at byte {p}");
            if (page == 0) serial = pageSerial;
            if (pageSerial == serial && !ended)
            {
                if (packetIndex < 2) Collect(whole[headerLength..], lacing, packet, ref packetIndex, ref rate, ref channels, ref tags);
                if (granule >= 0) lastGranule = granule;
                if ((flags & 4) != 0) ended = true;
            }
            p += headerLength + bodyLength;
            page++;
            if (headOnly && packetIndex >= 2) break;
        }
        // A comment longer than is kept (cover art of hundreds of kB) gives the tags its kept part holds.
        if (headOnly && packetIndex == 1) tags = Comment(packet.ToArray());
        if (rate == 0 && !headOnly) throw new DecodeFailure(DecodeReasons.CutShort, "no Vorbis header");
        if (!ended && !headOnly && !start) throw new DecodeFailure(DecodeReasons.CutShort, "the stream does not end");
        return new OggVorbisStream(rate, channels, lastGranule, tags);
    }

    /// <summary>The end of the first page whose position reaches <paramref name="seconds"/>, the last page
    /// the music's first seconds need; -1 when <paramref name="file"/>, the file's first bytes, ends before it,
    /// long.MaxValue when all of the file is wanted. Only the pages' lengths and the sample rate are read:
    /// <see cref="Read"/> checks the rest.</summary>
    public static long StartBytes(ReadOnlySpan<byte> file, double seconds)
    {
        // The identification header is the first page's one packet.
        if (file.Length < 27 || file.Length < 27 + file[26] + 16) return -1;
        var id = file[(27 + file[26])..];
        if (!id[..7].SequenceEqual("\u0001vorbis"u8)) return long.MaxValue;
        long frames = DecodeLimits.Frames(seconds, BinaryPrimitives.ReadInt32LittleEndian(id[12..]));
        if (frames == long.MaxValue) return long.MaxValue;
        int p = 0;
        while (file.Length - p >= 27 && file.Slice(p, 4).SequenceEqual("OggS"u8))
        {
            int segments = file[p + 26];
            if (file.Length - p < 27 + segments) return -1;
            int length = 27 + segments;
            foreach (byte l in file.Slice(p + 27, segments)) length += l;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(file[(p + 6)..]);
            p += length;
            if (p > file.Length) return -1;
            if (granule >= frames) return p;
        }
        // Not a page: the file is damaged there, which reading it whole reports.
        return file.Length - p >= 27 ? long.MaxValue : -1;
    }

    // Joins the first two packets (identification, comment) from the pages' lacing: a segment of 255 bytes
    // continues its packet, a shorter one ends it.
    private static void Collect(ReadOnlySpan<byte> body, ReadOnlySpan<byte> lacing, List<byte> packet, ref int index,
        ref int rate, ref int channels, ref TrackTags tags)
    {
        int at = 0;
        foreach (byte l in lacing)
        {
            if (index >= 2) return;
            if (packet.Count < MaxCommentBytes) packet.AddRange(body.Slice(at, Math.Min(l, MaxCommentBytes - packet.Count)));
            at += l;
            if (l == 255) continue;
            var data = packet.ToArray();
            packet.Clear();
            if (index == 0)
            {
                if (data.Length >= 8 && data.AsSpan(0, 8).SequenceEqual("OpusHead"u8)) throw new DecodeFailure(DecodeReasons.Unsupported, "Opus");
                if (data.Length < 30 || !data.AsSpan(0, 7).SequenceEqual("\u0001vorbis"u8))
                    throw new DecodeFailure(DecodeReasons.Unsupported, "an OGG file that is not Vorbis");
                channels = data[11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(12));
                if (channels == 0 || rate <= 0) throw new DecodeFailure(DecodeReasons.Damaged, "Vorbis header");
            }
            else tags = Comment(data);
            index++;
        }
    }

    private static TrackTags Comment(byte[] packet) =>
        packet.Length >= 7 && packet.AsSpan(0, 7).SequenceEqual("\u0003vorbis"u8) ? VorbisComment.Read(packet.AsSpan(7)) : TrackTags.None;

    /// <summary>How many of the file's first bytes hold its comment as far as it is read for the tags: the end
    /// of the page where the comment ends, or where its first <see cref="MaxCommentBytes"/> do; -1 when
    /// <paramref name="head"/>, the file's first bytes, ends before. A picture in the comment (cover art, tens
    /// to hundreds of kB) carries it past any fixed head. Only the pages' lengths and lacing are read:
    /// <see cref="Read"/> checks the rest.</summary>
    public static long CommentBytes(ReadOnlySpan<byte> head)
    {
        int p = 0, packets = 0;
        long comment = 0;
        while (head.Length - p >= 27)
        {
            if (!head.Slice(p, 4).SequenceEqual("OggS"u8)) return head.Length; // not a page: Read says why
            int segments = head[p + 26];
            if (head.Length - p < 27 + segments) return -1;
            int length = 27 + segments;
            bool ours = head.Slice(p + 14, 4).SequenceEqual(head.Slice(14, 4)); // the first stream's pages
            foreach (byte l in head.Slice(p + 27, segments))
            {
                length += l;
                if (!ours) continue;
                if (packets == 1) comment += l;
                if (l < 255) packets++;
            }
            p += length;
            if (p > head.Length) return -1;
            // Far past where any comment's kept part ends (other streams' pages in between): look no further.
            if (packets >= 2 || comment >= MaxCommentBytes || p >= 2 * MaxCommentBytes) return p;
        }
        return -1;
    }
}
