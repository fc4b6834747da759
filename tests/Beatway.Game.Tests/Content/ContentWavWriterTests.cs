/*
 * Pins the bytes that WavWriter.Write produces for a clip: a 44-byte header, then the samples as
 * little-endian 16-bit values. The tests send their clips through the Write helper, which collects
 * the output in memory, and read the fields back at fixed offsets. Sample conversion is
 * AudioClip.ToPcm's work and happens before the writer sees the clip.
 */
using System.Buffers.Binary;
using System.Text;
using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Game.Tests;

public class ContentWavWriterTests
{
    private static byte[] Write(AudioClip clip)
    {
        using var stream = new MemoryStream();
        WavWriter.Write(stream, clip);
        return stream.ToArray();
    }

    [Theory]
    [InlineData(1, 22050, 5)]
    [InlineData(2, 44100, 3)]
    [InlineData(1, 44100, 10000)]
    public void HeaderDescribes16BitPcmAndTheDataLength(int channels, int rate, int frames)
    {
        var wav = Write(new AudioClip("test", rate, channels, new short[frames * channels]));
        var span = wav.AsSpan();
        // Two bytes per sample: 3 stereo frames make 12 data bytes and a file of 56.
        int data = frames * channels * 2;

        Assert.Equal(44 + data, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first eight bytes, the tag and the size itself, hence 36
        // and not 44.
        Assert.Equal(36 + data, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        // Bytes per second, 176400 for 44100 Hz stereo; the next field is the bytes per frame, 4
        // in that case.
        Assert.Equal(rate * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(span[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(data, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
    }

    [Fact]
    public void SamplesBecomeClampedSixteenBitValuesWrittenInOrder()
    {
        var samples = AudioClip.ToPcm(new[] { 0f, 0.5f, -0.5f, 1f, -1f, 1.7f, -3f, float.NaN, float.PositiveInfinity });
        // The scale is 32767 both ways, so 0.5 gives 16383.5, rounded to 16384, and -1 gives
        // -32767. Finite values out of range are clamped, while NaN and infinity become silence.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0, 0 }, samples);
        var wav = Write(new AudioClip("test", 44100, 1, samples));
        var values = Enumerable.Range(0, samples.Length)
            .Select(i => BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + 2 * i)))
            .ToArray();
        Assert.Equal(samples, values);
    }

    [Fact]
    public void ALazyClipIsRenderedToBeWritten()
    {
        // The frame count is given up front and matches the four samples the function returns when
        // the writer asks for them.
        var clip = new AudioClip("lazy", 8000, 1, 4, () => new short[] { 8192, 8192, 8192, 8192 });
        var wav = Write(clip);
        Assert.Equal(44 + 8, wav.Length);
        // Offset 50 is the last of the four samples: 44 + 3 × 2.
        Assert.Equal(8192, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(50)));
    }
}
