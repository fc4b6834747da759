/*
 * Measures the beat analyser in two stages from one lazy iterator, so each result line is computed
 * only when the caller asks for it. Run first renders every catalogue song to a WAV file in a
 * temporary folder, then times each file and judges its CPU cost. It then analyses a long stream
 * generated by LoopedWavStream and judges peak memory instead. That stream keeps only a header,
 * one pass of the clip and a read position, so its own memory does not grow with the length it
 * serves.
 */
using System.Buffers.Binary;
using Beatway.Analysis;
using Beatway.Analysis.Decoding;
using Beatway.Game;
using Beatway.Engine;

namespace Beatway.Bench;

/// <summary>
/// The beat analyser on one core, reading WAV files as the --analyse option does (decoding included):
/// CPU seconds per minute of audio for each song, then the peak resident memory while an hour of stereo
/// music streams through it.
/// </summary>
public sealed class AnalyseBench : IBenchmark
{
    public string Name => "analyse";
    public int Order => 60;

    private const double LimitCpuPerMinute = 0.3;
    private const double LimitPeakMegabytes = 400;

    public IEnumerable<string> Run()
    {
        // The process id keeps benchmarks running at the same time out of each other's folder,
        // which is deleted whole at the end.
        var dir = Path.Combine(Path.GetTempPath(), "beatway-bench-analyse-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            var files = new List<(int Song, string Path, double Seconds)>();
            for (int song = 0; song < SongCatalogue.SongCount; song++)
            {
                var samples = SongSynth.Render(song);
                string path = Path.Combine(dir, $"song{song}.wav");
                // The file is closed here, before any analysis opens it, and rendering and writing
                // stay outside the timed runs.
                using (var f = File.Create(path)) WavWriter.Write(f, new AudioClip("song", SongSynth.SampleRate, 1, AudioClip.ToPcm(samples)));
                files.Add((song, path, samples.Length / (double)SongSynth.SampleRate));
            }
            static void AnalyseFile(string path)
            {
                using var wav = WavFile.Open(path);
                BeatAnalyser.Analyse(wav);
            }
            // Warms up on the first file so that its timings do not carry the start-up cost for
            // the songs after it.
            Measure.Settle(() => AnalyseFile(files[0].Path));
            foreach (var (song, path, seconds) in files)
            {
                var times = new List<double>();
                for (int i = 0; i < 3; i++) times.Add(Measure.Run(() => AnalyseFile(path)).CpuMicroseconds / 1e6);
                times.Sort();
                // After sorting, times[1] is the median of three runs, so one disturbed run does
                // not decide the result. A 180 s song taking 0.6 s of CPU gives 0.6 / 3 = 0.2,
                // within the limit.
                double perMinute = times[1] / (seconds / 60);
                yield return Measure.Json(("bench", Name), ("song", song), ("audio_s", seconds), ("cpu_s", times[1]),
                    ("cpu_s_per_min", perMinute), ("cpu_clock", Measure.CpuClock), ("limit", LimitCpuPerMinute), ("ok", perMinute <= LimitCpuPerMinute));
            }

            // An hour: song 0 looped as 44.1 kHz stereo, served as a WAV stream, never held whole.
            var loop = SongSynth.Render(0);
            const double hour = 3600;
            // Reset comes before the first reading and the run, so the peak read afterwards
            // belongs to the stream; the outcome is reported as peak_reset.
            bool reset = PeakMemory.Reset();
            long before = PeakMemory.ReadKilobytes();
            BeatAnalysis? result = null;
            var run = Measure.Run(() =>
            {
                using var wav = WavFile.Open(new LoopedWavStream(loop, SongSynth.SampleRate, hour));
                result = BeatAnalyser.Analyse(wav);
            });
            double peakMb = PeakMemory.ReadKilobytes() / 1024.0;
            // Only memory decides ok here; the CPU figure, divided by the hour's 60 minutes, is
            // informative.
            yield return Measure.Json(("bench", Name), ("audio_s", hour), ("channels", 2), ("beats", result!.Beats.Length),
                ("cpu_s", run.CpuMicroseconds / 1e6), ("cpu_s_per_min", run.CpuMicroseconds / 1e6 / 60),
                ("peak_rss_mb", peakMb), ("rss_before_mb", before / 1024.0), ("peak_reset", reset),
                ("limit_mb", LimitPeakMegabytes), ("ok", peakMb <= LimitPeakMegabytes));
        }
        finally
        {
            // Being in a finally block of an iterator, this also runs when a caller's foreach
            // stops early.
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A forward-only stream of a 16-bit stereo WAV file of <paramref name="seconds"/>, made by
    /// looping a mono clip into both channels as it is read.</summary>
    private sealed class LoopedWavStream(float[] clip, int rate, double seconds) : Stream
    {
        /// <summary>
        /// Four bytes per frame, two 16-bit channels: an hour at 44,100 Hz is 158,760,000 frames,
        /// or 635,040,000 bytes.
        /// </summary>
        private readonly long dataBytes = (long)(seconds * rate) * 4;
        private long position;
        /// <summary>
        /// A field initialiser cannot read another instance field, so the size is worked out again
        /// and must match dataBytes.
        /// </summary>
        private readonly byte[] header = Header(rate, (long)(seconds * rate) * 4);
        private readonly byte[] frames = Stereo(clip);

        // The clip once as 16-bit stereo frames, copied out as the stream is read.
        private static byte[] Stereo(float[] clip)
        {
            var bytes = new byte[clip.Length * 4];
            for (int i = 0; i < clip.Length; i++)
            {
                // Clamping precedes the cast because a sample of 1.1 scales to 36044, which would
                // wrap to -29492 as a short.
                short v = (short)Math.Clamp(Math.Round(clip[i] * 32767), -32768, 32767);
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(4 * i), v);
                BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(4 * i + 2), v);
            }
            return bytes;
        }

        private static byte[] Header(int rate, long data)
        {
            var h = new byte[44];
            "RIFF"u8.CopyTo(h);
            // The RIFF size leaves out the first 8 of the 44 header bytes, hence 36 plus the data.
            BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)Math.Min(uint.MaxValue, data + 36));
            "WAVEfmt "u8.CopyTo(h.AsSpan(8));
            BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(16), 16);
            BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(20), 1);
            BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(22), 2);
            BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(24), rate);
            // Byte rate, then block size: both follow from the 4-byte frame and must change with
            // the channel count or sample width.
            BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(28), rate * 4);
            BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(32), 4);
            BinaryPrimitives.WriteInt16LittleEndian(h.AsSpan(34), 16);
            "data"u8.CopyTo(h.AsSpan(36));
            BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)data);
            return h;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        /// <summary>
        /// Fills the buffer completely unless the data ends first, and returns 0 once everything
        /// has been served.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            int written = 0;
            while (written < buffer.Length && position < 44 + dataBytes)
            {
                if (position < 44)
                {
                    buffer[written++] = header[position++];
                    continue;
                }
                // Wraps the data position onto the clip: with 40 bytes of frames, position 144 is
                // data byte 100 and gives offset 20.
                long offset = (position - 44) % frames.Length;
                // The copy stops at the nearest of three ends: the buffer, the clip's current pass
                // or the whole stream. The loop then continues from the clip's start if there is
                // room.
                int n = (int)Math.Min(Math.Min(buffer.Length - written, frames.Length - offset), 44 + dataBytes - position);
                frames.AsSpan((int)offset, n).CopyTo(buffer[written..]);
                written += n;
                position += n;
            }
            return written;
        }

        public override bool CanRead => true;
        /// <summary>
        /// With no seeking and no Length, a reader has to go front to back and take the data size
        /// from the header.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
