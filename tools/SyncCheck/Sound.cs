using System.Diagnostics;
using Beatway.Desktop;

namespace Beatway.Tools.SyncCheck;

/// <summary>
/// A PulseAudio server of this check's own, with one null sink ("auto_null") that consumes sound in real
/// time: no other program's sound reaches its monitor, and it goes when the check ends.
/// </summary>
public sealed class SoundServer : IDisposable
{
    private readonly Process process;
    private readonly string dir;

    private SoundServer(Process process, string dir)
    {
        this.process = process;
        this.dir = dir;
    }

    /// <summary>What a program needs in its environment to play or record through this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + Path.Combine(dir, "native"),
        ["PULSE_RUNTIME_PATH"] = dir,
    };

    /// <summary>Why the check cannot run here (a program missing), or null.</summary>
    public static string? Missing()
    {
        foreach (var tool in new[] { "pulseaudio", "parec", "paplay", "pactl" })
            if (Tools.Find(tool) == null) return $"{tool} is not on PATH (apt-get install pulseaudio pulseaudio-utils)";
        if (Tools.Find("xvfb-run") == null) return "xvfb-run is not on PATH (apt-get install xvfb xauth)";
        return null;
    }

    /// <summary>Starts the server; throws <see cref="InvalidOperationException"/> when it does not come up
    /// within five seconds.</summary>
    public static SoundServer Start()
    {
        string dir = Directory.CreateTempSubdirectory("beatway-pulse-").FullName;
        var info = new ProcessStartInfo(Tools.Find("pulseaudio")!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "-n", "--log-target=stderr",
                     "--load=module-native-protocol-unix", "--load=module-null-sink sink_name=auto_null" })
            info.ArgumentList.Add(a);
        info.Environment["PULSE_RUNTIME_PATH"] = dir;
        var p = Process.Start(info) ?? throw new InvalidOperationException("pulseaudio did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var server = new SoundServer(p, dir);
        var until = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < until)
        {
            if (p.HasExited) break;
            if (File.Exists(Path.Combine(dir, "native")) && Tools.Run("pactl", ["info"], server.Environment, 5).ExitCode == 0)
                return server;
            Thread.Sleep(50);
        }
        server.Dispose();
        throw new InvalidOperationException("pulseaudio with a null sink did not come up within 5 s");
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(2000);
        }
        catch (InvalidOperationException) { }
        process.Dispose();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Records the null sink's monitor through parec (mono, 16-bit, 44.1 kHz), stamping every chunk on the
/// monotonic clock as it arrives. A chunk arrives after the sound in it, so each stamp bounds when the
/// recording's first sample was heard: the bound set by the least-late chunks, fitted over the whole
/// recording as a line, gives the time of every sample.
/// </summary>
public sealed class Recorder
{
    public const int Rate = 44100;

    private readonly Process process;
    private readonly Thread reader;
    private readonly MemoryStream bytes = new();
    private readonly List<(double Mono, long Bytes)> stamps = new();

    private Recorder(Process process)
    {
        this.process = process;
        reader = new Thread(Read) { IsBackground = true, Name = "recorder" };
        reader.Start();
    }

