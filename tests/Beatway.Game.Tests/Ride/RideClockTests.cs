/*
 * Covers the clock a ride shares between its parts and the order in which the scene's behaviours
 * must be made. Some tests build a bare EngineCore to get a wrong order or a second engine, others
 * use the full Game. RideClock.Ride and GameController.timeScale are process-wide, so tests
 * without a Game call ProcessState.Reset themselves.
 */
using Beatway.Engine;

namespace Beatway.Game.Tests;

public class RideClockTests
{
    [Fact]
    public void A_scene_that_makes_the_controller_before_the_world_fails_naming_the_order()
    {
        ProcessState.Reset();
        var e = new EngineCore();
        e.Build(x =>
        {
            // Made before EnvironmentMove on purpose; the check goes by the order in which
            // behaviours were made.
            new SceneObject(x, "GameController").AddComponent<GameController>();
            new SceneObject(x, "Environment").AddComponent<EnvironmentMove>();
        });

        var error = Assert.Throws<InvalidOperationException>(() => GameScene.CheckBehaviourOrder(e.Behaviours));

        Assert.Contains("must be made in this order: EnvironmentMove, GameController, ArrayBeat", error.Message);
        Assert.Contains("EnvironmentMove was made after GameController", error.Message);
        ProcessState.Reset();
    }

    [Fact]
    public void The_built_game_scene_keeps_the_order_and_logs_nothing_amiss()
    {
        var game = new Game(traffic: true, hazards: true).Ride(0);

        GameScene.CheckBehaviourOrder(game.Engine.Behaviours);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    [Fact]
    public void The_world_moved_fact_belongs_to_one_engine()
    {
        // Before, one process-wide frame number stood for every engine: a second game on the same frame
        // number took the first one's slide for its own and laid its beats a frame late.
        var first = new Game().Ride(0);
        first.Tap();
        first.Step(5);
        Assert.True(RideClock.Ride.WorldMovedThisFrame(first.Engine));

        var other = new EngineCore();
        // Bare frames bring the second engine to the same frame number, so the number alone cannot
        // tell the two apart and the answer must depend on the engine.
        for (int i = 0; i < first.Engine.Time.FrameCount; i++) other.Frame(1f / 60f);
        Assert.Equal(first.Engine.Time.FrameCount, other.Time.FrameCount);
        Assert.False(RideClock.Ride.WorldMovedThisFrame(other));
    }

    [Fact]
    public void The_song_clock_field_is_a_view_of_the_ride_clock()
    {
        ProcessState.Reset();
        GameController.timeScale = 12.5f;
        Assert.Equal(12.5f, RideClock.Ride.SongSeconds);
        // Written through the field, advanced through the clock: 12.5 + 0.5 reads back as 13, so
        // both names reach one value.
        RideClock.Ride.Advance(0.5f);
        Assert.Equal(13f, GameController.timeScale);
        ProcessState.Reset();
        Assert.Equal(0f, GameController.timeScale);
    }
}
