using Beatway.Analysis.Decoding;
using Beatway.Desktop.Decoding;
using Xunit.Abstractions;

namespace Beatway.Desktop.Tests.Decoding;

/// <summary>Every format decodes onto its source: the music starts on the source's sample 0 (no encoder or
/// decoder delay left in, which would put every beat of a ride that far off) and lasts as long.</summary>
public class DecodeTimingTests(MusicFixtures music, ITestOutputHelper output) : IClassFixture<MusicFixtures>
{
    /// <param name="lengthSlack">Samples the decoded length may run over the source's (an MP3 without a
    /// LAME header does not say where its music ends).</param>
    public static TheoryData<string, int, string[], int, int> Formats => new()
    {
        // name, sample rate, encoder and its arguments ({in} and {out}), samples of offset allowed, length slack
        { "song.wav", 44100, [], 0, 0 },
        { "song.flac", 44100, ["flac", "-s", "-f", "-o", "{out}", "{in}"], 0, 0 },
        { "song.mp3", 44100, ["lame", "--quiet", "-b", "192", "{in}", "{out}"], 1, 0 },
        { "song-vbr.mp3", 44100, ["lame", "--quiet", "-V", "4", "{in}", "{out}"], 1, 0 },
        { "song-48k.mp3", 48000, ["lame", "--quiet", "-b", "128", "{in}", "{out}"], 1, 0 },
        { "song-mpeg2.mp3", 22050, ["lame", "--quiet", "-b", "64", "{in}", "{out}"], 1, 0 },
        { "song-noheader.mp3", 44100, ["lame", "--quiet", "-t", "-b", "160", "{in}", "{out}"], 1, 1152 + 576 + 529 },
        { "song.ogg", 44100, ["oggenc", "--quiet", "-q", "5", "-o", "{out}", "{in}"], 1, 0 },
        { "song-48k.ogg", 48000, ["oggenc", "--quiet", "-q", "2", "-o", "{out}", "{in}"], 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Decoded_music_starts_on_the_source_sample_and_lasts_as_long(string name, int rate, string[] encoder, int offsetAllowed, int lengthSlack)
    {
        var (left, right) = music.Stereo;
        // The same samples at another rate: the music plays slower or faster, the samples still line up.
        var wav = music.Path(name.Replace('.', '-') + ".wav");
        File.WriteAllBytes(wav, MusicFixtures.Wav(2, 16, MusicFixtures.Interleave(left, right), rate));
        var file = wav;
        if (encoder.Length > 0)
        {
            file = music.Path(name);
            MusicFixtures.Run(encoder[0], encoder[1..].Select(a => a.Replace("{in}", wav).Replace("{out}", file)).ToArray());
        }

        var result = AudioDecoder.Decode(file);

        Assert.True(result.Ok, $"{name}: {result.Failure} {result.Detail}");
        var audio = result.Audio!;
        Assert.Equal((rate, 2), (audio.SampleRate, audio.Channels));
        int offsetLeft = MusicFixtures.Offset(left, MusicFixtures.Channel(audio.Samples, 2, 0));
        int offsetRight = MusicFixtures.Offset(right, MusicFixtures.Channel(audio.Samples, 2, 1));
        output.WriteLine($"{name}: decoder {audio.Decoder}, start offset {offsetLeft} / {offsetRight} samples, " +
            $"{audio.Frames} frames of {left.Length}");
        Assert.InRange(offsetLeft, -offsetAllowed, offsetAllowed);
        Assert.InRange(offsetRight, -offsetAllowed, offsetAllowed);
        Assert.InRange(audio.Frames, left.Length, left.Length + lengthSlack);
    }

    /// <summary>What the trimming takes away, measured: raylib's own MP3 output starts late by the Info frame
    /// it decodes as silence (1152 samples), LAME's encoder delay (576) and the decoder's filter bank (529).</summary>
    [Theory]
    [InlineData("raw.mp3", false, 1152 + 576 + 529)]
    [InlineData("raw-noheader.mp3", true, 576 + 529)]
    public void Raylib_alone_starts_an_mp3_late_by_the_delays_the_decoder_trims(string name, bool noHeader, int late)
    {
        var wav = music.WriteWav(name + ".wav", 1, 16, music.Song);
        var file = music.Path(name);
        MusicFixtures.Run("lame", [.. noHeader ? new[] { "-t" } : [], "--quiet", "-b", "128", wav, file]);

        var raw = AudioDecoder.RaylibDecode(File.ReadAllBytes(file), ".mp3", "mp3", default);

        int offset = MusicFixtures.Offset(music.Song, MusicFixtures.Channel(raw.Samples, raw.Channels, 0));
        output.WriteLine($"{name}: raylib alone {offset} samples late ({offset * 1000.0 / MusicFixtures.Rate:F1} ms)");
        Assert.Equal(late, offset);
    }

    /// <summary>The library decodes off the frame thread, several files at once: raylib's decoders and ours
    /// keep no shared state, so each file gives the same samples as alone.</summary>
    [Fact]
    public async Task Decodes_running_at_once_give_the_samples_each_gives_alone()
    {
        string[] files = [music.Encoded("mp3"), music.Encoded("ogg"), music.Encoded("flac"), music.Encoded("wav")];
        var alone = files.Select(f => AudioDecoder.Decode(f).Audio!.Samples).ToArray();

        var together = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => (i % files.Length, AudioDecoder.Decode(files[i % files.Length])))));

        Assert.All(together, t => Assert.Equal(alone[t.Item1], t.Item2.Audio!.Samples));
    }
}
