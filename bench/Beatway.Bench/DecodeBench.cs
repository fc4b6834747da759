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
