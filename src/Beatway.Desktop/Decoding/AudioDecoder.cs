using Beatway.Analysis;
using Beatway.Analysis.Decoding;
using Raylib_cs;

namespace Beatway.Desktop.Decoding;

/// <summary>What decoding a music file gave: the samples, or the short reason it cannot be played.</summary>
/// <param name="Title">The title tag, else the file's name without its extension.</param>
/// <param name="Detail">What exactly was wrong, for the log line.</param>
public sealed record DecodeResult(DecodedAudio? Audio, string Title, string? Artist, string? Failure, string? Detail)
{
    public bool Ok => Audio != null;

    /// <summary>The log's one line on this file: what was decoded, or why not. A file name can hold any
    /// character but a slash: control characters are escaped so the line stays one line.</summary>
    public string LogLine(string path)
    {
        string file = Escape(path);
        if (Audio != null)
        {
            return $"Music file '{file}': {Audio.Duration:F1} s, {Audio.SampleRate} Hz, {Audio.Channels} channel(s), {Audio.Decoder}";
        }
        return $"Music file '{file}' cannot be played: {Failure}{(Detail != null ? $" ({Escape(Detail)})" : "")}";
    }

    private static string Escape(string text)
    {
        var b = new System.Text.StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsControl(c)) b.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else b.Append(c);
        }
        return b.ToString();
    }
}

/// <summary>
/// Turns a player's music file into the 16-bit PCM the game plays and the beat analyser reads. WAV and FLAC
/// are decoded here in C#; OGG Vorbis and MP3 by raylib, after checks of their own (OGG page checksums, the
/// MP3 frame and LAME headers) and with raylib's MP3 delay trimmed, so sample 0 is the music's first sample;
/// six-channel (5.1) Vorbis, which raylib garbles, is refused as unsupported. More than two channels are
/// mixed to mono by <see cref="Pcm.Deliver"/> (MP3 has at most two).
/// The format is told from the bytes, not the name. Nothing throws: a missing, special, empty, huge, cut,
/// damaged or foreign file gives a failed result with a reason; a cancelled decode gives "cancelled".
/// Safe to call off the frame thread, several at once; raylib's part of a decode cannot be interrupted
/// (about 0.1 s of CPU per minute of music), so a cancel takes effect after it.
/// </summary>
public static class AudioDecoder
{
    /// <summary>The decoders' versions together: part of the key of anything worked out from the samples,
    /// since decoders differ by tens of milliseconds at the start. Raise it when any decoding changes.</summary>
    public const string Version = "beatway-decode-2 (" + WavFile.Name + ", " + FlacDecoder.Name + ", " + RaylibName + ")";

    private const string RaylibName = "raylib-5.5";

    /// <summary>Bigger files are refused before they are read: beyond two hours of any usual format.</summary>
    public const long MaxFileBytes = 2L << 30;

    private const int HeadBytes = 1 << 16;

    /// <summary>How the detail of a failure no check foresaw begins.</summary>
    public const string UnexpectedFault = "unexpected fault:";

