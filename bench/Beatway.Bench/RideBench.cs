using Beatway.Game;
using Beatway.Runtime;

namespace Beatway.Bench;

/// <summary>A headless autoplay ride of each song, traffic and hazards on, from the first tap to the victory
/// (or a crash): CPU and allocation per frame once the ride runs, and how much faster than real time.</summary>
public sealed class RideBench : IBenchmark
{
    public string Name => "ride";
    public int Order => 20;

    public IEnumerable<string> Run()
    {
        // One whole ride first, so every song is measured with the code already compiled at full speed.
        var (wr, wp, wb) = Start(0);
        for (int i = 0; i < 60 * 90 && !wp.Result.Won && !GameController.die_Player; i++) Frame(wr, wp, wb);
        for (int song = 0; song < 8; song++)
        {
            var (runner, probe, bot) = Start(song);
            // Warm up the ride: the first seconds fill the pools and let the JIT settle.
            for (int i = 0; i < 900; i++) Frame(runner, probe, bot);
            int frames = 0;
            var r = Measure.Run(() =>
            {
                while (!probe.Result.Won && !GameController.die_Player && frames < 60 * 200)
                {
                    Frame(runner, probe, bot);
                    frames++;
                }
            });
            var result = probe.Result;
            yield return Measure.Json("bench", Name, "song", song, "frames", frames,
                "us_per_frame", r.CpuMicroseconds / frames, "bytes_per_frame", (double)r.Bytes / frames,
                "realtime_factor", frames / 60.0 / (r.WallMicroseconds / 1e6), "won", result.Won, "collected", result.Collected);
        }
    }

    internal static (HeadlessRunner, RideProbe, AutoplayBot) Start(int song)
    {
        ProcessState.Reset();
        // The desktop writes its log to a file; a memory log would only measure its own growth.
        var runner = new HeadlessRunner(7, EngineServices.InMemory(ads: new ScriptedAds { FillRate = 0f }, log: new NullLog()));
        runner.Engine.MakeCurrent();
        GameScenes.Register(runner.Engine, new GameSetup { Catalogue = () => SongCatalogue.Create(new MemoryClipCache()) });
        runner.Engine.Services.Store.SetInt("musicplay", song);
        runner.Load(GameScenes.Game);
        return (runner, new RideProbe(runner.Engine), new AutoplayBot(runner.Engine));
    }

    private static void Frame(HeadlessRunner runner, RideProbe probe, AutoplayBot bot)
    {
        bot.BeforeFrame();
        runner.Step();
        probe.AfterFrame();
    }
}
