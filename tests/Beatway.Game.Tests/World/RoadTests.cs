/*
 * Checks what becomes of cars and road segments that pass behind the ride: when a car is sent
 * ahead or hidden, and whether recycled segments keep the road whole. The car tests pin a car with
 * WithCarAt, write the static song clock in GameController.timeScale, then run a step so the boxes
 * can act on it. The segment tests read positions along z and work out where the road should be.
 */
namespace Beatway.Game.Tests;

public class RoadTests
{
    private static (Game Game, SceneObject Car, float Length) WithCarAt(float carZ)
    {
        var game = new Game(traffic: true).Ride(0);
        game.Tap();
        var car = game.Engine.FindWithTag("Car")!;
        // Kinematic, so physics forces do not shift the car from the spot the test picks.
        car.GetComponent<RigidBody>()!.IsKinematic = true;
        car.Transform.Position = new Vector3(6f, 0f, carZ);
        return (game, car, game.Controller.SongLength);
    }

    /// <summary>The first song-clock value whose fraction of the song is at least <paramref name="fraction"/>.</summary>
    private static float ClockAt(double fraction, float length)
    {
        // The cast to float can round down, leaving the ratio a hair under 0.98 and on the wrong
        // side of the limit.
        float clock = (float)(fraction * length);
        while ((double)clock / length < fraction) clock = MathF.BitIncrement(clock);
        return clock;
    }

    [Theory]
    [InlineData(0.979, true)]
    [InlineData(0.98, false)]
    public void The_recycler_sends_cars_ahead_until_98_percent_then_hides_them(double fraction, bool sentAhead)
    {
        var (game, car, length) = WithCarAt(GameScene.RecyclerZ - 26f);
        GameController.timeScale = ClockAt(fraction, length);
        game.Step();
        Assert.Equal(sentAhead, car.ActiveSelf);
        if (sentAhead) Assert.True(car.Transform.Position.Z >= game.Controller.camFar - 5f);
    }

    [Theory]
    [InlineData(0.989, true)]
    [InlineData(0.99, false)]
    public void The_other_boxes_hide_cars_only_from_99_percent(double fraction, bool stays)
    {
        var (game, car, length) = WithCarAt(285f);
        GameController.timeScale = ClockAt(fraction, length);
        game.Step();
        Assert.Equal(stays, car.ActiveSelf);
        // Holds in both cases: these boxes hide a car where it is, and never send it ahead.
        Assert.InRange(car.Transform.Position.Z, 283f, 286f);
    }

    [Fact]
    public void A_car_still_ahead_of_a_box_and_contacts_while_the_ride_is_down_are_left_alone()
    {
        // A car resting on top of the box's position while overlapping its volume is still ahead of it.
        var (game, car, length) = WithCarAt(300f);
        car.Transform.Position = new Vector3(6f, 0f, 301f);
        car.GetComponent<BoxCollider>()!.Size = new Vector3(6f, 4f, 40f);
        // Past the 99 percent limit, so only the car's position can keep it active.
        GameController.timeScale = 0.995f * length;
        game.Step();
        Assert.True(car.ActiveSelf);

        // The car now goes to z = 285, where a running ride would hide it this late in the song,
        // so Play alone makes the difference.
        GameController.Play = false;
        car.GetComponent<BoxCollider>()!.Size = new Vector3(6f, 4f, 10f);
        car.Transform.Position = new Vector3(6f, 0f, 285f);
        game.Step();
        Assert.True(car.ActiveSelf);
    }

    [Fact]
    public void A_segment_that_left_the_recycler_lands_one_road_length_ahead_whatever_the_speed()
    {
        var game = new Game().Ride(0);
        game.Tap();
        var gc = game.Controller;
        var segment = gc.Environment!.GetChild(0);
        float before = segment.Transform.Position.Z;
        gc.StartRoutine(gc._resetPosition(segment));
        BeatController.V = 5f;
        game.Step(60 * 5 + 1);
        // 301 frames at 5 units a second is about 25.08 units of travel, which the 1500 jump must
        // neither swallow nor double.
        float moved = 5f * (60 * 5 + 1) / 60f;
        Assert.Equal(before - moved + 1500f, segment.Transform.Position.Z, 1);
    }

    [Fact]
    public void The_road_never_shows_a_gap_ahead_at_full_speed()
    {
        var game = new Game().Ride(5);
        game.Tap();
        var segments = Enumerable.Range(0, GameScene.RoadSegments).Select(i => game.Controller.Environment!.GetChild(i)).ToList();
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            game.Step(1, bot: true);
            // The road must reach the far clip from just behind the vehicle, with no hole between segments.
            var spans = segments.Select(s => s.Transform.Position.Z).OrderBy(z => z).ToList();
            // Sweeps segments from near to far, each covering 50 either side of its centre. With
            // reach at 30, a centre at 80 starts at 30 and extends it to 130; a next centre at 190
            // starts at 140, so the sweep stops at the hole.
            float reach = -60f;
            foreach (var c in spans)
            {
                if (c - 50f > reach + 0.01f) break;
                reach = MathF.Max(reach, c + 50f);
            }
            Assert.True(reach >= GameScene.FarClip - 40f, $"frame {frame}: road ends at {reach}");
        }
    }
}
