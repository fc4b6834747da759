/*
 * Checks what the rider sees and feels during a ride: camera shake, slow motion, fading
 * backgrounds, the finish line and the glow after a beat. Each test builds its own Game, loads a
 * song with Ride, calls the controller or the shake component directly, then steps frames and
 * reads the scene objects. Durations are counted in frames at 60 to the second, so the order of
 * calls and steps decides what a check sees.
 */
namespace Beatway.Game.Tests;

public class FeedbackTests
{
    [Fact]
    public void A_shake_runs_ten_frames_and_leaves_the_camera_level_at_thirty_degrees()
    {
        var game = new Game().Ride(0);
        var cam = game.Controller.CamDie!;
        cam.Transform.EulerAngles = new Vector3(10, 20, 0);
        var shake = cam.GetComponent<CameraShake>()!;
        shake.Shake();
        // The shake is still on after frames 1 to 10 and off after the eleventh. It starts from
        // (10, 20, 0) yet ends at (30, 0, 0), so the end sets a fixed pose and does not restore
        // the old one.
        for (int i = 0; i < 10; i++)
        {
            game.Step();
            Assert.True(shake.isShake);
        }
        game.Step();
        Assert.False(shake.isShake);
        var e = cam.Transform.EulerAngles;
        Assert.Equal(30f, e.X, 3);
        Assert.Equal(0f, MathX.Signed(e.Y), 3);
        Assert.Equal(0f, MathX.Signed(e.Z), 3);
    }

    [Theory]
    [InlineData("", 5f, 1f, false)]
    [InlineData("soft", 10f, 2f, true)]
    public void Slow_motion_lowers_the_world_and_traffic_speeds_and_its_end_restores_them(string mode, float world, float traffic, bool tweensLive)
    {
        var game = new Game(traffic: true).Ride(0);
        game.Tap();
        var gc = game.Controller;
        // A probe: no frame runs between making this tween and checking it, so if it is no longer
        // active, slowMotion itself ended it.
        var tween = game.Engine.Tweens.Move(gc.Player!.Transform, Vector3.One, 5f);
        gc.slowMotion(mode);
        Assert.Equal(world, BeatController.V);
        Assert.All(game.Engine.FindAllWithTag("Car"), c => Assert.Equal(traffic, c.GetComponent<CarController>()!.Speed));
        Assert.Equal(tweensLive, tween.IsActive);
        Assert.True(gc.Eff_Slow!.ActiveSelf);
        Assert.False(gc.Eff_Fast!.ActiveSelf);

        gc.resetSlowMotion();
        Assert.Equal(150f, BeatController.V);
        Assert.All(game.Engine.FindAllWithTag("Car"), c => Assert.Equal(gc.speedCar, c.GetComponent<CarController>()!.Speed));
        Assert.True(PlayerController.Move);
    }

    [Fact]
    public void A_reset_without_slow_motion_keeps_the_world_moving()
    {
        var game = new Game(traffic: true).Ride(0);
        game.Controller.resetSlowMotion();
        Assert.Equal(150f, BeatController.V);
        Assert.All(game.Engine.FindAllWithTag("Car"), c => Assert.True(c.GetComponent<CarController>()!.Speed > 0f));
    }

    [Fact]
    public void Every_ten_seconds_one_background_fades_and_the_last_one_stays()
    {
        var game = new Game().Ride(1);
        game.Tap();
        var bgs = game.Controller.BgArray;
        // 42 seconds hold four ten-second marks, at 10, 20, 30 and 40. The first three fade
        // backgrounds 0 to 2; the fourth is logged too but leaves background 3 opaque and k at 3.
        game.Step(60 * 42);
        Assert.Equal(4, game.Log.Count("RandomBackground"));
        Assert.Equal(0f, bgs[0]!.Color.A);
        Assert.Equal(0f, bgs[1]!.Color.A);
        Assert.Equal(0f, bgs[2]!.Color.A);
        Assert.Equal(1f, bgs[3]!.Color.A);
        Assert.Equal(3, game.Controller.k);
    }

    [Fact]
    public void The_finish_line_for_a_beat_at_400_lies_at_415_under_the_moving_world()
    {
        var game = new Game().Ride(0);
        var gc = game.Controller;
        var beat = BeatController.instance!.lstObjBeat[0];
        beat.Transform.Position = new Vector3(6, 5, 400);
        gc.ShowFinnish(beat);
        // Z is the beat's 400 plus 15. The beat's x of 6 and y of 5 are not carried over.
        Assert.Equal(new Vector3(0, 0, 415), gc.FinnishLine!.Transform.Position);
        Assert.Same(gc.Environment!.Transform, gc.FinnishLine.Transform.Parent);
    }

    [Fact]
    public void Delayed_camera_switch_beat_glow_and_fades_stand_still_while_paused()
    {
        var game = new Game().Ride(0);
        game.Tap();
        var gc = game.Controller;
        gc.CamDie!.SetActive(true);
        gc.CamPlayer!.SetActive(false);
        gc.StartRoutine(gc.delaySetActiveCam());
        gc.EnableEffect();
        gc.StartRoutine(gc.TransperentColor(gc.BgArray[0]!));
        // Eight paused seconds outlast each of the delays started above, so a routine counting
        // unscaled time would have finished by the checks.
        game.Engine.Time.TimeScale = 0f;
        game.Step(60 * 8);
        Assert.True(gc.CamDie.ActiveSelf);
        Assert.True(gc.EffDuoiXe_AnBeat!.ActiveSelf);
        Assert.Equal(1f, gc.BgArray[0]!.Color.A);

        game.Engine.Time.TimeScale = 1f;
        // 182 frames cover the camera switch and the fade. The 122 after them make 304 running
        // frames, just past the 300 of the five-second glow.
        game.Step(60 * 3 + 2);
        Assert.False(gc.CamDie.ActiveSelf);
        Assert.True(gc.CamPlayer.ActiveSelf);
        Assert.Equal(0f, gc.BgArray[0]!.Color.A);
        game.Step(60 * 2 + 2);
        Assert.False(gc.EffDuoiXe_AnBeat.ActiveSelf);
    }

    [Fact]
    public void A_second_beat_effect_restarts_its_five_seconds()
    {
        var game = new Game().Ride(0);
        var gc = game.Controller;
        gc.EnableEffect();
        game.Step(60 * 4);
        gc.EnableEffect();
        // Now 480 frames after the first call but 240 after the second. The glow is still on, so
        // the first countdown no longer counts; 62 more frames make 302 and end the second.
        game.Step(60 * 4);
        Assert.True(gc.EffDuoiXe_AnBeat!.ActiveSelf);
        game.Step(62);
        Assert.False(gc.EffDuoiXe_AnBeat.ActiveSelf);
    }
}
