/*
 * Checks what happens when the player's vehicle touches a beat, the finish line, a car, the truck
 * or the fence, and which model it wears from ride to ride. The contact tests place an object by
 * hand relative to the vehicle and then step the simulation, since contacts are found by the
 * physics step and not by the move itself. Results are read partly from the controller and partly
 * from static state such as GameController.die_Player and ArrayBeat.lstBeat, so a new Game has to
 * be built before anything is asserted. Riding gives the common start; tests that need the moment
 * before the first tap build their own Game.
 */
namespace Beatway.Game.Tests;

public class ContactTests
{
    /// <summary>
    /// Loads song 0, taps to start the ride and runs one physics step, so the beats are laid and
    /// the vehicle exists before a test moves anything. Traffic and hazards are off by default,
    /// which keeps stray crashes out of the beat tests.
    /// </summary>
    private static (Game Game, GameController Gc, SceneObject Vehicle) Riding(bool traffic = false, bool hazards = false)
    {
        var game = new Game(traffic: traffic, hazards: hazards).Ride(0);
        game.Tap();
        game.StepPhysics();
        var gc = game.Controller;
        return (game, gc, gc.Player!);
    }

    [Fact]
    public void A_beat_touched_within_reach_scores_vibrates_and_is_laid_again()
    {
        var (game, gc, vehicle) = Riding();
        var beat = BeatController.instance!.lstObjBeat[0];
        // Counted after the start has already drawn beats from the queue, so the later difference
        // of one belongs to this touch alone.
        int queued = ArrayBeat.lstBeat.Count;
        beat.Transform.Position = vehicle.Transform.Position + new Vector3(0, 5, 6);
        game.StepPhysics();
        Assert.Equal(5f, gc.Point);
        Assert.Equal(5, UIGamePlayController.Instance!.score);
        Assert.Equal(new long[] { 12 }, ((MemoryVibrator)game.Engine.Services.Vibrator).Requests);
        Assert.Equal(queued - 1, ArrayBeat.lstBeat.Count);
        // The touched object is reused: it takes the next entry from the queue and is moved far up
        // the road, which is why the queue shrinks by one while the object stays in the pool.
        Assert.True(beat.Transform.Position.Z > 50f);
        Assert.True(gc.EffDuoiXe_AnBeat!.ActiveSelf);
    }

    /// <summary>
    /// Pins the limit of the scoring reach as exclusive: at exactly 15 units the beat uses up a
    /// queue entry but brings neither points nor a vibration.
    /// </summary>
    [Fact]
    public void A_beat_touched_fifteen_or_more_away_is_consumed_without_points()
    {
        var (game, gc, vehicle) = Riding();
        var beat = BeatController.instance!.lstObjBeat[0];
        // The box is enlarged to reach 20 units from its centre; without that, a beat 15 units to
        // the side might not touch the vehicle at all and the test would prove nothing.
        beat.GetComponent<BoxCollider>()!.Size = new Vector3(40, 40, 40);
        beat.Transform.Position = vehicle.Transform.Position + new Vector3(15, 0, 0);
        int queued = ArrayBeat.lstBeat.Count;
        game.StepPhysics();
        Assert.Equal(0f, gc.Point);
        Assert.Empty(((MemoryVibrator)game.Engine.Services.Vibrator).Requests);
        Assert.Equal(queued - 1, ArrayBeat.lstBeat.Count);
    }

