/*
 * Turns the bytes of a FLAC file into interleaved samples, tags or a quick yes or no on the
 * format. Decode, DecodeStart and DecodeNative share one path: ReadHeader walks the metadata and
 * finds the first frame, then DecodeFrames loops over the frames and hands each one to a
 * FrameWriter, which fixes the output format. Within a frame the order matters: header, one
 * subframe per channel, byte alignment, checksum, stereo restoration, write. One BitReader holds
 * the read position and is passed by ref, since a copy of the struct would leave the caller's
 * position behind. Bad input is reported by throwing DecodeFailure from any depth. StartBytes,
 * ReadTags and Sniff look only at the head of the file and decode no frames.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Beatway.Analysis.Decoding;

/// <summary>
/// A FLAC decoder in plain C#, so players need no native library for their FLAC files. It reads the
/// stream information and the Vorbis comment, then every frame in order: constant, verbatim, fixed and LPC
/// subframes, Rice-coded residuals (4- and 5-bit parameters, escaped partitions), wasted bits and the four
/// stereo channel assignments, for 4- to 24-bit samples. Each frame's header CRC-8 and whole-frame CRC-16
/// are checked: a damaged frame fails the file with a reason, never a crash or garbage.
/// </summary>
public static class FlacDecoder
{
    /// <summary>
    /// Goes into DecodedAudio.Decoder, which belongs in the key of anything worked out from the
    /// samples, so a change that alters the decoded output needs a new name here.
    /// </summary>
    public const string Name = "beatway-flac-1";

    /// <summary>
    /// A side channel adds one bit, giving 25. The order-4 fixed predictor's weights add up to 15
    /// in magnitude, so its prediction from such samples stays within 29 bits and RestoreFixed can
    /// work in int.
    /// </summary>
    private const int MaxBitsPerSample = 24;

    /// <summary>The whole file at its own bit depth, interleaved (what <c>flac -d</c> writes).</summary>
    public sealed record NativePcm(int SampleRate, int Channels, int BitsPerSample, int[] Samples, TrackTags Tags);

    /// <summary>Which coding tools the frames of a file used, counted as they were decoded.</summary>
    public sealed class Coverage
    {
        /// <summary>
        /// Constant, Verbatim, Fixed, Lpc and Wasted go up once per subframe, Rice4 and Rice5 once
        /// per residual, and Escaped once per escaped partition, so Escaped can exceed the number
        /// of subframes.
        /// </summary>
        public int Constant, Verbatim, Fixed, Lpc, Rice4, Rice5, Escaped, Wasted;
        /// <summary>
        /// Counted once per frame in Undecorrelate, so these four add up to the number of frames
        /// that passed their checksum.
        /// </summary>
        public int Independent, LeftSide, RightSide, MidSide;
    }

    /// <summary>The file as 16-bit PCM: deeper samples are rounded, more than two channels mixed to mono.</summary>
    public static DecodedAudio Decode(byte[] file, CancellationToken cancel) => DecodeStart(file, whole: true, double.PositiveInfinity, cancel);

    /// <summary>The first <paramref name="seconds"/> of the music at most, as <see cref="Decode"/> gives
    /// them, from the file's first bytes (<see cref="StartBytes"/> of them; <paramref name="whole"/> when
    /// that is all of the file, which is then checked to its end as <see cref="Decode"/> does).</summary>
    public static DecodedAudio DecodeStart(byte[] start, bool whole, double seconds, CancellationToken cancel)
    {
        var info = ReadHeader(start);
        // An infinite length, as Decode passes, becomes long.MaxValue, which means no limit from
        // here on.
        long wanted = DecodeLimits.Frames(seconds, info.SampleRate);
        // Sizes the output buffer only. With a known total it is the smaller of total and wanted;
        // with neither known it is 0, which makes the writer begin with a small buffer and grow
        // it.
        long frames = info.TotalFrames > 0 ? Math.Min(info.TotalFrames, wanted) : wanted < long.MaxValue ? wanted : 0;
        var output = new Pcm16Writer(frames, info.Channels);
        DecodeFrames(start, info, output, cancel, null, wanted, whole);
        return new DecodedAudio(info.SampleRate, output.OutputChannels, output.Finish(), Name);
    }

    /// <summary>How many of a file's first bytes hold its first <paramref name="seconds"/> of music,
    /// whatever the coding: the metadata, then the samples as the largest frames an encoder writes (raw,
    /// a bit more for a stereo side channel, and the frames' headers). -1 while <paramref name="file"/>,
    /// the file's first bytes, ends within the metadata; long.MaxValue when it is no FLAC stream.</summary>
    public static long StartBytes(ReadOnlySpan<byte> file, double seconds)
    {
        // The metadata may follow an ID3v2 tag, so each offset below starts from the end of that
        // tag.
        int p = Id3v2.TagLength(file);
        if (file.Length < p + 4) return -1;
        if (!file.Slice(p, 4).SequenceEqual("fLaC"u8)) return long.MaxValue;
        p += 4;
        // The floor of 16 keeps the division by minBlock below from dividing by zero. A rate left
        // at 0, when no usable stream information turns up, ends in long.MaxValue.
        int rate = 0, channels = 0, bits = 0, minBlock = 16;
        while (true)
        {
            if (p + 4 > file.Length) return -1;
            bool last = (file[p] & 0x80) != 0;
            int length = (file[p + 1] << 16) | (file[p + 2] << 8) | file[p + 3];
            if ((file[p] & 0x7F) == 0 && length >= 34)
            {
                if (p + 4 + 34 > file.Length) return -1;
                var block = file.Slice(p + 4, 34);
                minBlock = Math.Max(16, (int)BinaryPrimitives.ReadUInt16BigEndian(block));
                ulong packed = BinaryPrimitives.ReadUInt64BigEndian(block[10..]);
                rate = (int)(packed >> 44);
                channels = (int)((packed >> 41) & 7) + 1;
                bits = (int)((packed >> 36) & 31) + 1;
            }
            // May step past the end of the bytes given. That is fine after the last block, whose
            // end is known from its length alone; otherwise the next pass returns -1 to ask for
            // more bytes.
            p += 4 + length;
            if (last) break;
        }
        long frames = DecodeLimits.Frames(seconds, rate);
        if (rate <= 0 || frames == long.MaxValue) return long.MaxValue;
        // A frame header takes at most 16 bytes: 4 fixed, 7 for the frame number, 2 for the block
        // size, 2 for the rate and 1 for its CRC-8. The other 3 are the CRC-16 and up to a byte of
        // alignment.
        const int FrameHeaderBytes = 16 + 2 + 1, SubframeHeaderBytes = 5;
        // For one second of 16-bit stereo at 44100 Hz with blocks of at least 4096, the samples
        // take (44100 * 2 * 17 + 7) / 8 = 187425 bytes, and 10 + 1 frames at 19 + 2 * 5 bytes add
        // 319. Dividing by the smallest block gives the highest frame count.
        return p + (frames * channels * (bits + 1) + 7) / 8 + (frames / minBlock + 1) * (FrameHeaderBytes + SubframeHeaderBytes * channels);
    }

    /// <summary>
    /// Takes the same path as Decode, but NativeWriter keeps each sample as it was restored, with
    /// no rounding or mixing. A coverage object passed in is added to, not reset, so one object can
    /// gather counts over several files.
    /// </summary>
    public static NativePcm DecodeNative(byte[] file, CancellationToken cancel, Coverage? coverage = null)
    {
        var info = ReadHeader(file);
        var output = new NativeWriter(info.TotalFrames, info.Channels);
        DecodeFrames(file, info, output, cancel, coverage, long.MaxValue, whole: true);
        return new NativePcm(info.SampleRate, info.Channels, info.BitsPerSample, output.Finish(), info.Tags);
    }

    /// <summary>Title and artist from the metadata blocks at the head of the file, found by seeking past the
    /// others (a cover picture may come first), without reading the frames.</summary>
    public static TrackTags ReadTags(Stream file)
    {
        // Ten bytes are the size of an ID3v2 header, enough for TagLength to tell where the FLAC
        // marker should be. The stream must be seekable, as the position is set before each read.
        Span<byte> head = stackalloc byte[10];
        file.Position = 0;
        if (file.ReadAtLeast(head, 10, throwOnEndOfStream: false) < 10) return TrackTags.None;
        long p = Id3v2.TagLength(head);
        Span<byte> block = stackalloc byte[4];
        // A tag length that points past the end shows up as a short read on the next line and
        // gives no tags rather than an exception.
        file.Position = p;
        if (file.ReadAtLeast(block, 4, throwOnEndOfStream: false) < 4 || !block.SequenceEqual("fLaC"u8)) return TrackTags.None;
        p += 4;
        while (p + 4 <= file.Length)
        {
            file.Position = p;
            file.ReadExactly(block);
            bool last = (block[0] & 0x80) != 0;
            int length = (block[1] << 16) | (block[2] << 8) | block[3];
            p += 4;
            if ((block[0] & 0x7F) == 4)
            {
                // The length comes from the file and may claim more than is left, so it is clipped
                // to the remaining bytes; otherwise ReadExactly would throw on a cut file.
                var comment = new byte[(int)Math.Min(length, file.Length - p)];
                file.ReadExactly(comment);
                return VorbisComment.Read(comment);
            }
            if (last) break;
            p += length;
        }
        return TrackTags.None;
    }

    /// <summary>
    /// Needs the head to reach past any leading ID3v2 tag: if it ends inside the tag, the answer is
    /// false even for a FLAC file.
    /// </summary>
    public static bool Sniff(ReadOnlySpan<byte> head)
    {
        int start = Id3v2.TagLength(head);
        return head.Length >= start + 4 && head.Slice(start, 4).SequenceEqual("fLaC"u8);
    }

    /// <summary>
    /// FirstFrame is the byte offset just after the metadata. TotalFrames is 0 when the file does
    /// not state its length. MaxBlock only sizes the first buffers; a frame's own header decides
    /// its block size.
    /// </summary>
    private sealed record StreamInfo(int SampleRate, int Channels, int BitsPerSample, long TotalFrames, int MaxBlock, int FirstFrame, TrackTags Tags);

    private static StreamInfo ReadHeader(byte[] file)
    {
        int p = Id3v2.TagLength(file);
        // The smallest valid head is the marker, one block header and 34 bytes of stream
        // information. A shorter file that still has the marker counts as cut short, anything
        // without it as not audio.
        if (file.Length < p + 4 + 4 + 34 || !file.AsSpan(p, 4).SequenceEqual("fLaC"u8))
            throw new DecodeFailure(file.Length >= p + 4 && file.AsSpan(p, 4).SequenceEqual("fLaC"u8) ? DecodeReasons.CutShort : DecodeReasons.NotAudio);
        p += 4;
        StreamInfo? info = null;
        var tags = TrackTags.None;
        while (true)
        {
            if (p + 4 > file.Length) throw new DecodeFailure(DecodeReasons.CutShort, "in the metadata");
            bool last = (file[p] & 0x80) != 0;
            int type = file[p] & 0x7F;
            int length = (file[p + 1] << 16) | (file[p + 2] << 8) | file[p + 3];
            p += 4;
            // Must come before the slice, which would throw its own exception on a length beyond
            // the file instead of a DecodeFailure.
            if (p + length > file.Length) throw new DecodeFailure(DecodeReasons.CutShort, "in the metadata");
            var block = file.AsSpan(p, length);
            if (type == 0)
            {
                if (length < 34) throw new DecodeFailure(DecodeReasons.Damaged, "stream information too short");
                int maxBlock = BinaryPrimitives.ReadUInt16BigEndian(block[2..]);
                // The eight bytes hold, from the top, 20 bits of sample rate, 3 of channels less
                // one, 5 of bit depth less one and 36 of total frames. Stereo at 16 bits is thus
                // stored as 1 and 15.
                ulong packed = BinaryPrimitives.ReadUInt64BigEndian(block[10..]);
                int rate = (int)(packed >> 44);
                int channels = (int)((packed >> 41) & 7) + 1;
                int bits = (int)((packed >> 36) & 31) + 1;
                long total = (long)(packed & 0xF_FFFF_FFFF);
                // The first-frame offset and the tags are provisional, as the comment block may
                // come later and the metadata's end is not known yet; the return statement fills
                // in both.
                info = new StreamInfo(rate, channels, bits, total, maxBlock, 0, tags);
            }
            else if (type == 4) tags = VorbisComment.Read(block);
            else if (type == 127) throw new DecodeFailure(DecodeReasons.Damaged, "invalid metadata block");
            p += length;
            if (last) break;
        }
        if (info == null) throw new DecodeFailure(DecodeReasons.Damaged, "no stream information");
        if (info.BitsPerSample < 4 || info.BitsPerSample > MaxBitsPerSample)
            throw new DecodeFailure(DecodeReasons.Unsupported, $"{info.BitsPerSample}-bit samples");
        // Refuses an overlong file before a writer allocates its buffer from the stated total.
        // When the total is unknown, DecodeFrames makes the same check on the running count.
        if (info.TotalFrames > 0) DecodeLimits.Check(info.TotalFrames, info.SampleRate, info.Channels);
        else if (info.SampleRate <= 0) throw new DecodeFailure(DecodeReasons.Damaged, "no sample rate");
        return info with { FirstFrame = p, Tags = tags };
    }

    /// <summary>
    /// Reads frames until the file, the stated total or maxFrames is reached. The flag whole does
    /// not move that stopping point; it decides whether running out of bytes early is an error or,
    /// once at least one frame is written, an accepted end.
    /// </summary>
    private static void DecodeFrames(byte[] file, StreamInfo info, FrameWriter output, CancellationToken cancel, Coverage? coverage,
        long maxFrames, bool whole)
    {
        var bits = new BitReader(file, info.FirstFrame);
        // Eight is the most channels a frame header can state. The buffers are reused from frame
        // to frame, so a writer must copy what it wants to keep, and only the first BlockSize
        // entries belong to the current frame.
        var channels = new int[8][];
        int capacity = Math.Max(info.MaxBlock, 4608);
        for (int c = 0; c < channels.Length; c++) channels[c] = new int[capacity];
        long frames = 0;
        int frameIndex = 0;
        try
        {
            while (bits.BytePosition < file.Length && frames < maxFrames)
            {
                // Checks on frames 0, 64, 128 and so on, so cancelling takes effect within 64
                // frames.
                if ((frameIndex++ & 63) == 0) cancel.ThrowIfCancellationRequested();
                if (info.TotalFrames > 0 && frames >= info.TotalFrames) break; // trailing bytes (a tag, padding) after the last frame
                int frameStart = bits.BytePosition;
                if (file.Length - frameStart == Id3v1.Length && file.AsSpan(frameStart, 3).SequenceEqual("TAG"u8)) break; // an old tag appended
                var header = ReadFrameHeader(ref bits, file, info);
                if (header.BlockSize > channels[0].Length)
                {
                    for (int c = 0; c < channels.Length; c++) channels[c] = new int[header.BlockSize];
                }
                for (int c = 0; c < header.Channels; c++)
                {
                    int depth = header.BitsPerSample + SideExtraBit(header.Assignment, c);
                    ReadSubframe(ref bits, channels[c].AsSpan(0, header.BlockSize), depth, coverage);
                    // BitReader gives zeros past the end instead of failing, so a cut file has to
                    // be noticed here before those zeros are taken for music.
                    if (bits.Overrun) throw new DecodeFailure(DecodeReasons.CutShort, $"in the frame at byte {frameStart}");
                }
                bits.AlignToByte();
                // Taken after the padding bits, which the checksum covers, and before the stored
                // checksum is read, which moves the position on.
                int crcEnd = bits.BytePosition;
                if (crcEnd + 2 > file.Length) throw new DecodeFailure(DecodeReasons.CutShort, $"in the frame at byte {frameStart}");
                int stored = (int)bits.Read(16);
                if (Crc.Crc16(file.AsSpan(frameStart, crcEnd - frameStart)) != stored)
                    throw new DecodeFailure(DecodeReasons.Damaged, $"checksum of the frame at byte {frameStart}");
                // Has to follow all the subframes, since it combines two finished channels, and
                // come before the write, which expects plain left and right.
                Undecorrelate(channels, header.Assignment, header.BlockSize, coverage);
                // The last frame may hold more than is wanted: with a limit of 10000 and blocks of
                // 4096 the takes are 4096, 4096 and 1808.
                int take = (int)Math.Min(header.BlockSize, maxFrames - frames);
                if (info.TotalFrames > 0) take = (int)Math.Min(take, info.TotalFrames - frames);
                else DecodeLimits.Check(frames + take, info.SampleRate, info.Channels);
                output.Write(channels, header.Channels, take, header.BitsPerSample);
                frames += take;
            }
        }
        // The file's first bytes only, ending inside a frame: the frames before it are the music wanted.
        catch (DecodeFailure f) when (!whole && f.Reason == DecodeReasons.CutShort && frames > 0) { return; }
        if (!whole && frames > 0) return;
        // A file must deliver the stated total or the requested limit, whichever is less: of
        // 100000 stated frames with a limit of 48000, only 48000 are due.
        if (info.TotalFrames > 0 && frames < Math.Min(info.TotalFrames, maxFrames))
            throw new DecodeFailure(DecodeReasons.CutShort, $"{frames} of {info.TotalFrames} samples");
        if (frames == 0) throw new DecodeFailure(DecodeReasons.NoSound);
    }

    private readonly record struct FrameHeader(int BlockSize, int Channels, int Assignment, int BitsPerSample);

    /// <summary>
    /// Must start on a byte boundary, as it does after AlignToByte and the 16-bit checksum. On
    /// return the reader stands at the first subframe.
    /// </summary>
    private static FrameHeader ReadFrameHeader(ref BitReader bits, byte[] file, StreamInfo info)
    {
        int start = bits.BytePosition;
        if (start + 6 > file.Length) throw new DecodeFailure(DecodeReasons.CutShort, $"in the frame at byte {start}");
        // With no attempt to search for the next sync pattern, bytes that do not start a frame
        // here fail the file.
        if (bits.Read(15) != 0x7FFC) throw new DecodeFailure(DecodeReasons.Damaged, $"no frame at byte {start}");
        bits.Read(1); // fixed or variable block sizes: the frame number below is not needed to decode in order
        int sizeCode = (int)bits.Read(4);
        int rateCode = (int)bits.Read(4);
        int assignment = (int)bits.Read(4);
        int depthCode = (int)bits.Read(3);
        // These are the values the format reserves or forbids, so no meaning can be given to the
        // fields that follow.
        if (bits.Read(1) != 0 || sizeCode == 0 || rateCode == 15 || assignment > 10 || depthCode == 3)
            throw new DecodeFailure(DecodeReasons.Damaged, $"frame header at byte {start}");
        // The frame or sample number, UTF-8 style: its first byte says how many continuation bytes follow.
        int lead = (int)bits.Read(8);
        // Inverting the byte turns its leading ones into zeros that can be counted: 0xE2 begins
        // with three ones, so 3 - 1 = 2 bytes follow. The number itself is dropped; only its
        // length matters, to reach the fields after it.
        int more = lead < 0x80 ? 0 : BitOperations.LeadingZeroCount((uint)~lead << 24) - 1;
        if (more < 0 || more > 6 || lead == 0xFF) throw new DecodeFailure(DecodeReasons.Damaged, $"frame number at byte {start}");
        for (int i = 0; i < more; i++)
        {
            if ((bits.Read(8) & 0xC0) != 0x80) throw new DecodeFailure(DecodeReasons.Damaged, $"frame number at byte {start}");
        }
        // Codes 6 and 7 keep the size less one in extra bytes after the frame number, so this
        // switch also moves the reader and must run before the rate bytes are skipped. Code 3
        // gives 576 << 1 = 1152, code 12 gives 256 << 4 = 4096.
        int blockSize = sizeCode switch
        {
            1 => 192,
            >= 2 and <= 5 => 576 << (sizeCode - 2),
            6 => (int)bits.Read(8) + 1,
            7 => (int)bits.Read(16) + 1,
            _ => 256 << (sizeCode - 8),
        };
        // Steps over a rate written in the header. The value is not used, as the rate comes from
        // the stream information, but the CRC-8 lies behind it.
        if (rateCode == 12) bits.Read(8);
        else if (rateCode is 13 or 14) bits.Read(16);
        int headerEnd = bits.BytePosition;
        int storedCrc = (int)bits.Read(8);
        // Tested before the checksum so that a header cut off by the end of the file is reported
        // as cut short, not as damaged.
        if (bits.Overrun) throw new DecodeFailure(DecodeReasons.CutShort, $"in the frame at byte {start}");
        if (Crc.Crc8(file.AsSpan(start, headerEnd - start)) != storedCrc)
            throw new DecodeFailure(DecodeReasons.Damaged, $"checksum of the frame header at byte {start}");
        // Code 0 means the depth in the stream information. The default of 32 is above
        // MaxBitsPerSample, so it always fails the comparison below.
        int depth = depthCode switch { 0 => info.BitsPerSample, 1 => 8, 2 => 12, 4 => 16, 5 => 20, 6 => 24, _ => 32 };
        if (depth != info.BitsPerSample) throw new DecodeFailure(DecodeReasons.Unsupported, "bit depth changes within the file");
        int channels = assignment < 8 ? assignment + 1 : 2;
        if (channels != info.Channels) throw new DecodeFailure(DecodeReasons.Damaged, $"channel count of the frame at byte {start}");
        return new FrameHeader(blockSize, channels, assignment, depth);
    }

    // The side channel of a decorrelated pair is the difference of two samples: one bit wider.
    private static int SideExtraBit(int assignment, int channel) => assignment switch
    {
        8 => channel == 1 ? 1 : 0,   // left, side
        9 => channel == 0 ? 1 : 0,   // side, right
        10 => channel == 1 ? 1 : 0,  // mid, side
        _ => 0,
    };

    /// <summary>
    /// Fills the block with one channel's samples, still decorrelated if the frame uses a stereo
    /// pairing. The depth passed in already includes the side channel's extra bit.
    /// </summary>
    private static void ReadSubframe(ref BitReader bits, Span<int> samples, int depth, Coverage? coverage)
    {
        if (bits.Read(1) != 0) throw new DecodeFailure(DecodeReasons.Damaged, "subframe padding");
        int type = (int)bits.Read(6);
        int wasted = 0;
        if (bits.Read(1) == 1)
        {
            // The unary count is one less than the number of wasted bits. With 3 wasted bits in a
            // 16-bit channel, the samples are read as 13 bits wide and shifted left by 3 at the
            // end.
            wasted = bits.ReadUnary(depth) + 1;
            if (wasted >= depth) throw new DecodeFailure(DecodeReasons.Damaged, "wasted bits");
            depth -= wasted;
            if (coverage != null) coverage.Wasted++;
        }
        if (type == 0)
        {
            samples.Fill(bits.ReadSigned(depth));
            if (coverage != null) coverage.Constant++;
        }
        else if (type == 1)
        {
            for (int i = 0; i < samples.Length; i++) samples[i] = bits.ReadSigned(depth);
            if (coverage != null) coverage.Verbatim++;
        }
        else if (type >= 8 && type <= 12)
        {
            // Types 8 to 12 carry predictor orders 0 to 4 directly; the LPC types 32 to 63 below
            // stand for orders 1 to 32.
            int order = type - 8;
            ReadWarmUp(ref bits, samples, order, depth);
            ReadResidual(ref bits, samples, order, coverage);
            RestoreFixed(samples, order);
            if (coverage != null) coverage.Fixed++;
        }
        else if (type >= 32)
        {
            int order = type - 31;
            ReadWarmUp(ref bits, samples, order, depth);
            // The order of reads follows the stream: warm-up samples, precision, shift,
            // coefficients, residual. The precision is stored less one, and the top code, giving
            // 16, is not a valid width.
            int precision = (int)bits.Read(4) + 1;
            int shift = bits.ReadSigned(5);
            if (precision == 16 || shift < 0) throw new DecodeFailure(DecodeReasons.Damaged, "predictor coefficients");
            Span<int> coefficients = stackalloc int[order];
            for (int i = 0; i < order; i++) coefficients[i] = bits.ReadSigned(precision);
            ReadResidual(ref bits, samples, order, coverage);
            RestoreLpc(samples, coefficients, shift);
            if (coverage != null) coverage.Lpc++;
        }
        else throw new DecodeFailure(DecodeReasons.Damaged, $"subframe type {type}");
        // The shift must wait until prediction is done, because the predictor and its residual
        // both work on the shortened samples.
        if (wasted > 0)
        {
            for (int i = 0; i < samples.Length; i++) samples[i] <<= wasted;
        }
    }

    /// <summary>
    /// A predictor of a given order needs that many earlier samples, so the first ones are stored
    /// plainly. The order is checked against the block first, as a short last block could be
    /// smaller than it.
    /// </summary>
    private static void ReadWarmUp(ref BitReader bits, Span<int> samples, int order, int depth)
    {
        if (order > samples.Length) throw new DecodeFailure(DecodeReasons.Damaged, "predictor order beyond the block");
        for (int i = 0; i < order; i++) samples[i] = bits.ReadSigned(depth);
    }

    /// <summary>
    /// Writes the prediction errors into samples from index order on, leaving the warm-up samples
    /// alone; RestoreFixed or RestoreLpc then turns them into samples in place.
    /// </summary>
    private static void ReadResidual(ref BitReader bits, Span<int> samples, int order, Coverage? coverage)
    {
        int method = (int)bits.Read(2);
        if (method > 1) throw new DecodeFailure(DecodeReasons.Damaged, "residual coding method");
        int parameterBits = method == 0 ? 4 : 5;
        // A parameter of all ones, 15 or 31, marks a partition whose residuals are stored as plain
        // signed numbers of a stated width instead of Rice codes.
        int escape = (1 << parameterBits) - 1;
        int partitionOrder = (int)bits.Read(4);
        int partitions = 1 << partitionOrder;
        int perPartition = samples.Length >> partitionOrder;
        // The partitions must divide the block evenly, and the first must have room for the
        // warm-up samples. A block of 4096 with partition order 3 gives 8 partitions of 512.
        if (perPartition << partitionOrder != samples.Length || perPartition < order)
            throw new DecodeFailure(DecodeReasons.Damaged, "residual partitions");
        if (coverage != null)
        {
            if (method == 0) coverage.Rice4++;
            else coverage.Rice5++;
        }
        // Starting at order makes the first partition shorter by the warm-up samples: with 512 per
        // partition and order 4 it holds 508 residuals.
        int i = order;
        for (int p = 0; p < partitions; p++)
        {
            int end = (p + 1) * perPartition;
            int parameter = (int)bits.Read(parameterBits);
            if (parameter == escape)
            {
                int raw = (int)bits.Read(5);
                for (; i < end; i++) samples[i] = bits.ReadSigned(raw);
                if (coverage != null) coverage.Escaped++;
            }
            else
            {
                for (; i < end; i++) samples[i] = bits.ReadRice(parameter);
            }
            // Stops early on a cut file, leaving the rest of the block unfilled; DecodeFrames sees
            // the same Overrun after the subframe and throws before anything is written.
            if (bits.Overrun) return;
        }
    }

    /// <summary>
    /// Runs forwards in place, so each step reads samples already restored. Order 0 has no case
    /// because the residual is then the sample. With order 2, samples 10 and 12 predict 2 * 12 - 10
    /// = 14, and a residual of 1 gives 15.
    /// </summary>
    private static void RestoreFixed(Span<int> s, int order)
    {
        switch (order)
        {
            case 1: for (int i = 1; i < s.Length; i++) s[i] += s[i - 1]; break;
            case 2: for (int i = 2; i < s.Length; i++) s[i] += 2 * s[i - 1] - s[i - 2]; break;
            case 3: for (int i = 3; i < s.Length; i++) s[i] += 3 * s[i - 1] - 3 * s[i - 2] + s[i - 3]; break;
            case 4: for (int i = 4; i < s.Length; i++) s[i] += 4 * s[i - 1] - 6 * s[i - 2] + 4 * s[i - 3] - s[i - 4]; break;
        }
    }

    private static void RestoreLpc(Span<int> s, ReadOnlySpan<int> coefficients, int shift)
    {
        int order = coefficients.Length;
        for (int i = order; i < s.Length; i++)
        {
            // A 15-bit coefficient times a 25-bit sample, summed over up to 32 terms, does not fit
            // in an int.
            long sum = 0;
            // The first coefficient goes with the newest sample. With coefficients 3 and -1, shift
            // 1 and samples 10 then 12, the sum is 36 - 10 = 26 and the prediction 13.
            for (int j = 0; j < order; j++) sum += (long)coefficients[j] * s[i - 1 - j];
            s[i] += (int)(sum >> shift);
        }
    }

    private static void Undecorrelate(int[][] ch, int assignment, int n, Coverage? coverage)
    {
        int[] a = ch[0], b = ch[1];
        switch (assignment)
        {
            case 8: // left, side = left - right
                for (int i = 0; i < n; i++) b[i] = a[i] - b[i];
                if (coverage != null) coverage.LeftSide++;
                break;
            case 9: // side, right
                for (int i = 0; i < n; i++) a[i] += b[i];
                if (coverage != null) coverage.RightSide++;
                break;
            case 10: // mid = (left + right) >> 1 with its lost low bit carried by the side
                for (int i = 0; i < n; i++)
                {
                    int side = b[i];
                    // The sum and the difference of two numbers are both odd or both even, so the
                    // side's low bit restores the one mid lost. Left 5 and right 2 are stored as
                    // mid 3, side 3; mid becomes 7, giving (7 + 3) >> 1 = 5 and (7 - 3) >> 1 = 2.
                    int mid = (a[i] << 1) | (side & 1);
                    a[i] = (mid + side) >> 1;
                    b[i] = (mid - side) >> 1;
                }
                if (coverage != null) coverage.MidSide++;
                break;
            default:
                if (coverage != null) coverage.Independent++;
                break;
        }
    }

    private abstract class FrameWriter
    {
        /// <summary>
        /// Appends the first frames entries of each channel, interleaved. The arrays are
        /// overwritten by the next frame, so an implementation must not hold on to them.
        /// </summary>
        public abstract void Write(int[][] channels, int channelCount, int frames, int depth);
    }

    private sealed class NativeWriter(long totalFrames, int channels) : FrameWriter
    {
        private int[] samples = new int[totalFrames > 0 ? totalFrames * channels : 1 << 16];
        /// <summary>
        /// Counts interleaved samples, not frames, and is also the index of the next free slot.
        /// </summary>
        private long count;

        public override void Write(int[][] ch, int channelCount, int frames, int depth)
        {
            Grow(ref samples, count + (long)frames * channelCount);
            for (int i = 0; i < frames; i++)
            {
                for (int c = 0; c < channelCount; c++) samples[count++] = ch[c][i];
            }
        }

        /// <summary>
        /// Hands over the buffer itself when it is exactly full, and a trimmed copy when the length
        /// was unknown or fewer frames arrived.
        /// </summary>
        public int[] Finish() => samples.Length == count ? samples : samples[..(int)count];
    }

    private sealed class Pcm16Writer(long totalFrames, int channels) : FrameWriter
    {
        public int OutputChannels { get; } = Pcm.OutputChannels(channels);
        private short[] samples = new short[totalFrames > 0 ? totalFrames * Pcm.OutputChannels(channels) : 1 << 16];
        private long count;

        public override void Write(int[][] ch, int channelCount, int frames, int depth)
        {
            Grow(ref samples, count + (long)frames * OutputChannels);
            // The number of bits to lose on the way to 16: 8 for 24-bit input, 0 for 16-bit and
            // negative for shallower samples.
            int down = depth - 16;
            for (int i = 0; i < frames; i++)
            {
                if (OutputChannels == channelCount)
                {
                    for (int c = 0; c < channelCount; c++) samples[count++] = Pcm.To16(ch[c][i], down);
                }
                else
                {
                    // The channels are summed at full depth and reduced once in Pcm.Mix, so
                    // rounding does not add up over the channels.
                    long sum = 0;
                    for (int c = 0; c < channelCount; c++) sum += ch[c][i];
                    samples[count++] = Pcm.Mix(sum, channelCount, down);
                }
            }
        }

        public short[] Finish() => samples.Length == count ? samples : samples[..(int)count];
    }

    /// <summary>
    /// At least doubles the buffer, so appending many frames copies little overall. Sizes are
    /// computed as long to avoid int overflow, and a need beyond the largest possible array fails
    /// the file with a reason.
    /// </summary>
    private static void Grow<T>(ref T[] array, long needed)
    {
        if (needed <= array.Length) return;
        if (needed > Array.MaxLength) throw new DecodeFailure(DecodeReasons.TooLarge);
        Array.Resize(ref array, (int)Math.Min(Array.MaxLength, Math.Max(needed, (long)array.Length * 2)));
    }

    /// <summary>Reads bits most significant first from a byte array, through a 64-bit cache. Past the end it
    /// reads zeros and says so in <see cref="Overrun"/>, so a cut file is noticed without reading out of bounds.</summary>
    private struct BitReader(byte[] data, int start)
    {
        /// <summary>
        /// The bits below the top count ones must be zero: Refill ORs new bytes into them, and
        /// ReadUnary takes an all-zero cache to mean that every cached bit is zero.
        /// </summary>
        private ulong cache; // valid bits at the top
        private int count;
        private int next = start;

        /// <summary>
        /// Bytes loaded ahead but not used are taken off, so filling the cache past the end does
        /// not count; the first bit consumed beyond the data does.
        /// </summary>
        public readonly bool Overrun => next - count / 8 > data.Length;

        /// <summary>The byte of the next unread bit.</summary>
        public readonly int BytePosition => next - count / 8;

        private void Refill()
        {
            // Loads whole bytes while one still fits, leaving at least 57 valid bits, more than
            // any single read here asks for.
            while (count <= 56)
            {
                ulong b = next < data.Length ? data[next] : 0u;
                next++;
                cache |= b << (56 - count);
                count += 8;
            }
        }

        public ulong Read(int n)
        {
            // A shift by 64 acts as a shift by 0 in C#, so without this return a zero-width read
            // would yield the whole cache.
            if (n == 0) return 0;
            if (count < n) Refill();
            ulong value = cache >> (64 - n);
            cache <<= n;
            count -= n;
            return value;
        }

        public int ReadSigned(int n)
        {
            if (n == 0) return 0;
            // Moves the value's sign bit to the top and shifts back arithmetically, which copies
            // the sign down: the four bits 1110 become -2.
            return (int)((long)(Read(n) << (64 - n)) >> (64 - n));
        }

        /// <summary>Zeros before the next one bit, at most <paramref name="limit"/>.</summary>
        public int ReadUnary(int limit)
        {
            int zeros = 0;
            while (true)
            {
                if (count < 8) Refill();
                if (cache == 0)
                {
                    zeros += count;
                    cache = 0;
                    count = 0;
                    // Stops a run of zeros that would never end past the data. Overrun is tested
                    // first so that a cut file gets the reason DecodeFrames accepts when it was
                    // given only a file's start.
                    if (zeros > limit || Overrun) throw new DecodeFailure(Overrun ? DecodeReasons.CutShort : DecodeReasons.Damaged, "unary code");
                    continue;
                }
                int lz = BitOperations.LeadingZeroCount(cache);
                zeros += lz;
                // Two shifts, because lz + 1 can be 64, and a single shift by 64 would leave the
                // cache unchanged.
                cache <<= lz;
                cache <<= 1;
                count -= lz + 1;
                if (zeros > limit) throw new DecodeFailure(DecodeReasons.Damaged, "unary code");
                return zeros;
            }
        }

        public int ReadRice(int parameter)
        {
            // A quotient this long never comes from an encoder: it is damage (or a run of zeros past the end).
            uint quotient = (uint)ReadUnary(1 << 20);
            uint value = (quotient << parameter) | (uint)Read(parameter);
            // Undoes the folding of signed numbers, where 0, 1, 2, 3 stand for 0, -1, 1, -2. With
            // parameter 2, quotient 1 and low bits 3, the value is 7 and the result -4.
            return (int)(value >> 1) ^ -(int)(value & 1);
        }

        public void AlignToByte()
        {
            // The cache is filled in whole bytes, so the remainder is what is left of the byte
            // being read: with 13 bits cached, 5 are dropped and one full byte stays.
            int drop = count % 8;
            cache <<= drop;
            count -= drop;
        }
    }
}
