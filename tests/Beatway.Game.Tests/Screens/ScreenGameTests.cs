/*
 * Drives the game scene's screens through the ends of a ride and the pauses within it, and checks
 * the panels, stored progress, logged states, sent events and ad calls. RideOf opens the scene on
 * a chosen song. From there a test either calls EndRide to jump straight to the result panel, or
 * taps to start and lets the ride run to a crash or a win. Timed steps are checked just before and
 * just after the moment they are due. Stored values such as the current song, ranks and unlocks
 * have to be in the store before the scene opens.
 */
namespace Beatway.Game.Tests;

/// <summary>The game scene's screens at their edges: the rank and marks, the offer slots, the continue
/// offer, victory, pause.</summary>
public class ScreenGameTests
{
    /// <summary>A ride of a song, opened directly, with the free songs unlocked.</summary>
    private static Session RideOf(int song, MemoryStore? store = null, int songs = SongCatalogue.SongCount, bool adsLoad = false,
        Action<Song[]>? edit = null)
    {
        var st = store ?? FlowTests.FirstRunDone();
        // The song is picked through the stored musicplay value, so it is written before the scene
        // opens. It also overwrites whatever a caller's own store held there.
        st.SetInt("musicplay", song);
        var s = new Session(store: st, songs: songs, adsLoad: adsLoad, edit: edit).Open(GameScenes.Game);
        s.Step();
        return s;
    }

    /// <summary>What the ride controller does five seconds after a ride ends without a continue.</summary>
    private static void EndRide(Session s)
    {
        // The result panel is seen only under an active CanvasMain, which stays off for about five
        // seconds after a crash, so it is switched on by hand.
        s.Ride.CanvasMain!.SetActive(true);
        s.Screens.GameOver();
    }

    /// <summary>
    /// The three marks are the first three children of groupPoint, searched for under the result
    /// panel.
    /// </summary>
    private static SceneObject[] Marks(Session s) =>
        Enumerable.Range(0, 3).Select(i => s.Widget("groupPoint", s.Screens.panelReplay).GetChild(i)).ToArray();

    /// <summary>
    /// Rank and marks have separate thresholds. At 0.99 all three marks are lit but the rank is
    /// still 2, and at 0 no mark is lit though the rank is 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0)]
    [InlineData(0.3f, 1, 1)]
    [InlineData(0.5f, 2, 2)]
    [InlineData(0.99f, 2, 3)]
    [InlineData(1f, 3, 3)]
    public void The_result_panel_turns_the_progress_into_the_rank_reveals_as_many_stars_and_lights_the_marks(
        float progress, int rank, int marks)
    {
        var s = RideOf(0);
        s.Screens.fillPersent = progress;
        EndRide(s);
        s.Step(2);

        Assert.Equal(rank, s.Store.GetInt("rank0"));
        // The number is formatted with the invariant culture, so 0.3 is looked for with a point
        // whatever the machine's locale.
        Assert.Contains($"persent{rank} = {progress.ToString(System.Globalization.CultureInfo.InvariantCulture)}", s.Log.Lines);
        Assert.Equal(marks, Marks(s).Count(m => m.GetComponent<Image>()!.Sprite == UISprites.StarMarkLit));

        // The stars come one by one, one each 0.45 s.
        var stars = s.Widget("starEff");
        int Shown() => Enumerable.Range(0, 3).Count(i => stars.GetChild(i).ActiveSelf);
        Assert.Equal(0, Shown());
        // The loop runs to 3 for every rank to catch a star too many: for rank 1 the expected
        // counts are 1, 1, 1, and for rank 2 they are 1, 2, 2.
        for (int n = 1; n <= 3; n++)
        {
            s.Seconds(0.45f);
            Assert.Equal(Math.Min(n, rank), Shown());
        }
    }

