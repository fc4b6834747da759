/*
 * Small behaviours of single screens are checked here, each test with an engine of its own. Nearly
 * all build a Session, most of them over the store from FlowTests.FirstRunDone, then launch it or
 * open one scene and read widgets, store, log and engine time. Time moves on as the tests step
 * frames or seconds, so a delay is checked by stopping just short of its end and then just past
 * it. The background fitter's test builds a bare EngineCore instead, and the label test calls
 * GetFPS.Label with no engine.
 */
namespace Beatway.Game.Tests;

/// <summary>Loading, leaving, and the small behaviours on screen objects.</summary>
public class ScreenSmallTests
{
    [Theory]
    [InlineData(99, 0, true)]
    [InlineData(8, 0, true)]
    [InlineData(-3, 0, true)]
    [InlineData(7, 7, false)]
    [InlineData(0, 0, false)]
    public void Loading_puts_a_stored_song_outside_the_catalogue_back_to_the_first_with_a_logged_line(int stored, int kept, bool logged)
    {
        // The number has to be in the store before the Session launches over it, since the launch
        // is what corrects it. The rows mark the edge: 7 is the last index accepted, while 8, 99
        // and -3 become 0.
        var store = FlowTests.FirstRunDone();
        store.SetInt("musicplay", stored);
        var s = new Session(store).Launch();

        Assert.Equal(GameScenes.ListSong, s.Scene);
        Assert.Equal(kept, s.Store.GetInt("musicplay"));
        // Comparing with the expected flag checks both ways: the line must be there for 8 and must
        // be missing for 7 and 0.
        Assert.Equal(logged, s.Log.Contains($"musicplay {stored} is not a song of the catalogue; using 0"));
        Assert.Equal(s.Songs[kept].s_Name, s.List.txtShowNameSong!.Text);
        Assert.Equal(0, s.Engine.ExceptionCount);
    }

    [Fact]
    public void A_first_launch_with_no_free_song_goes_into_the_game_with_song_0_still_locked()
    {
        // With no prepared store this counts as a first launch. Every song is made an Ad song
        // before the launch, so none is free when the game picks one.
        var s = new Session(edit: songs => { foreach (var song in songs) song.typeSong = TypeSong.Ad; }).Launch();

        Assert.Equal(GameScenes.Game, s.Scene);
        Assert.False(PlayerPrefsController.getTypeMusic(0));
        Assert.False(PlayerPrefsController.firtApp());
    }

