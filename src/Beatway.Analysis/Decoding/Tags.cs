using System.Buffers.Binary;
using System.Text;

namespace Beatway.Analysis.Decoding;

/// <summary>A track's title and artist as its file's tags give them (null where a tag has none).</summary>
public sealed record TrackTags(string? Title, string? Artist)
{
    public static readonly TrackTags None = new(null, null);

    private const int MaxLength = 200;

    /// <summary>A tag's text fit for one line on a row: control characters dropped, trimmed, bounded.</summary>
    public static string? Clean(string? text)
    {
        if (text == null) return null;
        var sb = new StringBuilder(Math.Min(text.Length, MaxLength));
        foreach (char c in text)
        {
            if (sb.Length >= MaxLength) break;
            if (!char.IsControl(c) && c != '\uFEFF') sb.Append(c);
        }
        var cleaned = sb.ToString().Trim();
        return cleaned.Length == 0 ? null : cleaned;
    }

    public TrackTags Or(TrackTags other) => new(Title ?? other.Title, Artist ?? other.Artist);
}

/// <summary>Vorbis comments (in OGG Vorbis and FLAC): a vendor string, then "KEY=value" lines in UTF-8.</summary>
public static class VorbisComment
{
    public static TrackTags Read(ReadOnlySpan<byte> block)
    {
        string? title = null, artist = null;
        if (block.Length < 8) return TrackTags.None;
        long p = 4 + (long)BinaryPrimitives.ReadUInt32LittleEndian(block);
        if (p + 4 > block.Length) return TrackTags.None;
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(block[(int)p..]);
        p += 4;
        for (uint i = 0; i < count && p + 4 <= block.Length; i++)
        {
            long length = BinaryPrimitives.ReadUInt32LittleEndian(block[(int)p..]);
            p += 4;
            if (p + length > block.Length) break;
            var text = Encoding.UTF8.GetString(block.Slice((int)p, (int)length));
            p += length;
            int eq = text.IndexOf('=');
            if (eq <= 0) continue;
            var key = text[..eq];
            if (title == null && key.Equals("TITLE", StringComparison.OrdinalIgnoreCase)) title = TrackTags.Clean(text[(eq + 1)..]);
            else if (artist == null && key.Equals("ARTIST", StringComparison.OrdinalIgnoreCase)) artist = TrackTags.Clean(text[(eq + 1)..]);
        }
        return new TrackTags(title, artist);
    }
}

/// <summary>ID3v2 tags (versions 2.2 to 2.4) at the head of a file: the title and artist frames, in any of
/// the four text encodings, through unsynchronisation and extended headers.</summary>
public static class Id3v2
{
    /// <summary>Bytes of the tag at the head of <paramref name="head"/>, 0 when there is none.</summary>
    public static int TagLength(ReadOnlySpan<byte> head)
    {
        if (head.Length < 10 || !head[..3].SequenceEqual("ID3"u8) || head[3] == 0xFF || head[4] == 0xFF) return 0;
        if (((head[6] | head[7] | head[8] | head[9]) & 0x80) != 0) return 0;
        int size = SyncSafe(head[6..]);
        bool footer = head[3] >= 4 && (head[5] & 0x10) != 0;
        return 10 + size + (footer ? 10 : 0);
    }

