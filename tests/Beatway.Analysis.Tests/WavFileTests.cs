/*
 * Feeds WavFile with files put together in memory and checks the 16-bit samples, the tags or the
 * reason for refusal. Chunk, Fmt and Riff build the bytes and can be told to write sizes that
 * don't match the content. Each readable or refused file goes through WavFile.Decode on a seekable
 * stream and through ReadForwardOnly, which opens a ForwardOnly stream and reads it in blocks, and
 * both must agree.
 */
using System.Buffers.Binary;
using System.Text;
using Beatway.Analysis.Decoding;

namespace Beatway.Analysis.Tests;

/// <summary>WAV headers as writers leave them, each read from a file (seekable) and from a pipe-like stream
/// (forward-only, as the analyser's hour-long stream is): the same samples or the same reason either way.</summary>
public class WavFileTests
{
    /// <summary>
    /// The size field leaves out the pad byte, as RIFF asks. Passing declared writes another size
    /// over the same body, which is how the cases get unknown and overlong sizes.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body, uint? declared = null)
    {
        var chunk = new byte[8 + body.Length + (body.Length & 1)]; // an odd body is followed by a pad byte
        Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), declared ?? (uint)body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    /// <summary>
    /// The body is 16 bytes, or 40 when extensible: the plain format field then holds 0xFFFE and
    /// the real code starts the GUID. Pass blockAlign where the computed value won't do; 12-bit
    /// mono would give 12 / 8 = 1.
    /// </summary>
    private static byte[] Fmt(ushort format, int bits, int channels, int rate = 44100, bool extensible = false, int? blockAlign = null)
    {
        var w = new BinaryWriter(new MemoryStream());
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(blockAlign ?? channels * bits / 8));
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(0); // channel mask
            w.Write(format);
            w.Write(new byte[14]); // the rest of the format's GUID
        }
        return Chunk("fmt ", ((MemoryStream)w.BaseStream).ToArray());
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        byte[] body = [.. "WAVE"u8, .. chunks.SelectMany(c => c)];
        return Chunk("RIFF", body);
    }

    private static byte[] Pcm16(params short[] samples) => samples.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// The body is 17 bytes long, so Chunk adds the pad byte that the five-letter title needs.
    /// </summary>
    private static readonly byte[] Info = Chunk("LIST", [.. "INFOINAM"u8, 5, 0, 0, 0, .. "Night"u8]);

    /// <summary>
    /// Eight-bit samples are unsigned, so 128 is silence and 255 gives 127 * 256 = 32512. In 24
    /// bits, 0x000180 is 384 / 256 = 1.5 steps and rounds to 2, while 0x7FFFFF would round to 32768
    /// and is held at 32767. More than two channels are averaged into one with equal weight: (5 * 6
    /// + 6000) / 6 = 1005.
    /// </summary>
    public static TheoryData<string, byte[], short[]> Readable => new()
    {
        { "pcm8", Riff(Fmt(1, 8, 1, 8000), Chunk("data", [0, 128, 255])), [-32768, 0, 32512] },
        { "pcm16 stereo", Riff(Fmt(1, 16, 2), Chunk("data", Pcm16(1, -1))), [1, -1] },
        { "pcm24, rounded to the nearest step", Riff(Fmt(1, 24, 1, 48000), Chunk("data", [0x00, 0x00, 0x80, 0xFF, 0xFF, 0x7F, 0x80, 0x01, 0x00])), [-32768, 32767, 2] },
        { "pcm32", Riff(Fmt(1, 32, 1), Chunk("data", [0x80, 0, 0, 0x40, 0, 0, 0, 0xC0])), [16384, -16384] },
        { "float32, beyond full scale clamped", Riff(Fmt(3, 32, 1), Chunk("data", [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-2f)])), [16384, -32768] },
        { "float64", Riff(Fmt(3, 64, 1, 22050), Chunk("data", BitConverter.GetBytes(-0.25))), [-8192] },
        { "extensible pcm24 (flac -d)", Riff(Fmt(1, 24, 2, extensible: true), Chunk("data", [0, 0, 0x40, 0, 0, 0xC0])), [16384, -16384] },
        { "extensible float32", Riff(Fmt(3, 32, 1, extensible: true), Chunk("data", BitConverter.GetBytes(0.25f))), [8192] },
        // Before, the analyser's own reader kept more than two channels unmixed and took a size of 0 as no
        // samples, so --analyse found other beats than the game played.
        { "three channels mixed to one", Riff(Fmt(1, 16, 3), Chunk("data", Pcm16(300, 600, -300, 1, 1, -1))), [200, 0] },
        { "5.1 mixed to one", Riff(Fmt(1, 16, 6), Chunk("data", Pcm16(6, 6, 6, 6, 6, 6000))), [1005] },
        { "an odd-sized chunk and its pad byte first", Riff(Chunk("junk", [1, 2, 3]), Fmt(1, 16, 1), Chunk("data", Pcm16(7))), [7] },
        { "an odd-sized data chunk, its pad byte and a LIST", Riff(Fmt(1, 8, 1), Chunk("data", [129, 130, 131]), Info), [256, 512, 768] },
        { "an unknown size of 0: read to the end", Riff(Fmt(1, 16, 1), Chunk("data", Pcm16(1, 2, 3), declared: 0)), [1, 2, 3] },
        { "an unknown size of all ones: read to the end", Riff(Fmt(1, 16, 1), Chunk("data", Pcm16(1, 2, 3), declared: uint.MaxValue)), [1, 2, 3] },
        { "half a frame at the end dropped", Riff(Fmt(1, 16, 2), Chunk("data", [1, 0, 2, 0, 3, 0], declared: 0)), [1, 2] },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_header_gives_its_16_bit_samples(string name, byte[] file, short[] expected)
    {
        var audio = WavFile.Decode(new MemoryStream(file), default);
        Assert.True(expected.SequenceEqual(audio.Samples), $"{name}: {string.Join(", ", audio.Samples)}");
        Assert.Equal(WavFile.Name, audio.Decoder);
        // The stream gives no length here, so the reader has to find the end of the samples by
        // reading.
        Assert.True(expected.SequenceEqual(ReadForwardOnly(file, out int channels)), $"{name} from a forward-only stream");
        Assert.Equal(audio.Channels, channels);
    }

    /// <summary>
    /// Each file has one fault, so that the reason can't come from another check. The cut at 30
    /// bytes leaves 10 of the format chunk's 16. The 12-bit file gets a block size of 2 so that its
    /// width is what's refused, and 6 is wrong for 16-bit stereo, which needs 4.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "empty", [], DecodeReasons.Empty },
        { "text", "hello, this is not music at all"u8.ToArray(), DecodeReasons.NotAudio },
        { "cut in the format chunk", Riff(Fmt(1, 16, 1))[..30], DecodeReasons.CutShort },
        { "no data chunk", Riff(Fmt(1, 16, 1)), DecodeReasons.CutShort },
        { "a data size larger than the file", Riff(Fmt(1, 16, 1), Chunk("data", new byte[200], declared: 4000)), DecodeReasons.CutShort },
        { "a data size just past the file", Riff(Fmt(1, 16, 1), Chunk("data", new byte[200], declared: 202)), DecodeReasons.CutShort },
        { "no samples", Riff(Fmt(1, 16, 1), Chunk("data", [])), DecodeReasons.NoSound },
        { "less than a frame", Riff(Fmt(1, 16, 2), Chunk("data", [1, 0])), DecodeReasons.NoSound },
        { "samples before the format", Riff(Chunk("data", Pcm16(1)), Fmt(1, 16, 1)), DecodeReasons.Damaged },
        { "a format chunk too short", Riff(Chunk("fmt ", new byte[14]), Chunk("data", Pcm16(1))), DecodeReasons.Damaged },
        { "compressed", Riff(Fmt(2, 4, 1), Chunk("data", new byte[16])), DecodeReasons.Unsupported },
        { "12-bit", Riff(Fmt(1, 12, 1, blockAlign: 2), Chunk("data", new byte[16])), DecodeReasons.Unsupported },
        { "a block size unlike the samples'", Riff(Fmt(1, 16, 2, blockAlign: 6), Chunk("data", new byte[12])), DecodeReasons.Unsupported },
        { "nine channels", Riff(Fmt(1, 16, 9), Chunk("data", new byte[18])), DecodeReasons.Unsupported },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_or_foreign_header_names_its_problem(string name, byte[] file, string reason)
    {
        var f = Assert.Throws<DecodeFailure>(() => WavFile.Decode(new MemoryStream(file), default));
        Assert.True(f.Reason == reason, $"{name}: {f.Message}");
        // Opening and reading are both inside the call, so the failure may come at either step.
        var forward = Assert.Throws<DecodeFailure>(() => ReadForwardOnly(file, out _));
        Assert.True(forward.Reason == reason, $"{name} from a forward-only stream: {forward.Message}");
    }

    [Fact]
    public void Tags_are_found_after_the_samples_and_an_odd_chunk()
    {
        var file = Riff(Fmt(1, 8, 1), Chunk("data", [1, 2, 3]), Info);
        // The three data bytes are followed by a pad byte; a reader that didn't skip it would look
        // for the LIST chunk one byte too early.
        Assert.Equal("Night", WavFile.ReadTags(new MemoryStream(file)).Title);
    }

    [Fact]
    public void Blocks_of_any_size_give_the_same_samples()
    {
        // This makes 1001 stereo frames of 24 bits, so 2002 samples come out.
        var data = new byte[6 * 1001];
        new Random(5).NextBytes(data);
        var file = Riff(Fmt(1, 24, 2), Chunk("data", data));
        var whole = WavFile.Decode(new MemoryStream(file), default).Samples;
        using var wav = WavFile.Open(new MemoryStream(file));
        var pieces = new List<short>();
        var block = new short[7]; // odd: a block ends inside a frame's worth of space
        int n;
        while ((n = wav.Read(block)) > 0) pieces.AddRange(block.Take(n));
        Assert.Equal(whole, pieces);
    }

    private static short[] ReadForwardOnly(byte[] file, out int channels)
    {
        using var wav = WavFile.Open(new ForwardOnly(file));
        channels = wav.Channels;
        var all = new List<short>();
        // Sized after opening, since the channel count is known only then; it holds five whole
        // frames.
        var block = new short[5 * wav.Channels];
        int n;
        while ((n = wav.Read(block)) > 0) all.AddRange(block.Take(n));
        return [.. all];
    }

    // A stream that can only be read forward, a few bytes at a time, like a pipe.
    private sealed class ForwardOnly(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        /// <summary>
        /// Length and Seek throw as well, so a reader that uses them in spite of CanSeek fails the
        /// test.
        /// </summary>
        public override bool CanSeek => false;
        public override long Length => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        /// <summary>
        /// Three bytes at most per call cut through headers, sizes and samples, so the reader must
        /// keep reading until it has what it needs. Both overloads are limited, whichever one it
        /// calls.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 3));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, 3)]);
    }
}
