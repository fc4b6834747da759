/*
 * Rides eight songs with the bot from one fixed seed and judges the results together, so a single
 * lost song is tolerated.
 */
namespace Beatway.Game.Tests;

public class TrafficRideTests
{
    [Fact]
    public void With_traffic_and_hazards_the_bot_wins_at_least_seven_of_the_eight_songs()
    {
        var results = new List<RideResult>();
        for (int song = 0; song < 8; song++)
        {
            var game = new Game(seed: 3, traffic: true, hazards: true).Ride(song);
            // A win or a death ends the ride early; 12,000 steps, 200 seconds at 60 a second, is
            // the limit.
            game.StepUntil(() => game.Probe.Result.Won || GameController.die_Player, 60 * 200, bot: true);
            results.Add(game.Probe.Result);
            Console.WriteLine(game.Probe.Result.ToJson());
        }
        Assert.True(results.Count(r => r.Won) >= 7, string.Join("\n", results.Select(r => r.ToJson())));
        // Hazards cost beats, but most are still taken.
        Assert.All(results.Where(r => r.Won), r => Assert.True(r.Collected >= r.Beats / 2, r.ToJson()));
    }
}
