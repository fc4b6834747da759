/*
 * Drives the song list scene with clicks, wheel, drags and keys, and checks its layout, previews,
 * stars, ads and version label. Tests open the scene through List, which sets up the store,
 * catalogue, settings and ads first and then runs one frame. The layout test builds its session
 * itself because the window size has to be set before the scene opens. Rows low in the list must
 * be scrolled into view before they are clicked. Presses are followed through to the events sent,
 * the music clip, the stored values or the scene that loads.
 */
namespace Beatway.Game.Tests;

/// <summary>The song list at its edges: sizing and scrolling, previews, stars, songs without music, the
/// gift offer and the keys.</summary>
public class ScreenListTests
{
    private static Session List(MemoryStore? store = null, int songs = SongCatalogue.SongCount, Action<Song[]>? edit = null,
        Dictionary<string, string>? settings = null, bool adsLoad = false)
    {
        var s = new Session(store ?? FlowTests.FirstRunDone(), songs, edit, settings, adsLoad).Open(GameScenes.ListSong);
        s.Step();
        return s;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_list_says_so_when_progress_is_not_being_saved(bool saving)
    {
        var store = FlowTests.FirstRunDone();
        // The flag is set before the scene opens, and the notice is then expected to exist only
        // when saving is off.
        store.Saving = saving;
        var s = List(store);
        var notice = s.Engine.Find("txtNotSaving");
        Assert.Equal(!saving, notice != null);
        if (notice != null) Assert.Equal("Progress is not being saved", notice.GetComponent<TextLabel>()!.Text);
    }

    [Theory]
    [InlineData(1, 540, 960)]
    [InlineData(3, 540, 960)]
    [InlineData(8, 540, 960)]
    [InlineData(8, 1280, 720)]
    [InlineData(8, 400, 1400)]
    public void The_content_is_220_units_per_song_plus_220_for_the_policy_row_whatever_the_window(int songs, int width, int height)
    {
        var s = new Session(FlowTests.FirstRunDone(), songs);
        s.Runner.Input.SetScreenSize(width, height);
        s.Open(GameScenes.ListSong);

        var content = s.Widget("Content");
        var rect = content.GetComponent<LayoutRect>()!;
        // For 8 songs this is 1760 + 220 = 1980 units. The three window sizes for 8 songs must all
        // give the same content size.
        Assert.Equal(new Vector2(1080f, 220f * songs + 220f), rect.SizeDelta);
        Assert.Equal(new Vector2(0.5f, 1f), rect.Pivot);
        Assert.Equal(songs + 1, content.ChildCount);
        Assert.Equal("itemPolicy", content.GetChild(songs).Name);
        // Rows hang down from the top edge, the policy row last: row i starts 220 * i units below
        // it, compared to three decimals.
        var top = s.Engine.UI.GetCanvasRect(content).YMax;
        for (int i = 0; i <= songs; i++)
            Assert.Equal(top - 220f * i, s.Engine.UI.GetCanvasRect(content.GetChild(i)).YMax, 3);
    }

    [Fact]
    public void The_list_scrolls_with_the_wheel_a_drag_and_the_keys_down_to_the_policy_row_which_opens_the_set_address()
    {
        var s = List(settings: new() { [ListSongController.PrivacyPolicySetting] = "https://example.org/beatway-privacy" });
        var scroll = s.Widget("ListView").GetComponent<ScrollView>()!;
        // The farthest scroll is the content height, 9 rows of 220 = 1980, less the part of the
        // 1920 unit canvas left below the header and a gap of 20.
        Assert.Equal(220f * 9 - (1920f - ListSongScene.HeaderHeight - 20f), scroll.MaxOffset, 3);

        var centre = s.CentreOf(s.Widget("ListView"));
        s.Runner.Input.SetPointer(false, centre);
        // A negative wheel turn moves down the list, so two notches give a positive offset of two
        // wheel steps.
        s.Runner.Input.AddWheel(-2f);
        s.Step();
        Assert.Equal(2f * scroll.WheelStep, scroll.Offset, 3);

        s.Runner.Input.SetPointer(true, centre);
        s.Step();
        // Moves the held pointer up 10 pixels a frame for 10 frames, so the list sees a drag and
        // not one jump.
        for (int i = 1; i <= 10; i++)
        {
            s.Runner.Input.SetPointer(true, centre - new Vector2(0f, 10f * i));
            s.Step();
        }
        s.Runner.Input.SetPointer(false, centre - new Vector2(0f, 100f));
        s.Step();
        Assert.Equal(2f * scroll.WheelStep + 200f, scroll.Offset, 1); // 100 pixels are 200 canvas units at this size
        Assert.Equal(0, s.Events("button_click")); // a drag is no click

        // The policy row is the last one, so the list must be at its end before btnPolicy can be
        // clicked.
        s.Runner.Press(Key.End);
        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        s.Click("btnPolicy");
        Assert.Equal(new[] { "https://example.org/beatway-privacy" }, s.Browser.Opened);
        Assert.Equal(1, s.Events("button_click", "btnItemPolicyClick"));

        s.Runner.Press(Key.Home);
        Assert.Equal(0f, scroll.Offset);
    }

    [Fact]
    public void Without_a_setting_the_policy_row_opens_the_games_own_privacy_page()
    {
        var s = List();
        s.List.btnItemPolicyClick();
        Assert.Equal(new[] { ListSongController.PrivacyPolicyDefault }, s.Browser.Opened);
    }

    [Fact]
    public void Previewing_the_playing_row_does_not_restart_it_and_a_locked_row_previews_named_without_becoming_current()
    {
        var store = FlowTests.FirstRunDone();
        store.SetInt("musicplay", 2);
        var s = List(store);
        var music = SoundManager.Instance!.music!;
        s.Seconds(0.6f);
        Assert.Same(s.Songs[2].audio, music.Clip);
        s.Seconds(1f);
        float heard = music.Time;

        s.Click(s.Row(2).GetComponent<ItemSong>()!.btnBgSong!.SceneObject);
        // A restart would drop the play position back towards zero, below the second or more
        // already heard.
        Assert.True(music.Time >= heard, "the song started again");

        var locked = s.Row(4).GetComponent<ItemSong>()!;
        s.ScrollIntoView(locked.btnPlayMusic!.SceneObject);
        s.Click(locked.btnPlayMusic.SceneObject);
        Assert.Same(s.Songs[4].audio, music.Clip);
        Assert.True(locked.Disc!.isRound);
        // A preview changes what is heard and named, but the current song in the preferences stays
        // 2.
        Assert.Equal(2, PlayerPrefsController.MusicPlay);
        // Before, "NOW PLAYING" kept the current song's title while the locked song's preview played.
        Assert.Equal(s.Songs[4].s_Name, s.List.txtShowNameSong!.Text);
        Assert.False(s.Row(2).GetComponent<ItemSong>()!.Disc!.isRound);
    }

    /// <summary>
    /// The last two cases are ranks out of range: 10 lights the three stars there are, and -4
    /// lights none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(10, 3)]
    [InlineData(-4, 0)]
    public void A_row_lights_as_many_stars_as_its_stored_rank(int stored, int lit)
    {
        var store = FlowTests.FirstRunDone();
        store.SetInt("rank1", stored);
        var s = List(store);

        var rank = s.Row(1).GetComponent<ItemSong>()!.rank;
        Assert.Equal(lit, rank.Count(r => r!.GetComponent<Image>()!.Sprite == UISprites.StarRank));
        // Checks the size of the first stars in the row, as many as should be lit. For 0 there is
        // nothing to check.
        Assert.All(rank.Take(lit), r => Assert.Equal(new Vector2(46f, 46f), r!.GetComponent<LayoutRect>()!.SizeDelta));
        Assert.Equal(0, s.Engine.ExceptionCount);
    }

    [Fact]
    public void A_song_without_music_neither_previews_nor_plays_and_sends_nothing()
    {
        var s = List(edit: songs => songs[1].audio = null);
        var row = s.Row(1).GetComponent<ItemSong>()!;
        // Gives the current song 0 time to start, so that its clip can be seen to stay in place
        // after both presses.
        s.Seconds(0.6f);

        s.Click(row.btnPlayMusic!.SceneObject);
        s.Click(row.btnPlayGame!.SceneObject);

        Assert.False(row.Disc!.isRound);
        Assert.Same(s.Songs[0].audio, SoundManager.Instance!.music!.Clip);
        Assert.Contains("btnPlayClick =>1", s.Log.Lines);
        // Counts cannot be negative, so a sum of 0 means neither event was sent, although the
        // press was logged.
        Assert.Equal(0, s.Events("button_click", "btnPlayMusicClick_idsong_1") + s.Events("button_click", "btnPlayClick"));
        Assert.False(s.List.panelLoadding!.ActiveSelf);
    }

    [Fact]
    public void A_locked_song_pressed_before_any_video_has_loaded_only_reports_the_press()
    {
        var s = List();
        // Song 3 is the first locked one in this store. With no ads loading, its press is reported
        // but neither opens the loading panel nor unlocks the song.
        var row = s.Row(3).GetComponent<ItemSong>()!;
        s.ScrollIntoView(row.btnPlayGame!.SceneObject);
        s.Click(row.btnPlayGame.SceneObject);

        Assert.Equal(1, s.Events("button_click", "btnPlayClick"));
        Assert.Equal("", AdmobScripts.StatusReward);
        Assert.False(s.List.panelLoadding!.ActiveSelf);
        Assert.Equal(0, s.Store.GetInt("typeSong3"));
    }

    [Fact]
    public void The_big_play_button_rides_the_current_song_after_two_seconds_of_loading_panel()
    {
        var store = FlowTests.FirstRunDone();
        store.SetInt("musicplay", 1);
        var s = List(store);
        s.Seconds(0.6f);

        s.Click("btnCenter");
        Assert.Equal(1, s.Events("button_click", "btnCenterClick"));
        Assert.True(s.List.panelLoadding!.ActiveInHierarchy);
        Assert.False(SoundManager.Instance!.music!.IsPlaying);
        // Still on the list after 1.9 s and in the game within 0.2 s more, which puts the change
        // at about two seconds.
        s.Seconds(1.9f);
        Assert.Equal(GameScenes.ListSong, s.Scene);
        Assert.True(s.Until(() => s.Scene == GameScenes.Game, 0.2f));
        s.Step();
        Assert.Same(s.Songs[1].audio, s.Ride.audio!.Clip);
    }

    [Fact]
    public void The_gift_offer_asks_plays_its_video_and_thanks_within_the_days_allowance()
    {
        var s = List(adsLoad: true);
        var gift = MobileRewardVideoAd.instance!;
        Assert.False(gift.Question!.ActiveSelf);
        // The gift button leads to the question only with a video loaded, so the test waits for
        // one before each offer.
        s.VideoReady();

        s.Click("btnGift");
        Assert.True(gift.Question.ActiveInHierarchy);
        s.Click("btnYes");
        Assert.False(gift.Question.ActiveSelf);
        Assert.True(s.Until(() => gift.Congretulate!.ActiveSelf, 1f));
        Assert.Equal(4, s.Store.GetInt("NumberWatchDay"));
        s.Click("btnOk");
        Assert.False(gift.Congretulate!.ActiveSelf);

        s.VideoReady();
        s.Click("btnGift");
        s.Click("btnNo");
        Assert.False(gift.Question.ActiveSelf);
        // Saying no must leave the counter where the watched video put it, at 4.
        Assert.Equal(4, s.Store.GetInt("NumberWatchDay"));
    }

    [Fact]
    public void The_test_button_stays_hidden_and_is_usable_only_once_a_video_has_loaded()
    {
        var s = List(adsLoad: true);
        var test = s.List.BtnTestAds!;
        Assert.False(test.SceneObject.ActiveSelf);
        Assert.False(test.Interactable);
        s.VideoReady();
        // The button takes up the loaded video in a frame of its own. It becomes usable then, yet
        // stays hidden.
        s.Step();
        Assert.True(test.Interactable);
        Assert.False(test.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_version_stands_small_under_the_gift_button_within_the_canvas()
    {
        var s = List();
        // The pattern is anchored at the start only, so three numbers are required but a suffix
        // after them is allowed.
        Assert.Matches(@"^\d+\.\d+\.\d+", GameInfo.Version);
        var label = s.Widget("txtVersion").GetComponent<TextLabel>()!;
        Assert.Equal("v" + GameInfo.Version, label.Text);
        Assert.True(label.FontSize < 40f, "a small label");
        var rect = s.Engine.UI.GetCanvasRect(label.SceneObject);
        var gift = s.Engine.UI.GetCanvasRect(s.Widget("btnGift"));
        // Canvas heights grow upwards: the label's top edge may not rise above the gift button's
        // lower edge, and its right edge must stay within the 1080 units of width.
        Assert.True(rect.XMax <= 1080f && rect.YMax <= gift.Y, $"{rect} should lie under the gift button {gift}, inside the canvas");
    }
}
