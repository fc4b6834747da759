/*
 * Checks the FLAC decoder in three ways. The first test encodes a made-up programme with the
 * `flac` tool under several settings, has the same tool decode it to raw samples, and compares
 * those with ours one by one while counting the coding tools met. The second cuts an encoded file
 * short and checks that its beginning decodes alike from fewer bytes. The third assembles a tiny
 * file bit by bit with the nested bit writer, so its expected samples follow from residuals chosen
 * by hand. Encoded files land in the fixture's folder, named after their case.
 */
using Beatway.Analysis.Decoding;
using Xunit.Abstractions;

namespace Beatway.Desktop.Tests.Decoding;

/// <summary>The C# FLAC decoder gives exactly the samples of the reference decoder (<c>flac -d</c>) on files
/// its reference encoder made with every coding tool a player's files use.</summary>
public class FlacDecoderTests(MusicFixtures music, ITestOutputHelper output) : IClassFixture<MusicFixtures>
{
    // Music, then silence (constant subframes), full-scale noise (verbatim), music with one side silent, music again.
    private (float[] Left, float[] Right) Programme()
    {
        // Each stretch is there to tempt the encoder into another subframe type or stereo mode.
        // Both lists must grow by the same count at each step, as the result is interleaved by
        // index; the total is 4.75 s plus 1234 samples.
        var (l, r) = music.Stereo;
        int second = MusicFixtures.Rate;
        var left = new List<float>();
        var right = new List<float>();
        // A fixed seed gives the same noise, and so the same input to the encoder, on each run.
        var random = new Random(17);
        left.AddRange(l.Take(second * 2)); right.AddRange(r.Take(second * 2));
        left.AddRange(new float[second / 2]); right.AddRange(new float[second / 2]);
        for (int i = 0; i < second / 4; i++)
        {
            left.Add((float)(random.NextDouble() * 2 - 1));
            right.Add((float)(random.NextDouble() * 2 - 1));
        }
        left.AddRange(l.Skip(second).Take(second / 2)); right.AddRange(new float[second / 2]);
        left.AddRange(new float[second / 2]); right.AddRange(r.Skip(second).Take(second / 2));
        // Both sides get the left channel here, so their difference is zero and coding a side
        // channel costs next to nothing.
        left.AddRange(l.Skip(second * 2).Take(second + 1234)); right.AddRange(l.Skip(second * 2).Take(second + 1234));
        return (left.ToArray(), right.ToArray());
    }

    /// <summary>
    /// The sample rate is only written in the header: the programme is not resampled, so a row at
    /// 96000 holds the same samples played faster. The name also becomes the file name, and
    /// "wasted-bits" switches on the rounding in DecodeAndCompare, so renaming that row would lose
    /// its purpose.
    /// </summary>
    private static readonly (string Name, int Channels, int Bits, int Rate, string[] Options)[] Files =
    [
        // name, channels, bits, sample rate, flac's options
        ("best", 2, 16, 44100, ["-8"]),
        ("fast", 2, 16, 44100, ["-0"]),
        ("adaptive-odd-blocks", 2, 16, 44100, ["-1", "--blocksize=1000"]),
        ("mono-8bit", 1, 8, 22050, ["-5"]),
        ("deep", 2, 24, 96000, ["-8"]),
        ("odd-rate", 2, 16, 37800, ["-3", "--blocksize=4000"]),
        ("wasted-bits", 2, 16, 44100, ["-5"]),
    ];

