using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Beatway.Analysis;
using Beatway.Analysis.Decoding;
using Beatway.Desktop.Decoding;

namespace Beatway.Desktop;

/// <summary>--analyse: the beats of one music file, as one JSON line, and optionally the beat times.</summary>
public static class AnalyseCommand
{
    /// <summary>0 when analysed; 1, with one line naming the file and its problem, when the file cannot
    /// be read as music or the beats cannot be written.</summary>
    public static int Run(string file, string? beatsOut, TextWriter output, TextWriter error)
    {
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        BeatAnalysis result;
        try
        {
            using var wave = OpenWave(file);
            if (wave != null)
            {
                // Read in blocks: an hour of music is never held whole.
                using var wav = WavFile.Open(wave);
                result = BeatAnalyser.Analyse(wav);
            }
            else
            {
                // The other formats through the game's own decoder, so the beats are found on the very
                // samples a ride of the file plays.
                var decoded = AudioDecoder.Decode(file);
                if (decoded.Audio == null)
                {
                    error.WriteLine($"beatway: --analyse: {file}: {decoded.Failure}");
                    return 1;
                }
                result = BeatAnalyser.Analyse(decoded.Audio);
            }
        }
        catch (Exception e) when (e is DecodeFailure or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"beatway: --analyse: {file}: {Problem(e)}");
            return 1;
        }
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalSeconds;

        if (beatsOut != null && !WriteBeats(beatsOut, result.Beats, error)) return 1;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv,
            $"{{\"file\":\"{JsonEncodedText.Encode(file)}\",\"duration_s\":{result.Duration:0.###},\"bpm\":{result.Bpm:0.##},\"beats\":{result.Beats.Length},\"confidence\":{result.Confidence:0.###},\"cpu_s\":{cpu:0.###}}}"));
        return 0;
    }

    // A regular file with a RIFF WAVE header, opened once and left at its start for the reader; null for
    // anything else, a FIFO (which would block the reader for ever) included, which goes to the decoder,
    // which names what it is.
    private static FileStream? OpenWave(string file)
    {
        if (FileProbe.Probe(file).Kind != FileKind.Regular) return null;
        var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        Span<byte> head = stackalloc byte[12];
        if (WavFile.Sniff(head[..stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false)]))
        {
            stream.Position = 0;
            return stream;
        }
        stream.Dispose();
        return null;
    }

    private static string Problem(Exception e) => e switch
    {
        FileNotFoundException => "no such file",
        DirectoryNotFoundException => "no such folder",
        UnauthorizedAccessException => "not allowed to read it",
        _ => e.Message,
    };

    private static bool WriteBeats(string path, double[] beats, TextWriter error)
    {
        string full = Path.GetFullPath(path);
        try
        {
            var text = new StringBuilder();
            foreach (double b in beats) text.Append(b.ToString("0.000000", CultureInfo.InvariantCulture)).Append('\n');
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            // A link, FIFO or device named as the file is refused, never replaced by a plain file.
            AtomicFile.WriteNamed(full, file => file.Write(bytes));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"beatway: --beats-out: cannot write {full} ({e.Message})");
            return false;
        }
    }
}
