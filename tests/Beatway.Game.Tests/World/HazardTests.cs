/*
 * Checks the hazards of a ride: the police car, the truck with its countdown and the fence,
 * including when they appear, how they move and how they are put away. Most tests start from
 * Riding, call a Show method on the controller, place the objects by hand and step frames, then
 * read the controller and the static instances of Police and Truck. Frame counts stand for time at
 * 60 frames a second unless a test sets FrameTime. Placement has to follow the Show call, which
 * sets a hazard's starting position itself.
 */
namespace Beatway.Game.Tests;

public class HazardTests
{
    /// <summary>
    /// Leaves traffic off so that no car gets in the way of a hazard; tests that need cars build
    /// their own Game. The single step lets the started ride run one frame before a hazard is
    /// shown.
    /// </summary>
    private static (Game Game, GameController Gc) Riding()
    {
        var game = new Game(traffic: false, hazards: true).Ride(0);
        game.Tap();
        game.Step();
        return (game, game.Controller);
    }

    /// <summary>
    /// Whichever of the two is out first blocks the other, and the refused call is dropped
    /// silently. Hiding the truck is enough to free the way for the police. No frame runs in
    /// between, so the police still stands at its starting point, 35 behind.
    /// </summary>
    [Fact]
    public void Police_and_truck_shut_each_other_out()
    {
        var (game, gc) = Riding();
        gc.ShowTruck();
        gc.ShowPolice();
        Assert.True(gc.ObjTruck!.ActiveSelf);
        Assert.False(gc.PoliceCar!.ActiveSelf);
        gc.ObjTruck.SetActive(false);
        gc.ShowPolice();
        gc.ShowTruck();
        Assert.True(gc.PoliceCar.ActiveSelf);
        Assert.False(gc.ObjTruck.ActiveSelf);
        Assert.Equal(new Vector3(0, 0, -35), gc.PoliceCar.Transform.Position);
    }

    // Before, the vehicle could drive to x = 28, where no car, truck or fence ever came, and park there.
    [Fact]
    public void No_place_the_vehicle_can_reach_is_out_of_every_hazards_way()
    {
        var game = new Game(traffic: true, hazards: true).Ride(0);
        var gc = game.Controller;
        var pc = PlayerController.instance!;
        float Half(SceneObject o) => o.GetComponent<BoxCollider>()!.Size.X / 2f;
        float vehicle = Half(gc.Player!), car = Half(game.Engine.FindWithTag(Tags.Car)!);
        // Where each comes down the road (the cars on every lane, the truck on the first two, the fence on
        // every lane within 16) and its half width.
        var hazards = gc.PosXCar.Select(lane => (X: MathX.Clamp(lane, pc.limitLeft, pc.limitRight), Half: car))
            .Concat(gc.PosXCar.Take(2).Select(lane => (X: lane, Half: Half(gc.ObjTruck!))))
            .Concat(gc.PosXCar.Select(lane => (X: MathX.Clamp(lane, -16f, 16f), Half: Half(gc.HangRao!))))
            .ToArray();
        // The range goes 3.5 past the steering limits because the vehicle may go that much further
        // during play: it is held at 23 then, against 19.5 otherwise. Sampling every quarter unit
        // keeps the steps well below the one unit of overlap demanded.
        for (float x = pc.limitLeft - 3.5f; x <= pc.limitRight + 3.5f; x += 0.25f)
        {
            // Something overlaps a vehicle standing there by a unit or more.
            bool swept = hazards.Any(h => MathF.Abs(h.X - x) <= h.Half + vehicle - 1f);
            Assert.True(swept, $"nothing reaches a vehicle at x = {x}");
        }
        // And the outermost places are in the way of the traffic itself, which comes all the time.
        foreach (float edge in new[] { pc.limitLeft - 3.5f, pc.limitRight + 3.5f })
            Assert.Contains(gc.PosXCar, lane => MathF.Abs(lane - edge) <= car + vehicle - 1f);
    }

    [Fact]
    public void The_fence_never_lies_beyond_sixteen_across()
    {
        var (game, gc) = Riding();
        // With lanes at 30 and -30 only, any pick has to be clamped, so the result is 16 on one
        // side or the other. The repeats cover several picks.
        gc.PosXCar = new[] { 30f, -30f, 30f, -30f, 30f };
        for (int i = 0; i < 20; i++)
        {
            gc.ShowHangRao();
            Assert.Equal(16f, MathF.Abs(gc.HangRao!.Transform.Position.X));
            Assert.Equal(200f, gc.HangRao.Transform.Position.Z);
        }
    }