    /// <summary>Decodes the file whole; with <paramref name="seconds"/>, only about the first that many seconds
    /// of its music (a page of OGG more at most), from no more of the file than they take up, so a preview of
    /// an hour's mix costs what one of a song does.</summary>
    public static DecodeResult Decode(string path, CancellationToken cancel = default, double seconds = double.PositiveInfinity)
    {
        var title = Path.GetFileNameWithoutExtension(path);
        try
        {
            using var stream = Open(path);
            var head = ReadHead(stream);
            try
            {
                var (audio, tags) = DecodeStream(stream, head, cancel, seconds);
                return new DecodeResult(audio, tags.Title ?? title, tags.Artist, null, null);
            }
            catch (DecodeFailure f)
            {
                var tags = TagsOrNone(stream, head);
                return new DecodeResult(null, tags.Title ?? title, tags.Artist, f.Reason, f.Detail);
            }
        }
        catch (DecodeFailure f)
        {
            return new DecodeResult(null, title, null, f.Reason, f.Detail);
        }
        catch (OperationCanceledException)
        {
            return new DecodeResult(null, title, null, DecodeReasons.Cancelled, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string reason = e is FileNotFoundException or DirectoryNotFoundException ? DecodeReasons.Missing
                : e is EndOfStreamException ? DecodeReasons.CutShort : DecodeReasons.Unreadable;
            return new DecodeResult(null, title, null, reason, e.Message);
        }
        catch (Exception e) when (e is OutOfMemoryException or InsufficientExecutionStackException)
        {
            return new DecodeResult(null, title, null, DecodeReasons.TooLarge, e.Message);
        }
        catch (Exception e)
        {
            // A decoder's own fault on strange bytes: the file cannot be played, the game goes on, and the
            // log line says it was unexpected so the fault can be found.
            return new DecodeResult(null, title, null, DecodeReasons.Damaged, $"{UnexpectedFault} {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Title and artist from the tags at the file's head (and a WAV's INFO chunk), without
    /// decoding; the file name where there are none. Never throws.</summary>
    public static (string Title, string? Artist) ReadTags(string path)
    {
        var fallback = Path.GetFileNameWithoutExtension(path);
        var tags = TrackTags.None;
        try
        {
            using var stream = Open(path);
            tags = TagsOrNone(stream, ReadHead(stream));
        }
        catch (Exception) { } // unreadable or strange: the file name stands
        return (tags.Title ?? fallback, tags.Artist);
    }

    private static TrackTags TagsOrNone(FileStream stream, byte[] head)
    {
        try
        {
            if (WavFile.Sniff(head)) return WavFile.ReadTags(stream);
            if (FlacDecoder.Sniff(head)) return FlacDecoder.ReadTags(stream);
            if (OggVorbisStream.Sniff(head))
                return OggVorbisStream.Read(ReadStart(stream, default, bytes => OggVorbisStream.CommentBytes(bytes), head), headOnly: true).Tags;
            return Id3v2.Read(head).Or(ReadId3v1(stream));
        }
        catch (Exception)
        {
            return TrackTags.None; // unreadable or strange: the caller falls back on the file name
        }
    }

    private static TrackTags ReadId3v1(FileStream stream)
    {
        if (stream.Length < Id3v1.Length) return TrackTags.None;
        var tail = new byte[Id3v1.Length];
        stream.Position = stream.Length - tail.Length;
        stream.ReadExactly(tail);
        return Id3v1.Read(tail);
    }

    // One look at the path before it is opened: a FIFO would block the open, a device never end.
    private static FileStream Open(string path)
    {
        var probed = FileProbe.Probe(path);
        if (probed.Kind == FileKind.Missing) throw new DecodeFailure(DecodeReasons.Missing);
        if (probed.Kind is not (FileKind.Regular or FileKind.Denied or FileKind.Unreadable or FileKind.Loop))
            throw new DecodeFailure(DecodeReasons.NotAFile);
        if (probed.Kind == FileKind.Regular && probed.Size == 0) throw new DecodeFailure(DecodeReasons.Empty);
        if (probed.Size > MaxFileBytes) throw new DecodeFailure(DecodeReasons.TooLarge);
        // A path that cannot be looked at is opened anyway, so the failure says why it cannot be read.
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16);
    }

    private static byte[] ReadHead(FileStream stream)
    {
        var head = new byte[(int)Math.Min(HeadBytes, stream.Length)];
        stream.Position = 0;
        stream.ReadExactly(head);
        // A long ID3v2 tag (cover art) puts the first frame further on: read past it.
        int tag = Id3v2.TagLength(head);
        if (tag > head.Length - 4096 && tag < stream.Length && tag < 1 << 24)
        {
            head = new byte[(int)Math.Min(tag + HeadBytes, stream.Length)];
            stream.Position = 0;
            stream.ReadExactly(head);
        }
        return head;
    }

    private static (DecodedAudio, TrackTags) DecodeStream(FileStream stream, byte[] head, CancellationToken cancel, double seconds)
    {
        if (WavFile.Sniff(head)) return (WavFile.Decode(stream, cancel, seconds), WavFile.ReadTags(stream));
        if (FlacDecoder.Sniff(head))
        {
            var file = ReadStart(stream, cancel, bytes => FlacDecoder.StartBytes(bytes, seconds));
            return (FlacDecoder.DecodeStart(file, file.Length == stream.Length, seconds, cancel), FlacDecoder.ReadTags(stream));
        }
        if (OggVorbisStream.Sniff(head))
        {
            var file = ReadStart(stream, cancel, bytes => OggVorbisStream.StartBytes(bytes, seconds));
            var ogg = OggVorbisStream.Read(file, start: file.Length < stream.Length);
            DecodeLimits.Check(ogg.Frames, ogg.SampleRate, ogg.Channels);
            cancel.ThrowIfCancellationRequested();
            // raylib's Vorbis decoder turns six-channel (5.1) files into noise about four times too loud,
            // unrelated to the music. libvorbis codes 5.1 unlike any other count: the LFE in a submap of its
            // own, the other five coupled in four chained steps through the front left and coded together
            // (residue type 2). Three to five, seven and eight channels (one submap, uncoupled) come out right.
            if (ogg.Channels == 6) throw new DecodeFailure(DecodeReasons.Unsupported, "six-channel (5.1) Vorbis");
            var audio = RaylibDecode(file, ".ogg", "ogg", cancel);
            return (audio, ogg.Tags);
        }
        var mp3 = Mp3Stream.Find(head);
        if (mp3 != null)
        {
            // What raylib decodes before the music's first sample (see DecodeMp3), and a frame to spare.
            long lead = mp3.SamplesPerFrame * 2 + mp3.EncoderDelay + Mp3Stream.DecoderDelay;
            long frames = DecodeLimits.Frames(seconds, mp3.SampleRate);
            var file = ReadStart(stream, cancel, bytes => frames == long.MaxValue ? long.MaxValue : mp3.StartBytes(bytes, frames + lead));
            return (DecodeMp3(file, mp3, file.Length == stream.Length, frames, cancel), Id3v2.Read(head).Or(ReadId3v1(stream)));
        }
        throw new DecodeFailure(KnownButUnsupported(head) ? DecodeReasons.Unsupported : DecodeReasons.NotAudio);
    }

    // Music formats a player may well have that no decoder here reads: say so rather than "not audio".
    private static bool KnownButUnsupported(ReadOnlySpan<byte> head) =>
        head.Length >= 12 && (head[4..8].SequenceEqual("ftyp"u8)                             // MP4 / M4A / ALAC
            || head[..4].SequenceEqual("FORM"u8) && head[8..11].SequenceEqual("AIF"u8)      // AIFF
            || head[..4].SequenceEqual("RF64"u8)
            || head[..4].SequenceEqual("MThd"u8)                                            // MIDI
            || head[..4].SequenceEqual("wvpk"u8) || head[..4].SequenceEqual("MAC "u8)
            || head[..4].SequenceEqual((ReadOnlySpan<byte>)[0x30, 0x26, 0xB2, 0x75]))                           // WMA
        || Mp3Stream.Find(head) == null && head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xF6) == 0xF0; // AAC (ADTS)

    // The file's first bytes, read a block at a time (each twice the last) until `wanted` says how many of
    // them hold what is to be decoded (-1: more must be read to tell); all of it when that is the whole file.
    // `first`: the first bytes, read already.
    private static byte[] ReadStart(FileStream stream, CancellationToken cancel, Func<byte[], long> wanted, byte[]? first = null)
    {
        var file = first ?? new byte[Math.Min(stream.Length, 1 << 20)];
        int at = first?.Length ?? 0;
        stream.Position = at;
        while (true)
        {
            for (; at < file.Length;)
            {
                cancel.ThrowIfCancellationRequested();
                int read = stream.Read(file, at, Math.Min(1 << 20, file.Length - at));
                if (read == 0) throw new DecodeFailure(DecodeReasons.CutShort, "the file shrank while it was read");
                at += read;
            }
            if (file.Length == stream.Length) return file;
            long want = wanted(file);
            if (want == file.Length) return file;
            if (want >= 0 && want < file.Length) return file[..(int)want];
            Array.Resize(ref file, (int)Math.Min(stream.Length, want >= 0 ? want : 2L * file.Length));
        }
    }

    // `whole`: the file is all there, else its first bytes, of which the first `maxFrames` are kept.
    private static DecodedAudio DecodeMp3(byte[] file, Mp3Stream mp3, bool whole, long maxFrames, CancellationToken cancel)
    {
        if (whole && mp3.AudioBytes > 0 && mp3.FirstFrame + mp3.AudioBytes > file.Length + 128)
            throw new DecodeFailure(DecodeReasons.CutShort, $"{file.Length - mp3.FirstFrame} of {mp3.AudioBytes} bytes");
        long expectedFrames = mp3.AudioFrames * mp3.SamplesPerFrame - mp3.EncoderDelay - mp3.Padding;
        DecodeLimits.Check(mp3.CountSamples(file), mp3.SampleRate, 2);

        var raw = RaylibDecode(file, ".mp3", "mp3", cancel);
        // raylib leaves in what every decoder adds (the filter bank's delay), what the encoder put before the
        // music (stated in the LAME header, else LAME's usual figure) and the Info frame it decodes as silence.
        int skip = (mp3.HasInfoFrame ? mp3.SamplesPerFrame : 0) + mp3.EncoderDelay + Mp3Stream.DecoderDelay;
        long available = raw.Frames - skip;
        long keep = Math.Min(maxFrames, mp3.DelayKnown && mp3.AudioFrames > 0 ? Math.Min(available, expectedFrames) : available);
        if (whole && mp3.DelayKnown && mp3.AudioFrames > 0 && available < expectedFrames - mp3.SamplesPerFrame)
            throw new DecodeFailure(DecodeReasons.CutShort, $"{available} of {expectedFrames} samples");
        if (keep <= 0) throw new DecodeFailure(DecodeReasons.NoSound);
        var samples = raw.Samples.AsSpan((int)(skip * raw.Channels), (int)(keep * raw.Channels)).ToArray();
        string name = $"{RaylibName}/mp3-trim{(mp3.DelayKnown ? "-lame" : $"-{Mp3Stream.UsualEncoderDelay}")}";
        return new DecodedAudio(raw.SampleRate, raw.Channels, samples, name);
    }

    internal static unsafe DecodedAudio RaylibDecode(byte[] file, string extension, string format, CancellationToken cancel)
    {
        var wave = Raylib.LoadWaveFromMemory(extension, file);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0 || wave.SampleRate == 0)
                throw new DecodeFailure(DecodeReasons.Damaged, $"raylib decoded no {format} audio");
            cancel.ThrowIfCancellationRequested();
            int channels = (int)wave.Channels;
            long frames = wave.SampleCount;
            DecodeLimits.Check(frames, (int)wave.SampleRate, channels);
            int outChannels = Pcm.OutputChannels(channels);
            var samples = new short[frames * outChannels];
            var block = new short[Math.Min(frames, 1 << 14) * channels];
            for (long f = 0, o = 0; f < frames; f += block.Length / channels)
            {
                var part = block.AsSpan(0, (int)Math.Min(block.Length, (frames - f) * channels));
                for (int i = 0; i < part.Length; i++) part[i] = Sample(wave, f * channels + i);
                o += Pcm.Deliver(part, channels, samples.AsSpan((int)o));
            }
            return new DecodedAudio((int)wave.SampleRate, outChannels, samples, $"{RaylibName}/{format}");
        }
        finally
        {
            if (wave.Data != null) Raylib.UnloadWave(wave);
        }
    }

    private static unsafe short Sample(Wave wave, long index) => wave.SampleSize switch
    {
        8 => (short)((((byte*)wave.Data)[index] - 128) << 8),
        16 => ((short*)wave.Data)[index],
        _ => Pcm.FromFloat(((float*)wave.Data)[index]),
    };
}
