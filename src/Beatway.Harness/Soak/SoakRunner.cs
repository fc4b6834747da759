using System.Diagnostics;
using System.Globalization;

namespace Beatway.Harness;

/// <summary>What a soak came to. <see cref="Clean"/> when nothing went wrong: no exception, no screen
/// the player could not get out of, no quit, and as many scene objects after the last load of the game
/// scene as after the first.</summary>
public readonly record struct SoakReport(int Wanted, int Rides, int Victories, int Crashes, int Continues, int Exceptions,
    int ObjectsFirstLoad, int ObjectsLastLoad, double MemoryStartMb, double MemoryEndMb, double Seconds,
    int Frames, int SceneLoads, int Stuck, int Quits, int AdsShown, int AdsClosedEarly, int Rewards, int Pauses, int Unlocks)
{
    public bool Clean => Exceptions == 0 && Stuck == 0 && Quits == 0 && ObjectsFirstLoad == ObjectsLastLoad && Rides == Wanted;

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"soak\":{Wanted},\"rides\":{Rides},\"victories\":{Victories},\"crashes\":{Crashes},\"continues\":{Continues},"
        + $"\"exceptions\":{Exceptions},\"objects_first_load\":{ObjectsFirstLoad},\"objects_last_load\":{ObjectsLastLoad},"
        + $"\"memory_start_mb\":{MemoryStartMb:0.0},\"memory_end_mb\":{MemoryEndMb:0.0},\"seconds\":{Seconds:0.0},"
        + $"\"frames\":{Frames},\"scene_loads\":{SceneLoads},\"stuck\":{Stuck},\"quits\":{Quits},\"ads_shown\":{AdsShown},"
        + $"\"ads_closed_early\":{AdsClosedEarly},\"rewards\":{Rewards},\"pauses\":{Pauses},\"unlocks\":{Unlocks}}}");
}

/// <summary>
/// Plays the game for many rides in a row as a <see cref="RandomPlayer"/> would, through the real scenes
/// from wherever the engine stands (normally its loading scene, on a fresh or a used store), and keeps
/// count: rides (a ride ends when its result panel opens), victories, crashes, continues, the engine's
/// caught exceptions, the scene objects alive after each load of the game scene, managed memory. A player
/// kept on one screen for <see cref="StuckAfterSeconds"/> is stuck there: it is logged and counted, and the
/// run goes on from the song list.
/// </summary>
public sealed class SoakRunner
{
    /// <summary>Real seconds on one screen that count as stuck; the default is far longer than the longest
    /// song.</summary>
    public double StuckAfterSeconds { get; init; } = 600;

    public const float FrameTime = 1f / 60f;

    private readonly EngineCore engine;
    private readonly int wanted;
    private readonly ChaosAdNetwork? chaos;
    private readonly Stopwatch clock = new();

    private int seenLoads = -1;
    private bool rideStarted, rideEnded, rideWon, wasDead;
    private GameController? ride;
    private double lastProgress;
    private GameScreen lastScreen;
    private double memoryStart, memoryEnd;
    private bool finished;
    private int rides, victories, crashes, continues, objectsFirst = -1, objectsLast = -1, stuck, frames;
    private int unlockedBefore;

    public SoakRunner(EngineCore engine, int rides, int seed)
    {
        this.engine = engine;
        wanted = Math.Max(0, rides);
        chaos = engine.Services.Ads as ChaosAdNetwork;
        RandomPlayer = new RandomPlayer(engine, seed);
    }

    public RandomPlayer RandomPlayer { get; }

    public bool Finished => rides >= wanted;

    /// <summary>Songs unlocked now, as the store has them.</summary>
    private int Unlocked()
    {
        int n = 0;
        for (int i = 0; i < SongCatalogue.SongCount; i++)
            if (engine.Services.Store.GetInt(PlayerPrefsController.TypeSongPrefix + i.ToString(CultureInfo.InvariantCulture)) > 0) n++;
        return n;
    }