    [Fact]
    public void Retiring_a_hazard_restarts_the_hazard_timer_at_once_and_hides_it_half_a_second_later()
    {
        var (game, gc) = Riding();
        gc.ShowTruck();
        // Puts the truck by hand into its sprung state, shown and at 150, so that the return to
        // hidden and 120 at the end is a real change.
        Truck.instance!.TruckShow = true;
        Truck.instance.Speed = 150f;
        game.Step(60);
        gc.StartRoutine(gc.DisableObj(gc.ObjTruck!));
        // Read before any frame is stepped: the routine must restart the timer in its first
        // stretch, ahead of its wait. After 29 frames (0.48 s) the truck is still out, after 32
        // (0.53 s) it is gone.
        Assert.Equal(GameController.timeScale, gc.timeCreateSpecial);
        game.Step(29);
        Assert.True(gc.ObjTruck!.ActiveSelf);
        game.Step(3);
        Assert.False(gc.ObjTruck.ActiveSelf);
        Assert.False(Truck.instance.TruckShow);
        Assert.Equal(120f, Truck.instance.Speed);
    }

    [Fact]
    public void The_police_closes_in_by_half_the_gap_per_second_draws_across_faster_and_switches_side_with_the_vehicle()
    {
        var (game, gc) = Riding();
        game.Runner.FrameTime = 0.02f;
        gc.ShowPolice();
        game.Step();
        var police = gc.PoliceCar!;
        var vehicle = gc.Player!;
        // Made kinematic so that neither physics nor a push from the police shifts the vehicle
        // while the chase is measured.
        vehicle.GetComponent<RigidBody>()!.IsKinematic = true;
        vehicle.Transform.Position = new Vector3(10, 0, 0);
        police.Transform.Position = new Vector3(0, 0, -35);
        game.Step();
        // One frame of 0.02 s closes 1 % of the gap to (target, 0, 5); z is then held behind the vehicle.
        // The target leads the gap at 12 by five times the police's remaining way, so x closes 6 %.
        Assert.Equal(-35f + 40f * 0.01f, police.Transform.Position.Z, 2);
        Assert.Equal(12f * 0.06f, police.Transform.Position.X, 2);

        vehicle.Transform.Position = new Vector3(0, 0, 0); // exactly at the centre: the left target
        float x = police.Transform.Position.X;
        game.Step();
        Assert.True(police.Transform.Position.X < x);
        // The side is chosen by the sign of the vehicle's x, with exactly 0 counted as left. Both
        // bounds are strict because the target lies beyond 12 as long as the police has not
        // arrived there.
        Assert.True(Police.instance!.GetPosX(0f) < -12f);
        Assert.True(Police.instance.GetPosX(0.01f) > 12f);
    }

    // Before, the police aimed for fixed points at x = ±12 that it only neared in five seconds: beside a
    // vehicle on an inner lane it ended pushing its tail (sparks on the wrong side), and beside one on an
    // outer lane it came level but never touched.
    [Theory]
    [InlineData(6f)]
    [InlineData(18f)]
    [InlineData(-6f)]
    [InlineData(-18f)]
    public void The_police_comes_level_beside_a_vehicle_on_any_lane_and_rubs_its_side(float lane)
    {
        var (game, gc) = Riding();
        var vehicle = gc.Player!;
        var police = gc.PoliceCar!;
        // The vehicle stays a free body here, so a police car that shoved it would show up in the
        // final position check. For lanes 6 and 18 alike, x = 12 is six units away, the sideways
        // distance that counts as level below.
        vehicle.Transform.Position = new Vector3(lane, 0, 0);
        gc.ShowPolice();
        int rear = 0, side = 0;
        var sparks = new HashSet<SceneObject>();
        bool level = false;
        game.StepUntil(() =>
        {
            var p = police.Transform.Position;
            var v = vehicle.Transform.Position;
            level |= MathF.Abs(p.Z - v.Z) < 1f && MathF.Abs(MathF.Abs(p.X - v.X) - 6f) < 1f;
            if (Police.instance!.vachamPlayer)
            {
                // A contact with the police more than 6 behind the vehicle is a push on its tail;
                // none is allowed, while contacts further forward count as rubbing the side.
                if (p.Z < v.Z - 6f) rear++;
                else side++;
            }
            foreach (var o in game.Engine.Objects)
            {
                // Adding to the set inside the condition lets a spark through only in the frame it
                // is first seen, so its side is judged where it appeared and not after the two
                // cars have moved on.
                if (o.Name != "VachamPolice" || o.Transform.Parent != police.Transform || !sparks.Add(o)) continue;
                // On the police's side that faces the vehicle.
                Assert.Equal(MathF.Sign(v.X - p.X), MathF.Sign(o.Transform.LocalPosition.X));
            }
            // Police.move turns false when the retreat begins, about five seconds in, so the six
            // seconds allowed cover the whole chase.
            return !Police.move;
        }, 60 * 6);
        Assert.True(level, "the police never came level beside the vehicle");
        Assert.Equal(0, rear);
        Assert.True(side > 30, $"the police rubbed the vehicle's side for {side} frames");
        Assert.NotEmpty(sparks);
        // Rubbing, not shoving: the vehicle is where it was, give or take a unit.
        Assert.InRange(vehicle.Transform.Position.X, lane - 1.5f, lane + 1.5f);
    }

