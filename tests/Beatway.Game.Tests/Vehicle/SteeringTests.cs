namespace Beatway.Game.Tests;

public class SteeringTests
{
    /// <summary>A started ride stepped at exactly one physics step per frame, finger down at the centre.</summary>
    private static (Game Game, PlayerController Pc, RigidBody Rig) Drive(int width = 540, int height = 960, float frameTime = 0.02f)
    {
        var game = new Game();
        game.Runner.FrameTime = frameTime;
        game.Runner.Input.SetScreenSize(width, height);
        game.Ride(0);
        game.Tap();
        game.Runner.Input.SetPointer(true, new Vector2(width / 2f, 500));
        game.Step();
        var pc = PlayerController.instance!;
        return (game, pc, pc.rig!);
    }

    /// <summary>Screen pixels of a drag of <paramref name="reference"/> pixels of the 1080-wide reference.</summary>
    private static float Px(Game game, float reference) => reference * game.Runner.Input.ReferenceScale;

    [Theory]
    [InlineData(2f, 2f, 2f)]
    [InlineData(-2f, -2f, -2f)]
    [InlineData(1.9f, 0f, 0f)]
    [InlineData(10f, 10f, 5f)]
    [InlineData(40f, 40f, 5f)]
    [InlineData(-40f, -40f, -5f)]
    public void A_drag_sets_the_target_speed_and_the_models_yaw_from_two_pixels_up(float dx, float targetMove, float yaw)
    {
        var (game, pc, _) = Drive();
        game.Runner.Input.SetPointer(true, new Vector2(270 + Px(game, dx), 500));
        game.Step();
        Assert.Equal(targetMove, pc.TargetMove.X, 4);
        Assert.Equal(yaw, pc.targetRotation.Y, 4);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("targetRotation: ("));
    }

    [Fact]
    public void A_slow_drag_keeps_the_last_speed_a_still_finger_stops_and_a_lifted_one_leaves_the_velocity_alone()
    {
        var (game, pc, rig) = Drive();
        rig.Drag = 0f;
        float x = 270f;
        game.Runner.Input.SetPointer(true, new Vector2(x += Px(game, 10f), 500));
        game.Step();
        Assert.Equal(10f, pc.TargetMove.X);
        // 10 px in a step targets 10 × 0.02 × 700 = 140 units per second; each step closes a fifth of the gap.
        Assert.Equal(140f * 0.2f, rig.Velocity.X, 2);

        game.Runner.Input.SetPointer(true, new Vector2(x += Px(game, 1f), 500));
        game.Step();
        Assert.Equal(10f, pc.TargetMove.X);

        game.Runner.Input.SetPointer(true, new Vector2(x, 500)); // held still
        for (int i = 0; i < 60; i++) game.Step();
        Assert.Equal(0f, pc.TargetMove.X);
        Assert.Equal(0f, rig.Velocity.X, 1);

        game.Runner.Input.SetPointer(true, new Vector2(x += 20f, 500));
        game.Step();
        game.Runner.Input.SetPointer(false, new Vector2(x, 500));
        game.Step(); // the lift itself is a touch that ends
        float afterLift = rig.Velocity.X;
        game.Step(10);
        Assert.Equal(Vector3.Zero, pc.TargetMove);
        Assert.Equal(afterLift, rig.Velocity.X, 3);
    }

    [Theory]
    [InlineData(-3f, -3f)]
    [InlineData(7f, 5f)]
    [InlineData(-12f, -5f)]
    [InlineData(350f, -5f)]
    public void The_models_yaw_is_held_within_five_degrees_while_driving(float yaw, float expected)
    {
        var (game, pc, _) = Drive();
        game.Engine.Tweens.KillAll();
        pc.playerModel!.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        game.Runner.Input.SetPointer(false, new Vector2(270, 500));
        game.Engine.Physics.Gravity = Vector3.Zero;
        game.Runner.FrameTime = 0.01f; // a frame without a physics step, so no new tween
        game.Step();
        Assert.Equal(expected, MathX.Signed(pc.playerModel.Transform.LocalEulerAngles.Y), 2);
    }

    [Theory]
    [InlineData(true, 40f, 12f, 0f, 23f, 10f, 0f)]
    [InlineData(false, 40f, 30f, 100f, 19.5f, 20f, 60f)]
    [InlineData(false, -40f, -5f, -90f, -19.5f, 0f, -30f)]
    public void The_vehicle_is_kept_in_its_box(bool playing, float x, float y, float z, float ex, float ey, float ez)
    {
        var (game, pc, rig) = Drive();
        GameController.Play = playing;
        rig.IsKinematic = true;
        pc.Transform.Position = new Vector3(x, y, z);
        game.Step();
        Assert.Equal(new Vector3(ex, ey, ez), pc.Transform.Position);
    }

    [Fact]
    public void Reloading_after_the_finish_lets_the_vehicle_steer_again()
    {
        var (game, _, _) = Drive();
        PlayerController.Move_win = true;
        game.Runner.Load(GameScenes.Game);
        Assert.False(PlayerController.Move_win);
        Assert.True(PlayerController.Move);
    }

    // Before, drags were counted in window pixels: the same sweep across the picture steered twice as
    // fast in a 1080-wide window as in a 540-wide one.
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1100, 700)]
    public void A_drag_across_the_same_share_of_the_picture_steers_the_same_in_any_window(int width, int height)
    {
        var (game, pc, _) = Drive(width, height);
        float x = width / 2f;
        for (int i = 0; i < 10; i++)
        {
            game.Runner.Input.SetPointer(true, new Vector2(x += Px(game, 12f), 500));
            game.Step();
        }
        Assert.Equal(12f, pc._target, 3);
        Assert.Equal(6.18f, pc.Transform.Position.X, 1);
    }

    /// <summary>Drives with <paramref name="hold"/> for some frames of 1/60 s, then lets go; returns where the
    /// vehicle was at the release, 0.15 s after it, and its speed then.</summary>
    private static (float AtRelease, float After, float Speed) LetGo(Game game, int frames, Action<int> hold, Action release)
    {
        var pc = PlayerController.instance!;
        for (int i = 0; i < frames; i++)
        {
            hold(i);
            game.Step();
        }
        float atRelease = pc.Transform.Position.X;
        release();
        game.Step(9);
        return (atRelease, pc.Transform.Position.X, MathF.Abs(pc.rig!.Velocity.X));
    }

    // Before, only a damping of 2 per second slowed a released vehicle: a tap of a key coasted it for about
    // 1.8 s onto the kerb, and a released drag likewise.
    [Fact]
    public void A_released_drag_or_key_stops_the_vehicle_within_a_sixth_of_a_second_and_a_short_tap_moves_it_less_than_a_lane()
    {
        var (game, _, _) = Drive(frameTime: 1f / 60f);
        var input = game.Runner.Input;
        float x = 270f;
        var drag = LetGo(game, 18, _ => input.SetPointer(true, new Vector2(x += 8f, 500)), () => input.SetPointer(false, new Vector2(x, 500)));
        Assert.True(drag.AtRelease > 10f, $"a drag of 0.3 s moved the vehicle only to {drag.AtRelease}");
        Assert.InRange(drag.After - drag.AtRelease, 0f, 1.5f);
        Assert.True(drag.Speed < 1f, $"still {drag.Speed} units per second 0.15 s after the release");

        game.Step(30);
        float start = PlayerController.instance!.Transform.Position.X;
        var tap = LetGo(game, 6, _ => input.SetKey(Key.Left, true), () => input.SetKey(Key.Left, false));
        Assert.InRange(start - tap.After, 4f, 12f);
        Assert.True(tap.Speed < 1f, $"still {tap.Speed} units per second 0.15 s after the key came up");
    }

    // Before, keys could not hit beats: a tap overshot by several lanes.
    [Fact]
    public void A_player_with_keys_only_collects_most_beats_of_a_song()
    {
        var game = new Game().Ride(0);
        game.Tap();
        var input = game.Runner.Input;
        var pc = PlayerController.instance!;
        var spawner = BeatController.instance!;
        var noseZ = Player.instance!.Muixe!.Transform;
        bool done = game.StepUntil(() =>
        {
            // Hold the key towards the nearest beat ahead; let go a little short of it, as a player would.
            float goal = pc.Transform.Position.X, nearest = float.MaxValue;
            foreach (var beat in spawner.lstObjBeat)
            {
                float z = beat.Transform.Position.Z;
                if (!beat.ActiveInHierarchy || z < noseZ.Position.Z - 2f || z >= nearest) continue;
                nearest = z;
                goal = beat.Transform.Position.X;
            }
            float error = goal - pc.Transform.Position.X;
            input.SetKey(Key.Right, error > 2f);
            input.SetKey(Key.Left, error < -2f);
            return PlayerController.Move_win || GameController.die_Player;
        }, 60 * 120);
        Assert.True(done && !GameController.die_Player, "the ride did not reach the finish line");
        int beats = ArrayBeat.TableOf(0).Length;
        Assert.True(game.Probe.Result.Collected > beats * 8 / 10, $"{game.Probe.Result.Collected} of {beats} beats");
    }
}