    [Fact]
    public void The_counter_waits_between_a_half_and_a_whole_hundredth_of_its_delay_per_step()
    {
        var s = new Session(FlowTests.FirstRunDone()).Open(GameScenes.Loading);
        var loading = s.Engine.FindObjectOfType<Loading>()!;
        Assert.Equal(3f, loading.timeDelay);
        double started = s.Engine.Time.Time;
        Assert.True(s.Until(() => s.Scene == GameScenes.ListSong, 6f));

        // 102 waits of 0.015 s to 0.03 s, each at least one frame, then 1 s.
        double took = s.Engine.Time.Time - started;
        // The bounds come to 2.7 s and 5.86 s. The shortest wait, 0.015 s, is less than a frame,
        // so the frame sets the lower bound; a long wait can overrun by a frame, so 1/60 is added
        // to 0.03. The 6 s limit above lies just beyond the upper bound.
        Assert.InRange(took, 102 * (1 / 60.0) + 1.0, 102 * (0.03 + 1 / 60.0) + 1.1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_thank_you_screen_shows_an_interstitial_when_one_is_ready_and_quits_after_five_seconds_either_way(bool ready)
    {
        // Loading by itself is turned off, so the test alone decides readiness: it completes the
        // newest interstitial by hand, and does so before the thank-you screen opens.
        var s = new Session(FlowTests.FirstRunDone(), adsLoad: false).Open(GameScenes.Loading);
        if (ready) s.Ads.Interstitials[^1].CompleteLoad();
        s.Open(GameScenes.Thankyou);

        Assert.Equal(ready ? 1 : 0, s.Ads.InterstitialShows);
        // 4.95 s and then 0.1 s more straddle the five seconds, and the count of 1 also rules out
        // a repeated quit in the frames after it.
        s.Seconds(4.95f);
        Assert.False(s.App.QuitRequested);
        s.Seconds(0.1f);
        Assert.Equal(1, s.App.QuitCount);
    }

    [Fact]
    public void The_frame_counter_first_shows_ten_times_the_rate_then_settles_and_asks_for_60_frames()
    {
        var s = new Session(FlowTests.FirstRunDone(), settings: new() { [UIKit.ShowFpsSetting] = "true" });
        // Starting from 30 proves that the 60 read below was set by opening the scene and was not
        // there already.
        s.Engine.Time.TargetFrameRate = 30;
        s.Open(GameScenes.ListSong);
        var fps = s.Engine.FindObjectOfType<GetFPS>()!;
        // Parsing with the invariant culture keeps the decimal point valid whatever the machine's
        // language is.
        float Shown() => float.Parse(fps.TextFPS!.Text["FPS: ".Length..], System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(60, s.Engine.Time.TargetFrameRate);
        Assert.Equal("FPS: 600.0", fps.TextFPS!.Text);
        s.Step();
        // The values fit a smoothed frame time that starts at zero and closes a tenth of the gap
        // per frame: 60 / 0.1 = 600 after one frame, 60 / 0.19 = about 316 after two. Three
        // seconds leave no gap that one decimal could show.
        Assert.InRange(Shown(), 300f, 320f);
        s.Seconds(3f);
        Assert.Equal("FPS: 60.0", fps.TextFPS.Text);
    }

    [Theory]
    [InlineData("144", 144)]
    [InlineData("0", 0)]
    [InlineData("240", 240)]
    [InlineData("75", 60)]
    [InlineData("fast", 60)]
    public void The_frame_cap_setting_chooses_the_rate_the_game_asks_for(string setting, int expected)
    {
        // The rate is read from the engine after the scene opens. 0 is kept as a choice of its
        // own, while a number not on offer (75) and a word (fast) both end at 60.
        var s = new Session(FlowTests.FirstRunDone(), settings: new() { [GetFPS.FrameCapSetting] = setting });
        s.Open(GameScenes.ListSong);
        Assert.Equal(expected, s.Engine.Time.TargetFrameRate);
    }

    /// <summary>
    /// Rounding is to the nearest tenth, so 59.96 shows as 60.0 and 143.94 as 143.9. Anything huge,
    /// infinity included, stops at 2000.0.
    /// </summary>
    [Theory]
    [InlineData(59.96f, "FPS: 60.0")]
    [InlineData(143.94f, "FPS: 143.9")]
    [InlineData(0.04f, "FPS: 0.0")]
    [InlineData(1e9f, "FPS: 2000.0")]
    [InlineData(float.PositiveInfinity, "FPS: 2000.0")]
    public void The_frame_rate_label_has_one_decimal_and_keeps_its_text(float rate, string expected)
    {
        Assert.Equal(expected, GetFPS.Label(rate));
        // Same compares references: asking twice for one rate must give the very same string
        // object, not just equal text.
        Assert.Same(GetFPS.Label(rate), GetFPS.Label(rate));
    }

    [Fact]
    public void The_frame_counter_is_hidden_unless_the_setting_asks_for_it()
    {
        var s = new Session(FlowTests.FirstRunDone()).Open(GameScenes.ListSong);
        s.Step(3);
        var fps = s.Engine.FindObjectOfType<GetFPS>()!;
        Assert.False(fps.TextFPS!.SceneObject.ActiveSelf);
        Assert.Equal("", fps.TextFPS.Text);
        // Measuring goes on while the label is hidden: the frame time has moved off zero although
        // no text was written.
        Assert.True(fps.deltaTime > 0f);
    }

    [Theory]
    [InlineData(1f, 0.85f)]
    [InlineData(-1f, -1f)]
    public void A_pressed_button_shrinks_over_a_tenth_of_a_second_and_springs_back_unless_it_is_mirrored(float scaleX, float pressedX)
    {
        var s = new Session(FlowTests.FirstRunDone()).Open(GameScenes.ListSong);
        var button = s.Widget("btnGift");
        button.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);
        var centre = s.CentreOf(button);

        // Seven frames are about 0.117 s, just over the tenth of a second the shrink takes. The
        // row with scale -1 expects -1 both while pressed and after release.
        s.Runner.Input.SetPointer(true, centre);
        s.Step(7);
        Assert.Equal(pressedX, button.Transform.LocalScale.X, 3);
        s.Runner.Input.SetPointer(false, centre);
        s.Step(7);
        Assert.Equal(scaleX > 0f ? 1f : scaleX, button.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_button_with_an_idle_animation_starts_it_after_a_random_delay_of_a_tenth_to_two_seconds()
    {
        var s = new Session(FlowTests.FirstRunDone()).Open(GameScenes.ListSong);
        var idle = s.Widget("btnCenter").GetComponent<AnimationController>()!;
        Assert.False(idle.Enabled);
        s.Seconds(0.09f);
        Assert.False(idle.Enabled);
        // 0.09 s is below the shortest delay and 0.09 + 1.95 = 2.04 s is above the longest, so the
        // test holds for any random draw.
        s.Seconds(1.95f);
        Assert.True(idle.Enabled);
    }

    [Fact]
    public void The_background_fitter_scales_a_world_picture_to_the_cameras_view_of_the_screen()
    {
        var engine = new EngineCore();
        engine.Input.SetScreenSize(540, 960);
        BgrScaler? fitter = null;
        SceneObject? picture = null;
        engine.Build(e =>
        {
            var cam = new SceneObject(e, "Main") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 8f;
            picture = new SceneObject(e, "bg");
            picture.Transform.LocalScale = new Vector3(2f, 2f, 3f);
            picture.AddComponent<WorldSprite>().Size = new Vector2(4f, 5f);
            fitter = picture.AddComponent<BgrScaler>();
        });
        engine.Frame(1 / 60f);

        // Bounds at start: 8 × 10 world units; o·W/H/w and o/h.
        Assert.Equal(new Vector3(8f * 540f / 960f / 8f, 8f / 10f, 3f), picture!.Transform.LocalScale);
    }

    [Fact]
    public void The_end_of_ride_layer_can_go_back_through_loading_or_continue_the_ride()
    {
        var s = new Session(FlowTests.FirstRunDone()).Open(GameScenes.Game);
        s.Step();
        s.TapToStart();
        var layer = s.Ride.CanvasMain!.GetComponent<Canvas_Main>()!;
        s.Ride.Endgame();
        layer.Continue();
        // Play need not be true as soon as Continue returns, so frames are stepped for up to 1.2 s
        // until it is.
        Assert.True(s.Until(() => GameController.Play, 1.2f));

        layer.RePlay();
        s.Step();
        Assert.Equal(GameScenes.Loading, s.Scene);
        Assert.True(s.Until(() => s.Scene == GameScenes.ListSong, 5f));
    }

    [Fact]
    public void The_score_marker_hides_itself_when_its_animation_ends()
    {
        var s = new Session(FlowTests.FirstRunDone()).Open(GameScenes.Game);
        var marker = Player.instance!.IncreasePoint!;
        // The marker is shown and played directly, with no points scored, and 40 frames (about
        // 0.67 s) must outlast its animation.
        marker.SetActive(true);
        marker.GetComponent<AnimationController>()!.Play("Point");
        s.Step(40);
        Assert.False(marker.ActiveSelf);
    }
}
