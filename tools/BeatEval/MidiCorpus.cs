using System.Diagnostics;
using System.Globalization;
using Beatway.Analysis.Decoding;
using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Tools.BeatEval;

/// <summary>
/// Music none of us wrote, with exact beats: MIDI files rendered to audio by fluidsynth through the
/// General MIDI soundfont, the beats read from each file's tempo map (see <see cref="MidiBeats"/>). Files
/// are sorted by name within each source folder and every other one is held out, so both parts hold
/// every composer and style.
/// </summary>
public static class MidiCorpus
{
    /// <summary>Game music that Debian packages as MIDI: Planet Blupi's and OpenTTD's free music set.</summary>
    public static readonly string[] DefaultSources = { "/usr/share/planetblupi/music", "/usr/share/games/openttd/baseset/openmsx" };

    /// <summary>Pieces are cut to this length: some game tracks are long loops of the same few bars.</summary>
    public const double MaxSeconds = 150;

    public const string SoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    public static int Build(string dir, string[] sources)
    {
        if (!File.Exists(SoundFont))
        {
            Console.Error.WriteLine($"{SoundFont} is missing: apt-get install fluidsynth fluid-soundfont-gm");
            return 1;
        }
        Directory.CreateDirectory(dir);
        var groups = (sources.Length > 0 ? sources : DefaultSources).Select(s => Directory.Exists(s)
            ? Directory.GetFiles(s).Where(f => f.EndsWith(".mid", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".midi", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => f, StringComparer.Ordinal).ToArray()
            : new[] { s }).ToArray();
        if (groups.All(g => g.Length == 0))
        {
            Console.Error.WriteLine("no MIDI files found: apt-get install planetblupi-music-midi openttd-openmsx, or name some");
            return 1;
        }
        var jobs = groups.SelectMany(g => g.Select((midi, i) => (Midi: midi, HeldOut: i % 2 == 1))).ToArray();
        var lines = new string?[jobs.Length];
        // fluidsynth renders on one core; the pieces go side by side.
        Parallel.For(0, jobs.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, j =>
            lines[j] = Make(jobs[j].Midi, jobs[j].HeldOut, dir));
        foreach (var line in lines) Console.WriteLine(line);
        return lines.Any(l => l != null && !l.Contains(": skipped") && !l.Contains(": fluidsynth failed")) ? 0 : 1;
    }

    private static string Make(string midi, bool heldOut, string dir)
    {
        var inv = CultureInfo.InvariantCulture;
        string name = "midi-" + Path.GetFileNameWithoutExtension(midi);
        string stem = Path.Combine(dir, name);
        MidiBeats beats;
        try
        {
            beats = MidiBeats.Read(File.ReadAllBytes(midi));
        }
        catch (Exception e) when (e is InvalidDataException or IndexOutOfRangeException)
        {
            return $"{name}: skipped ({e.Message})";
        }
        var render = new ProcessStartInfo("fluidsynth", new[] { "-ni", "-q", "-g", "0.5", "-r", "44100", "-F", stem + ".wav", SoundFont, midi })
        { RedirectStandardOutput = true, RedirectStandardError = true };
        using (var p = Process.Start(render)!)
        {
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0 || !File.Exists(stem + ".wav"))
            {
                return $"{name}: fluidsynth failed";
            }
        }
        Cut(stem + ".wav", MaxSeconds);
        File.WriteAllLines(stem + ".beats", beats.Beats.Where(b => b <= MaxSeconds).Select(b => b.ToString("0.000000", inv)));
        File.WriteAllText(stem + ".part", heldOut ? "heldout\n" : "tuning\n");
        return string.Create(inv,
            $"{name}: {Math.Min(beats.LastNote, MaxSeconds):0.0} s, {beats.Beats.Count(b => b <= MaxSeconds)} beats, {beats.Metres}, {beats.MinBpm:0.#}-{beats.MaxBpm:0.#} BPM{(heldOut ? ", held out" : "")}");
    }

    // Rewrites a WAV file as its first seconds, 16-bit PCM.
    private static void Cut(string path, double seconds)
    {
        AudioClip cut;
        using (var wav = WavFile.Open(path))
        {
            var samples = new short[(int)Math.Min(wav.Frames, (long)(seconds * wav.SampleRate)) * wav.Channels];
            int got = 0, n;
            while (got < samples.Length && (n = wav.Read(samples.AsSpan(got))) > 0) got += n;
            Array.Resize(ref samples, got);
            cut = new AudioClip(Path.GetFileName(path), wav.SampleRate, wav.Channels, samples);
        }
        using var f = File.Create(path);
        WavWriter.Write(f, cut);
    }
}