    public static TrackTags Read(ReadOnlySpan<byte> head)
    {
        int total = TagLength(head);
        if (total == 0) return TrackTags.None;
        int version = head[3];
        byte flags = head[5];
        var body = head[10..Math.Min(head.Length, 10 + SyncSafe(head[6..]))].ToArray().AsSpan();
        if ((flags & 0x80) != 0 && version < 4) body = Resync(body);
        int p = 0;
        if ((flags & 0x40) != 0 && version >= 3)
        {
            if (body.Length < 4) return TrackTags.None;
            p = version == 3 ? 4 + (int)BinaryPrimitives.ReadUInt32BigEndian(body) : SyncSafe(body);
        }
        string? title = null, artist = null;
        int idLength = version == 2 ? 3 : 4, headerLength = version == 2 ? 6 : 10;
        while (p >= 0 && p + headerLength <= body.Length && body[p] != 0)
        {
            var id = Encoding.ASCII.GetString(body.Slice(p, idLength));
            int size = version switch
            {
                2 => (body[p + 3] << 16) | (body[p + 4] << 8) | body[p + 5],
                3 => (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(body[(p + 4)..])),
                _ => SyncSafe(body[(p + 4)..]),
            };
            int formatFlags = version >= 3 ? body[p + 9] : 0;
            p += headerLength;
            if (size < 0 || size > body.Length - p) break;
            var data = body.Slice(p, size);
            p += size;
            bool packed = version == 3 ? (formatFlags & 0xC0) != 0 : version == 4 && (formatFlags & 0x0C) != 0;
            if (packed) continue; // compressed or encrypted: not worth a title
            if (version == 4)
            {
                if ((formatFlags & 0x01) != 0) data = data.Length >= 4 ? data[4..] : [];
                if ((formatFlags & 0x02) != 0 || (flags & 0x80) != 0) data = Resync(data.ToArray());
            }
            if (title == null && id is "TIT2" or "TT2") title = Text(data);
            else if (artist == null && id is "TPE1" or "TP1") artist = Text(data);
        }
        return new TrackTags(title, artist);
    }

    private static int SyncSafe(ReadOnlySpan<byte> b) => (b[0] & 0x7F) << 21 | (b[1] & 0x7F) << 14 | (b[2] & 0x7F) << 7 | (b[3] & 0x7F);

    // Unsynchronisation put a zero after every 0xFF that could look like a frame sync: take them out.
    private static Span<byte> Resync(Span<byte> data)
    {
        int w = 0;
        for (int r = 0; r < data.Length; r++)
        {
            data[w++] = data[r];
            if (data[r] == 0xFF && r + 1 < data.Length && data[r + 1] == 0) r++;
        }
        return data[..w];
    }

    private static string? Text(ReadOnlySpan<byte> data)
    {
        if (data.Length < 1) return null;
        var bytes = data[1..];
        string text = data[0] switch
        {
            0 => Encoding.Latin1.GetString(bytes),
            1 => Utf16(bytes),
            2 => Encoding.BigEndianUnicode.GetString(bytes[..(bytes.Length & ~1)]),
            3 => Encoding.UTF8.GetString(bytes),
            _ => "",
        };
        int end = text.IndexOf('\0'); // several values (2.4) or a terminator: the first value
        return TrackTags.Clean(end >= 0 ? text[..end] : text);
    }

    private static string Utf16(ReadOnlySpan<byte> bytes)
    {
        bool big = bytes.Length >= 2 && bytes[0] == 0xFE && bytes[1] == 0xFF;
        if (bytes.Length >= 2 && (big || (bytes[0] == 0xFF && bytes[1] == 0xFE))) bytes = bytes[2..];
        bytes = bytes[..(bytes.Length & ~1)];
        return (big ? Encoding.BigEndianUnicode : Encoding.Unicode).GetString(bytes);
    }
}

/// <summary>The old fixed tag in an MP3's last 128 bytes: "TAG", then 30 bytes of title and 30 of artist,
/// Latin-1, padded with zeros or spaces. Used where a file has no ID3v2 tag.</summary>
public static class Id3v1
{
    public const int Length = 128;

    public static TrackTags Read(ReadOnlySpan<byte> last128)
    {
        if (last128.Length != Length || !last128[..3].SequenceEqual("TAG"u8)) return TrackTags.None;
        return new TrackTags(Field(last128.Slice(3, 30)), Field(last128.Slice(33, 30)));
    }

    private static string? Field(ReadOnlySpan<byte> field)
    {
        int end = field.IndexOf((byte)0);
        return TrackTags.Clean(Encoding.Latin1.GetString(end >= 0 ? field[..end] : field));
    }
}
