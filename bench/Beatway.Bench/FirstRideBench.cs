using System.Diagnostics;
using Beatway.Desktop;
using Beatway.Game;
using Beatway.Engine;
using Beatway.Harness;

namespace Beatway.Bench;

/// <summary>
/// A first launch in a fresh process, in the window: the loading counter, then straight into the first
/// ride, as a new player sees it. Reports the slowest frame while the counter runs; the frames behind the
/// loading panel (the one that builds the ride's scene, its engine step apart, and the one that draws the
/// ride once unseen); the ride's first pictures and its opening against the same song ridden again in the
/// same process; the time from the start of the building frame to the first picture; and ordinary ride
/// frames (median and 90th percentile of the frames after the opening) with the bytes they allocate. The
/// aim is a first ride whose pictures cost no more than ordinary ones.
/// Always runs in a process of its own, so nothing is painted, uploaded or
/// compiled beforehand; vsync off and no frame cap.
/// </summary>
public sealed class FirstRideBench : IBenchmark
{
    // Ride frames measured after the scene is built; the first few are the ones that stalled.
    private const int RideFrames = 400;
    private const int First = 3;
    // The ride's opening, over which a cost of first use would fade out.
    private const int Opening = 12;

    public string Name => "first-ride";
    public int Order => 45;

    public IEnumerable<string> Run()
    {
        if (!ChildProcess.IsChild)
        {
            yield return ChildProcess.Run(Name, underXvfb: string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));
            yield break;
        }
        yield return MeasureFirstLaunch();
    }

    private string MeasureFirstLaunch()
    {
        var settings = new DesktopSettings { Vsync = false, Window = new WindowSize(540, 960) };
        using var log = new HostLog(null, LogLevel.Error, Console.Error);
        using var window = WindowHost.Open(settings, log, sound: false);
        window.Uncapped = true;
        ProcessState.Reset();
        var engine = new EngineCore(EngineServices.InMemory(ads: new ScriptedAds { FillRate = 0f }, log: new NullLog()), 7, new VirtualAudioDevice());
        engine.MakeCurrent();
        CodeWarmup.Start(typeof(EngineCore).Assembly, typeof(GameScenes).Assembly, typeof(WindowHost).Assembly);
        GameScenes.Register(engine, new GameSetup { Catalogue = () => SongCatalogue.Create(new MemoryClipCache()) });
        bool built = false;
        engine.Scenes.SceneLoaded += index => built |= index == GameScenes.Game;
        engine.Scenes.Load(GameScenes.Loading);

        var loading = new List<double>();
        var hidden = new List<double>();
        var ride = new List<double>();
        double buildStepMs = double.NaN;
        long before = 0;
        window.BeforeStep = () => before = Stopwatch.GetTimestamp();
        window.AfterStep = () =>
        {
            if (built && double.IsNaN(buildStepMs)) buildStepMs = Stopwatch.GetElapsedTime(before).TotalMilliseconds;
        };
        // Compiling on the main thread in the frames behind the loading panel and the first pictures.
        double hiddenJitMs = 0, firstJitMs = 0;
        int hiddenJitMethods = 0, firstJitMethods = 0;
        // Bytes the ordinary ride frames allocate, drawing included.
        long rideBytes = 0;
        var clock = Stopwatch.StartNew();
        while (ride.Count < RideFrames && clock.Elapsed.TotalSeconds < 60)
        {
            var jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long methods0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            window.Frame(engine);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (ride.Count >= First + 60) rideBytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds;
            int jitMethods = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - methods0);
            if (!built) loading.Add(ms);
            else if (ride.Count == 0 && !window.Presented)
            {
                // Built, or drawn unseen, while the loading panel stays on show.
                hidden.Add(ms);
                hiddenJitMs += jitMs;
                hiddenJitMethods += jitMethods;
            }
            else
            {
                if (ride.Count < First)
                {
                    firstJitMs += jitMs;
                    firstJitMethods += jitMethods;
                }
                ride.Add(ms);
            }
        }
        if (ride.Count < RideFrames) return Measure.Json("bench", Name, "error", "the first ride did not start within a minute");

        // The same song ridden again in the same process, as the replay button does: everything is painted,
        // compiled and seen by the driver, so its first pictures show what the ride's opening itself costs.
        built = false;
        engine.Scenes.Load(GameScenes.Game);
        var again = new List<double>();
        while (again.Count < Opening && clock.Elapsed.TotalSeconds < 90)
        {
            long t0 = Stopwatch.GetTimestamp();
            window.Frame(engine);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (built && window.Presented) again.Add(ms);
        }
        if (again.Count < Opening) return Measure.Json("bench", Name, "error", "the second ride did not start");

        // The loading screen's own first frames build its scene and paint its pictures.
        var counter = loading.Skip(5).ToList();
        var ordinary = ride.Skip(First + 60).OrderBy(x => x).ToArray();
        double median = ordinary[ordinary.Length / 2];
        double p90 = ordinary[ordinary.Length * 9 / 10];
        // The first pictures are held to ordinary ones the same way: the slowest of them against the slowest
        // of each run of as many ordinary frames, at its 90th percentile (a single frame stands above the
        // median half the time). The frames behind the loading panel show nothing new; they only must not
        // hold its picture past one refresh at 60 Hz.
        var after = ride.Skip(First + 60).ToArray();
        var runs = Enumerable.Range(0, after.Length - First + 1).Select(i => after.Skip(i).Take(First).Max()).Order().ToArray();
        double runP90 = runs[runs.Length * 9 / 10];
        var first = ride.Take(First).ToArray();
        return Measure.Json(("bench", Name),
            ("loading_frames", loading.Count), ("loading_max_ms", counter.Max()), ("loading_median_ms", Median(counter)),
            ("hidden_frames_ms", Frames(hidden)), ("build_step_ms", buildStepMs), ("hidden_jit_ms", hiddenJitMs), ("hidden_jit_methods", hiddenJitMethods),
            ("first_pictures_ms", Frames(first)), ("first_pictures_jit_ms", firstJitMs), ("first_pictures_jit_methods", firstJitMethods),
            ("again_first_pictures_ms", Frames(again.Take(First))),
            ("opening_mean_ms", ride.Take(Opening).Average()), ("again_opening_mean_ms", again.Average()), ("to_first_picture_ms", hidden.Sum() + first[0]),
            ("ordinary_ride_frame_ms", median), ("ordinary_p90_ms", p90), ("ordinary_run_max_p90_ms", runP90), ("ride_max_ms", ride.Max()), ("ride_bytes_per_frame", (double)rideBytes / (RideFrames - First - 60)),
            ("textures", window.Textures), ("ok", first.Max() <= runP90 && hidden.Max() <= 1000.0 / 60));
    }

    private static string Frames(IEnumerable<double> ms) =>
        string.Join(" ", ms.Select(x => x.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s[s.Length / 2];
    }
}
