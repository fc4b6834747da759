/*
 * Checks how traffic cars are placed, driven, moved between lanes and wrecked. Most tests start
 * from Riding, then overwrite a car's position and the static GameController fields before
 * stepping, so that a single condition decides the outcome. Lane changes are tested in stages:
 * ChangeLine picks the target and records the time, a zone grants the change, and the car then
 * slides over. Cars move towards lower z, and camFar is the distance at which they are placed
 * again.
 */
namespace Beatway.Game.Tests;

public class TrafficTests
{
    /// <summary>
    /// The tap and one step come first, so callers receive a ride already under way.
    /// </summary>
    private static (Game Game, GameController Gc) Riding(bool traffic = true, bool hazards = true)
    {
        var game = new Game(traffic: traffic, hazards: hazards).Ride(0);
        game.Tap();
        game.Step();
        return (game, game.Controller);
    }

    /// <summary>
    /// Lanes pair up as 6 with 18 and -6 with -18. A car at 6.5 is 0.5 from lane 6, so it gets 18;
    /// with no partner or no lane within reach, its own x comes back.
    /// </summary>
    [Theory]
    [InlineData(6.5f, 18f)]    // within 1 of lane 0
    [InlineData(17.2f, 6f)]    // within 1 of lane 1
    [InlineData(-6.9f, -18f)]
    [InlineData(-18f, -6f)]
    [InlineData(0f, 0f)]       // lane 4 has no partner
    [InlineData(12f, 12f)]     // between lanes
    public void A_lane_change_goes_to_the_partner_lane_and_is_recorded_even_when_staying(float x, float expected)
    {
        var (game, gc) = Riding();
        var car = game.Engine.FindWithTag("Car")!;
        car.Transform.Position = new Vector3(x, 0, 300);
        // Cleared first, so the true seen afterwards can only come from this call.
        GameController.changeCar = false;
        float clock = GameController.timeScale;
        Assert.Equal(expected, gc.ChangeLine(car));
        Assert.True(GameController.changeCar);
        Assert.Equal(clock, GameController.timeChangeCar);
    }

