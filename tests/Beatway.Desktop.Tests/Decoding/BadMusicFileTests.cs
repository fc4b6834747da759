using System.Buffers.Binary;
using System.Diagnostics;
using Beatway.Analysis.Decoding;
using Beatway.Desktop.Decoding;

namespace Beatway.Desktop.Tests.Decoding;

/// <summary>Files a player's folders really hold: every bad one gives its short reason within moments, never
/// an exception, a hang or made-up samples; damage no format can see (a WAV's or an MP3's samples) plays.</summary>
public class BadMusicFileTests(MusicFixtures music) : IClassFixture<MusicFixtures>
{
    private static byte[] Cut(string file) { var b = File.ReadAllBytes(file); return b[..(b.Length * 6 / 10)]; }

    private static byte[] Scramble(string file)
    {
        var b = File.ReadAllBytes(file);
        new Random(5).NextBytes(b.AsSpan(b.Length / 2, 48));
        return b;
    }

    /// <summary>A FLAC file whose stream information claims three hours.</summary>
    private static byte[] ClaimsThreeHours(string file)
    {
        var b = File.ReadAllBytes(file);
        var field = b.AsSpan(8 + 10, 8); // after "fLaC" and the block header: rate, channels, depth, total samples
        ulong packed = BinaryPrimitives.ReadUInt64BigEndian(field);
        packed = (packed & ~0xF_FFFF_FFFFUL) | (ulong)(3 * 3600 * MusicFixtures.Rate);
        BinaryPrimitives.WriteUInt64BigEndian(field, packed);
        return b;
    }

    /// <summary>Three hours of empty 8 kb/s frames (MPEG 2.5, 8 kHz, mono, 72 bytes each) in 11 MB, without a
    /// header that gives the length: refused before raylib would allocate for its 86 million samples.</summary>
    private static byte[] ThreeHoursOfMp3Frames()
    {
        var file = new byte[3 * 3600 * 8000 / 576 * 72];
        for (int p = 0; p < file.Length; p += 72)
        {
            file[p] = 0xFF; file[p + 1] = 0xE3; file[p + 2] = 0x18; file[p + 3] = 0xC0;
        }
        return file;
    }