    /// <summary>
    /// Points and vibration are limited separately: two quick beats give 5 + 5 = 10 points but one
    /// vibration request. The third follows ten frames later, about 0.17 s at 60 frames a second,
    /// which is past the tenth of a second, so a second request appears.
    /// </summary>
    [Fact]
    public void A_second_beat_within_a_tenth_of_a_second_of_leaving_the_first_scores_without_vibrating()
    {
        var (game, gc, vehicle) = Riding();
        var pool = BeatController.instance!.lstObjBeat;
        pool[0].Transform.Position = vehicle.Transform.Position + new Vector3(0, 5, 2);
        game.StepPhysics(); // scored and laid far ahead: the contact ends
        game.StepPhysics();
        pool[1].Transform.Position = vehicle.Transform.Position + new Vector3(0, 5, 2);
        game.StepPhysics();
        Assert.Equal(10f, gc.Point);
        Assert.Single(((MemoryVibrator)game.Engine.Services.Vibrator).Requests);
        game.Step(10);
        pool[2].Transform.Position = vehicle.Transform.Position + new Vector3(0, 5, 2);
        game.StepPhysics();
        Assert.Equal(2, ((MemoryVibrator)game.Engine.Services.Vibrator).Requests.Count);
    }

    [Fact]
    public void With_the_queue_empty_a_touched_beat_is_hidden()
    {
        var (game, _, vehicle) = Riding();
        // Emptied only after the ride has started, so the pool is already laid and just the refill
        // of the touched beat finds nothing to take.
        ArrayBeat.lstBeat.Clear();
        var beat = BeatController.instance!.lstObjBeat[0];
        beat.Transform.Position = vehicle.Transform.Position + new Vector3(0, 5, 2);
        game.StepPhysics();
        Assert.False(beat.ActiveSelf);
    }

    /// <summary>
    /// Entry and exit have separate conditions. Entering sets Move_win and a speed of 10 even
    /// before the tap, but leaving counts as a win only during a ride, so the same in-and-out
    /// movement is played twice, without and with the tap.
    /// </summary>
    [Fact]
    public void The_finish_line_stops_steering_on_entry_even_before_the_first_tap_and_wins_on_leaving_while_riding()
    {
        var game = new Game().Ride(0);
        var gc = game.Controller;
        gc.FinnishLine!.SetActive(true);
        gc.FinnishLine.Transform.Position = Vector3.Zero;
        game.StepPhysics();
        Assert.True(PlayerController.Move_win);
        Assert.Equal(10f, BeatController.V);
        // Moving the line away ends the contact on the next physics step; this is the exit that
        // must not win, because no ride is running.
        gc.FinnishLine.Transform.Position = new Vector3(0, 0, 500);
        game.StepPhysics();
        Assert.False(GameController.winner);

        game.Tap();
        gc.FinnishLine.Transform.Position = Vector3.Zero;
        game.StepPhysics();
        gc.FinnishLine.Transform.Position = new Vector3(0, 0, -100);
        game.StepPhysics();
        Assert.True(GameController.winner);
        Assert.Equal(5f, BeatController.V);
        Assert.False(GameController.Play);
    }

    /// <summary>
    /// The rows bracket the limit: with the car 4.9 ahead the touch counts as being alongside and
    /// is survived, while from 5.5 on the vehicle has run into its rear and crashes.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.5f, true)]
    [InlineData(9f, true)]
    public void A_car_crashes_the_vehicle_only_when_run_into_from_behind(float ahead, bool crash)
    {
        var (game, _, vehicle) = Riding(traffic: true);
        var car = game.Engine.FindWithTag("Car")!;
        car.Transform.Position = new Vector3(vehicle.Transform.Position.X + 5.9f, 0, ahead);
        game.StepPhysics();
        car.Transform.Position = new Vector3(vehicle.Transform.Position.X, 0, ahead);
        game.StepPhysics();
        Assert.Equal(crash, GameController.die_Player);
    }

