using System.Diagnostics;
using Beatway.Desktop;
using Beatway.Engine;
using Raylib_cs;

namespace Beatway.Bench;

/// <summary>
/// A benchmark of drawing in the real window: the desktop host drawing a scene against
/// <see cref="BaselineLoop"/> drawing the same scene, in one window at 540 x 960, vsync off and no frame
/// cap. Both sides warm up until the JIT is quiet, then run rounds of a fixed number of frames in turns
/// (host first in one round, baseline first in the next, so a slow spell of the machine falls on both);
/// each pair of rounds gives one ratio, and the result reports their spread. The main thread's CPU time
/// per frame is the drawing code's; the other threads' is mostly the GL driver's (with software GL, its
/// rasteriser threads). Needs a display: without one it runs itself again under xvfb-run.
/// </summary>
public abstract class WindowBench : IBenchmark
{
    private const int FramesPerRound = 120;
    private const int Rounds = 15;

    public abstract string Name { get; }
    public int Order => 50;

    /// <summary>The two sides, set up in the open window, and what else the result line reports.</summary>
    /// <param name="Pictures">Draws one frame of each side into PNG files in the folder given.</param>
    protected sealed record Sides(Action Host, Action Baseline, Func<(string, object?)[]> Facts, Action<string> Pictures);

    /// <summary>Names a folder where each window benchmark leaves a picture of both sides, to check that
    /// they draw the same scene.</summary>
    private const string PicturesVariable = "BEATWAY_BENCH_PICTURES";

    /// <summary>Builds the scene in <paramref name="window"/> and returns one frame of each side.</summary>
    protected abstract Sides Prepare(WindowHost window);

    public IEnumerable<string> Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            yield return ChildProcess.Run(Name, underXvfb: true);
            yield break;
        }
        yield return MeasureSides();
    }

    private string MeasureSides()
    {
        var settings = new DesktopSettings { Vsync = false, Window = new WindowSize(540, 960) };
        using var log = new HostLog(null, LogLevel.Error, Console.Error);
        using var window = WindowHost.Open(settings, log, sound: false);
        window.Uncapped = true;
        var sides = Prepare(window);

        var hostWarm = Measure.Settle(() => RunRound(sides.Host), minRounds: 3);
        var baseWarm = Measure.Settle(() => RunRound(sides.Baseline), minRounds: 3);
        var host = new Round[Rounds];
        var bases = new Round[Rounds];
        var ratios = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            if ((r & 1) == 0)
            {
                host[r] = RunRound(sides.Host);
                bases[r] = RunRound(sides.Baseline);
            }
            else
            {
                bases[r] = RunRound(sides.Baseline);
                host[r] = RunRound(sides.Host);
            }
            ratios[r] = bases[r].WallMs / host[r].WallMs;
        }
        Array.Sort(ratios);
        var fields = new List<(string, object?)>
        {
            ("bench", Name),
            ("ratio_median", ratios[Rounds / 2]), ("ratio_min", ratios[0]), ("ratio_max", ratios[^1]),
            ("host_fps", 1000.0 / Median(host, x => x.WallMs)), ("baseline_fps", 1000.0 / Median(bases, x => x.WallMs)),
            ("host_main_ms", Median(host, x => x.MainMs)), ("host_gl_ms", Median(host, x => x.OtherMs)),
            ("baseline_main_ms", Median(bases, x => x.MainMs)), ("baseline_gl_ms", Median(bases, x => x.OtherMs)),
            ("rounds", Rounds), ("frames_per_round", FramesPerRound),
            ("window", $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}"),
        };
        fields.AddRange(sides.Facts());
        if (Environment.GetEnvironmentVariable(PicturesVariable) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            sides.Pictures(Path.Combine(Path.GetFullPath(folder), Name));
        }
        fields.Add(("jit_settled", hostWarm.Settled && baseWarm.Settled));
        fields.Add(("target", 0.9));
        fields.Add(("ok", ratios[Rounds / 2] >= 0.9));
        return Measure.Json(fields.ToArray());
    }

    /// <summary>Per-frame times of one round: wall, the main thread's CPU, the other threads' CPU (ms).</summary>
    private readonly record struct Round(double WallMs, double MainMs, double OtherMs);

    private static Round RunRound(Action frame)
    {
        double main0 = Measure.ThreadCpuMicroseconds(), all0 = Measure.ProcessCpuMicroseconds();
        long wall0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < FramesPerRound; i++) frame();
        double wall = Stopwatch.GetElapsedTime(wall0).TotalMilliseconds;
        double main = Measure.ThreadCpuMicroseconds() - main0, all = Measure.ProcessCpuMicroseconds() - all0;
        return new Round(wall / FramesPerRound, main / 1000.0 / FramesPerRound, (all - main) / 1000.0 / FramesPerRound);
    }

    private static double Median(Round[] rounds, Func<Round, double> pick)
    {
        var v = rounds.Select(pick).OrderBy(x => x).ToArray();
        return v[v.Length / 2];
    }
}
