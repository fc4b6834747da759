/*
 * Sets up a ride for tests without a window, sound card or real store. The constructor resets
 * process-wide state, builds the runner and registers the scenes; Ride then picks a song and loads
 * the game scene, and Step drives frames with the bot acting before and the probe reading after.
 * Because the game keeps its state in statics, a new Game takes over from the one before it.
 */
using Beatway.Game;
using Beatway.Engine;

namespace Beatway.Game.Tests;

/// <summary>A headless game with in-memory services, started as a fresh process would be.</summary>
internal sealed class Game
{
    public HeadlessRunner Runner { get; }
    public EngineCore Engine => Runner.Engine;
    public MemoryStore Store { get; }
    public MemoryLog Log => (MemoryLog)Engine.Services.Log;
    public ScriptedAds Ads { get; }
    public RideProbe Probe { get; }
    public AutoplayBot Bot { get; }

    public Game(int seed = 1, bool traffic = false, bool hazards = false, MemoryStore? store = null, ScriptedAds? ads = null,
        IAudioDevice? audio = null, OwnMusic? own = null, IReplayShelf? replays = null)
    {
        // Must come first: statics left by an earlier game would otherwise leak into this one.
        ProcessState.Reset();
        Store = store ?? new MemoryStore();
        Ads = ads ?? new ScriptedAds { FillRate = 0f };
        // Engine and Log read through Runner, so nothing that uses them may move above this line.
        Runner = new HeadlessRunner(seed, EngineServices.InMemory(Store, Ads), audio);
        Engine.MakeCurrent();
        var setup = new GameSetup
        {
            Catalogue = () => SongCatalogue.Create(new MemoryClipCache()),
            Traffic = traffic,
            Hazards = hazards,
            OwnMusic = own,
            Replays = replays,
        };
        GameScenes.Register(Engine, setup);
        Probe = new RideProbe(Engine);
        Bot = new AutoplayBot(Engine);
    }

    /// <summary>Loads the game scene with the given song selected.</summary>
    public Game Ride(int song)
    {
        // Stored before the load, since the scene takes its song from this key.
        Store.SetInt("musicplay", song);
        Runner.Load(GameScenes.Game);
        Probe.AfterFrame();
        return this;
    }

    public void Step(int frames = 1, bool bot = false)
    {
        for (int i = 0; i < frames; i++)
        {
            // The bot sets its input before the frame that reads it; the probe looks once that
            // frame is done.
            if (bot) Bot.BeforeFrame();
            Runner.Step();
            Probe.AfterFrame();
        }
    }

    public bool StepUntil(Func<bool> condition, int maxFrames, bool bot = false)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            // The condition is tested after a frame, so at least one runs even if it already
            // holds. False means maxFrames went by.
            Step(1, bot);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Steps two frames, so at least one physics step (and its contacts) runs.</summary>
    public void StepPhysics() => Step(2);

    public void Tap()
    {
        // Press and release get a frame each, so a tap costs two frames and the game sees the
        // pointer both down and up.
        Runner.Input.SetPointer(true, new System.Numerics.Vector2(270, 700));
        Step();
        Runner.Input.SetPointer(false, new System.Numerics.Vector2(270, 700));
        Step();
    }

    public GameController Controller => GameController.instance!;
}