    /// <summary>
    /// The struck car has to stay non-kinematic, or it could not take the push that its forward
    /// velocity proves. The other cars and the truck become kinematic so that traffic does not
    /// drive on through the crash scene, and the view changes from the player camera to the crash
    /// camera.
    /// </summary>
    [Fact]
    public void Running_into_a_car_knocks_it_away_and_freezes_the_rest_of_the_traffic_and_the_truck()
    {
        var (game, gc, vehicle) = Riding(traffic: true, hazards: true);
        var cars = game.Engine.FindAllWithTag("Car");
        var hit = cars[3];
        hit.Transform.Position = new Vector3(vehicle.Transform.Position.X, 0, 9f);
        game.StepPhysics();
        Assert.True(GameController.die_Player);
        Assert.False(GameController.Play);
        Assert.All(cars.Where(c => c != hit), c => Assert.True(c.GetComponent<RigidBody>()!.IsKinematic));
        Assert.False(hit.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(hit.GetComponent<RigidBody>()!.Velocity.Z > 0f);
        Assert.True(gc.ObjTruck!.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(gc.CamDie!.ActiveSelf);
        Assert.False(gc.CamPlayer!.ActiveSelf);
        Assert.Equal(1, Player.instance!.Crashes);
    }

    [Theory]
    [InlineData("Truck")]
    [InlineData("HangRao")]
    public void The_truck_and_a_solid_fence_crash_the_vehicle_on_touch(string hazard)
    {
        var (game, gc, vehicle) = Riding(traffic: true, hazards: true);
        var obj = hazard == "Truck" ? gc.ObjTruck! : gc.HangRao!;
        if (hazard == "Truck") gc.ShowTruck();
        else
        {
            gc.ShowHangRao();
            obj.GetComponent<HangRao>()!.ShowHangRao();
        }
        // Set after the show calls, because ShowHangRao lays the fence at z = 200 and would
        // overwrite an earlier position. Six frames then suffice for the hazard to cover the last
        // 8 units.
        obj.Transform.Position = new Vector3(vehicle.Transform.Position.X, 0, 8f);
        game.Step(6);
        Assert.True(GameController.die_Player, $"no crash into the {hazard}");
        if (hazard == "Truck") Assert.All(game.Engine.FindAllWithTag("Car"), c => Assert.True(c.GetComponent<RigidBody>()!.IsKinematic));
        // Five seconds and five spare frames: by then the delayed game-over step must have been
        // logged.
        game.Step(60 * 5 + 5);
        Assert.Contains("GameState: PreGameOver()", game.Log.Lines);
    }

    [Fact]
    public void Collisions_while_the_ride_is_down_do_nothing()
    {
        var game = new Game(traffic: true).Ride(0);
        var car = game.Engine.FindWithTag("Car")!;
        var vehicle = game.Controller.Player!;
        // No tap has started this ride, so the body is released by hand; the missing crash then
        // comes from the ride being down and not from a kinematic vehicle.
        vehicle.GetComponent<RigidBody>()!.IsKinematic = false;
        car.Transform.Position = new Vector3(vehicle.Transform.Position.X, 0, 9f);
        game.StepPhysics();
        Assert.False(GameController.die_Player);
    }

    /// <summary>
    /// The stored randomCar is the model for the next ride: a load shows that model and writes back
    /// the following index, wrapping after the third (0, 1, 2, then 0). A stored 7 is logged and
    /// treated as 0, so Player1 appears and 1 is written.
    /// </summary>
    [Fact]
    public void The_three_models_take_turns_from_ride_to_ride_and_a_stored_value_out_of_range_counts_as_zero()
    {
        var game = new Game().Ride(0);
        Assert.True(Player.instance!.Player1!.ActiveSelf);
        Assert.Equal(1, game.Store.GetInt("randomCar"));
        game.Runner.Load(GameScenes.Game);
        Assert.True(Player.instance!.Player2!.ActiveSelf);
        Assert.False(Player.instance.Player1!.ActiveSelf);
        game.Runner.Load(GameScenes.Game);
        Assert.True(Player.instance!.Player3!.ActiveSelf);
        Assert.Equal(0, game.Store.GetInt("randomCar"));

        game.Store.SetInt("randomCar", 7);
        game.Runner.Load(GameScenes.Game);
        Assert.True(Player.instance!.Player1!.ActiveSelf);
        Assert.Equal(1, game.Store.GetInt("randomCar"));
        Assert.Contains("randomCar 7 is not a model; using 0", game.Log.Lines);
    }
}
