namespace Beatway.Game.Tests;

/// <summary>Rides of the player's own tracks through the whole game, as the autoplay plays them.</summary>
public class OwnTrackRideTests
{
    /// <summary>A track of <paramref name="seconds"/> seconds with a beat every <paramref name="gap"/>
    /// seconds from 0.5 s; its music is a quiet tone at a low rate, so an hour's clip stays small.</summary>
    internal static TrackRide Track(string hash, float seconds, float gap, string title = "My Track")
    {
        const int rate = 800;
        var beats = new List<float>();
        for (float t = 0.5f; t < seconds - 1f; t += gap) beats.Add(t);
        var clip = new AudioClip(title, rate, 1, (int)(seconds * rate), () => new short[(int)(seconds * rate)]);
        return new TrackRide(hash, title, "Me", clip, new TrackBeats([.. beats], 60f / gap, seconds));
    }

    private static (Game Game, AutoplaySession Session, MemoryTrackStore Tracks) Ride(TrackRide track, bool hazards)
    {
        var tracks = new MemoryTrackStore();
        var own = new OwnMusic(new MusicLibrary(), tracks) { Riding = track };
        var ads = new ScriptedAds { FillRate = 1f, LoadDelay = 0.5f, AutoCompleteRewarded = true };
        var game = new Game(seed: 3, traffic: hazards, hazards: hazards, ads: ads, own: own);
        game.Runner.Load(GameScenes.Game);
        return (game, new AutoplaySession(game.Engine), tracks);
    }

    [Theory]
    // seconds, beat gap, traffic and hazards
    [InlineData(10f, 0.5f, true)]      // a clip with fewer beats than the spawner's pool
    [InlineData(150f, 0.3f, true)]     // more beats than the largest built-in table
    [InlineData(3600f, 1.1f, false)]   // an hour's mix: 3,270 beats
    public void An_own_track_is_ridden_to_its_finish_line_with_every_beat_on_its_time(float seconds, float gap, bool hazards)
    {
        var track = Track("abc123", seconds, gap);
        var (game, session, tracks) = Ride(track, hazards);
        for (int i = 0; i < (int)(seconds * 60) + 60 * 30 && !session.Finished; i++)
        {
            session.BeforeFrame();
            game.Runner.Step();
            session.AfterFrame();
        }
        var r = session.Result;
        Assert.True(session.Finished, r.ToJson());
        Assert.Equal(-1, r.Song);
        Assert.Equal(track.Beats.Beats.Length, r.Beats);
        Assert.True(r.Won, r.ToJson());
        Assert.True(r.MaxBeatErrorMs < 1.0, r.ToJson());
        // Best and stars go to the track's hash, never to a built-in song's keys.
        Assert.Equal(r.Score, tracks.Best("abc123"));
        Assert.Equal(3, tracks.Stars("abc123"));
        Assert.DoesNotContain(game.Store.Values.Keys, k => k.StartsWith("higscore", StringComparison.Ordinal) || k.StartsWith("rank", StringComparison.Ordinal));
        var analytics = (MemoryAnalytics)game.Engine.Services.Analytics;
        var start = Assert.Single(analytics.Events, e => e.Name == "song_start");
        Assert.Equal([new("name", "My Track"), new("level", "-1"), new("unlock", "Default")], start.Parameters);
        Assert.Contains(analytics.Events, e => e.Name == "song_end" && e.Parameters[0].Value == "My Track");
    }

    [Fact]
    public void The_start_prompt_names_the_own_track_being_ridden()
    {
        // Before, it named the built-in song last chosen in the list.
        var (game, _, _) = Ride(Track("h2", 12f, 0.5f, title: "Tandem Hearts"), hazards: false);
        game.Runner.Step();
        var prompt = game.Engine.FindObjectOfType<StartPrompt>()!;
        Assert.Equal("Tandem Hearts", prompt.txtTitle!.Text);
        Assert.Equal("by Me", prompt.txtArtist!.Text);
    }

    [Fact]
    public void An_offered_song_on_the_result_panel_rides_the_built_in_song_and_leaves_the_own_track()
    {
        var (game, session, _) = Ride(Track("h1", 12f, 0.5f), hazards: false);
        for (int i = 0; i < 60 * 40 && !session.Finished; i++)
        {
            session.BeforeFrame();
            game.Runner.Step();
            session.AfterFrame();
        }
        var screens = UIGamePlayController.Instance!;
        screens.idSongNewUnLock = 2;
        screens.playGameWithIdSong();
        game.Step(3);
        Assert.Null(OwnMusic.RidingNow);
        Assert.Equal(ArrayBeat.TableOf(2).Length, ArrayBeat.lstBeat.Count + BeatController.instance!.lstObjBeat.Count);
    }
}