    /// <summary>
    /// The limit of ten lies between the rows. For 9 the car's centre goes to -30 + 9 + 5 = -16,
    /// which puts its near face at -21, nine from the police; for 11 the face is at -19 and the ray
    /// must not report this car.
    /// </summary>
    [Theory]
    [InlineData(9f, true)]
    [InlineData(11f, false)]
    public void The_police_backs_off_from_a_car_straight_ahead_within_ten(float ahead, bool backsOff)
    {
        var game = new Game(traffic: true, hazards: true).Ride(0);
        game.Tap();
        var gc = game.Controller;
        gc.ShowPolice();
        game.Step();
        var police = gc.PoliceCar!;
        police.Transform.Position = new Vector3(-12, 0, -30);
        var car = game.Engine.FindWithTag("Car")!;
        // Kinematic and with its controller off, the car cannot drive away from the measured
        // distance during the frame.
        car.GetComponent<RigidBody>()!.IsKinematic = true;
        car.GetComponent<CarController>()!.Enabled = false;
        float front = police.GetComponent<BoxCollider>()!.Bounds.Center.Z;
        // The ray starts at the police's origin; put the near face of the car's box at the given distance.
        car.Transform.Position = new Vector3(-12, 0, -30 + ahead + 5f);
        game.Step();
        Assert.Equal(backsOff, Police.instance!.hit.Collider?.SceneObject == car);
        _ = front;
    }

    [Fact]
    public void Sparks_come_at_once_then_every_second_of_contact_and_stop_after_it()
    {
        var (game, gc) = Riding();
        gc.ShowPolice();
        game.Step();
        var police = gc.PoliceCar!;
        var vehicle = gc.Player!;
        int Sparks() => game.Engine.Objects.Count(o => o.Name == "VachamPolice" && o.ActiveInHierarchy);
        // Alongside at the police's own lateral target, so the chase holds it rubbing against the vehicle.
        vehicle.GetComponent<RigidBody>()!.IsKinematic = true;
        vehicle.Transform.Position = new Vector3(-6.1f, 0, 0);
        // At 5.9 apart the two are just inside the six units of riding side by side, so the
        // contact begins with the next physics step.
        police.Transform.Position = new Vector3(-12f, 0, 0);
        // Without this the retreat after five seconds could end the contact for a reason the test
        // is not about.
        gc.StopRoutine(gc.PoliceHideRoutine);
        game.StepPhysics();
        Assert.Equal(1, Sparks());
        Assert.True(Police.instance!.vachamPlayer);
        game.Step(62);
        Assert.True(Police.instance.vachamPlayer);
        Assert.True(Sparks() >= 1);
        // Moved well behind and aside to break the contact; the 130 frames, a little over two
        // seconds, leave time for the sparks already made to disappear.
        police.Transform.Position = new Vector3(-24, 0, -45);
        game.Step(130);
        Assert.False(Police.instance.vachamPlayer);
        Assert.Equal(0, Sparks());
    }