    /// <summary>The first page of an Opus file: a well-formed OGG page whose stream is not Vorbis.</summary>
    private static byte[] OpusPage()
    {
        byte[] head = [.. "OpusHead"u8, 1, 2, 0x38, 0x01, 0x80, 0xBB, 0, 0, 0, 0, 0];
        byte[] page = [.. "OggS"u8, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, (byte)head.Length, .. head];
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(22), Crc.Crc32(page));
        return page;
    }

    /// <summary>Twenty seconds of another OGG stream, to follow the song's in one file.</summary>
    private static byte[] SecondOggStream(MusicFixtures m)
    {
        var wav = m.WriteWav("second.wav", 1, 16, new float[MusicFixtures.Rate * 20].Select((_, i) => MathF.Sin(i * 0.05f) * 0.5f).ToArray());
        var ogg = m.Path("second.ogg");
        MusicFixtures.Run("oggenc", "--quiet", "-q", "0", "-s", "4711", "-o", ogg, wav);
        return File.ReadAllBytes(ogg);
    }

    /// <summary>How each case is made: the path to decode, from the fixtures.</summary>
    private static readonly Dictionary<string, Func<MusicFixtures, string, string>> Make = new()
    {
        ["text named .mp3"] = (m, p) => Write(p, "These are the words of a song, not its sound.\n"u8.ToArray()),
        ["random bytes named .flac"] = (m, p) => Write(p, RandomBytes(65536)),
        ["an MP4 container"] = (m, p) => Write(p, [0, 0, 0, 0x20, .. "ftypM4A "u8, .. new byte[64]]),
        ["Opus in OGG"] = (m, p) => Write(p, OpusPage()),
        ["empty file"] = (m, p) => Write(p, []),
        ["missing file"] = (m, p) => p,
        ["a folder"] = (m, p) => Directory.CreateDirectory(p).FullName,
        ["a named pipe"] = (m, p) => { MusicFixtures.Run("mkfifo", p); return p; },
        ["a device"] = (m, p) => "/dev/zero",
        ["over 2 GB (sparse)"] = (m, p) => { using (var f = File.Create(p)) f.SetLength(3L << 30); return p; },
        ["FLAC claiming three hours"] = (m, p) => Write(p, ClaimsThreeHours(m.Encoded("flac"))),
        ["MP3 frames for three hours"] = (m, p) => Write(p, ThreeHoursOfMp3Frames()),
        ["WAV header alone"] = (m, p) => Write(p, File.ReadAllBytes(m.Encoded("wav"))[..44]),
        ["WAV of no samples"] = (m, p) => Write(p, MusicFixtures.Wav(2, 16, [], MusicFixtures.Rate)),
        ["FLAC header alone"] = (m, p) => Write(p, File.ReadAllBytes(m.Encoded("flac"))[..60]),
        ["cut WAV"] = (m, p) => Write(p, Cut(m.Encoded("wav"))),
        ["cut FLAC"] = (m, p) => Write(p, Cut(m.Encoded("flac"))),
        ["cut MP3"] = (m, p) => Write(p, Cut(m.Encoded("mp3"))),
        ["cut OGG"] = (m, p) => Write(p, Cut(m.Encoded("ogg"))),
        ["cut MP3 without a LAME header"] = (m, p) => Write(p, Cut(m.Encoded("mp3-noheader"))),
        ["corrupt FLAC"] = (m, p) => Write(p, Scramble(m.Encoded("flac"))),
        ["corrupt OGG"] = (m, p) => Write(p, Scramble(m.Encoded("ogg"))),
        ["corrupt MP3"] = (m, p) => Write(p, Scramble(m.Encoded("mp3"))),
        ["corrupt WAV"] = (m, p) => Write(p, Scramble(m.Encoded("wav"))),
        ["chained OGG"] = (m, p) => Write(p, [.. File.ReadAllBytes(m.Encoded("ogg")), .. SecondOggStream(m)]),
        ["an MP3 named .flac"] = (m, p) => Write(p, File.ReadAllBytes(m.Encoded("mp3"))),
    };

    public static TheoryData<string, string?> Cases => new()
    {
        // case, the reason on its row (null: it plays)
        { "text named .mp3", DecodeReasons.NotAudio },
        { "random bytes named .flac", DecodeReasons.NotAudio },
        { "an MP4 container", DecodeReasons.Unsupported },
        { "Opus in OGG", DecodeReasons.Unsupported },
        { "empty file", DecodeReasons.Empty },
        { "missing file", DecodeReasons.Missing },
        { "a folder", DecodeReasons.NotAFile },
        { "a named pipe", DecodeReasons.NotAFile },
        { "a device", DecodeReasons.NotAFile },
        { "over 2 GB (sparse)", DecodeReasons.TooLarge },
        { "FLAC claiming three hours", DecodeReasons.TooLong },
        { "MP3 frames for three hours", DecodeReasons.TooLong },
        { "WAV header alone", DecodeReasons.CutShort },
        { "WAV of no samples", DecodeReasons.NoSound },
        { "FLAC header alone", DecodeReasons.CutShort },
        { "cut WAV", DecodeReasons.CutShort },
        { "cut FLAC", DecodeReasons.CutShort },
        { "cut MP3", DecodeReasons.CutShort },
        { "cut OGG", DecodeReasons.CutShort },
        { "cut MP3 without a LAME header", null },  // nothing says how long it was: the part that is there plays
        { "corrupt FLAC", DecodeReasons.Damaged },
        { "corrupt OGG", DecodeReasons.Damaged },
        { "corrupt MP3", null },                     // MP3 frames carry no checksum: a short glitch
        { "corrupt WAV", null },
        { "an MP3 named .flac", null },
        { "chained OGG", null },                     // the first stream plays, as long as it is
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_bad_file_gives_its_reason_promptly_and_never_throws(string name, string? reason)
    {
        var extension = name.Contains("MP3") || name.Contains(".mp3") ? ".mp3" : name.Contains("OGG") ? ".ogg" : name.Contains("FLAC") || name.Contains(".flac") ? ".flac" : ".wav";
        var path = Make[name](music, music.Path(name.Replace(' ', '-') + extension));

        var decoding = Task.Run(() => AudioDecoder.Decode(path));
        Assert.True(await Task.WhenAny(decoding, Task.Delay(TimeSpan.FromSeconds(10))) == decoding, $"{name}: still decoding after 10 s");
        var result = await decoding;

        Assert.True(reason == result.Failure, $"{name}: expected {reason ?? "to play"}, got {result.Failure ?? "a decode"} ({result.Detail})");
        Assert.Equal(result.Failure == null, result.Ok);
        if (result.Ok) Assert.InRange(result.Audio!.Duration, 3.0, 8.0);
        else Assert.False(string.IsNullOrEmpty(result.Title));
    }

    [Fact]
    public void A_cancelled_decode_stops_with_its_own_reason()
    {
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();

        Assert.All(new[] { "wav", "flac", "mp3", "ogg" }, format =>
            Assert.Equal(DecodeReasons.Cancelled, AudioDecoder.Decode(music.Encoded(format), cancel.Token).Failure));
    }

    [Fact]
    public void The_log_line_of_a_file_stays_one_line_whatever_its_name()
    {
        var path = music.Path("two\nlines.mp3");
        File.WriteAllBytes(path, File.ReadAllBytes(music.Encoded("mp3"))[..3000]);

        var line = AudioDecoder.Decode(path).LogLine(path);

        Assert.StartsWith($"Music file '{music.Dir}/two\\u000alines.mp3' cannot be played: file is cut short (", line);
        Assert.DoesNotContain('\n', line);
    }

    private static string Write(string path, byte[] bytes)
    {
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(3).NextBytes(b);
        return b;
    }
}