    public static Recorder Start(IReadOnlyDictionary<string, string> environment)
    {
        var info = new ProcessStartInfo(Tools.Find("parec")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=5", "-d", "auto_null.monitor" })
            info.ArgumentList.Add(a);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        var p = Process.Start(info) ?? throw new InvalidOperationException("parec did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return new Recorder(p);
    }

    private void Read()
    {
        var stream = process.StandardOutput.BaseStream;
        var buffer = new byte[8192];
        long total = 0;
        while (true)
        {
            int n = stream.Read(buffer, 0, buffer.Length);
            double now = Monotonic.Now();
            if (n <= 0) return;
            bytes.Write(buffer, 0, n);
            total += n;
            stamps.Add((now, total));
        }
    }

    /// <summary>Stops recording and returns what was heard.</summary>
    public Recording Stop()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
        reader.Join();
        var raw = bytes.ToArray();
        var samples = new float[raw.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(raw, 2 * i) / 32768f;
        return Recording.Fit(samples, stamps.Select(s => (s.Mono, s.Bytes / 2)).ToList());
    }
}

/// <summary>Recorded sound and the monotonic time of each of its samples.</summary>
public sealed class Recording
{
    public required float[] Samples { get; init; }

    /// <summary>Monotonic seconds of sample 0.</summary>
    public double Start { get; init; }

    /// <summary>How much longer than 1/44100 s a sample lasts on the monotonic clock, as a share.</summary>
    public double Drift { get; init; }

    /// <summary>The 95th percentile of the least-late chunks' distance from the fitted line, seconds: how
    /// precisely the recording is placed on the clock.</summary>
    public double Precision { get; init; }

    public double TimeOf(double sample) => Start + sample / Recorder.Rate * (1 + Drift);

    public double SampleAt(double mono) => (mono - Start) / (1 + Drift) * Recorder.Rate;

    /// <summary>Places samples on the clock from chunk stamps (arrival time, samples received by then).</summary>
    public static Recording Fit(float[] samples, List<(double Mono, long Samples)> stamps)
    {
        // Per second of sound, the chunk that arrived least late bounds sample 0's time most tightly.
        var points = new List<(double X, double Y)>();
        long window = Recorder.Rate;
        for (int i = 0; i < stamps.Count;)
        {
            long w = stamps[i].Samples / window;
            double best = double.PositiveInfinity, at = 0;
            for (; i < stamps.Count && stamps[i].Samples / window == w; i++)
            {
                double late = stamps[i].Mono - (double)stamps[i].Samples / Recorder.Rate;
                if (late < best)
                {
                    best = late;
                    at = (double)stamps[i].Samples / Recorder.Rate;
                }
            }
            points.Add((at, best));
        }
        if (points.Count < 2) throw new InvalidOperationException($"the recording is too short ({samples.Length} samples)");
        // The first second carries parec's burst of buffered sound; a least-squares line through the rest,
        // fitted again without the points far off it (a chunk held up).
        var kept = points.Skip(1).ToList();
        var (a, b) = Line(kept);
        var resid = kept.Select(p => p.Y - (a + b * p.X)).ToList();
        double cut = Percentile(resid.Select(Math.Abs).ToList(), 0.8) * 3 + 1e-4;
        kept = kept.Where((p, i) => Math.Abs(resid[i]) <= cut).ToList();
        (a, b) = Line(kept);
        var distance = kept.Select(p => Math.Abs(p.Y - (a + b * p.X))).ToList();
        return new Recording { Samples = samples, Start = a, Drift = b, Precision = Percentile(distance, 0.95) };
    }

    public static (double A, double B) Line(List<(double X, double Y)> points)
    {
        double n = points.Count, mx = points.Average(p => p.X), my = points.Average(p => p.Y);
        double sxx = points.Sum(p => (p.X - mx) * (p.X - mx)), sxy = points.Sum(p => (p.X - mx) * (p.Y - my));
        double b = n > 1 && sxx > 0 ? sxy / sxx : 0;
        return (my - b * mx, b);
    }

    public static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return double.NaN;
        var s = values.OrderBy(v => v).ToList();
        double pos = q * (s.Count - 1);
        int lo = (int)Math.Floor(pos), hi = Math.Min(s.Count - 1, lo + 1);
        return s[lo] + (s[hi] - s[lo]) * (pos - lo);
    }
}

internal static class Tools
{
    public static string? Find(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public static (int ExitCode, string Output, string Errors) Run(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, int timeoutSeconds)
    {
        var info = new ProcessStartInfo(Find(file) ?? file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment) info.Environment[k] = v;
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{file} did not start");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(true);
            p.WaitForExit();
            return (-1, output.Result, errors.Result + $"\n{file}: killed after {timeoutSeconds} s");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }
}
