using System.Runtime.CompilerServices;

namespace Beatway.Game;

/// <summary>
/// The ride's clocks, in one place. Four clocks stand in a chain, each reading the one before it:
/// <list type="number">
/// <item>The audio device: the desktop's raylib stream (whose reported position moves in steps of its
/// buffer, 10 to 33 ms, and on some sinks not at real time) or, headless, a virtual device that advances
/// by the unscaled frame time.</item>
/// <item>The smoothed audio clock (desktop only): a stopwatch that eases towards the device while the
/// device keeps real time, never runs backwards, and ignores a device that does not.</item>
/// <item>The music's <see cref="AudioSource.Time"/>: the song's play position in seconds, read from the
/// clock above. It stands still while the song is paused (a crash, the continue offer).</item>
/// <item>This ride clock: <see cref="SongSeconds"/>, the scaled frame time since the first tap of this
/// scene load (what <c>GameController.timeScale</c> shows), which paces the hazards, the backgrounds, the
/// fence and the progress bar; and <see cref="WorldSongPosition"/>, the song position the world's
/// placement stands for, from which every beat is laid.</item>
/// </list>
/// The world slides in its behaviour's frame step, which the scene runs before the controller's (see
/// <see cref="GameScene.BehaviourOrder"/>); the fact that it has slid in a frame is kept here per engine,
/// so a beat laid in a physics step (before the slide) is laid from where the world still stands.
/// Like the rest of the ride flags, the song seconds are process-wide; <see cref="ProcessState.Reset"/>
/// starts a fresh clock.
/// </summary>
public sealed class RideClock
{
    /// <summary>The clock of the ride in this process.</summary>
    public static RideClock Ride { get; private set; } = new();

    // Frame number of the world's last slide, for each engine that runs a ride.
    private readonly ConditionalWeakTable<EngineCore, StrongBox<int>> worldMoved = new();

    /// <summary>Seconds of scaled frame time since the first tap of this scene load.</summary>
    public float SongSeconds { get; set; }

    /// <summary>Starts the clock afresh, as a new process would have it.</summary>
    public static void Reset() => Ride = new RideClock();

    /// <summary>Counts one frame of scaled time while the ride runs (or has run since the first tap).</summary>
    public void Advance(float scaledDt) => SongSeconds += scaledDt;

    /// <summary>Records that the world has slid towards the vehicle in the current frame of
    /// <paramref name="engine"/>.</summary>
    public void WorldMoved(EngineCore engine) => worldMoved.GetOrCreateValue(engine).Value = engine.Time.FrameCount;

    /// <summary>Whether the world of <paramref name="engine"/> has slid in its current frame.</summary>
    public bool WorldMovedThisFrame(EngineCore engine) =>
        worldMoved.TryGetValue(engine, out var frame) && frame.Value == engine.Time.FrameCount;

    /// <summary>Seconds by which a beat reaches the vehicle's nose before its time on the song clock: the
    /// player's visual offset, the time a drawn picture takes to be seen. A beat then shows at the nose
    /// just as it is heard.</summary>
    public static float VisualLead(EngineCore engine) =>
        engine.Services.SettingsService.GetInt(SettingNames.VisualOffset, 0) / 1000f;

    /// <summary>
    /// The song position that the world's current placement stands for. The music's position is read at
    /// the start of the frame and the world slides during the frame step, so a beat laid in a physics step
    /// (on a contact), before the world's slide of this frame, must be laid from where the world still is:
    /// one frame earlier. Otherwise every beat laid during the ride would arrive a frame before its time.
    /// </summary>
    public float WorldSongPosition(EngineCore engine, AudioSource? music)
    {
        float p = music?.Time ?? 0f;
        if (engine.Time.InPhysicsStep && GameController.Play && !WorldMovedThisFrame(engine))
            p -= engine.Time.FrameDeltaTime;
        return p;
    }
}
