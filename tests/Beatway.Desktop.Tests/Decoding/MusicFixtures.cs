using System.Buffers.Binary;
using System.Diagnostics;
using Beatway.Game;

namespace Beatway.Desktop.Tests.Decoding;

/// <summary>
/// Small music files made for the decoding tests: the opening of a built-in song rendered by the game's
/// synthesiser, written as WAV and encoded by the Debian tools <c>flac</c>, <c>lame</c> and <c>oggenc</c>
/// (which <c>.ci/run</c> installs) into one temporary folder per test class.
/// </summary>
public sealed class MusicFixtures : IDisposable
{
    public const int Rate = SongSynth.SampleRate;

    public string Dir { get; } = TempDir.Make();

    /// <summary>The first beats of song 2 with the synthesiser's 4 s tail: about 7 s of mono music.</summary>
    public float[] Song { get; }

    /// <summary>The same music in stereo with the right channel a little later and softer, so an encoder
    /// has real left/right differences to code.</summary>
    public (float[] Left, float[] Right) Stereo { get; }

    public MusicFixtures()
    {
        var beats = BeatTableData.LoadSong(2).Where(b => b < 3.0f).ToArray();
        Song = SongSynth.Render(SongStyles.All[2], beats);
        var right = new float[Song.Length];
        for (int i = 137; i < right.Length; i++) right[i] = 0.6f * Song[i - 137];
        Stereo = (Song, right);
    }

    public string Path(string name) => System.IO.Path.Combine(Dir, name);

    private readonly Dictionary<string, string> encoded = [];

    /// <summary>The mono song as a file of <paramref name="format"/> ("wav", "flac", "mp3", "mp3-noheader",
    /// "ogg"), encoded once per fixture with its title and artist tagged where the format has tags.</summary>
    public string Encoded(string format)
    {
        lock (encoded)
        {
            if (encoded.TryGetValue(format, out var done)) return done;
            var wav = encoded.TryGetValue("wav", out var w) ? w : encoded["wav"] = WriteWav("source.wav", 1, 16, Song);
            var file = Path("source-" + format + "." + format.Split('-')[0]);
            switch (format)
            {
                case "wav": return wav;
                case "flac": Run("flac", "-s", "-f", "-T", "TITLE=" + TagTitle, "-T", "ARTIST=" + TagArtist, "-o", file, wav); break;
                case "mp3": Run("lame", "--quiet", "-b", "128", "--id3v2-only", "--id3v2-utf16", "--tt", TagTitle, "--ta", TagArtist, wav, file); break;
                case "mp3-noheader": Run("lame", "--quiet", "-t", "-b", "128", wav, file); break;
                case "ogg": Run("oggenc", "--quiet", "-q", "3", "-t", TagTitle, "-a", TagArtist, "-o", file, wav); break;
                default: throw new ArgumentException(format);
            }
            return encoded[format] = file;
        }
    }

    /// <summary>Tags with letters outside Latin-1, so a wrong text encoding shows.</summary>
    public const string TagTitle = "Nuit étoilée — 夜の道", TagArtist = "Zoë & the Ōkami";

    /// <summary>Writes interleaved samples in [-1, 1] as PCM of <paramref name="bits"/> bits.</summary>
    public string WriteWav(string name, int channels, int bits, IReadOnlyList<float> interleaved, byte[]? extraChunk = null)
    {
        var path = Path(name);
        File.WriteAllBytes(path, Wav(channels, bits, interleaved, Rate, extraChunk));
        return path;
    }

    /// <param name="floating">32-bit IEEE float samples instead of integers.</param>
    public static byte[] Wav(int channels, int bits, IReadOnlyList<float> interleaved, int rate, byte[]? extraChunk = null, bool floating = false)
    {
        int bytes = bits / 8;
        int data = interleaved.Count * bytes;
        int extra = extraChunk?.Length ?? 0;
        var file = new byte[44 + data + extra];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], file.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)(floating ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bytes);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * bytes));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)bits);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (int i = 0; i < interleaved.Count; i++)
        {
            double v = Math.Clamp(interleaved[i], -1f, 1f);
            int full = (1 << (bits - 1)) - 1;
            int q = (int)Math.Round(v * full);
            var at = s[(44 + i * bytes)..];
            if (floating) BinaryPrimitives.WriteSingleLittleEndian(at, interleaved[i]);
            else switch (bits)
            {
                case 8: at[0] = (byte)(q + 128); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(at, (short)q); break;
                case 24: at[0] = (byte)q; at[1] = (byte)(q >> 8); at[2] = (byte)(q >> 16); break;
            }
        }
        extraChunk?.CopyTo(file, 44 + data);
        return file;
    }

    public static float[] Interleave(float[] left, float[] right)
    {
        var both = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            both[2 * i] = left[i];
            both[2 * i + 1] = right[i];
        }
        return both;
    }

    /// <summary>Runs a Debian tool; a missing tool fails the test with the package to install.</summary>
    public static void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            string package = tool switch { "oggenc" => "vorbis-tools", _ => tool };
            Assert.Fail($"'{tool}' is not installed: the decoding tests need the Debian package {package} (.ci/run installs it)");
            return;
        }
        using (process)
        {
            var stderr = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(20_000))
            {
                process.Kill();
                Assert.Fail($"{tool} did not finish in 20 s");
            }
            Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {stderr.Result}");
        }
    }

    /// <summary>Where <paramref name="decoded"/> lines up with <paramref name="source"/>: the lag in samples
    /// (positive: the decoded music comes late) that maximises their cross-correlation over a stretch of
    /// music, searched within ±<paramref name="range"/> samples.</summary>
    public static int Offset(ReadOnlySpan<float> source, ReadOnlySpan<float> decoded, int range = 4000)
    {
        const int from = Rate, length = Rate * 2; // 1 s to 3 s: beats, bass and chords, no fade
        int best = 0;
        double bestScore = double.NegativeInfinity;
        var a = source.Slice(from, length);
        for (int lag = -range; lag <= range; lag++)
        {
            int start = from + lag;
            if (start < 0 || start + length > decoded.Length) continue;
            double score = Dot(a, decoded.Slice(start, length));
            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }
        return best;
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var va = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(a);
        var vb = System.Runtime.InteropServices.MemoryMarshal.Cast<float, System.Numerics.Vector<float>>(b);
        var sum = System.Numerics.Vector<float>.Zero;
        for (int i = 0; i < va.Length; i++) sum += va[i] * vb[i];
        double total = System.Numerics.Vector.Sum(sum);
        for (int i = va.Length * System.Numerics.Vector<float>.Count; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }

    /// <summary>One channel of interleaved 16-bit samples as floats in [-1, 1].</summary>
    public static float[] Channel(short[] samples, int channels, int channel)
    {
        var one = new float[samples.Length / channels];
        for (int i = 0; i < one.Length; i++) one[i] = samples[i * channels + channel] / 32768f;
        return one;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