    [Fact]
    public void Every_sample_matches_the_reference_decoder_with_every_coding_tool_in_use()
    {
        // Sums the counts over all the files, since no single file has to use each tool.
        var seen = new FlacDecoder.Coverage();
        foreach (var (name, channels, bits, rate, options) in Files)
        {
            var coverage = DecodeAndCompare(name, channels, bits, rate, options);
            Add(seen, coverage);
            output.WriteLine($"{name}: constant {coverage.Constant}, verbatim {coverage.Verbatim}, fixed {coverage.Fixed}, lpc {coverage.Lpc}, " +
                $"rice4 {coverage.Rice4}, rice5 {coverage.Rice5}, escaped {coverage.Escaped}, wasted {coverage.Wasted}; " +
                $"independent {coverage.Independent}, left/side {coverage.LeftSide}, right/side {coverage.RightSide}, mid/side {coverage.MidSide}");
        }
        // Had the encoder chosen other tools, an exact match would prove less: each must have been decoded.
        var unused = new Dictionary<string, int>
        {
            ["constant"] = seen.Constant, ["verbatim"] = seen.Verbatim, ["fixed"] = seen.Fixed, ["LPC"] = seen.Lpc,
            ["4-bit Rice"] = seen.Rice4, ["5-bit Rice"] = seen.Rice5, ["wasted bits"] = seen.Wasted,
            ["independent"] = seen.Independent, ["left/side"] = seen.LeftSide, ["right/side"] = seen.RightSide, ["mid/side"] = seen.MidSide,
        }.Where(t => t.Value == 0).Select(t => t.Key);
        // Holds the names of tools with a zero count, so a failure says which are missing. Escaped
        // partitions are left out of the table and have a test of their own below.
        Assert.Empty(unused);
    }

    /// <summary>
    /// Encodes the programme, decodes it with both decoders and fails at the first differing
    /// sample. Returns what our decoder met on the way, for the caller to add up.
    /// </summary>
    private FlacDecoder.Coverage DecodeAndCompare(string name, int channels, int bits, int rate, string[] options)
    {
        var (left, right) = Programme();
        // A mono case takes the left channel alone; stereo is interleaved, the order in which both
        // decoders' samples are compared.
        IReadOnlyList<float> samples = channels == 1 ? left : MusicFixtures.Interleave(left, right);
        if (name == "wasted-bits") samples = samples.Select(s => MathF.Round(s * 2048) / 2048).ToArray(); // low 4 bits always zero
        var wav = music.Path(name + ".wav");
        File.WriteAllBytes(wav, MusicFixtures.Wav(channels, bits, samples, rate));
        var flac = music.Path(name + ".flac");
        var raw = music.Path(name + ".raw");
        MusicFixtures.Run("flac", ["-s", "-f", .. options, "-o", flac, wav]);
        // Raw output has no header, so byte order and sign are fixed here to what ReadRaw expects.
        MusicFixtures.Run("flac", ["-d", "-s", "-f", "--force-raw-format", "--endian=little", "--sign=signed", "-o", raw, flac]);

        var coverage = new FlacDecoder.Coverage();
        var decoded = FlacDecoder.DecodeNative(File.ReadAllBytes(flac), default, coverage);

        Assert.Equal((rate, channels, bits), (decoded.SampleRate, decoded.Channels, decoded.BitsPerSample));
        var reference = ReadRaw(File.ReadAllBytes(raw), bits);
        // Equal lengths come first: the loop below indexes both arrays by the reference's length.
        Assert.Equal(reference.Length, decoded.Samples.Length);
        for (int i = 0; i < reference.Length; i++)
        {
            if (reference[i] != decoded.Samples[i]) Assert.Fail($"{name}: sample {i} is {decoded.Samples[i]}, the reference has {reference[i]}");
        }
        return coverage;
    }

    /// <summary>
    /// A counter missing from these sums would stay at zero in the total and be reported as an
    /// unused tool.
    /// </summary>
    private static void Add(FlacDecoder.Coverage total, FlacDecoder.Coverage c)
    {
        total.Constant += c.Constant; total.Verbatim += c.Verbatim; total.Fixed += c.Fixed; total.Lpc += c.Lpc;
        total.Rice4 += c.Rice4; total.Rice5 += c.Rice5; total.Escaped += c.Escaped; total.Wasted += c.Wasted;
        total.Independent += c.Independent; total.LeftSide += c.LeftSide; total.RightSide += c.RightSide; total.MidSide += c.MidSide;
    }

