/*
 * Sets comfort options through the settings service and reads their effect off the scene: renderer
 * colours, active lights, camera rotation and beat positions. RideWith applies its settings before
 * the ride starts, so the scene is built with them; tests of a change in mid-ride call Set on the
 * running game instead. Several checks follow a Set with no step between, which shows that the
 * change takes effect inside the call.
 */
namespace Beatway.Game.Tests;

/// <summary>The comfort settings, seen in the ride: beat flashes and the police strobe, camera shake, the
/// colour-blind palette and the visual offset.</summary>
public class ComfortTests
{
    /// <summary>
    /// Values are given as text, such as "true" or "100". They go in before Ride because the first
    /// beats are laid there and would otherwise miss a visual offset.
    /// </summary>
    private static Game RideWith(params (string Name, string Value)[] settings)
    {
        var game = new Game(hazards: true);
        foreach (var (name, value) in settings) game.Engine.Services.SettingsService.Set(name, value);
        game.Ride(0);
        return game;
    }

    private static ISettingsService Settings(Game game) => game.Engine.Services.SettingsService;

    // The first lane dash of the first road segment, one of the parts that flash on the beat.
    private static MeshRenderer LaneDash(Game game)
    {
        var parts = new List<MeshRenderer>();
        game.Engine.Find("Road0")!.GetComponentsInChildren(parts);
        // The dash is found by its resting colour, so this has to be called while no flash is on;
        // First throws if no part has that colour.
        return parts.First(p => p.Color == Palette.LaneGlow);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduce_flashing_keeps_the_road_lines_at_rest_and_the_police_light_bar_steady(bool reduce)
    {
        var game = RideWith((SettingNames.ReduceFlashing, reduce ? "true" : "false"));
        game.Tap();
        var dash = LaneDash(game);
        var rest = Palette.LaneGlow;
        var police = game.Controller.PoliceCar!;
        // The police car is shown and animated by hand, so the light bar runs from the start
        // without waiting for a hazard to be launched.
        police.SetActive(true);
        police.GetComponent<AnimationController>()!.Play(AnimStates.RunLowercase);
        var red = police.Transform.Find("body")!.Find(ObjectNames.SirenRed)!.SceneObject;

        // The two counts differ in kind: flashed counts frames away from the resting colour,
        // redChanges counts switches of the light on or off.
        int flashed = 0, redChanges = 0;
        bool redWas = red.ActiveSelf;
        for (int i = 0; i < 60 * 4; i++)
        {
            game.Step();
            if (dash.Color != rest) flashed++;
            if (red.ActiveSelf != redWas) redChanges++;
            redWas = red.ActiveSelf;
        }

        if (reduce)
        {
            Assert.Equal(0, flashed);
            Assert.Equal(0, redChanges);
            // Steady means lit: a light bar that was simply switched off would also have no
            // changes.
            Assert.True(red.ActiveSelf);
        }
        else
        {
            Assert.True(flashed > 20, $"the lines flashed on {flashed} frames");
            // Sixteen changes in 4 seconds are four switches a second.
            Assert.True(redChanges >= 16, $"the red light changed {redChanges} times in 4 s");
        }
    }

    [Fact]
    public void Turning_reduce_flashing_on_in_a_ride_calms_the_road_from_the_next_frame()
    {
        var game = RideWith();
        game.Tap();
        var dash = LaneDash(game);
        // The setting is changed while a flash is showing, so the resting colour one frame later
        // is not just a quiet moment between beats.
        Assert.True(game.StepUntil(() => dash.Color != Palette.LaneGlow, 60 * 3), "no beat flash before the change");
        Settings(game).Set(SettingNames.ReduceFlashing, true);
        game.Step();
        Assert.Equal(Palette.LaneGlow, dash.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_screen_shake_off_neither_the_crash_nor_the_truck_shakes_a_camera(bool shake)
    {
        var game = RideWith((SettingNames.ScreenShake, shake ? "true" : "false"));
        game.Tap();
        var gc = game.Controller;
        gc.CamDie!.SetActive(true);
        var crash = gc.CamDie.GetComponent<CameraShake>()!;
        var before = gc.CamDie.Transform.Rotation;
        crash.Shake();
        game.Step();
        Assert.Equal(shake, crash.isShake);
        // With shake on the rotation must have changed after one frame; with it off it must be
        // exactly what it was.
        Assert.Equal(!shake, gc.CamDie.Transform.Rotation == before);

        gc.ShakeCam();
        // The truck's shake is an animation state of the riding camera, apart from the CameraShake
        // on the crash camera, so the setting is checked on both paths.
        Assert.Equal(shake, gc.CamPlayer!.GetComponent<AnimationController>()!.CurrentState == AnimStates.ShakeCam);
    }

    [Fact]
    public void The_colour_blind_palette_repaints_pickups_and_hazards_at_once_and_back()
    {
        var game = RideWith((SettingNames.ColourBlindPalette, "true"));
        // The truck waits hidden until it is sent; it is painted as it comes.
        game.Controller.ObjTruck!.SetActive(true);
        game.Step(2);
        var gem = BeatController.instance!.lstObjBeat[0].Transform.Find("look")!.Find("gem")!.SceneObject.GetComponent<MeshRenderer>()!;
        var truck = new List<MeshRenderer>();
        game.Controller.ObjTruck!.GetComponentsInChildren(truck);
        Assert.Equal(Palette.SafeBeat, gem.Color);
        Assert.Contains(truck, p => p.Color == Palette.SafeHazard);
        Assert.DoesNotContain(truck, p => p.Color == Palette.Truck);

        Settings(game).Set(SettingNames.ColourBlindPalette, false);
        // No frame is stepped after the setting, so the repaint of beat and truck has to happen
        // within Set.
        Assert.Equal(Palette.Beat, gem.Color);
        Assert.Contains(truck, p => p.Color == Palette.Truck);
    }

    [Fact]
    public void A_visual_offset_changed_mid_ride_moves_the_beats_on_the_road_with_it_so_old_and_new_beats_keep_their_spacing()
    {
        var game = RideWith();
        var laid = new List<(SceneObject Beat, float Time)>();
        // Attached after Ride, so the list holds only beats laid again during the ride, not those
        // laid at its start.
        BeatController.instance!.BeatLaid += (beat, t) => laid.Add((beat, t));
        game.Tap();
        // The bot takes the first beats, so some are laid again while this test watches.
        Assert.True(game.StepUntil(() => laid.Count >= 2, 60 * 10, bot: true), "no beat was laid again");
        // The farthest beat is still well ahead of the vehicle. No step runs between the two
        // readings of its position, so the setting alone can move it.
        var old = BeatController.instance.lstObjBeat.OrderBy(b => b.Transform.Position.Z).Last();
        float before = old.Transform.Position.Z;

        Settings(game).Set(SettingNames.VisualOffset, 100);
        // 0.1 s nearer at 150 world units a second.
        Assert.Equal(before - 15f, old.Transform.Position.Z, 2);

        // A beat laid after the change lies from the one laid before as far as their times are apart.
        int count = laid.Count;
        Assert.True(game.StepUntil(() => laid.Count > count, 60 * 10, bot: true), "no beat was laid");
        var (fresh, freshTime) = laid[^1];
        // The last beat laid under the old offset; the one before it in this comparison was laid
        // under the new.
        var (earlier, earlierTime) = laid[count - 1];
        // Beats half a second apart must lie 75 units apart. The precision of 0 compares the
        // distances rounded to whole units.
        Assert.Equal((freshTime - earlierTime) * BeatController.V, fresh.Transform.Position.Z - earlier.Transform.Position.Z, 0);
    }

    [Fact]
    public void A_visual_offset_lays_every_beat_that_much_ahead_of_its_time()
    {
        // Each call starts a ride of its own and reads the first beat before any step, so the
        // offset is the one thing that differs.
        float FirstBeatZ(int offsetMs)
        {
            var game = RideWith((SettingNames.VisualOffset, offsetMs.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            return BeatController.instance!.lstObjBeat[0].Transform.Position.Z;
        }

        // World units per second times the lead: 150 × 0.1 s.
        Assert.Equal(15f, FirstBeatZ(0) - FirstBeatZ(100), 2);
        // A negative offset lays the beat farther away: 150 × −0.04 s = −6 units.
        Assert.Equal(-6f, FirstBeatZ(0) - FirstBeatZ(-40), 2);
    }
}
