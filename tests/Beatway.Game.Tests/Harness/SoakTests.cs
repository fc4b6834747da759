/*
 * Puts SoakRunner through many rides in a row on a complete game with a misbehaving ad network,
 * and checks the report it returns. ChaosGame.Start assembles the game, and the Soak helper adds a
 * runner, runs it and fails on any report that is not clean. The stuck test drives its own runner
 * because it expects an unclean report. One seed feeds the ad network, the engine and the runner,
 * which is what lets a run repeat.
 */
namespace Beatway.Game.Tests;

/// <summary>The game as a fresh process starts it, headless in 540 × 960 pixels on its loading scene, with
/// traffic and hazards, and the chaos ad network.</summary>
internal sealed class ChaosGame
{
    private ChaosGame(EngineCore engine, MemoryStore store, MemoryLog log)
    {
        Engine = engine;
        Store = store;
        Log = log;
    }

    public EngineCore Engine { get; }
    public MemoryStore Store { get; }
    public MemoryLog Log { get; }

    public static ChaosGame Start(int seed, MemoryStore? store = null)
    {
        // Comes first, so process-wide state left by an earlier test does not reach the new game.
        ProcessState.Reset();
        store ??= new MemoryStore();
        var log = new MemoryLog();
        // Made before the ad network, whose callback suspends and resumes this same device.
        var audio = new VirtualAudioDevice();
        var engine = new EngineCore(EngineServices.InMemory(store, new ChaosAdNetwork(seed, s => audio.Suspended = s), log), seed, audio);
        engine.Input.SetScreenSize(540, 960);
        engine.MakeCurrent();
        GameScenes.Register(engine, new GameSetup { Catalogue = () => SongCatalogue.Create(Session.Clips) });
        engine.Scenes.Load(GameScenes.Loading);
        return new ChaosGame(engine, store, log);
    }

    /// <summary>Drops a wreck just ahead of the vehicle, which runs into it in the next steps.</summary>
    public void Crash()
    {
        var vehicle = GameController.instance!.Player!;
        var wreck = new SceneObject(Engine, "Truck");
        wreck.Transform.Position = vehicle.Transform.Position + new Vector3(0f, 2f, 4f);
        // The box reaches 4 units to either side and from 1 to 7 ahead, so a small swerve does not
        // avoid it.
        wreck.AddComponent<BoxCollider>().Size = new Vector3(8f, 4f, 6f);
        // The wreck is gone after half a second, so it does not stand in the way of a ride that is
        // continued.
        Engine.Destroy(wreck, 0.5f);
    }
}

public class SoakTests
{
    private static SoakReport Soak(int seed, int rides, MemoryStore? store = null, Action<SoakRunner>? tune = null)
    {
        var game = ChaosGame.Start(seed, store);
        var runner = new SoakRunner(game.Engine, rides, seed);
        // Settings have to be in place before Run starts.
        tune?.Invoke(runner);
        var report = runner.Run();
        // The message carries the report and just the soak and exception lines of the log, enough
        // to trace a failure.
        Assert.True(report.Clean, report.ToJson() + "\n" + string.Join("\n", game.Log.Lines.Where(l => l.StartsWith("Soak:") || l.Contains("Exception"))));
        return report;
    }

    [Fact]
    public void Rides_in_a_row_from_a_fresh_start_do_every_kind_of_thing_and_raise_leak_and_stick_on_nothing()
    {
        var r = Soak(seed: 5, rides: 6);

        Assert.Equal((6, 0, 0, 0), (r.Rides, r.Exceptions, r.Stuck, r.Quits));
        Assert.True(r.ObjectsFirstLoad > 0);
        // Equal object counts at the first and last load show that rides leave nothing behind.
        Assert.Equal(r.ObjectsFirstLoad, r.ObjectsLastLoad);
        // The seed makes a run that wins and crashes, continues, pauses, unlocks songs, and meets videos
        // that pay and ads closed early.
        Assert.All(new[] { r.Victories, r.Crashes, r.Continues, r.Pauses, r.Unlocks, r.Rewards, r.AdsClosedEarly },
            n => Assert.True(n > 0, r.ToJson()));
        // A continue needs a crash before it, so there can be no more continues than crashes.
        Assert.InRange(r.Continues, 1, r.Crashes);
    }

    [Fact]
    public void A_soak_on_a_played_store_repeats_exactly_from_its_seed()
    {
        var first = Soak(seed: 3, rides: 3, store: Played());
        // Needs a store of its own: the first run changes the one it was given, and a shared store
        // would give the second another start.
        var second = Soak(seed: 3, rides: 3, store: Played());
        // Compares the reports by value with time and memory set to zero, as those differ between
        // runs that are otherwise identical.
        Assert.Equal(first with { Seconds = 0, MemoryStartMb = 0, MemoryEndMb = 0 }, second with { Seconds = 0, MemoryStartMb = 0, MemoryEndMb = 0 });
    }

    /// <summary>A store some launches old: free songs unlocked, scores, a like, the selected song 2.</summary>
    private static MemoryStore Played()
    {
        var store = FlowTests.FirstRunDone();
        store.SetInt("higscore0", 300);
        store.SetInt("rank0", 2);
        store.SetInt("Like1", 1);
        store.SetInt("musicplay", 2);
        return store;
    }

    [Fact]
    public void A_screen_the_player_cannot_leave_is_reported_as_stuck_and_the_run_goes_on_from_the_list()
    {
        // Starts with the first run already done, so the rides begin without it.
        var game = ChaosGame.Start(seed: 5, FlowTests.FirstRunDone());
        var runner = new SoakRunner(game.Engine, rides: 2, seed: 5) { StuckAfterSeconds = 150 };
        // A result panel whose buttons all stopped working, once.
        bool broken = false;
        var report = runner.Run(() =>
        {
            var panel = UIGamePlayController.Instance?.panelReplay;
            // The instance or its panel may be missing between rides, so the hook waits until the
            // panel is really showing. The flag limits the damage to one panel, which is why one
            // stuck screen and two rides are expected.
            if (!broken && panel is { ActiveInHierarchy: true })
            {
                broken = true;
                foreach (var name in new[] { "btnHome", "btnRePlay", "btnShare" }) GameScreens.Find(panel, name)!.GetComponent<Button>()!.Interactable = false;
                // The song offers are switched off along with the buttons, so that they give no
                // way out of the panel.
                foreach (var offer in UIGamePlayController.Instance!.itemSongNew) offer!.SetActive(false);
            }
            return false;
        });

        Assert.Equal(1, report.Stuck);
        Assert.False(report.Clean);
        Assert.Equal(2, report.Rides);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("Soak: stuck for 150 s on Result in scene 2"));
        Assert.Equal(0, report.Exceptions);
    }
}