    /// <summary>
    /// Turns little-endian signed PCM into integers at their own bit depth, unscaled. Only the top
    /// byte is sign-extended, the lower ones being plain bits: the 24-bit bytes FE FF FF give 0xFE
    /// | 0xFF00 | -65536 = -2.
    /// </summary>
    private static int[] ReadRaw(byte[] raw, int bits)
    {
        int bytes = bits / 8;
        var samples = new int[raw.Length / bytes];
        for (int i = 0; i < samples.Length; i++)
        {
            int at = i * bytes;
            samples[i] = bytes switch
            {
                1 => (sbyte)raw[at],
                2 => (short)(raw[at] | raw[at + 1] << 8),
                _ => raw[at] | raw[at + 1] << 8 | (sbyte)raw[at + 2] << 16,
            };
        }
        return samples;
    }

    /// <summary>Escaped residual partitions (samples stored raw, in a stated width, even zero bits) are allowed
    /// but the reference encoder never writes them: one frame written bit by bit, as the format lays it out.</summary>
    [Fact]
    public void The_start_of_a_file_decodes_from_its_first_bytes_as_the_whole_file_begins()
    {
        // The fixture's file is mono, so one second is exactly Rate samples in the comparisons
        // below.
        var file = File.ReadAllBytes(music.Encoded("flac"));
        var whole = FlacDecoder.Decode(file, CancellationToken.None).Samples;
        const double seconds = 1;
        long bytes = FlacDecoder.StartBytes(file, seconds);
        Assert.InRange(bytes, 1, file.Length / 2);
        Assert.Equal(-1, FlacDecoder.StartBytes(file.AsSpan(0, 20), seconds)); // still in the metadata

        // With whole false, the end of the bytes is not taken as damage, and the result stops at
        // the second asked for even if the last frame runs past it.
        var start = FlacDecoder.DecodeStart(file[..(int)bytes], whole: false, seconds, CancellationToken.None).Samples;
        Assert.Equal(whole.AsSpan(0, (int)(seconds * MusicFixtures.Rate)).ToArray(), start);

        // Fewer bytes than that, ending inside a frame: the frames before it, where the whole file that short
        // is cut short.
        var less = file[..(int)(bytes / 8)];
        var before = FlacDecoder.DecodeStart(less, whole: false, seconds, CancellationToken.None).Samples;
        Assert.InRange(before.Length, 1, (int)(seconds * MusicFixtures.Rate) - 1);
        Assert.Equal(whole.AsSpan(0, before.Length).ToArray(), before);
        // The same bytes declared to be the whole file must fail instead of giving a shorter
        // result.
        var cut = Assert.Throws<DecodeFailure>(() => FlacDecoder.DecodeStart(less, whole: true, seconds, CancellationToken.None));
        Assert.Equal(DecodeReasons.CutShort, cut.Reason);
    }

