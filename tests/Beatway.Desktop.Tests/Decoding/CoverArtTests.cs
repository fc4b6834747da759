using System.Buffers.Binary;
using Beatway.Analysis;
using Beatway.Desktop.Decoding;
using Beatway.Game;

namespace Beatway.Desktop.Tests.Decoding;

/// <summary>Cover art in an OGG file's comment (a picture block, as taggers write it) changes nothing of the
/// music: a whole song rides as long, with the very beats, as the same song without it, and its title and
/// artist are still read.</summary>
public class CoverArtTests(MusicFixtures music) : IClassFixture<MusicFixtures>
{
    /// <summary>A FLAC picture block of <paramref name="bytes"/> of picture data, base64 as the comment holds it.</summary>
    private static string Picture(int bytes)
    {
        var block = new byte[32 + "image/jpeg".Length + bytes];
        var s = block.AsSpan();
        BinaryPrimitives.WriteInt32BigEndian(s, 3); // front cover
        BinaryPrimitives.WriteInt32BigEndian(s[4..], 10);
        "image/jpeg"u8.CopyTo(s[8..]);
        int at = 18 + 4; // no description
        BinaryPrimitives.WriteInt32BigEndian(s[at..], 500);
        BinaryPrimitives.WriteInt32BigEndian(s[(at + 4)..], 500);
        BinaryPrimitives.WriteInt32BigEndian(s[(at + 8)..], 24);
        BinaryPrimitives.WriteInt32BigEndian(s[(at + 16)..], bytes);
        new Random(7).NextBytes(s[(at + 20)..]);
        return "METADATA_BLOCK_PICTURE=" + Convert.ToBase64String(block);
    }

    private string WholeSong()
    {
        var song = SongSynth.Render(SongStyles.All[0], BeatTableData.LoadSong(0));
        var wav = music.WriteWav("song0.wav", 1, 16, song);
        var plain = music.Path("song0.ogg");
        MusicFixtures.Run("oggenc", "--quiet", "-q", "3", "-t", MusicFixtures.TagTitle, "-a", MusicFixtures.TagArtist, "-o", plain, wav);
        return plain;
    }

    [Fact]
    public void A_song_with_cover_art_in_its_comment_decodes_whole_with_the_same_beats_and_tags()
    {
        var plain = WholeSong();
        var expected = AudioDecoder.Decode(plain).Audio!;
        var beats = BeatAnalyser.Analyse(expected).Beats;
        Assert.InRange(expected.Duration, 75, 85);

        // 60 kB of picture (80 kB of base64) before the tags, and 200 kB after them (a comment longer than is
        // kept of it): the comment spans two and four pages, so the first music page and the tags lie past
        // the first 64 kB of a file, the head its tags were read from, which gave the file's name and no artist.
        foreach (var (size, tagsFirst) in new[] { (60_000, false), (200_000, true) })
        {
            var art = music.Path($"art{size}.ogg");
            File.Copy(plain, art, overwrite: true);
            var comment = music.Path($"art{size}.txt");
            string tags = $"TITLE={MusicFixtures.TagTitle}\nARTIST={MusicFixtures.TagArtist}\n";
            File.WriteAllText(comment, tagsFirst ? tags + Picture(size) + "\n" : Picture(size) + "\n" + tags);
            MusicFixtures.Run("vorbiscomment", "-w", "-c", comment, art);
            Assert.True(new FileInfo(art).Length > new FileInfo(plain).Length + size, "the picture is in the file");

            var decoded = AudioDecoder.Decode(art);
            Assert.Null(decoded.Failure);
            Assert.Equal(expected.Samples, decoded.Audio!.Samples);
            Assert.Equal(beats, BeatAnalyser.Analyse(decoded.Audio).Beats);
            Assert.Equal((MusicFixtures.TagTitle, MusicFixtures.TagArtist), (decoded.Title, decoded.Artist));
            // The library reads only the tags of a track whose beats it keeps.
            Assert.Equal((MusicFixtures.TagTitle, (string?)MusicFixtures.TagArtist), AudioDecoder.ReadTags(art));
        }
    }
}
