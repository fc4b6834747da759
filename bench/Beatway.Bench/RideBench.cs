using Beatway.Game;
using Beatway.Engine;
using Beatway.Harness;

namespace Beatway.Bench;

/// <summary>A headless autoplay ride of each song, traffic and hazards on, from the first tap to the victory
/// (or a crash): CPU and allocation per frame once the ride runs, and how much faster than real time.</summary>
public sealed class RideBench : IBenchmark
{
    public string Name => "ride";
    public int Order => 20;

    private const int MaxFrames = 60 * 200;

    // Each song is ridden this many times; the median ride is reported, since other work on the machine
    // slows single rides down by a fifth and more now and then.
    private const int Repeats = 3;

    // Frames a ride runs before measuring: the first seconds fill the pools of traffic, effects and routines.
    private const int Prelude = 900;

    public IEnumerable<string> Run()
    {
        // Whole rides of every song in turn until the JIT has settled, so each song is measured with the
        // code compiled at full speed, profile guidance included. They also tell how long each ride runs.
        int next = 0;
        var length = new int[8];
        var warmup = Measure.Settle(() =>
        {
            int song = next++ % 8;
            var (wr, wp, wb) = Start(song);
            int i = 0;
            for (; i < MaxFrames && !wp.Won && !GameController.die_Player; i++) Frame(wr, wp, wb);
            length[song] = i - Prelude;
            Leave(wr);
        }, minRounds: 8);
        var rides = new Ride[Repeats];
        for (int song = 0; song < 8; song++)
        {
            for (int k = 0; k < Repeats; k++) rides[k] = RideOnce(song, length[song]);
            // Seeded rides: every repeat must come out the same, or the figures compare different work.
            bool same = rides.All(x => x.Frames == rides[0].Frames && x.Outcome == rides[0].Outcome);
            Array.Sort(rides, static (x, y) => x.UsPerFrame.CompareTo(y.UsPerFrame));
            var m = rides[Repeats / 2];
            yield return Measure.Json(("bench", Name), ("song", song), ("frames", m.Frames),
                ("us_per_frame", m.UsPerFrame), ("us_min", rides[0].UsPerFrame), ("us_max", rides[^1].UsPerFrame),
                ("wall_us_per_frame", m.WallMicroseconds / m.Frames), ("bytes_per_frame", (double)m.Bytes / m.Frames),
                ("riding_bytes", m.Riding.Bytes), ("finish_bytes", m.Finish.Bytes), ("gcs", m.Riding.Collections + m.Finish.Collections),
                ("realtime_factor", m.Frames / 60.0 / (m.WallMicroseconds / 1e6)), ("cpu_clock", Measure.CpuClock),
                ("warmup_s", warmup.Seconds), ("jit_settled", warmup.Settled), ("repeats_agree", same),
                ("won", m.Outcome.Won), ("collected", m.Outcome.Collected), ("limit_us", 15),
                ("ok", m.UsPerFrame < 15 && m.Riding.Bytes == 0 && m.Outcome.Won && same));
        }

        // The same ride with the frame-rate label shown, which writes its text every frame.
        var shown = RideOnce(0, length[0], new Dictionary<string, string> { [UIKit.ShowFpsSetting] = "true" });
        yield return Measure.Json(("bench", Name), ("song", 0), ("fps_label", true), ("frames", shown.Frames),
            ("us_per_frame", shown.UsPerFrame), ("riding_bytes", shown.Riding.Bytes), ("ok", shown.Riding.Bytes == 0));
    }

    /// <param name="Riding">Every frame of the ride before the one that ends it.</param>
    /// <param name="Finish">The frame that crosses the finish line (or crashes), which opens the result screen.</param>
    private readonly record struct Ride(Measure.Result Riding, Measure.Result Finish, int Frames, RideResult Outcome)
    {
        public double UsPerFrame => (Riding.CpuMicroseconds + Finish.CpuMicroseconds) / Frames;
        public double WallMicroseconds => Riding.WallMicroseconds + Finish.WallMicroseconds;
        public long Bytes => Riding.Bytes + Finish.Bytes;
    }

    /// <summary>One ride of a song, measured from its 900th frame to the victory or a crash, the frame that
    /// ends the ride apart: it hands over to the result screen, whose work is not the ride's.</summary>
    private static Ride RideOnce(int song, int length, Dictionary<string, string>? settings = null)
    {
        var (runner, probe, bot) = Start(song, settings);
        for (int i = 0; i < Prelude; i++) Frame(runner, probe, bot);
        int frames = 0;
        bool Over() => probe.Won || GameController.die_Player || frames >= MaxFrames;
        var riding = Measure.Run(() =>
        {
            while (!Over() && frames < length - 1)
            {
                Frame(runner, probe, bot);
                frames++;
            }
        });
        var finish = Measure.Run(() =>
        {
            while (!Over())
            {
                Frame(runner, probe, bot);
                frames++;
            }
        });
        var outcome = probe.Result;
        Leave(runner);
        return new Ride(riding, finish, frames, outcome);
    }

    // A scene with nothing in it, for leaving a ride.
    private const int Nowhere = 99;

    // The player leaves the ride, which unloads the game scene as on the desktop: its routines stop and
    // their pooled bodies and records go back for the next ride. The bench leaves for an empty scene, so no
    // screen's routine is left running in an engine about to be dropped (the desktop keeps its engine).
    private static void Leave(HeadlessRunner runner) => runner.Load(Nowhere);

    internal static (HeadlessRunner, RideProbe, AutoplayBot) Start(int song, Dictionary<string, string>? settings = null)
    {
        ProcessState.Reset();
        // The desktop writes its log to a file and hands vibrations to the device; a memory log or vibrator
        // would only measure its own growth.
        var memory = EngineServices.InMemory(ads: new ScriptedAds { FillRate = 0f }, log: new NullLog());
        var services = new EngineServices
        {
            Store = memory.Store, Log = memory.Log, Analytics = memory.Analytics, Ads = memory.Ads,
            Vibrator = new NullVibrator(), Date = memory.Date, Browser = memory.Browser, Application = memory.Application,
            Settings = settings ?? new Dictionary<string, string>(),
        };
        var runner = new HeadlessRunner(7, services);
        runner.Engine.MakeCurrent();
        GameScenes.Register(runner.Engine, new GameSetup { Catalogue = () => SongCatalogue.Create(new MemoryClipCache()) });
        runner.Register(Nowhere, "Nowhere", static _ => { });
        runner.Engine.Services.Store.SetInt("musicplay", song);
        runner.Load(GameScenes.Game);
        return (runner, new RideProbe(runner.Engine), new AutoplayBot(runner.Engine));
    }

    private sealed class NullVibrator : IVibrator
    {
        public void Vibrate(long milliseconds) { }
    }

    private static void Frame(HeadlessRunner runner, RideProbe probe, AutoplayBot bot)
    {
        bot.BeforeFrame();
        runner.Step();
        probe.AfterFrame();
    }
}
