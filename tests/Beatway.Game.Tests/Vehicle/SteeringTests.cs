namespace Beatway.Game.Tests;

public class SteeringTests
{
    /// <summary>A started ride stepped at exactly one physics step per frame, finger down at the centre.</summary>
    private static (Game Game, PlayerController Pc, RigidBody Rig) Drive()
    {
        var game = new Game();
        game.Runner.FrameTime = 0.02f;
        game.Ride(0);
        game.Tap();
        game.Runner.Input.SetPointer(true, new Vector2(270, 500));
        game.Step();
        var pc = PlayerController.instance!;
        return (game, pc, pc.rig!);
    }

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
        game.Runner.Input.SetPointer(true, new Vector2(270 + dx, 500));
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
        game.Runner.Input.SetPointer(true, new Vector2(x += 10f, 500));
        game.Step();
        Assert.Equal(10f, pc.TargetMove.X);
        // 10 px in a step targets 10 × 0.02 × 700 = 140 units per second; each step closes a fifth of the gap.
        Assert.Equal(140f * 0.2f, rig.Velocity.X, 2);

        game.Runner.Input.SetPointer(true, new Vector2(x += 1f, 500));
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
    [InlineData(true, 40f, 12f, 0f, 28f, 10f, 0f)]
    [InlineData(false, 40f, 30f, 100f, 24.5f, 20f, 60f)]
    [InlineData(false, -40f, -5f, -90f, -24.5f, 0f, -30f)]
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
}
