/*
 * Lets an AutoplaySession play whole rides in traffic and checks how a crash ends with and without
 * rewarded videos. Start builds a game and a session on the same engine, Run steps both until the
 * session finishes, and the tests then read the session's result, the log and the store. Both
 * tests rely on the default seed.
 */
namespace Beatway.Game.Tests;

public class AutoplaySessionTests
{
    private static (Game Game, AutoplaySession Session) Start(int song, bool videos, int seed = 5)
    {
        // A fill rate of 1 or 0 makes videos certain or impossible, so the way out of a crash is
        // not left to chance.
        var ads = new ScriptedAds { FillRate = videos ? 1f : 0f, LoadDelay = 0.5f, AutoCompleteRewarded = true };
        var game = new Game(seed, traffic: true, hazards: true, ads: ads).Ride(song);
        return (game, new AutoplaySession(game.Engine));
    }

    /// <summary>Runs the session to its end; ten seconds in, a car is dropped just ahead of the vehicle, so
    /// there is always one crash to deal with.</summary>
    private static void Run(Game game, AutoplaySession session, int maxFrames = 60 * 240)
    {
        // At 60 frames a second the default limit is four minutes. Reaching it ends the loop
        // quietly, so callers must assert Finished themselves.
        for (int i = 0; i < maxFrames && !session.Finished; i++)
        {
            if (i == 600)
            {
                var vehicle = game.Controller.Player!.Transform.Position;
                var car = game.Engine.FindWithTag("Car")!;
                // Takes the vehicle's own X, so the car stands in its path.
                car.Transform.Position = new Vector3(vehicle.X, 0, 9f);
            }
            // The session must be called on both sides of each step, in this order.
            session.BeforeFrame();
            game.Runner.Step();
            session.AfterFrame();
        }
    }

    [Fact]
    public void A_crash_is_continued_by_watching_a_video_and_the_beats_still_meet_the_music_afterwards()
    {
        var (game, session) = Start(song: 4, videos: true);
        Run(game, session);
        var r = session.Result;
        Assert.True(session.Finished);
        Assert.True(r.Crashes >= 1, r.ToJson());
        Assert.Equal(r.Crashes, session.Continues);
        Assert.True(r.Won, r.ToJson());
        // Before the crash's song position was held where the world stood, beats came a frame early here.
        Assert.True(r.MaxBeatErrorMs < 1.0, r.ToJson());
        Assert.Equal(3, r.Stars);
        // Ranks and scores are stored under a key ending in the song's number.
        Assert.Equal(3, game.Store.GetInt("rank4"));
        Assert.Contains("GameState: GameContinue()", game.Log.Lines);
    }

    [Fact]
    public void Without_videos_a_crash_goes_to_no_thanks_and_the_result_panel_saves_the_rank()
    {
        var (game, session) = Start(song: 1, videos: false);
        Run(game, session);
        var r = session.Result;
        Assert.True(session.Finished);
        Assert.False(r.Won);
        Assert.Equal(0, session.Continues);
        Assert.Contains("GameState: GameOver", game.Log.Lines);
        // A lost ride still earns one or two stars, against three for the won ride above.
        Assert.InRange(r.Stars, 1, 2);
        Assert.Equal(r.Stars, game.Store.GetInt("rank1"));
        Assert.Equal(r.Score, game.Store.GetInt("higscore1"));
        Assert.EndsWith($",\"stars\":{r.Stars}}}", r.ToJson(withStars: true));
    }
}