/// <summary>Damage anywhere: many files of each format with bytes overwritten at random places or cut at
/// random lengths. Each decodes, or fails with a reason its checks gave (not a fault caught as a last resort).</summary>
public class DamageSweepTests(MusicFixtures music) : IClassFixture<MusicFixtures>
{
    [Theory]
    [InlineData("wav")]
    [InlineData("flac")]
    [InlineData("mp3")]
    [InlineData("ogg")]
    public void Files_damaged_anywhere_decode_or_give_a_foreseen_reason(string format)
    {
        var original = File.ReadAllBytes(music.Encoded(format));
        var random = new Random(format.Length * 7919);
        var reasons = new Dictionary<string, int>();
        for (int i = 0; i < 60; i++)
        {
            var bytes = (byte[])original.Clone();
            if (i % 2 == 0)
            {
                int at = random.Next(i % 4 == 0 ? Math.Min(bytes.Length, 600) : bytes.Length); // the headers get their share
                random.NextBytes(bytes.AsSpan(at, Math.Min(random.Next(1, 16), bytes.Length - at)));
            }
            else bytes = bytes[..random.Next(bytes.Length)];
            var path = music.Path($"sweep-{i}.{format}");
            File.WriteAllBytes(path, bytes);

            var result = AudioDecoder.Decode(path);

            Assert.False(result.Detail?.StartsWith(AudioDecoder.UnexpectedFault, StringComparison.Ordinal) ?? false,
                $"{format} #{i} ({(i % 2 == 0 ? "overwritten" : "cut")}): {result.Detail}");
            reasons[result.Failure ?? "plays"] = reasons.GetValueOrDefault(result.Failure ?? "plays") + 1;
            if (result.Ok) Assert.InRange(result.Audio!.Duration, 0.001, 8.0);
        }
        Assert.True(reasons.Count > 1, string.Join(", ", reasons));
    }
}