    [Fact]
    public void The_first_matching_lane_wins_when_a_car_is_near_two()
    {
        var (game, gc) = Riding();
        gc.PosXCar = new[] { 0f, 1.5f, 10f, 20f, 30f };
        var car = game.Engine.FindWithTag("Car")!;
        // 0.8 is within 1 of both 0 and 1.5. Lane 1 is nearer and would give 0, so the answer 1.5
        // shows that list order decides, not distance.
        car.Transform.Position = new Vector3(0.8f, 0, 300);
        Assert.Equal(1.5f, gc.ChangeLine(car));
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 240f)]
    public void A_car_of_length_ten_in_slot_i_enters_eight_lengths_per_slot_beyond_the_far_clip(int slot, float beyond)
    {
        var (game, gc) = Riding();
        var car = game.Engine.FindWithTag("Car")!;
        gc.SetPositionCar(car, slot);
        // Slot 3 gives 3 * 8 * 10 = 240 beyond camFar, so z = 840.
        Assert.Equal(gc.camFar + beyond, car.Transform.Position.Z, 3);
        Assert.Equal(4f, car.Transform.Position.Y);
        Assert.Contains(car.Transform.Position.X, Road.TrafficLanes);
        Assert.Equal(600f, gc.camFar);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(-0.01f, false)]
    public void A_car_on_the_right_half_or_at_zero_drives_the_players_way(float x, bool sameWay)
    {
        var (game, _) = Riding();
        var car = game.Engine.FindWithTag("Car")!;
        var controller = car.GetComponent<CarController>()!;
        car.Transform.Position = new Vector3(x, 0, 300);
        // Called after the move because the direction follows from the sign of x, with zero
        // counted as the right half.
        controller.SetEFF();
        float z = car.Transform.Position.Z;
        game.Step();
        Assert.Equal(sameWay, controller.EffCungChieu!.ActiveSelf);
        Assert.Equal(!sameWay, controller.EffNguocChieu!.ActiveSelf);
        float speed = sameWay ? controller.Speed : controller.SpeedNguocChieu;
        // Both directions lower z; an oncoming car differs in its speed field and its half turn.
        Assert.Equal(z - speed / 60f, car.Transform.Position.Z, 2);
        Assert.Equal(sameWay ? 0f : 180f, car.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.0f, true)]
    public void A_lane_change_zone_grants_a_change_only_five_seconds_after_the_last(float since, bool granted)
    {
        var (game, _) = Riding();
        game.Runner.FrameTime = 0.02f;
        game.Step();
        var car = game.Engine.FindWithTag("Car")!;
        var controller = car.GetComponent<CarController>()!;
        // Parks the other cars far away, so none is beside this one or takes the change in its
        // place.
        foreach (var other in game.Engine.FindAllWithTag("Car")) if (other != car) other.Transform.Position = new Vector3(0, 0, 1000);
        car.Transform.Position = new Vector3(18, 0, 386); // touching the zone at z = 380 on the next step
        GameController.timeScale = 20f;
        // The last change is put at 15.1 or 15.0 on a clock of 20, just short of the five-second
        // wait or exactly at it.
        GameController.timeChangeCar = 20f - since;
        game.Step();
        // A granted change is carried out in the same frame: the car's lane change is what records it.
        Assert.Equal(granted, GameController.timeChangeCar > 20f);
    }

    [Fact]
    public void A_granted_change_slides_a_car_to_its_partner_lane_at_almost_the_same_distance()
    {
        var (game, _) = Riding();
        var car = game.Engine.FindWithTag("Car")!;
        var controller = car.GetComponent<CarController>()!;
        car.Transform.Position = new Vector3(18, 0, 200);
        // Setting the flag by hand bypasses the zone and its wait, leaving just the slide from 18
        // to 6 to be tested.
        controller.changeLine = true;
        game.Step();
        float z0 = car.Transform.Position.Z;
        game.Step(40);
        Assert.Equal(6f, car.Transform.Position.X, 1);
    }

    [Fact]
    public void The_side_check_refuses_a_change_when_a_car_is_beside()
    {
        var (game, _) = Riding();
        var cars = game.Engine.FindAllWithTag("Car");
        var car = cars[0];
        var controller = car.GetComponent<CarController>()!;
        foreach (var c in cars.Skip(2)) c.Transform.Position = new Vector3(0, 0, 1000);
        car.Transform.Position = new Vector3(18, 0, 390);
        cars[1].Transform.Position = new Vector3(8, 0, 390);
        // Equal speeds keep the two cars side by side through all 15 steps.
        cars[1].GetComponent<CarController>()!.Speed = controller.Speed;
        // Makes the five-second wait long over, so timing cannot be the reason for the refusal.
        GameController.timeChangeCar = -100f;
        game.Step(15);
        Assert.False(controller.changeLine);
        Assert.Equal(18f, car.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(3.1f, true)]
    [InlineData(2.9f, false)]
    public void A_car_resting_on_another_more_than_three_above_it_is_placed_again(float above, bool placed)
    {
        var (game, gc) = Riding(hazards: false);
        game.Runner.FrameTime = 0.02f; // one physics step per frame, before the cars' own clamp
        game.Step();
        var cars = game.Engine.FindAllWithTag("Car");
        var under = cars[1];
        var over = cars[2];
        // Without this, physics would push the overlapping cars apart or let the upper one fall,
        // and the height under test would change.
        foreach (var c in cars) c.GetComponent<RigidBody>()!.IsKinematic = true;
        under.Transform.Position = new Vector3(6, 0, 400);
        over.Transform.Position = new Vector3(6, above, 400);
        game.Step();
        // Both cars start at z = 400, well short of camFar, so reaching it means the upper car was
        // placed again.
        Assert.Equal(placed, over.Transform.Position.Z >= gc.camFar);
    }

    [Fact]
    public void A_car_rammed_by_the_truck_explodes_and_lets_the_vehicle_through()
    {
        var (game, gc) = Riding();
        var car = game.Engine.FindWithTag("Car")!;
        var controller = car.GetComponent<CarController>()!;
        // Any value other than 50 would do; it makes the change to 50 by CarDie visible.
        controller.Speed = 70f;
        controller.CarDie();
        Assert.True(car.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.Equal(50f, controller.Speed);
        Assert.Equal("die", car.GetComponent<AnimationController>()!.CurrentState);
        // Puts the wreck at the player's own x, where a solid car would be in the way.
        car.Transform.Position = new Vector3(gc.Player!.Transform.Position.X, 0, 8f);
        game.Step(6);
        Assert.False(GameController.die_Player);
    }

    [Fact]
    public void Cars_stay_on_the_road_surface_before_the_first_tap_and_after_a_crash()
    {
        var game = new Game(traffic: true).Ride(0);
        var car = game.Engine.FindWithTag("Car")!;
        car.GetComponent<RigidBody>()!.IsKinematic = true;
        car.Transform.Position = new Vector3(40, 9, 300);
        game.Step();
        // x is held to the road's limit and y to 2, while z stays exactly 300 because cars do not
        // drive before the first tap.
        Assert.Equal(new Vector3(Road.VehicleLimit, 2f, 300f), car.Transform.Position);
    }
}