    [Fact]
    public void A_worse_ride_keeps_the_stars_and_the_best_score_already_earned()
    {
        var store = FlowTests.FirstRunDone();
        store.SetInt("rank0", 3);
        store.SetInt("higscore0", 900);
        var s = RideOf(0, store);
        // A score of 5 stays under the stored 900, and the progress is left alone, so neither
        // stored value has a reason to rise.
        s.Screens.AddScore(5);
        EndRide(s);
        s.Step(2);

        Assert.Equal((3, 900), (s.Store.GetInt("rank0"), s.Store.GetInt("higscore0")));
        // The panel shows the score of this ride, not the stored best.
        Assert.Equal("5", s.Screens.txtScore!.Text);
    }

    /// <summary>
    /// The second value tells whether random songs are expected. The first two cases sit on either
    /// side of the limit: as many locked songs as slots still gives random ones, one more gives
    /// locked ones.
    /// </summary>
    [Theory]
    [InlineData(GameUI.OfferSlots, true)]
    [InlineData(GameUI.OfferSlots + 1, false)]
    [InlineData(1, true)]
    [InlineData(SongCatalogue.SongCount, false)]
    public void The_offers_show_the_first_locked_songs_only_while_more_are_locked_than_there_are_slots(int locked, bool random)
    {
        var store = new MemoryStore();
        // Unlocks songs from the front, so the locked ones are the last in the catalogue. With all
        // of them locked the loop does nothing, the first locked song is 0 and the offers are 0, 1
        // and 2.
        for (int i = 0; i < SongCatalogue.SongCount - locked; i++) store.SetInt("typeSong" + i, 1);
        var s = RideOf(0, store);
        EndRide(s);

        var offers = s.Screens.itemSongNew.Select(o => o!.GetComponent<ItemSong>()!).ToArray();
        var pictures = offers.Select(o => o.btnPlayGame!.GetComponent<Image>()!.Sprite).ToArray();
        if (random)
        {
            // Random offers carry the plain play picture, locked ones the video picture. A random
            // draw cannot be predicted, so only its range is checked.
            Assert.All(pictures, p => Assert.Same(UISprites.PlayButton, p));
            Assert.All(offers, o => Assert.InRange(o.idsong, 0, SongCatalogue.SongCount - 1));
        }
        else
        {
            int first = SongCatalogue.SongCount - locked;
            Assert.Equal(new[] { first, first + 1, first + 2 }, offers.Select(o => o.idsong));
            Assert.All(pictures, p => Assert.Same(UISprites.VideoButton, p));
        }
        Assert.All(offers, o => Assert.Equal(s.Songs[o.idsong].s_Name, o.txtName!.Text));
        Assert.All(offers, o => Assert.Equal(new Vector2(180f, 104f), o.btnPlayGame!.GetComponent<LayoutRect>()!.SizeDelta));
    }

    [Fact]
    public void With_a_catalogue_of_one_song_every_offer_is_that_song()
    {
        var s = RideOf(0, songs: 1);
        EndRide(s);

        // With a single song in the catalogue, 0 is the only valid index, so all slots have to
        // repeat it.
        Assert.All(s.Screens.itemSongNew, o => Assert.Equal(0, o!.GetComponent<ItemSong>()!.idsong));
        Assert.All(s.Screens.itemSongNew, o => Assert.Equal(s.Songs[0].s_Name, o!.GetComponent<ItemSong>()!.txtName!.Text));
    }

    [Fact]
    public void Game_over_twice_draws_the_offers_anew_and_shows_another_interstitial_on_the_same_panel()
    {
        var store = new MemoryStore();
        // With every song unlocked the offers are random draws, which a second game over makes
        // again.
        for (int i = 0; i < SongCatalogue.SongCount; i++) store.SetInt("typeSong" + i, 1);
        var s = RideOf(0, store, adsLoad: true);
        s.Seconds(0.5f);
        Assert.True(AdmobScripts.interactableInterstitial);
        // One such line is logged for each offer drawn, so counting them counts draws. The count
        // before the first game over is the baseline.
        static bool Drawn(string line) => line.StartsWith("itemSong.btnPlayMusic.transform.rotation: ", StringComparison.Ordinal);
        int drawn = s.Log.Lines.Count(Drawn);

        EndRide(s);
        s.Seconds(0.5f); // that interstitial closes and the next one loads
        s.Screens.GameOver();

        Assert.Equal(2, s.Log.Count("GameState: GameOver"));
        Assert.Equal(drawn + 2 * GameUI.OfferSlots, s.Log.Lines.Count(Drawn));
        Assert.Equal(2, s.Ads.InterstitialShows);
        Assert.True(s.Screens.panelReplay!.ActiveSelf);
        Assert.Equal(0, s.Engine.ExceptionCount);
    }

