using System.Diagnostics;
using Beatway.Desktop.Decoding;
using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Bench;

/// <summary>CPU time to decode a player's music file, per minute of audio: song 0's music in stereo as WAV
/// and, with the Debian encoders installed, as FLAC, MP3 and OGG Vorbis, decoded whole on one thread; and
/// the time the song list's preview of each file takes to make (decode, the loudest stretch picked, the
/// section cut out), the wait between selecting a track and hearing it.</summary>
public sealed class DecodeBench : IBenchmark
{
    public string Name => "decode";

    public IEnumerable<string> Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "beatway-bench-decode-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            foreach (var line in RunIn(dir)) yield return line;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private IEnumerable<string> RunIn(string dir)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning); // a line per decoded file otherwise
        var mono = SongSynth.Render(0);
        var wav = Path.Combine(dir, "song.wav");
        WriteStereoWav(wav, mono);
        double minutes = mono.Length / (double)SongSynth.SampleRate / 60;

        var files = new List<(string Format, string? Path, string? Missing)> { ("wav", wav, null) };
        files.Add(Encode("flac", dir, "flac", "-s", "-f", "-o", "{out}", wav));
        files.Add(Encode("mp3", dir, "lame", "--quiet", "-V", "2", wav, "{out}"));
        files.Add(Encode("ogg", dir, "oggenc", "--quiet", "-q", "5", "-o", "{out}", wav));

