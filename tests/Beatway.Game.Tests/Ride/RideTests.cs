using Beatway.Game;
using Beatway.Engine;

namespace Beatway.Game.Tests;

public class RideTests
{
    public static TheoryData<int> Songs => new() { 0, 1, 2, 3, 4, 5, 6, 7 };

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_bot_rides_every_song_from_the_first_tap_to_the_victory_collecting_every_beat_on_time(int song)
    {
        var game = new Game().Ride(song);
        int beats = ArrayBeat.TableOf(song).Length;
        bool won = game.StepUntil(() => game.Probe.Result.Won, 60 * 200, bot: true);
        game.Step(60);

        var r = game.Probe.Result;
        Console.WriteLine(r.ToJson());
        Assert.True(won, $"no victory: {r.ToJson()}");
        Assert.Equal(beats, r.Collected);
        Assert.Equal(5 * beats, r.Score);
        Assert.Equal(1, r.Wins);
        Assert.Equal(0, r.Crashes);
        Assert.True(r.MaxBeatErrorMs < 1000.0 / 60, $"a beat missed its time by {r.MaxBeatErrorMs} ms");
    }
}
