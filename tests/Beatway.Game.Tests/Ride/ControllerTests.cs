/*
 * Takes the ride's controller through its states: waiting for the first tap, riding, hazards,
 * victory, crash, continue and reload. GameController.timeScale is the ride's clock in seconds,
 * not a rate; the rate is the engine's Time.TimeScale, which the tests set to 0 to pause. Play,
 * winner and die_Player are statics of the class, while the cameras, canvases and cars are reached
 * through game.Controller. Delays are measured by counting frames at 60 a second, stopping just
 * short of the moment and then just past it.
 */
using Beatway.Game;
using Beatway.Engine;

namespace Beatway.Game.Tests;

public class ControllerTests
{
    [Fact]
    public void Before_the_first_tap_the_ride_waits_with_time_running_and_the_first_tap_starts_it_once()
    {
        var game = new Game().Ride(0);
        game.Step(30);
        var gc = game.Controller;
        var body = gc.Player!.GetComponent<RigidBody>()!;
        var world = gc.Environment!.Transform.Position;

        // The wait is no pause: engine time runs at full rate while the kinematic body, the paused
        // music and the ride's clock at zero hold the ride.
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.Equal(0f, GameController.timeScale);
        Assert.True(body.IsKinematic);
        Assert.Equal(PlaybackState.Paused, gc.audio!.State);
        Assert.False(GameController.Play);
        Assert.Equal(world, gc.Environment.Transform.Position);
        Assert.True(gc.CanvasStartGame!.ActiveSelf);

        game.Tap();
        Assert.True(GameController.Play);
        Assert.False(body.IsKinematic);
        Assert.True(gc.audio.IsPlaying);
        Assert.False(gc.CanvasStartGame.ActiveSelf);
        Assert.True(gc.CamPlayer!.ActiveSelf);
        Assert.False(gc.CamDie!.ActiveSelf);
        game.Step(60);
        float clock = GameController.timeScale;
        // Sixty frames are one second, and the margin of 0.05 allows three more for the tap. The
        // music is held to the same range, so the two cannot drift apart by more than that.
        Assert.InRange(clock, 1.0f, 1.05f);
        Assert.InRange(gc.audio.Time, 1.0f, 1.05f);

        // Crash, then tap: the clock has started, so nothing restarts.
        GameController.Play = false;
        game.Tap();
        Assert.False(GameController.Play);
        // The clock has moved on although Play is false, so the tap neither set it back nor
        // stopped it.
        Assert.True(GameController.timeScale > clock);
    }

    [Fact]
    public void Special_hazards_come_first_at_8_seconds_then_at_most_every_8_and_never_while_one_is_out()
    {
        var game = new Game(seed: 5, hazards: true).Ride(0);
        game.Tap();
        var gc = game.Controller;
        var launches = new List<float>();
        bool wasOut = false;
        float length = gc.SongLength;
        while (GameController.timeScale < length)
        {
            game.Step(1, bot: true);
            bool police = gc.PoliceCar!.ActiveSelf, truck = gc.ObjTruck!.ActiveSelf;
            bool isOut = police || truck;
            // Only the change from no hazard to one counts as a launch; the frames it stays out do
            // not.
            if (isOut && !wasOut) launches.Add(GameController.timeScale);
            wasOut = isOut;
            if (game.Probe.Result.Won) break;
        }
        Assert.NotEmpty(launches);
        // The upper bound allows a frame and a half after 8 s, since the launch can fall only on a
        // frame.
        Assert.InRange(launches[0], 8f, 8f + 1.5f / 60f);
        for (int i = 1; i < launches.Count; i++) Assert.True(launches[i] - launches[i - 1] >= 8f, $"launches {launches[i - 1]} and {launches[i]}");
        // In a song of 100 s, for example, no hazard may start at 86 s or later.
        Assert.All(launches, t => Assert.True(t / length < 0.86f));
    }

    [Fact]
    public void Win_opens_the_end_screen_5_scaled_seconds_later_and_a_pause_holds_it()
    {
        var game = new Game().Ride(0);
        game.Tap();
        var gc = game.Controller;
        gc.Win();
        Assert.True(GameController.winner);
        Assert.False(GameController.Play);
        Assert.Equal(PlaybackState.Stopped, gc.audio!.State);
        Assert.True(gc.CamDie!.ActiveSelf);

        game.Step(60 * 2);
        game.Engine.Time.TimeScale = 0f;
        // Ten seconds of frames at scale 0, twice the whole delay, would open the end screen if
        // the wait ran on unscaled time.
        game.Step(60 * 10);
        Assert.False(gc.CanvasMain!.ActiveSelf);
        game.Engine.Time.TimeScale = 1f;
        // 120 + 178 = 298 scaled frames, two short of the 5 seconds; the three after them make 301
        // and pass it.
        game.Step(60 * 3 - 2);
        Assert.False(gc.CanvasMain.ActiveSelf);
        game.Step(3);
        Assert.True(gc.CanvasMain.ActiveSelf);
        Assert.Contains("GameState: GameOver", game.Log.Lines);
        // This line belongs to the path after a crash, where a continue is offered; a victory goes
        // straight to GameOver.
        Assert.DoesNotContain("GameState: PreGameOver()", game.Log.Lines);
    }

