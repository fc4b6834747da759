using Beatway.Analysis;
using Beatway.Analysis.Decoding;
using Beatway.Desktop.Decoding;
using Beatway.Game;

namespace Beatway.Desktop.Tests.Decoding;

/// <summary>Surround files (three to eight channels) come out as the mono mix of the same music in stereo:
/// at its level, with its beats. The channels are laid so their mean is the stereo mix whatever a format's
/// channel order: left and right in turn, and for an odd count the mix itself in the last channel.</summary>
public class SurroundTests(MusicFixtures music) : IClassFixture<MusicFixtures>
{
    private const double MusicEnds = 9.0;

    // Longer than the shared fixture's clip, so the analyser has a dozen beats to agree on.
    private static readonly Lazy<(float[] Left, float[] Right)> Song = new(() =>
    {
        var left = SongSynth.Render(SongStyles.All[2], BeatTableData.LoadSong(2).Where(b => b < MusicEnds).ToArray());
        var right = new float[left.Length];
        for (int i = 137; i < right.Length; i++) right[i] = 0.6f * left[i - 137];
        return (left, right);
    });

    public static TheoryData<string, int> Cases => new()
    {
        // format, channels
        { "wav", 3 }, { "wav", 6 }, { "wav", 8 },
        { "flac", 3 }, { "flac", 6 }, { "flac", 8 },
        { "ogg", 3 }, { "ogg", 4 }, { "ogg", 5 }, { "ogg", 7 }, { "ogg", 8 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_surround_file_gives_the_stereo_files_mono_mix_and_beats(string format, int channels)
    {
        var stereo = Decode(Encode(format, 2));
        var surround = Decode(Encode(format, channels));

        Assert.Equal((1, stereo.Frames), (surround.Channels, surround.Frames));
        double signal = 0, error = 0;
        for (long f = 0; f < stereo.Frames; f++)
        {
            double mix = (stereo.Samples[2 * f] + stereo.Samples[2 * f + 1]) / 2.0;
            double d = surround.Samples[f] - mix;
            signal += mix * mix;
            error += d * d;
        }
        double rms = Math.Sqrt(signal / stereo.Frames), errorRms = Math.Sqrt(error / stereo.Frames);
        // Lossless: within the one step of rounding. OGG: two encodings' noise, far below the music.
        double allowed = format == "ogg" ? 0.08 * rms : 1.0;
        Assert.True(errorRms <= allowed, $"{format} {channels} channels: the mix is {errorRms:F1} RMS off the stereo mix of RMS {rms:F0}");

        var stereoBeats = BeatAnalyser.Analyse(stereo).Beats;
        var surroundBeats = BeatAnalyser.Analyse(surround).Beats;
        Assert.True(stereoBeats.Length >= 10, $"only {stereoBeats.Length} beats in the stereo file");
        Assert.Equal(stereoBeats.Length, surroundBeats.Length);
        // Within the music; in the 4 s of fading tail after its last chord a lossy coding may move a beat.
        double worst = stereoBeats.Zip(surroundBeats, (a, b) => a < MusicEnds ? Math.Abs(a - b) : 0).Max();
        Assert.True(worst <= 0.001, $"{format} {channels} channels: a beat {worst * 1000:F2} ms off the stereo file's");
    }

    /// <summary>raylib decoded a 5.1 Vorbis file as noise four times too loud, clipped, with no beats found;
    /// such a file is now refused with a reason the player reads instead of being ridden.</summary>
    [Fact]
    public void A_six_channel_vorbis_file_is_refused_as_unsupported()
    {
        var result = AudioDecoder.Decode(Encode("ogg", 6));

        Assert.Equal((DecodeReasons.Unsupported, "six-channel (5.1) Vorbis"), (result.Failure, result.Detail));
    }

    private static DecodedAudio Decode(string file)
    {
        var result = AudioDecoder.Decode(file);
        Assert.True(result.Ok, $"{file}: {result.Failure} {result.Detail}");
        return result.Audio!;
    }

    private string Encode(string format, int channels)
    {
        var (left, right) = Song.Value;
        var interleaved = new float[left.Length * channels];
        for (int i = 0; i < left.Length; i++)
        {
            for (int c = 0; c < channels; c++)
            {
                bool mixChannel = channels % 2 == 1 && c == channels - 1;
                interleaved[i * channels + c] = mixChannel ? (left[i] + right[i]) / 2 : c % 2 == 0 ? left[i] : right[i];
            }
        }
        string name = $"surround-{channels}";
        var wav = music.Path(name + "-" + format + ".wav");
        File.WriteAllBytes(wav, MusicFixtures.Wav(channels, 16, interleaved, MusicFixtures.Rate));
        var file = music.Path(name + "." + format);
        switch (format)
        {
            case "wav": return wav;
            case "flac": MusicFixtures.Run("flac", "-s", "-f", "--channel-map=none", "-o", file, wav); break;
            case "ogg": MusicFixtures.Run("oggenc", "--quiet", "-q", "4", "-o", file, wav); break;
            default: throw new ArgumentException(format);
        }
        return file;
    }
}