    [Fact]
    public void A_victory_never_opens_the_continue_offer_and_earns_three_stars_and_one_song_end()
    {
        // Takes the song whose beat table ends on the lowest value, which keeps the ride to the
        // finish short.
        int song = Enumerable.Range(0, SongCatalogue.SongCount).MinBy(i => ArrayBeat.TableOf(i)[^1]);
        var s = RideOf(song, adsLoad: true);
        // A video is loaded on purpose: a continue could be offered, so its absence comes from the
        // win and not from a missing ad.
        s.VideoReady();
        s.TapToStart();
        Assert.True(s.Until(() => GameController.winner, 200f, bot: true), "the ride was never won");
        Assert.Equal(1, s.Events("song_end"));
        Assert.Equal(1f, s.Screens.fillPersent);

        // Allows a little more than the five seconds between the end of a ride and its panel.
        Assert.True(s.Until(() => s.Screens.panelReplay!.ActiveInHierarchy, 5.5f));
        // Three stars at 0.45 s each need 1.35 s, so three seconds show the final number.
        s.Seconds(3f);
        Assert.False(s.Screens.panelContinue!.ActiveSelf);
        Assert.DoesNotContain("GameState: PreGameOver()", s.Log.Lines);
        Assert.Equal(3, s.Store.GetInt("rank" + song));
        Assert.Equal(3, Enumerable.Range(0, 3).Count(i => s.Widget("starEff").GetChild(i).ActiveSelf));
        var end = s.LastEvent("song_end");
        Assert.Equal(song.ToString(), s.Param(end, "level"));
        Assert.Equal(1, s.Events("song_start"));
    }

    // Before, crossing the finish line gave three stars whatever was scored: parked on the kerb, a ride of
    // 0 points won three.
    [Fact]
    public void A_ride_that_finishes_without_a_beat_earns_one_star()
    {
        int song = Enumerable.Range(0, SongCatalogue.SongCount).MinBy(i => ArrayBeat.TableOf(i)[^1]);
        var s = RideOf(song);
        s.TapToStart();
        // Left at the centre, between the beats' lanes, the vehicle touches none.
        Assert.True(s.Until(() => GameController.winner, 200f), "the ride was never won");
        Assert.Equal(0, s.Screens.score);
        Assert.True(s.Until(() => s.Screens.panelReplay!.ActiveInHierarchy, 5.5f));
        // Longer than the 1.35 s that three stars would take, so a second star would have appeared
        // by now.
        s.Seconds(2f);
        Assert.Equal(1, s.Store.GetInt("rank" + song));
        Assert.Equal(1, Enumerable.Range(0, 3).Count(i => s.Widget("starEff").GetChild(i).ActiveSelf));
    }

