using System.Diagnostics;
using System.Globalization;
using Beatway.Analysis;
using Beatway.Analysis.Decoding;
using Beatway.Game;
using Beatway.Engine;
using Beatway.Tools.BeatEval;

// Builds the beat corpus, runs the analyser (or aubiotrack) over it and scores the beats.
//   build DIR                      write every piece as DIR/NAME.wav with its beats in DIR/NAME.beats
//   eval DIR [--heldout|--all] [--aubio] [--verbose]
//                                  analyse the tuning part (or the held-out part, or both) and score it
//   build-midi DIR [MIDI|FOLDER...]  render MIDI music (by default Debian's packaged game music) with
//                                  fluidsynth and write its exact beats from each file's tempo map
//   clicks STEM BPM ACCENT         write a 30 s click track (accent every ACCENT clicks, 0 for none)
//   score REFERENCE ESTIMATE       score one beat file against another
var inv = CultureInfo.InvariantCulture;
if (args.Length >= 2 && args[0] == "build")
{
    Directory.CreateDirectory(args[1]);
    foreach (var item in Corpus.All())
    {
        var (samples, beats) = item.Make();
        string path = Path.Combine(args[1], item.Name);
        using (var f = File.Create(path + ".wav")) WavWriter.Write(f, new AudioClip(item.Name, PieceSynth.Rate, 1, AudioClip.ToPcm(samples)));
        File.WriteAllLines(path + ".beats", beats.Select(b => b.ToString("0.000000", inv)));
        File.WriteAllText(path + ".part", item.HeldOut ? "heldout\n" : "tuning\n");
        Console.WriteLine($"{item.Name}: {samples.Length / (double)PieceSynth.Rate:0.0} s, {beats.Length} beats{(item.HeldOut ? ", held out" : "")}");
    }
    return 0;
}
if (args.Length >= 2 && args[0] == "build-midi") return MidiCorpus.Build(args[1], args.Skip(2).ToArray());
if (args.Length >= 2 && args[0] == "eval")
{
    bool aubio = args.Contains("--aubio"), verbose = args.Contains("--verbose");
    string part = args.Contains("--all") ? "all" : args.Contains("--heldout") ? "heldout" : "tuning";
    var scores = new List<BeatScore>();
    double audioSeconds = 0, cpuSeconds = 0;
    foreach (var wav in Directory.GetFiles(args[1], "*.wav").OrderBy(p => p, StringComparer.Ordinal))
    {
        string stem = Path.ChangeExtension(wav, null);
        string itemPart = File.Exists(stem + ".part") ? File.ReadAllText(stem + ".part").Trim() : "tuning";
        if (part != "all" && itemPart != part) continue;
        var reference = ReadBeats(stem + ".beats");
        double[] estimate;
        double bpm = 0, confidence = 0, cpu;
        var started = Process.GetCurrentProcess().TotalProcessorTime;
        if (aubio)
        {
            estimate = Aubio(wav);
            cpu = double.NaN;
        }
        else
        {
            using var file = WavFile.Open(wav);
            audioSeconds += file.Duration;
            var result = BeatAnalyser.Analyse(file);
            (estimate, bpm, confidence) = (result.Beats, result.Bpm, result.Confidence);
            cpu = (Process.GetCurrentProcess().TotalProcessorTime - started).TotalSeconds;
            cpuSeconds += cpu;
        }
        var s = BeatScore.Of(reference, estimate);
        scores.Add(s);
        if (verbose || s.F70 < 0.9)
            Console.WriteLine(string.Create(inv, $"{Path.GetFileName(stem),-16} F {s.F70:0.000} F30 {s.F30:0.000} CMLt {s.CmlT:0.000} AMLt {s.AmlT:0.000} offset {s.MedianOffset * 1000:0.0} ms bpm {bpm:0.0} conf {confidence:0.00}"));
    }
    if (scores.Count == 0)
    {
        Console.Error.WriteLine("no pieces found");
        return 1;
    }
    string tracker = aubio ? "aubiotrack" : "beatway";
    double offsetMs = Median(scores.Select(x => x.MedianOffset)) * 1000;
    string summary = string.Create(inv,
        $"{tracker} {part}: {scores.Count} pieces  F {scores.Average(x => x.F70):0.000}  F30 {scores.Average(x => x.F30):0.000}  CMLt {scores.Average(x => x.CmlT):0.000}  AMLt {scores.Average(x => x.AmlT):0.000}  median offset {offsetMs:0.0} ms");
    if (!aubio) summary += string.Create(inv, $"  cpu {cpuSeconds / Math.Max(1e-9, audioSeconds / 60):0.000} s per minute");
    Console.WriteLine(summary);
    return 0;
}
if (args.Length == 4 && args[0] == "clicks")
{
    var (samples, beats) = PieceSynth.Clicks(double.Parse(args[2], inv), 30, int.Parse(args[3], inv));
    using (var f = File.Create(args[1] + ".wav")) WavWriter.Write(f, new AudioClip("clicks", PieceSynth.Rate, 1, AudioClip.ToPcm(samples)));
    File.WriteAllLines(args[1] + ".beats", beats.Select(b => b.ToString("0.000000", inv)));
    return 0;
}
if (args.Length == 3 && args[0] == "score")
{
    var s = BeatScore.Of(ReadBeats(args[1]), ReadBeats(args[2]));
    Console.WriteLine(string.Create(inv, $"{{\"f\":{s.F70:0.0000},\"f30\":{s.F30:0.0000},\"cmlt\":{s.CmlT:0.0000},\"amlt\":{s.AmlT:0.0000},\"offset_ms\":{s.MedianOffset * 1000:0.0}}}"));
    return 0;
}
Console.Error.WriteLine("usage: BeatEval build DIR | build-midi DIR [MIDI|FOLDER...] | eval DIR [--heldout|--all] [--aubio] [--verbose] | clicks STEM BPM ACCENT | score REFERENCE ESTIMATE");
return 2;

static double[] ReadBeats(string path) =>
    File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0)
        .Select(l => double.Parse(l.Split(' ', '\t')[0], CultureInfo.InvariantCulture)).ToArray();

static double Median(IEnumerable<double> values)
{
    var s = values.OrderBy(x => x).ToArray();
    return s.Length == 0 ? 0 : s[s.Length / 2];
}

// Debian's aubiotrack, a peer to compare with at test time: it prints one beat time per line.
static double[] Aubio(string wav)
{
    var start = new ProcessStartInfo("aubiotrack", new[] { "-i", wav }) { RedirectStandardOutput = true, RedirectStandardError = true };
    using var p = Process.Start(start)!;
    string output = p.StandardOutput.ReadToEnd();
    p.StandardError.ReadToEnd();
    p.WaitForExit();
    return output.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0)
        .Select(l => double.Parse(l, CultureInfo.InvariantCulture)).ToArray();
}