        foreach (var (format, path, missing) in files)
        {
            if (path == null)
            {
                yield return Measure.Json("bench", Name, "format", format, "skipped", missing);
                continue;
            }
            DecodeResult? result = null;
            Measure.Settle(() => result = AudioDecoder.Decode(path), minRounds: 3, maxSeconds: 10);
            var runs = Enumerable.Range(0, 5).Select(_ => Measure.Run(() => result = AudioDecoder.Decode(path))).ToList();
            double cpu = runs.Select(r => r.CpuMicroseconds).Order().ElementAt(runs.Count / 2) / 1e6;
            double wall = runs.Select(r => r.WallMicroseconds).Order().ElementAt(runs.Count / 2) / 1e6;
            var audio = result!.Audio;
            double? pick = audio == null ? null : Enumerable.Range(0, 5).Select(_ => Measure.Run(() =>
            {
                var (first, frames) = PreviewSection.Pick(audio.Samples, audio.Channels, audio.SampleRate, null);
                PreviewSection.Cut(audio.Samples, audio.Channels, audio.SampleRate, first, frames);
            })).Select(r => r.WallMicroseconds).Order().ElementAt(2) / 1e6;
            var entry = new TrackEntry(path, new FileInfo(path).Length, DateTime.UnixEpoch) { Hash = format };
            var preview = Enumerable.Range(0, 5).Select(_ => Measure.Run(() => Desktop.TrackPreviewer.Make(entry, null, CancellationToken.None)))
                .Select(r => r.WallMicroseconds).Order().ElementAt(2) / 1e6;
            yield return Measure.Json(
                "bench", Name, "format", format, "decoder", audio?.Decoder ?? result.Failure,
                "audio_min", minutes, "file_mb", new FileInfo(path).Length / 1e6,
                "cpu_s_per_min", cpu / minutes, "x_realtime", minutes * 60 / wall,
                "preview_wall_s", preview, "preview_pick_cut_s", pick);
        }
        foreach (var line in HourPreviews(dir, mono)) yield return line;
    }

    // A DJ mix of an hour: song 0 looped, as WAV, FLAC and MP3 (song 0's MP3 made without its Info frame and
    // repeated, as MP3 files join). The time from selecting it to its preview being ready, and the peak
    // resident memory meanwhile.
    private IEnumerable<string> HourPreviews(string dir, float[] mono)
    {
        const int seconds = 3600;
        var wav = Path.Combine(dir, "hour.wav");
        WriteLoopedWav(wav, mono, seconds);
        var files = new List<(string Format, string? Path, string? Missing)> { ("wav", wav, null) };
        files.Add(Encode("flac", dir, "flac", "-s", "-f", "-o", "{out}", wav));
        var songWav = Path.Combine(dir, "song.wav");
        var (_, songMp3, mp3Missing) = Encode("mp3", dir, "lame", "--quiet", "-t", "-V", "2", songWav, "{out}");
        if (songMp3 != null)
        {
            var hourMp3 = Path.Combine(dir, "hour.mp3");
            var unit = File.ReadAllBytes(songMp3);
            using (var f = File.Create(hourMp3))
            {
                for (double at = 0; at < seconds; at += mono.Length / (double)SongSynth.SampleRate) f.Write(unit);
            }
            songMp3 = hourMp3;
        }
        files.Add(("mp3", songMp3, mp3Missing));
        foreach (var (format, path, missing) in files)
        {
            if (path == null)
            {
                yield return Measure.Json("bench", Name, "format", format, "audio_min", seconds / 60, "skipped", missing);
                continue;
            }
            var entry = new TrackEntry(path, new FileInfo(path).Length, DateTime.UnixEpoch) { Hash = format };
            Desktop.TrackPreviewer.Make(entry, null, CancellationToken.None); // warm: the file in the page cache, the code compiled
            bool reset = PeakMemory.Reset();
            long before = PeakMemory.ReadKilobytes();
            TrackPreview? made = null;
            var run = Measure.Run(() => made = Desktop.TrackPreviewer.Make(entry, null, CancellationToken.None));
            long peak = PeakMemory.ReadKilobytes();
            yield return Measure.Json(
                "bench", Name, "format", format, "audio_min", seconds / 60, "file_mb", new FileInfo(path).Length / 1e6,
                "preview_wall_s", run.WallMicroseconds / 1e6, "preview_cpu_s", run.CpuMicroseconds / 1e6,
                "preview_from_s", made?.From, "failure", made?.Failure,
                "peak_rss_mb", peak / 1024.0, "rss_before_mb", before / 1024.0, "peak_reset", reset);
        }
    }

    // 16-bit stereo of the song over and over, written a block at a time.
    private static void WriteLoopedWav(string path, float[] mono, int seconds)
    {
        long frames = (long)seconds * SongSynth.SampleRate;
        using var file = new BinaryWriter(File.Create(path));
        file.Write("RIFF"u8);
        file.Write((uint)(36 + frames * 4));
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1);
        file.Write((short)2);
        file.Write(SongSynth.SampleRate);
        file.Write(SongSynth.SampleRate * 4);
        file.Write((short)4);
        file.Write((short)16);
        file.Write("data"u8);
        file.Write((uint)(frames * 4));
        var block = new byte[1 << 16];
        for (long f = 0; f < frames;)
        {
            int n = (int)Math.Min(block.Length / 4, frames - f);
            for (int i = 0; i < n; i++, f++)
            {
                short s = AudioClip.ToPcm(mono[f % mono.Length]);
                System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(4 * i), s);
                System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(4 * i + 2), (short)(s * 7 / 10));
            }
            file.Write(block, 0, n * 4);
        }
    }

    // 16-bit stereo: the right side a little later and softer, so a FLAC encoder has real differences to code.
    private static void WriteStereoWav(string path, float[] mono)
    {
        var stereo = new short[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++)
        {
            stereo[2 * i] = AudioClip.ToPcm(mono[i]);
            stereo[2 * i + 1] = AudioClip.ToPcm(i >= 137 ? 0.7f * mono[i - 137] : 0);
        }
        using var file = File.Create(path);
        WavWriter.Write(file, new AudioClip("song", SongSynth.SampleRate, 2, stereo));
    }

    private static (string, string?, string?) Encode(string format, string dir, string tool, params string[] args)
    {
        var output = Path.Combine(dir, "song." + format);
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a.Replace("{out}", output));
        try
        {
            using var process = Process.Start(info)!;
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? (format, output, null) : (format, null, $"{tool} failed");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (format, null, $"{tool} is not installed");
        }
    }
}