    [Fact]
    public void Escaped_partitions_of_raw_residuals_decode()
    {
        // Sixteen values in four partitions of four. Entry 0 only holds the place of the warm-up
        // sample, so the first partition codes three; -32 and 31 are the extremes of a signed
        // 6-bit field.
        int[] residuals = [0, -32, 31, 5, 9, -3, 0, 1, 0, 0, 0, 0, 2, -1, 0, -2];
        const int first = -1000;
        var bits = new Bits();
        bits.Put(0xFFF8, 16).Put(6, 4).Put(9, 4).Put(0, 4).Put(4, 3).Put(0, 1); // 44.1 kHz mono 16-bit, block size at the end
        // Frame number 0, then the block size less one: 15 for 16 samples.
        bits.Put(0, 8).Put(residuals.Length - 1, 8);
        // The checksum covers the header so far, which is 48 bits and so whole bytes, as Bytes
        // needs.
        bits.Put(Crc.Crc8(bits.Bytes()), 8);
        bits.Put(0, 1).Put(0b001001, 6).Put(0, 1).Put(first, 16); // fixed order 1, one warm-up sample
        bits.Put(0, 2).Put(2, 4);                                  // 4-bit parameters, four partitions of four
        bits.Put(15, 4).Put(6, 5); foreach (int r in residuals[1..4]) bits.Put(r, 6);  // escaped, 6 bits each
        bits.Put(2, 4); foreach (int r in residuals[4..8]) bits.Rice(r, 2);
        bits.Put(15, 4).Put(0, 5);                                 // escaped, 0 bits: all zero
        bits.Put(0, 4); foreach (int r in residuals[12..]) bits.Rice(r, 0);
        bits.Align();
        // The frame's checksum covers everything before it, padding included, so it must come
        // after Align.
        bits.Put(Crc.Crc16(bits.Bytes()), 16);
        var frame = bits.Bytes();

        // These fields make 18 bytes; the 16 bytes added below bring the block to the 34 its
        // header states. The 0x80 marks it as the last metadata block, so the frame follows
        // directly.
        var head = new Bits().Put(0x80, 8).Put(34, 24).Put(16, 16).Put(16, 16).Put(0, 24).Put(0, 24)
            .Put(44100, 20).Put(0, 3).Put(15, 5).Put(0, 4).Put(residuals.Length, 32);
        byte[] file = [.. "fLaC"u8, .. head.Bytes(), .. new byte[16], .. frame];
        var coverage = new FlacDecoder.Coverage();
        var decoded = FlacDecoder.DecodeNative(file, default, coverage);

        // Order 1 predicts each sample as the one before it, so the residuals add up: -1000,
        // -1032, -1001, -996 and so on.
        var expected = new int[residuals.Length];
        expected[0] = first;
        for (int i = 1; i < expected.Length; i++) expected[i] = expected[i - 1] + residuals[i];
        Assert.Equal(expected, decoded.Samples);
        Assert.Equal(2, coverage.Escaped);
    }

    /// <summary>
    /// Collects bits, highest first, so that fields of odd widths can be laid end to end.
    /// </summary>
    private sealed class Bits
    {
        private readonly List<bool> bits = [];

        /// <summary>
        /// Writes the low bits of the value, from the highest down. The shift keeps the sign, so
        /// negative numbers come out in two's complement: -32 in 6 bits is 100000.
        /// </summary>
        public Bits Put(long value, int count)
        {
            for (int i = count - 1; i >= 0; i--) bits.Add(((value >> i) & 1) != 0);
            return this;
        }

        /// <summary>
        /// Folds the sign into the lowest bit (0, -1, 1, -2 become 0, 1, 2, 3), then writes the
        /// quotient as zeros ended by a one, and the remainder in parameter bits. With parameter 2,
        /// 9 becomes 18: four zeros, a one, then 10.
        /// </summary>
        public Bits Rice(int value, int parameter)
        {
            uint u = (uint)((value << 1) ^ (value >> 31));
            for (uint q = u >> parameter; q > 0; q--) bits.Add(false);
            bits.Add(true);
            return Put(u & ((1u << parameter) - 1), parameter);
        }

        public void Align() { while (bits.Count % 8 != 0) bits.Add(false); }

        /// <summary>
        /// Packs the bits gathered so far without clearing them, so a checksum can be taken midway
        /// and writing go on. Bits past the last whole byte are dropped; call Align first when the
        /// count may be uneven.
        /// </summary>
        public byte[] Bytes()
        {
            var bytes = new byte[bits.Count / 8];
            for (int i = 0; i < bytes.Length * 8; i++) if (bits[i]) bytes[i / 8] |= (byte)(0x80 >> (i % 8));
            return bytes;
        }
    }
}
