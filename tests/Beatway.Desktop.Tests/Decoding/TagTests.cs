/*
 * Builds tagged music files byte by byte, or takes them from the encoders, and checks the title
 * and artist read back. The helpers make ID3v2, ID3v1 and RIFF INFO tags and a FLAC picture block,
 * which the test joins to untagged music according to the case's name. Each file is then read
 * twice, by a full decode and by the tag reader alone, and both must give the same pair.
 */
using System.Buffers.Binary;
using System.Text;
using Beatway.Desktop.Decoding;

namespace Beatway.Desktop.Tests.Decoding;

/// <summary>A track's row shows the title and artist its tags give, in whichever tag and text encoding its
/// encoder chose, and the file's name when it has none.</summary>
public class TagTests(MusicFixtures music) : IClassFixture<MusicFixtures>
{
    private const string Title = MusicFixtures.TagTitle, Artist = MusicFixtures.TagArtist;

    /// <summary>
    /// Builds one ID3v2 text frame: a 10-byte header, the encoding byte, then the text. The size
    /// counts the encoding byte but not the header, and is written in 7-bit groups for version 4
    /// but as a plain integer for version 3.
    /// </summary>
    private static byte[] Frame(int version, string id, byte encoding, string text)
    {
        // Encoding 1 opens with the byte order mark FF FE, encoding 2 has none. The UTF-8 text
        // carries a second value after a zero, which must not show up in the title or artist.
        var body = encoding switch
        {
            0 => Encoding.Latin1.GetBytes(text),
            1 => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(text)],
            2 => Encoding.BigEndianUnicode.GetBytes(text),
            _ => Encoding.UTF8.GetBytes(text + "\0second value"),
        };
        var frame = new byte[10 + 1 + body.Length];
        Encoding.ASCII.GetBytes(id).CopyTo(frame, 0);
        int size = body.Length + 1;
        if (version == 4) BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), SyncSafe(size));
        else BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), size);
        frame[10] = encoding;
        body.CopyTo(frame, 11);
        return frame;
    }

    /// <summary>
    /// Spreads a number over four bytes of 7 bits each, so that no byte has its top bit set: 300 is
    /// 2 * 128 + 44 and becomes 0x022C. Holds up to 28 bits.
    /// </summary>
    private static int SyncSafe(int n) => (n & 0x7F) | (n >> 7 & 0x7F) << 8 | (n >> 14 & 0x7F) << 16 | (n >> 21 & 0x7F) << 24;

    /// <summary>An ID3v2 tag of a title and an artist frame, with unsynchronisation when asked (a zero after
    /// every 0xFF, as some taggers write the whole tag).</summary>
    private static byte[] Id3(int version, byte encoding, bool unsynchronised = false, string? artist = Artist, int picture = 0)
    {
        var body = new List<byte>();
        // The picture goes before the text frames, so a reader has to get past all of it to find
        // the title. Its bytes are random but seeded, the same on each run.
        if (picture > 0)
        {
            var apic = new byte[10 + picture];
            "APIC"u8.CopyTo(apic);
            BinaryPrimitives.WriteInt32BigEndian(apic.AsSpan(4), version == 4 ? SyncSafe(picture) : picture);
            new Random(1).NextBytes(apic.AsSpan(10));
            body.AddRange(apic);
        }
        body.AddRange(Frame(version, "TIT2", encoding, Title));
        if (artist != null) body.AddRange(Frame(version, "TPE1", encoding, artist));
        body.AddRange(new byte[32]); // padding
        if (unsynchronised)
        {
            var spaced = new List<byte>();
            // The byte order marks of UTF-16 text are hit by this: FF FE becomes FF 00 FE. The
            // frame sizes inside still count the bytes before spacing, so the zeros have to come
            // out before the frames are walked.
            foreach (byte b in body) { spaced.Add(b); if (b == 0xFF) spaced.Add(0); }
            body = spaced;
        }
        var header = new byte[10];
        "ID3"u8.CopyTo(header);
        header[3] = (byte)version;
        header[5] = (byte)(unsynchronised ? 0x80 : 0);
        // Taken after the spacing, since the tag's size counts the bytes as stored, without this
        // 10-byte header.
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(6), SyncSafe(body.Count));
        return [.. header, .. body];
    }

    private static byte[] RiffInfo(string title, string artist)
    {
        byte[] Sub(string id, string text)
        {
            var t = Encoding.UTF8.GetBytes(text + "\0");
            // Pads an odd text to an even length; the stated size leaves the pad out. A text of 5
            // bytes with its zero takes 8 + 5 + 1 = 14 bytes and states 5.
            var s = new byte[8 + t.Length + (t.Length & 1)];
            Encoding.ASCII.GetBytes(id).CopyTo(s, 0);
            BinaryPrimitives.WriteInt32LittleEndian(s.AsSpan(4), t.Length);
            t.CopyTo(s, 8);
            return s;
        }
        byte[] list = [.. "INFO"u8, .. Sub("INAM", title), .. Sub("IART", artist)];
        return [.. "LIST"u8, .. BitConverter.GetBytes(list.Length), .. list];
    }

    /// <summary>
    /// The first column picks the bytes in the test's switch and also names the file, which is why
    /// the untagged rows expect their own name with dashes. Rows in Latin-1 use shorter texts, as
    /// that encoding has no Japanese letters.
    /// </summary>
    public static TheoryData<string, string, string?> Files => new()
    {
        // case, title, artist the row shows
        { "ID3v2.3 in UTF-16 (lame)", Title, Artist },
        { "ID3v2.3 in Latin-1", "Nuit étoilée", "Zoë" },
        { "ID3v2.3 unsynchronised", Title, Artist },
        { "ID3v2.4 in UTF-8, two values", Title, Artist },
        { "ID3v2.4 in UTF-16BE", Title, Artist },
        { "ID3v2.4 title only", Title, null },
        { "ID3v2.3 after a 300 KB picture", Title, Artist },
        { "ID3v1 only", "Nuit étoilée", "Zoë" },
        { "ID3v2.4 title, ID3v1 artist", Title, "Zoë" },
        { "ID3v2 chunk in a WAV", Title, Artist },
        { "Vorbis comment in OGG", Title, Artist },
        { "Vorbis comment in FLAC", Title, Artist },
        { "Vorbis comment in FLAC after a 300 KB picture", Title, Artist },
        { "RIFF INFO after a WAV's samples", Title, Artist },
        { "untagged MP3", "untagged-MP3", null },
        { "untagged WAV", "untagged-WAV", null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Title_and_artist_come_from_the_tags_else_the_file_name(string name, string title, string? artist)
    {
        // OGG and FLAC cases are also saved as .mp3, so they pass only if the format is told from
        // the content and not from the extension.
        var path = music.Path(name.Replace(' ', '-') + (name.Contains("WAV") ? ".wav" : ".mp3"));
        var bare = File.ReadAllBytes(music.Encoded("mp3-noheader"));
        // A name without an arm of its own falls through to the untagged WAV, so a new row needs
        // an arm here too.
        byte[] bytes = name switch
        {
            "ID3v2.3 in UTF-16 (lame)" => File.ReadAllBytes(music.Encoded("mp3")),
            "ID3v2.3 in Latin-1" => [.. Id3Latin1(), .. bare],
            "ID3v2.3 unsynchronised" => [.. Id3(3, 1, unsynchronised: true), .. bare],
            "ID3v2.4 in UTF-8, two values" => [.. Id3(4, 3), .. bare],
            "ID3v2.4 in UTF-16BE" => [.. Id3(4, 2), .. bare],
            "ID3v2.4 title only" => [.. Id3(4, 3, artist: null), .. bare],
            "ID3v2.3 after a 300 KB picture" => [.. Id3(3, 1, picture: 300_000), .. bare],
            "ID3v1 only" => [.. bare, .. Id3v1("Nuit étoilée", "Zoë")],
            "ID3v2.4 title, ID3v1 artist" => [.. Id3(4, 3, artist: null), .. bare, .. Id3v1("Other title", "Zoë")],
            "ID3v2 chunk in a WAV" => WavWithChunk([.. "id3 "u8, .. BitConverter.GetBytes(Id3(3, 1).Length), .. Id3(3, 1)]),
            "Vorbis comment in OGG" => File.ReadAllBytes(music.Encoded("ogg")),
            "Vorbis comment in FLAC" => File.ReadAllBytes(music.Encoded("flac")),
            "Vorbis comment in FLAC after a 300 KB picture" => FlacWithPictureFirst(),
            "RIFF INFO after a WAV's samples" => WavWithChunk(RiffInfo(Title, Artist)),
            "untagged MP3" => bare,
            _ => File.ReadAllBytes(music.Encoded("wav")),
        };
        File.WriteAllBytes(path, bytes);

        var decoded = AudioDecoder.Decode(path);
        var tags = AudioDecoder.ReadTags(path);

        // The tag must not get in the way of the music either: the file has to decode.
        Assert.True(decoded.Ok, $"{name}: {decoded.Failure} {decoded.Detail}");
        Assert.Equal((title, artist), (decoded.Title, decoded.Artist));
        Assert.Equal((title, artist), tags);
    }

    // metaflac puts a picture block after the comment; taggers may well put it first, as here.
    private byte[] FlacWithPictureFirst()
    {
        var flac = File.ReadAllBytes(music.Encoded("flac"));
        // The "fLaC" marker, a 4-byte block header and the 34 bytes of stream information: the
        // first place where another block may go.
        int afterInfo = 4 + 4 + 34;
        flac[4] &= 0x7F; // stream information no longer the last block, if it was
        const int size = 300_000;
        var picture = new byte[4 + size];
        // The top bit stays clear, so the blocks after the picture, the comment among them, are
        // still read. The low 24 bits hold the size, giving 0x060493E0.
        BinaryPrimitives.WriteInt32BigEndian(picture, 6 << 24 | size); // block type 6: a picture
        return [.. flac[..afterInfo], .. picture, .. flac[afterInfo..]];
    }

    /// <summary>
    /// A fixed 128-byte tag for the very end of a file. The title has 30 bytes from 3 and the
    /// artist starts at 33, so a longer title would be overwritten by the artist; unused bytes stay
    /// zero.
    /// </summary>
    private static byte[] Id3v1(string title, string artist)
    {
        var tag = new byte[128];
        "TAG"u8.CopyTo(tag);
        Encoding.Latin1.GetBytes(title).CopyTo(tag, 3);
        Encoding.Latin1.GetBytes(artist).CopyTo(tag, 33);
        return tag;
    }

    /// <summary>
    /// Appends a chunk, complete with its own id and size, after the samples. They are 16-bit, so
    /// the chunk starts at an even offset without padding.
    /// </summary>
    private byte[] WavWithChunk(byte[] chunk)
    {
        var wav = MusicFixtures.Wav(1, 16, music.Song, MusicFixtures.Rate, chunk);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        return wav;
    }

    /// <summary>
    /// Id3 has the full title built in, which Latin-1 cannot hold, so this tag is put together
    /// here. It has no padding: the music starts right after the artist frame.
    /// </summary>
    private static byte[] Id3Latin1()
    {
        var tag = new List<byte>(Frame(3, "TIT2", 0, "Nuit étoilée"));
        tag.AddRange(Frame(3, "TPE1", 0, "Zoë"));
        var header = new byte[10];
        "ID3"u8.CopyTo(header);
        header[3] = 3;
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(6), SyncSafe(tag.Count));
        return [.. header, .. tag];
    }
}
