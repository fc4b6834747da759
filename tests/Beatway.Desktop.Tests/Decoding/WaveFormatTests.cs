using Beatway.Desktop.Decoding;

namespace Beatway.Desktop.Tests.Decoding;

/// <summary>WAV files in each sample format a recording program writes come out as the same music in 16 bits:
/// every sample within one step of the source, more than two channels mixed to mono.</summary>
public class WaveFormatTests(MusicFixtures music) : IClassFixture<MusicFixtures>
{
    public static TheoryData<string, int, int> Formats => new()
    {
        // case, channels, bits
        { "8-bit", 2, 8 },
        { "24-bit", 2, 24 },
        { "float", 2, 32 },
        { "extensible 24-bit (flac -d)", 2, 24 },
        { "5.1 mixed to mono", 6, 16 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_sample_format_gives_the_source_music_in_16_bits(string name, int channels, int bits)
    {
        var (left, right) = music.Stereo;
        var frames = left.Length;
        var interleaved = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            for (int c = 0; c < channels; c++) interleaved[i * channels + c] = c % 2 == 0 ? left[i] : right[i];
        }
        var path = music.Path(name.Replace(' ', '-') + ".wav");
        File.WriteAllBytes(path, MusicFixtures.Wav(channels, bits, interleaved, MusicFixtures.Rate, floating: name == "float"));
        if (name.StartsWith("extensible", StringComparison.Ordinal))
        {
            // flac writes WAVE_FORMAT_EXTENSIBLE headers for samples deeper than 16 bits.
            var flac = music.Path("extensible.flac");
            MusicFixtures.Run("flac", "-s", "-f", "-o", flac, path);
            MusicFixtures.Run("flac", "-d", "-s", "-f", "-o", path, flac);
        }

        var result = AudioDecoder.Decode(path);

        Assert.True(result.Ok, $"{name}: {result.Failure} {result.Detail}");
        var audio = result.Audio!;
        int outChannels = channels > 2 ? 1 : channels;
        Assert.Equal((outChannels, frames), (audio.Channels, audio.Frames));
        // An 8-bit sample is 256 steps of 16 bits, and its full scale is 128 steps, not 127, as writers scale it.
        double step = bits == 8 ? 512 : 1;
        for (int i = 0; i < frames; i++)
        {
            for (int c = 0; c < outChannels; c++)
            {
                double expected = outChannels == 1 ? (left[i] + right[i]) / 2 : c == 0 ? left[i] : right[i];
                double got = audio.Samples[i * outChannels + c] / 32767.0;
                if (Math.Abs(got - expected) * 32767 > step + 1) Assert.Fail($"{name}: frame {i} channel {c} is {got}, the source {expected}");
            }
        }
    }
}