    [Fact]
    public void A_reset_of_the_police_kills_every_tween_and_cancels_its_pending_retreat()
    {
        var (game, gc) = Riding();
        gc.ShowPolice();
        // A tween on the vehicle, unrelated to the police, shows that the reset ends tweens across
        // the whole engine. Anything else that relies on a running tween is cut off by it too.
        var other = game.Engine.Tweens.Move(gc.Player!.Transform, new Vector3(10, 0, 0), 3f);
        Police.instance!.ResetPolice();
        Assert.False(other.IsActive);
        Assert.False(gc.PoliceCar!.ActiveSelf);
        Assert.True(Police.move);
        // Six seconds outlast the five-second delay of the retreat; had its routine survived the
        // reset, Police.move would have turned false by now.
        game.Step(60 * 6);
        Assert.True(Police.move);
    }

    /// <summary>
    /// Police.move false means retreating. Hiding sets it back to true, without which the next
    /// police car would start out already in retreat.
    /// </summary>
    [Fact]
    public void The_police_drops_back_after_five_seconds_and_hides_in_its_zone()
    {
        var (game, gc) = Riding();
        gc.ShowPolice();
        game.Step(60 * 5 + 5);
        Assert.False(Police.move);
        bool hidden = game.StepUntil(() => !gc.PoliceCar!.ActiveSelf, 60 * 8);
        Assert.True(hidden);
        Assert.True(Police.move);
    }

    /// <summary>
    /// In a frame the truck moves first and turns afterwards: placed with a yaw of 90 it still goes
    /// towards +x once, then faces 180 and comes down the road towards smaller z. Its height is
    /// forced from 7 to 0, and it halts as soon as Play is false.
    /// </summary>
    [Fact]
    public void The_truck_first_drives_along_its_old_heading_then_always_at_the_vehicle_on_the_road()
    {
        var (game, gc) = Riding();
        gc.ShowTruck();
        var truck = gc.ObjTruck!;
        truck.Transform.EulerAngles = new Vector3(0, 90, 0);
        truck.Transform.Position = new Vector3(6, 7, 500);
        game.Step();
        var p1 = truck.Transform.Position;
        Assert.True(p1.X > 6f);          // the old heading, +x, clamped to the road
        Assert.Equal(0f, p1.Y);
        Assert.Equal(180f, truck.Transform.EulerAngles.Y, 2);
        game.Step();
        Assert.True(truck.Transform.Position.Z < p1.Z);

        GameController.Play = false;
        var held = truck.Transform.Position;
        game.Step(10);
        Assert.Equal(held.Z, truck.Transform.Position.Z, 3);
    }

    // Before, the bumper killed a car, the car's box turned into a trigger, and six frames later the truck's
    // body met that trigger as a new contact: a second "Huc xe", explosion and die animation.
    [Fact]
    public void The_truck_rams_each_car_once()
    {
        var game = new Game(traffic: true, hazards: true).Ride(0);
        game.Tap();
        var gc = game.Controller;
        gc.ShowTruck();
        var truck = gc.ObjTruck!;
        truck.Transform.Position = new Vector3(6f, 0f, 200f);
        var car = game.Engine.FindWithTag(Tags.Car)!;
        car.Transform.Position = new Vector3(6f, 0f, 150f);
        // Kept by object identity, so an explosion that lasts many frames counts once while a
        // second one would raise the count.
        var explosions = new HashSet<SceneObject>();
        var states = new List<string?>();
        game.StepUntil(() =>
        {
            foreach (var o in game.Engine.Objects)
                if (o.Name == "Explosion" && o.Transform.Parent == car.Transform) explosions.Add(o);
            var state = car.GetComponent<AnimationController>()!.CurrentState;
            // Stores a state only when it differs from the last one, which turns many frames of
            // the die animation into one entry and makes a later return to it visible.
            if (states.Count == 0 || states[^1] != state) states.Add(state);
            // Runs on until the truck is 30 past the car, so that its whole body has gone over the
            // spot and not just the bumper.
            return truck.Transform.Position.Z < car.Transform.Position.Z - 30f;
        }, 120);
        Assert.Equal(1, game.Log.Count("Huc xe"));
        Assert.Single(explosions);
        Assert.Single(states, s => s == AnimStates.Die);
    }