    [Fact]
    public void Endgame_stops_the_vehicle_and_traffic_effects_freezes_animations_but_the_cameras_and_offers_a_continue()
    {
        var game = new Game(traffic: true).Ride(0);
        game.Tap();
        game.Step(30);
        var gc = game.Controller;
        var car = game.Engine.FindWithTag("Car")!;
        var exhaust = car.Transform.Find("EffCungChieu")?.SceneObject.GetComponent<ParticleEffect>();
        var camAnim = gc.CamPlayer!.GetComponent<AnimationController>()!;

        gc.Endgame();
        Assert.False(GameController.Play);
        Assert.Equal(PlaybackState.Paused, gc.audio!.State);
        Assert.False(gc.Eff_Fast!.ActiveSelf);
        Assert.False(car.GetComponent<AnimationController>()!.Enabled);
        Assert.True(camAnim.Enabled);
        // A car may have no exhaust, or a hidden one, and the check is then left out.
        if (exhaust != null && exhaust.SceneObject.ActiveInHierarchy) Assert.False(exhaust.IsEmitting);

        // 302 frames, just past the same 5 seconds that a victory waits.
        game.Step(60 * 5 + 2);
        Assert.True(gc.CanvasMain!.ActiveSelf);
        Assert.Contains("GameState: PreGameOver()", game.Log.Lines);
    }

    [Fact]
    public void Continue_replaces_the_traffic_and_vehicle_hides_the_police_and_resumes_one_second_later()
    {
        var game = new Game(traffic: true, hazards: true).Ride(0);
        game.Tap();
        game.Step(60);
        var gc = game.Controller;
        gc.ShowPolice();
        game.Step(10);
        // The vehicle is moved off in all three axes so that its return to the controller's x and
        // z, at height 0, can be seen.
        gc.Player!.Transform.Position = new Vector3(20f, 5f, 3f);
        GameController.die_Player = true;
        gc.Endgame();
        // Six seconds outlast the 5 before the end screen, so Continue has an open canvas to
        // close.
        game.Step(60 * 6);
        var cars = game.Engine.FindAllWithTag("Car");
        // Made kinematic by hand, so the check below shows that Continue sets the cars moving
        // again.
        foreach (var c in cars) c.GetComponent<RigidBody>()!.IsKinematic = true;

        gc.Continue();
        Assert.Equal(2, gc.countLife);
        Assert.False(GameController.die_Player);
        Assert.False(gc.CanvasMain!.ActiveSelf);
        Assert.False(gc.PoliceCar!.ActiveSelf);
        Assert.True(Police.move);
        var here = gc.Transform.Position;
        Assert.Equal(new Vector3(here.X, 0f, here.Z), gc.Player.Transform.Position);
        Assert.All(cars, c =>
        {
            Assert.False(c.GetComponent<RigidBody>()!.IsKinematic);
            Assert.True(c.Transform.Position.Z >= gc.camFar);
        });
        Assert.False(GameController.Play);
        // 59 frames fall one short of the second's wait and two more take it past the end.
        game.Step(59);
        Assert.False(GameController.Play);
        game.Step(2);
        Assert.True(GameController.Play);
    }

    [Fact]
    public void Lives_stop_at_zero_without_stopping_further_continues()
    {
        var game = new Game().Ride(0);
        game.Tap();
        var gc = game.Controller;
        // Five rounds are more than the lives, so the later continues run with the count already
        // at zero. The 70 frames outlast the one-second wait before Play returns.
        for (int i = 0; i < 5; i++)
        {
            gc.Endgame();
            gc.Continue();
            game.Step(70);
            Assert.True(GameController.Play);
        }
        Assert.Equal(0, gc.countLife);
    }

    [Fact]
    public void A_reload_restarts_the_ride_flags_but_a_victory_stays_for_the_process()
    {
        var game = new Game().Ride(1);
        game.Tap();
        game.Step(120);
        // The lane change and the two seconds of riding move the flags and clocks off their
        // starting values, so the reload has something to clear.
        game.Controller.ChangeLine(game.Controller.Player!);
        game.Controller.Win();
        game.Step(10);

        game.Runner.Load(GameScenes.Game);
        Assert.False(GameController.Play);
        Assert.False(GameController.die_Player);
        Assert.Equal(0f, GameController.timeScale);
        Assert.Equal(0f, GameController.timeChangeCar);
        Assert.False(GameController.changeCar);
        Assert.True(GameController.winner);
        // Song 1 has 165 beats, and the ten laid as the scene starts have already left the queue.
        Assert.Equal(165 - 10, ArrayBeat.lstBeat.Count);
    }

    [Fact]
    public void An_unknown_saved_song_plays_song_zero_with_a_logged_line()
    {
        var game = new Game().Ride(1000);
        Assert.Same(SoundManager.Instance!.dataSong.songs[0].audio, game.Controller.audio!.Clip);
        Assert.Contains("GameController: song 1000 cannot be played; playing song 0", game.Log.Lines);
        // The fallback covers the music; the queue of beats is empty for such a number.
        Assert.Empty(ArrayBeat.lstBeat);
    }

    [Fact]
    public void Start_logs_its_lines()
    {
        var game = new Game().Ride(3);
        // Each text must match a whole logged line, so a change of wording fails; the order of the
        // lines is not checked.
        Assert.Contains("sizeZ: 100", game.Log.Lines);
        Assert.Contains("ArrayBeat: 171", game.Log.Lines);
        Assert.Contains("Camera main.name: CamDie", game.Log.Lines);
        Assert.Contains("PlayerPrefsController.MusicPlay: 3", game.Log.Lines);
    }
}