    [Fact]
    public void A_crash_before_any_video_has_loaded_opens_the_result_panel_at_once()
    {
        var s = RideOf(0);
        s.TapToStart();
        s.Seconds(1f, bot: true);
        s.Crash();
        // 4.9 s and then 0.2 s more put the opening of the panel between 4.9 and 5.1 s after the
        // crash.
        s.Seconds(4.9f);
        Assert.False(s.Ride.CanvasMain!.ActiveSelf);
        s.Seconds(0.2f);

        Assert.True(s.Screens.panelReplay!.ActiveInHierarchy);
        Assert.False(s.Screens.panelContinue!.ActiveSelf);
        // Compares the whole sequence of states, so a ShowPreGameOver between the two would fail
        // the test.
        Assert.Equal(new[] { "GameState: PreGameOver()", "GameState: GameOver" },
            s.Log.Lines.Where(l => l.StartsWith("GameState: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_continue_offer_counts_three_seconds_down_before_its_no_thanks_button_and_a_second_crash_offers_again()
    {
        var s = RideOf(0, adsLoad: true);
        s.VideoReady();
        s.TapToStart();
        s.Seconds(1f, bot: true);
        s.Crash();
        s.WaitForContinueOffer();
        var number = s.Widget("countdown").GetComponent<TextLabel>()!;
        var ring = s.Widget("ring").GetComponent<Image>()!;
        Assert.Equal(1f, s.Engine.Time.TimeScale);

        // Takes one sample before the first frame and one after each frame, with a dash once the
        // number is hidden. The cap of 400 stops the loop if the button never comes.
        var seen = new List<string> { number.Text };
        while (!s.Screens.btnNothank!.ActiveSelf && seen.Count < 400)
        {
            s.Step();
            seen.Add(number.SceneObject.ActiveInHierarchy ? number.Text : "-");
        }
        // Distinct keeps the order of first appearance, so this checks the order of the count as
        // well as its values.
        Assert.Equal(new[] { "3", "2", "1", "-" }, seen.Distinct());
        // Three seconds at 60 frames a second are 180 frames. The first sample and a frame of
        // rounding account for the rest of the range.
        Assert.InRange(seen.Count, 179, 182);
        Assert.Equal(0f, ring.FillAmount);

        s.Click("btnContinue");
        Assert.True(s.Until(() => GameController.Play, 2f));
        // The second offer needs a loaded video just as the first did.
        s.VideoReady();
        s.Crash();
        s.WaitForContinueOffer();
        // The second offer must start afresh, with the button hidden again and the number back at
        // 3, though the first count had run out.
        Assert.False(s.Screens.btnNothank.ActiveSelf);
        Assert.Equal("3", number.Text);
        Assert.Equal(2, s.Log.Count("GameState: ShowPreGameOver"));
    }

    [Fact]
    public void Pause_stops_game_time_and_the_music_and_resume_counts_three_real_seconds_before_the_ride_runs_on()
    {
        var s = RideOf(0);
        var pause = s.Screens.btnPauseGame!;
        Assert.False(pause.ActiveSelf); // nothing to pause before the first tap
        s.TapToStart();
        s.Seconds(1f, bot: true);
        Assert.True(pause.ActiveSelf);

        s.Click(pause);
        var music = s.Ride.audio!;
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        Assert.Equal(PlaybackState.Paused, music.State);
        Assert.True(s.Screens.pauseMenu!.ActiveInHierarchy);
        // Both clocks are read after the pause and must be exactly the same two seconds later.
        float clock = GameController.timeScale, heard = music.Time;
        s.Seconds(2f);
        Assert.Equal((clock, heard), (GameController.timeScale, music.Time));

        // pause ──► resume ─ 3 ─ 2 ─ 1 ──► riding; the song clock stands still through the count
        s.Click("btnResume");
        Assert.Equal("3", s.Screens.txtResumeCountdown!.Text);
        s.Seconds(1.5f);
        Assert.Equal("2", s.Screens.txtResumeCountdown.Text);
        Assert.Equal((0f, clock), (s.Engine.Time.TimeScale, GameController.timeScale));
        // 2.9 s into the count the game still stands still, and 0.2 s later it runs.
        s.Seconds(1.4f);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        s.Seconds(0.2f);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        Assert.Equal(PlaybackState.Playing, music.State);
        Assert.False(s.Screens.panelPause!.ActiveSelf);

        s.Runner.Press(Key.P);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
        // The second press of the key starts the same three second count as the button, hence the
        // wait of 3.1 s.
        s.Runner.Press(Key.P);
        s.Seconds(3.1f);
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        s.Seconds(1f, bot: true);
        Assert.True(GameController.timeScale > clock + 0.9f);

        s.Crash();
        s.Step();
        Assert.False(pause.ActiveSelf);
    }

    [Fact]
    public void An_offered_song_previews_on_its_spinning_disc_and_a_locked_one_plays_after_its_video()
    {
        var s = RideOf(0, adsLoad: true);
        s.VideoReady();
        EndRide(s);
        s.Step();
        var offers = s.Screens.itemSongNew.Select(o => o!.GetComponent<ItemSong>()!).ToArray();
        // The first run's store has songs 0 to 2 unlocked. More songs are locked than there are
        // slots, so the offers are the first locked ones, 3, 4 and 5.
        Assert.Equal(new[] { 3, 4, 5 }, offers.Select(o => o.idsong));
        var music = SoundManager.Instance!.music!;

        s.Click(offers[0].btnPlayMusic!.SceneObject);
        Assert.Same(s.Songs[3].audio, music.Clip);
        Assert.True(music.Loop);
        Assert.True(offers[0].Disc!.isRound);
        s.Click(offers[1].btnPlayMusic!.SceneObject);
        Assert.Same(s.Songs[4].audio, music.Clip);
        // Starting another preview must stop the former disc, so that only the song being heard
        // spins.
        Assert.False(offers[0].Disc!.isRound);
        Assert.True(offers[1].Disc!.isRound);

        s.Click(offers[1].btnPlayGame!.SceneObject);
        Assert.Equal(1, s.Events("button_click", "btnPlayMusicClick_idsong_4"));
        Assert.Contains("btnPlayNewSongClick =>4 idSong:False", s.Log.Lines);
        // The scene is loaded anew, so the screens are read again on each check. A panel that is
        // not there yet gives null, which does not equal false, and the wait goes on.
        Assert.True(s.Until(() => s.Screens.score == 0 && s.Screens.panelReplay?.ActiveInHierarchy == false, 1f));
        Assert.Equal(4, PlayerPrefsController.MusicPlay);
        Assert.Equal(1, s.Store.GetInt("typeSong4"));
        Assert.Same(s.Songs[4].audio, s.Ride.audio!.Clip);
    }

    [Fact]
    public void An_unlock_video_closed_early_keeps_its_song_pending_for_the_next_play_on_the_panel()
    {
        var s = RideOf(0, adsLoad: true);
        // Leaves the video open, so that the test decides whether it ends with Close or with
        // Reward.
        s.Ads.AutoCompleteRewarded = false;
        s.VideoReady();
        EndRide(s);
        s.Step();
        var offers = s.Screens.itemSongNew.Select(o => o!.GetComponent<ItemSong>()!).ToArray();

        s.Click(offers[1].btnPlayGame!.SceneObject);
        s.Step(2);
        s.Ads.Rewarded.Close();
        s.Step();
        Assert.Equal(0, s.Store.GetInt("typeSong4"));
        Assert.True(s.Screens.panelReplay!.ActiveSelf);

        s.VideoReady();
        // The third offer, song 5, is pressed, but song 4 is still pending from the closed video.
        // The event therefore names song 4 a second time, and the reward makes song 4 the current
        // one.
        s.Click(offers[2].btnPlayGame!.SceneObject);
        Assert.Equal(2, s.Events("button_click", "btnPlayMusicClick_idsong_4"));
        Assert.Equal(0, s.Events("button_click", "btnPlayMusicClick_idsong_5"));
        s.Step(2);
        s.Ads.Rewarded.Reward();
        s.Step(2);
        Assert.Equal(4, PlayerPrefsController.MusicPlay);
    }

    [Fact]
    public void An_offered_song_without_music_neither_previews_nor_plays_but_its_play_is_still_reported()
    {
        var store = new MemoryStore();
        // An empty store leaves every song locked, so the offers are songs 0, 1 and 2 and the
        // silenced song 1 lands in the second slot.
        var s = RideOf(0, store, adsLoad: true, edit: songs => songs[1].audio = null);
        EndRide(s);
        s.Step();
        var silent = s.Screens.itemSongNew[1]!.GetComponent<ItemSong>()!;
        Assert.Equal(1, silent.idsong);

        s.Click(silent.btnPlayMusic!.SceneObject);
        Assert.False(silent.Disc!.isRound);
        Assert.False(SoundManager.Instance!.music!.IsPlaying);
        s.Click(silent.btnPlayGame!.SceneObject);
        Assert.Equal(1, s.Events("button_click", "btnPlayMusicClick_idsong_1"));
        Assert.Equal("", AdmobScripts.StatusReward);
        Assert.True(s.Screens.panelReplay!.ActiveSelf);
    }
}
