using System.Diagnostics;
using Beatway.Desktop;
using Beatway.Game;

namespace Beatway.Tools.SyncCheck;

/// <summary>
/// Measures the heard sync: plays a song through a null sink of its own PulseAudio server while recording
/// the sink's monitor, finds every beat in the recording, and compares it with a reference time: for a
/// ride, the moment the game's sync log shows the beat reaching the vehicle; for a plain paplay of the
/// exported song (the recorder's own check), the moment paplay was started plus the beat's time.
/// </summary>
public static class SyncCheck
{
    public static int Main(string[] args)
    {
        var songs = new List<int>();
        double seconds = 30;
        bool paplay = false;
        string? keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--paplay": paplay = true; break;
                case "--verbose": Verbose = true; break;
                case "--keep" when i + 1 < args.Length: keep = args[++i]; break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default:
                    if (int.TryParse(args[i], out int s) && s >= 0 && s < BeatTableData.FieldNames.Length) songs.Add(s);
                    else
                    {
                        Console.Error.WriteLine("usage: sync-check [--paplay] [--seconds S] [--verbose] [--keep DIR] [SONG...]   (songs 0 to 7; default 0)");
                        return 2;
                    }
                    break;
            }
        }
        if (songs.Count == 0) songs.Add(0);
        if (SoundServer.Missing() is string missing)
        {
            Console.Error.WriteLine("sync-check: " + missing);
            return 2;
        }
        bool all = true;
        foreach (int song in songs)
        {
            if (paplay)
            {
                // paplay's start-up delay is its own: only the beats found are judged.
                var played = Paplay(song, seconds);
                Console.WriteLine($"{played.What}: {played.Beats} of {played.Tried} beats found");
                all &= played.Beats >= SyncReport.MinBeats;
                continue;
            }
            var report = Ride(song, seconds, keep == null ? null : Directory.CreateDirectory(Path.Combine(keep, $"song{song}")).FullName);
            Console.WriteLine(report);
            all &= report.Passed;
        }
        return all ? 0 : 1;
    }

    /// <summary>Rides <paramref name="song"/> with autoplay in a real window for about
    /// <paramref name="seconds"/> and measures heard minus shown for every beat.</summary>
    public static SyncReport Ride(int song, double seconds, string? keep = null)
    {
        string dir = keep ?? Directory.CreateTempSubdirectory("beatway-sync-").FullName;
        try
        {
            using var server = SoundServer.Start();
            var sound = Export(song, dir, server);
            string log = Path.Combine(dir, "sync.jsonl");
            var recorder = Recorder.Start(server.Environment);
            Thread.Sleep(500);
            // The countdown and the song's synthesis come before the music: about three seconds.
            int frames = (int)((seconds + 3) * 60);
            var run = Tools.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", Dotnet, GameDll,
                "--data-dir", Path.Combine(dir, "data"), "--window", "540x960", "--seed", "1",
                "--song", song.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay",
                "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--sync-log", log],
                server.Environment, (int)seconds + 60);
            Thread.Sleep(300);
            var recording = recorder.Stop();
            if (run.ExitCode != 0) throw new InvalidOperationException($"the game exited {run.ExitCode}: {run.Errors}");
            var shown = BeatMatch.ReadLog(log);
            return Measure($"song {song} ride", recording, sound, ArrayBeat.TableOf(song), b => BeatMatch.ShownAt(shown, b), 1.0);
        }
        finally
        {
            if (keep == null) Directory.Delete(dir, true);
        }
    }

    /// <summary>Plays the exported song with paplay and measures heard minus (start + beat time).</summary>
    public static SyncReport Paplay(int song, double seconds)
    {
        string dir = Directory.CreateTempSubdirectory("beatway-sync-").FullName;
        try
        {
            using var server = SoundServer.Start();
            var sound = Export(song, dir, server);
            var recorder = Recorder.Start(server.Environment);
            Thread.Sleep(500);
            var info = new ProcessStartInfo(Tools.Find("paplay")!, [Path.Combine(dir, "song.wav")]) { UseShellExecute = false };
            foreach (var (k, v) in server.Environment) info.Environment[k] = v;
            double start = Monotonic.Now();
            using (var p = Process.Start(info)!)
            {
                p.WaitForExit((int)(seconds * 1000));
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
            }
            Thread.Sleep(300);
            var recording = recorder.Stop();
            var table = ArrayBeat.TableOf(song).Where(b => b < seconds - 0.5).ToArray();
            var report = Measure($"song {song} paplay", recording, sound, table, b => start + b, 3.0, out var found);
            // paplay's own start-up delay is unknown and the sink's rate may differ from the clock's a little:
            // what is left about a straight line through the beats is the recorder's and the matcher's error.
            var (a, b) = Recording.Line(found);
            var residuals = found.Select(f => Math.Abs(f.Y - (a + b * f.X))).ToList();
            Console.WriteLine(System.FormattableString.Invariant(
                $"  paplay: heard {a * 1000:F1} ms after its start, the sink {b * 100:+0.000;-0.000} % off the monotonic clock's rate, beats within {Recording.Percentile(residuals, 0.95) * 1e6:F1} µs (95th percentile) and {residuals.Max() * 1e6:F1} µs (most) of that line; the recording placed on the clock within {recording.Precision * 1000:F3} ms"));
            return report;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    // Beats within reach of the reference times: one shift of the whole song first (on loudness, over the
    // whole stretch played), then each beat on its own samples near where that puts it.
    public static SyncReport Measure(string what, Recording recording, SongSound sound, float[] beats, Func<double, double> reference, double range) =>
        Measure(what, recording, sound, beats, reference, range, out _);

    private static SyncReport Measure(string what, Recording recording, SongSound sound, float[] beats, Func<double, double> reference, double range,
        out List<(double X, double Y)> found)
    {
        found = new List<(double X, double Y)>();
        var rec = recording.Samples;
        var usable = beats.Select(b => (Beat: (double)b, Ref: reference(b))).Where(x => double.IsFinite(x.Ref)).ToList();
        if (usable.Count == 0) return SyncReport.From(what, found, beats.Length, recording.Precision);
        // A song that repeats itself beat after beat looks the same a beat or two either way over a few seconds
        // (such rides measured -363 and +729 ms): from the song's first sound, out of silence, to its last
        // beat played it does not.
        var (first, last) = (usable[0], usable[^1]);
        double played = Math.Min(last.Beat + 0.1, sound.Samples.Length / (double)sound.Rate);
        double shift = BeatMatch.Coarse(rec, sound, 0, played, recording.SampleAt(first.Ref - first.Beat), range);
        foreach (var (beat, shown) in usable)
        {
            double expected = recording.SampleAt(shown + shift);
            double at = BeatMatch.Find(rec, sound, beat, expected, 0.06, out _);
            double offset = double.IsFinite(at) ? recording.TimeOf(at) - shown : double.NaN;
            if (double.IsFinite(offset)) found.Add((beat, offset));
            if (Verbose) Console.WriteLine(System.FormattableString.Invariant($"  beat {beat,8:F3} s: {offset * 1000,9:F2} ms"));
        }
        return SyncReport.From(what, found, usable.Count, recording.Precision);
    }

    private static SongSound Export(int song, string dir, SoundServer server)
    {
        string wav = Path.Combine(dir, "song.wav");
        var run = Tools.Run(Dotnet, [GameDll, "--data-dir", Path.Combine(dir, "data"), "--export-song", song.ToString(System.Globalization.CultureInfo.InvariantCulture), wav],
            server.Environment, 60);
        if (run.ExitCode != 0) throw new InvalidOperationException($"--export-song {song} exited {run.ExitCode}: {run.Errors}");
        return SongSound.ReadWav(wav);
    }

    /// <summary>Print every beat's offset.</summary>
    public static bool Verbose { get; set; }

    private static string GameDll => typeof(Beatway.Desktop.Program).Assembly.Location;

    private static string Dotnet => System.Environment.ProcessPath is string p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
}