    /// <summary>The figures so far; the memory at the end is measured once the run has finished.</summary>
    public SoakReport Report => new(wanted, rides, victories, crashes, continues, engine.ExceptionCount, objectsFirst, objectsLast,
        memoryStart, memoryEnd, clock.Elapsed.TotalSeconds, frames, engine.Scenes.LoadCount, stuck,
        engine.Services.Application.QuitRequested ? 1 : 0, chaos?.Shown ?? 0, chaos?.ClosedEarly ?? 0, chaos?.Rewards ?? 0,
        RandomPlayer.Pauses, Math.Max(0, Unlocked() - unlockedBefore));

    /// <summary>Runs frames until the rides are done, the application quits or <paramref name="stop"/> says so.</summary>
    public SoakReport Run(Func<bool>? stop = null)
    {
        while (!Finished && !engine.Services.Application.QuitRequested && !(stop?.Invoke() ?? false))
        {
            BeforeFrame();
            engine.Frame(FrameTime);
            AfterFrame();
        }
        return Finish();
    }

    public void BeforeFrame()
    {
        if (frames == 0) clock.Start();
        RandomPlayer.BeforeFrame();
    }

    public void AfterFrame()
    {
        frames++;
        if (frames == 1) Begin();
        var scenes = engine.Scenes;
        if (scenes.LoadCount != seenLoads)
        {
            seenLoads = scenes.LoadCount;
            OnLoaded(scenes.ActiveSceneIndex);
        }
        if (ride != null) WatchRide();
        var screen = GameScreens.Of(engine);
        if (screen != lastScreen)
        {
            lastScreen = screen;
            Progress();
        }
        if (engine.Time.UnscaledTime - lastProgress > StuckAfterSeconds) Unstick();
    }

    // The songs' music is made on first use and then kept: make it all now, so the memory at the start
    // holds it as the memory at the end will.
    private void Begin()
    {
        var player = SoundManager.Instance;
        if (player.IsAlive())
            foreach (var song in player.dataSong.songs)
                song.audio?.GetSamples();
        unlockedBefore = Unlocked();
        memoryStart = MemoryMb();
        lastProgress = engine.Time.UnscaledTime;
    }

    private void OnLoaded(int scene)
    {
        Progress();
        ride = null;
        if (scene != GameScenes.Game) return;
        var gc = GameController.instance;
        if (!gc.LivesIn(engine)) return;
        ride = gc;
        rideStarted = rideEnded = rideWon = wasDead = false;
        gc.Won += OnWon;
        objectsLast = engine.ObjectCount;
        if (objectsFirst < 0) objectsFirst = objectsLast;
    }

    private void OnWon() => rideWon = true;

    private void WatchRide()
    {
        if (!ride.IsAlive())
        {
            ride = null;
            return;
        }
        if (GameController.Play) rideStarted = true;
        bool dead = GameController.die_Player;
        if (wasDead && !dead)
        {
            continues++;
            Progress();
        }
        wasDead = dead;
        var screens = UIGamePlayController.Instance;
        bool result = screens.IsAlive() && (screens.panelReplay?.ActiveInHierarchy ?? false);
        if (!result || rideEnded || !rideStarted) return;
        rideEnded = true;
        rides++;
        if (rideWon) victories++;
        crashes += Player.instance?.Crashes ?? 0;
        Progress();
        if (Finished) Finish();
    }

    private void Progress() => lastProgress = engine.Time.UnscaledTime;

    private void Unstick()
    {
        stuck++;
        var screens = UIGamePlayController.Instance;
        bool ours = screens.LivesIn(engine);
        engine.LogLine(string.Create(CultureInfo.InvariantCulture,
            $"Soak: stuck for {StuckAfterSeconds:0} s on {lastScreen} in scene {engine.Scenes.ActiveSceneIndex} (Play {GameController.Play}, die_Player {GameController.die_Player}, "
            + $"time scale {engine.Time.TimeScale}, ad showing {engine.Services.Ads.IsShowing}, continue offer {ours && (screens!.panelContinue?.ActiveInHierarchy ?? false)}, "
            + $"result panel {ours && (screens!.panelReplay?.ActiveInHierarchy ?? false)}); going back to the song list"));
        engine.Time.TimeScale = 1f;
        engine.Scenes.Load("ListSong");
        Progress();
    }

    private SoakReport Finish()
    {
        clock.Stop();
        if (!finished) memoryEnd = MemoryMb();
        finished = true;
        return Report;
    }

    private static double MemoryMb() => GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
}
