using System.Buffers.Binary;
using Beatway.Analysis;

namespace Beatway.Analysis.Tests;

public class WavFileTests
{
    // Builds a RIFF file: an optional chunk before "fmt ", the format chunk and the data.
    internal static byte[] Wav(ushort format, int bits, int channels, int rate, byte[] data, bool extensible = false,
        bool junkFirst = false, uint? declaredData = null)
    {
        var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (junkFirst)
        {
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0);
            w.Write(format);
            w.Write(new byte[14]);
        }
        w.Write("data"u8);
        w.Write(declaredData ?? (uint)data.Length);
        w.Write(data);
        w.Flush();
        var bytes = s.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static DecodedAudio ReadBytes(byte[] bytes)
    {
        var path = Path.Combine(Path.GetTempPath(), $"beatway-wav-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, bytes);
        try { return WavFile.Read(path); }
        finally { File.Delete(path); }
    }

    public static TheoryData<string, byte[], short[]> Encodings => new()
    {
        { "pcm8", Wav(1, 8, 1, 8000, new byte[] { 0, 128, 255 }), new short[] { -32768, 0, 32512 } },
        { "pcm16 stereo", Wav(1, 16, 2, 44100, new byte[] { 0x01, 0x00, 0xFF, 0xFF }), new short[] { 1, -1 } },
        { "pcm24", Wav(1, 24, 1, 48000, new byte[] { 0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F }), new short[] { -32768, 32767 } },
        { "pcm32 extensible", Wav(1, 32, 1, 44100, new byte[] { 0, 0, 0, 0x40 }, extensible: true), new short[] { 16384 } },
        { "float32 after a LIST chunk", Wav(3, 32, 1, 44100, BitConverter.GetBytes(0.5f).Concat(BitConverter.GetBytes(-2f)).ToArray(), junkFirst: true), new short[] { 16384, -32768 } },
        { "float64", Wav(3, 64, 1, 22050, BitConverter.GetBytes(-0.25)), new short[] { -8192 } },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Every_encoding_reads_as_16_bit_samples(string name, byte[] file, short[] expected)
    {
        var audio = ReadBytes(file);
        Assert.True(expected.SequenceEqual(audio.Samples), name);
        Assert.StartsWith("wav/", audio.Decoder);
    }

    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "empty", Array.Empty<byte>(), "empty" },
        { "text", "hello, this is not music at all"u8.ToArray(), "not a WAV" },
        { "cut in the samples", Wav(1, 16, 1, 44100, new byte[200], declaredData: 4000), "cut short" },
        { "header only", Wav(1, 16, 1, 44100, new byte[200])[..30], "cut short" },
        { "no samples", Wav(1, 16, 1, 44100, Array.Empty<byte>()), "no samples" },
        { "compressed", Wav(2, 4, 1, 44100, new byte[16]), "unsupported" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_names_its_problem(string name, byte[] file, string problem)
    {
        var e = Assert.Throws<InvalidDataException>(() => ReadBytes(file));
        Assert.True(e.Message.Contains(problem, StringComparison.Ordinal), $"{name}: {e.Message}");
    }

    [Fact]
    public void Blocks_of_any_size_give_the_same_samples()
    {
        var data = new byte[6 * 1001];
        new Random(5).NextBytes(data);
        var bytes = Wav(1, 24, 2, 44100, data);
        var whole = ReadBytes(bytes).Samples;
        using var wav = WavFile.Open(new MemoryStream(bytes));
        var pieces = new List<short>();
        var block = new short[7]; // odd: a block ends inside a frame's worth of space
        int n;
        while ((n = wav.Read(block)) > 0) pieces.AddRange(block.Take(n));
        Assert.Equal(whole, pieces);
    }
}