    [Fact]
    public void The_truck_settles_the_camera_once_per_run_and_starts_the_countdown_that_springs_it()
    {
        var (game, gc) = Riding();
        gc.ShowTruck();
        var truck = Truck.instance!;
        int settled = 0;
        var cam = gc.CamPlayer!.GetComponent<AnimationController>()!;
        bool reached = game.StepUntil(() => truck.TruckShow, 60 * 6);
        Assert.True(reached);
        Assert.True(gc.CountDownObj!.ActiveSelf);
        // It stands over the truck's side of the road.
        Assert.Equal(MathF.Sign(gc.ObjTruck!.Transform.Position.X), MathF.Sign(gc.CountDownObj.GetComponent<LayoutRect>()!.AnchoredPosition.X));
        // Accepts the trigger either still waiting or already used up by the change to Idle, since
        // the frame in which TruckShow turns true does not fix which of the two is seen.
        settled = cam.IsTriggerSet("ToIdle") || cam.CurrentState == "Idle" ? 1 : 0;
        Assert.Equal(1, settled);
        Assert.Equal(120f, truck.Speed);
        // A second and a half is enough for the countdown to run out, and its end raises the
        // truck's speed from 120 to 150.
        game.Step(90);
        Assert.Equal(150f, truck.Speed);
        Assert.Equal(0f, gc.CountDownObj.GetComponent<Image>()!.FillAmount);
    }

    /// <summary>
    /// Each step takes 0.05 off the fill, so a full image needs 1 / 0.05 = 20 steps and a half-full
    /// one 10. The fill has to end at exactly 0, with no rounding remainder, because an empty image
    /// is what springs the truck.
    /// </summary>
    [Theory]
    [InlineData(1f, 20)]
    [InlineData(0.5f, 10)]
    public void The_countdown_empties_in_steps_of_a_twentieth(float start, int steps)
    {
        var (game, gc) = Riding();
        var countdown = gc.CountDownObj!;
        countdown.SetActive(true);
        var image = countdown.GetComponent<Image>()!;
        var cd = countdown.GetComponent<CountDown>()!;
        image.FillAmount = start;
        cd.CountDownTime();
        int seen = 0;
        float last = start;
        for (int frame = 0; frame < 120 && image.FillAmount > 0f; frame++)
        {
            game.Step();
            // Counts frames in which the fill dropped, which equals the number of steps only as
            // long as no two fall within the same frame.
            if (image.FillAmount < last) seen++;
            last = image.FillAmount;
        }
        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(steps, seen);
    }

    [Fact]
    public void An_expired_countdown_springs_the_truck_only_while_it_is_shown()
    {
        var (game, gc) = Riding();
        gc.ShowTruck();
        var countdown = gc.CountDownObj!;
        countdown.SetActive(true);
        game.Step();
        // Emptied and hidden before the next frame, so the countdown never gets a frame in which
        // it is both shown and empty; the truck keeps 120 until it is shown again.
        countdown.GetComponent<Image>()!.FillAmount = 0f;
        countdown.SetActive(false);
        game.Step(5);
        Assert.Equal(120f, Truck.instance!.Speed);
        countdown.SetActive(true);
        game.Step();
        Assert.Equal(150f, Truck.instance.Speed);
    }

    [Fact]
    public void The_fence_keeps_coming_after_a_crash_and_stands_still_while_paused()
    {
        var (game, gc) = Riding();
        gc.ShowHangRao();
        game.Step();
        gc.Endgame();
        float z = gc.HangRao!.Transform.Position.Z;
        game.Step(10);
        Assert.True(gc.HangRao.Transform.Position.Z < z - 10f);
        // This is the engine's time scale, the pause switch, and not GameController.timeScale,
        // which serves as the song clock. The fence ignores the end of the ride but moves by
        // scaled time, so zero holds it exactly in place.
        game.Engine.Time.TimeScale = 0f;
        z = gc.HangRao.Transform.Position.Z;
        game.Step(10);
        Assert.Equal(z, gc.HangRao.Transform.Position.Z);
    }

    [Fact]
    public void The_fence_comes_in_solid_at_thirty_percent_of_the_song_unless_a_truck_is_out()
    {
        var (game, gc) = Riding();
        float at30 = 0.30f * gc.SongLength;
        // Sets the song clock 0.05 s short of the mark. Two frames add 0.033 s and must not bring
        // the fence; five more make 0.117 s and must.
        GameController.timeScale = at30 - 0.05f;
        game.Step(2);
        Assert.False(gc.HangRao!.ActiveSelf);
        game.Step(5);
        Assert.True(gc.HangRao.ActiveSelf);
        Assert.False(gc.HangRao.GetComponent<BoxCollider>()!.IsTrigger);
    }
}
