/*
 * Plays whole journeys through the game: first launch, ride, crash, continue, result panel, song
 * list, unlocking and quitting. Session builds a headless runner on in-memory services and offers
 * the player's moves, such as clicking a widget, scrolling, crashing and waiting; FlowTests
 * strings these together and checks screens, store, log and analytics. Time passes only when
 * frames are stepped, so each wait is a number of frames. Sessions share the rendered clips, while
 * the game's statics are reset by each constructor, so one session is live at a time.
 */
namespace Beatway.Game.Tests;

/// <summary>
/// The whole game in a headless window of 540 × 960 pixels, played through its screens: widgets are pressed
/// where they are drawn, the list is scrolled with the wheel, the ride is steered by the autoplay bot. The ad
/// network loads its videos and interstitials 0.2 s after each request; a rewarded video plays through to
/// its reward by itself unless a test says otherwise.
/// </summary>
internal sealed class Session
{
    // Songs render once for all sessions; the catalogue itself is made afresh for each.
    internal static readonly MemoryClipCache Clips = new();

    public Session(MemoryStore? store = null, int songs = SongCatalogue.SongCount, Action<Song[]>? edit = null,
        Dictionary<string, string>? settings = null, bool adsLoad = true, int seed = 1)
    {
        // Clears the singletons and statics of the previous session before anything here is built;
        // from then on the older session's Screens, List and Ride no longer lead to its own game.
        ProcessState.Reset();
        Store = store ?? new MemoryStore();
        Ads = new ScriptedAds { AutoLoad = adsLoad, LoadDelay = 0.2f, AutoCompleteRewarded = true };
        var services = new EngineServices
        {
            Store = Store,
            Log = Log,
            Analytics = Analytics,
            Ads = Ads,
            Vibrator = new MemoryVibrator(),
            Date = new FixedDate(new DateTime(2026, 1, 15, 12, 0, 0)),
            Browser = Browser,
            Application = App,
            Settings = settings ?? new Dictionary<string, string>(),
        };
        Runner = new HeadlessRunner(seed, services);
        Engine.MakeCurrent();
        GameScenes.Register(Engine, new GameSetup
        {
            Catalogue = () =>
            {
                var data = SongCatalogue.Create(Clips);
                // The range copies the first songs into a new array, and asking for more than the
                // catalogue has throws. The edit runs afterwards, so it sees the shortened list.
                data.songs = data.songs[..songs];
                edit?.Invoke(data.songs);
                return data;
            },
            Traffic = false,
            Hazards = false,
        });
        Bot = new AutoplayBot(Engine);
    }

    public HeadlessRunner Runner { get; }
    public EngineCore Engine => Runner.Engine;
    public MemoryStore Store { get; }
    public ScriptedAds Ads { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, which is why the services above can
    /// already take this log and the three recorders below.
    /// </summary>
    public MemoryLog Log { get; } = new();
    public MemoryAnalytics Analytics { get; } = new();
    public MemoryBrowser Browser { get; } = new();
    public MemoryApplication App { get; } = new();
    public AutoplayBot Bot { get; }

    /// <summary>
    /// Below zero until a first scene is loaded; ResultPanel uses that to tell whether a session
    /// still has to be launched.
    /// </summary>
    public int Scene => Engine.Scenes.ActiveSceneIndex;
    /// <summary>
    /// Looked up on each use, because loading a scene again makes a new controller. A test that
    /// keeps the result in a variable keeps the old one.
    /// </summary>
    public UIGamePlayController Screens => UIGamePlayController.Instance!;
    public ListSongController List => ListSongController.instance!;
    public GameController Ride => GameController.instance!;
    public Song[] Songs => SoundManager.Instance!.dataSong.songs;

    /// <summary>Starts the application in scene 0 and waits for the counter to hand over.</summary>
    public Session Launch()
    {
        Runner.Load(GameScenes.Loading);
        Assert.True(Until(() => Scene != GameScenes.Loading, 8f), "the loading counter never handed over");
        // One more frame after the hand-over, so that the new scene has run before a test looks at
        // it.
        Step();
        return this;
    }

    /// <summary>Opens a scene directly, as a test set-up.</summary>
    public Session Open(int scene)
    {
        Runner.Load(scene);
        return this;
    }

    public void Step(int frames = 1, bool bot = false)
    {
        for (int i = 0; i < frames; i++)
        {
            if (bot) Bot.BeforeFrame();
            // The player lifts the steering finger before doing anything else.
            else if (steering) Runner.Input.SetPointer(false, Runner.Input.PointerPosition);
            // Remembers whether the bot drove this frame. The first frame without it then lifts
            // the finger, and later ones leave the pointer alone, so Click can set its own press.
            steering = bot;
            Runner.Step();
        }
    }

    private bool steering;

    /// <summary>
    /// Rounds up to whole frames: 0.45 s gives 27 and 0.01 s gives 1. The small subtraction keeps a
    /// product that float rounding lifts just above a whole number from costing an extra frame.
    /// </summary>
    public void Seconds(float seconds, bool bot = false) => Step((int)MathF.Ceiling(seconds * 60f - 1e-3f), bot);

    public bool Until(Func<bool> condition, float maxSeconds, bool bot = false)
    {
        // The limit is cut to whole frames, 330 for 5.5 s. The condition is read after a frame, so
        // one that already holds still costs one frame.
        int frames = (int)(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Step(1, bot);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>The active widget of that name, searched under <paramref name="within"/> when given.</summary>
    public SceneObject Widget(string name, SceneObject? within = null)
    {
        var found = within == null ? Engine.Find(name) : FindUnder(within, name);
        Assert.True(found != null, $"no active widget named {name}");
        return found!;
    }

    /// <summary>
    /// Searches depth first below the root, without testing the root itself. A hidden child is
    /// skipped with its whole branch, so a widget on a closed panel is not found even if it is
    /// switched on itself.
    /// </summary>
    private static SceneObject? FindUnder(SceneObject root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (!child.ActiveInHierarchy) continue;
            if (child.Name == name) return child;
            var deeper = FindUnder(child, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Presses and releases the pointer at the centre of a widget as drawn, as a player would, and
    /// lets one more frame run (a scene asked for by the click loads in it).</summary>
    public void Click(SceneObject widget)
    {
        Assert.True(widget.ActiveInHierarchy, $"{widget.Name} is not shown");
        // If the bot still holds the pointer down, a frame is spent lifting it; otherwise the
        // press below would be no new press.
        if (steering) Step();
        // Measured after that frame, so the click goes where the widget is now.
        var centre = CentreOf(widget);
        Runner.Input.SetPointer(true, centre);
        Step();
        Runner.Input.SetPointer(false, centre);
        Step(2);
    }

    public void Click(string name, SceneObject? within = null) => Click(Widget(name, within));

    public Vector2 CentreOf(SceneObject widget)
    {
        var r = Engine.UI.GetScreenRect(widget);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>Rolls the mouse wheel over the list until the widget lies wholly inside the list's view.</summary>
    public void ScrollIntoView(SceneObject widget)
    {
        var view = Widget("ListView");
        var viewRect = Engine.UI.GetScreenRect(view);
        var over = new Vector2(viewRect.X + viewRect.Width / 2f, viewRect.Y + viewRect.Height / 2f);
        // At most 40 notches, so a row that cannot be reached fails the test and does not hang it.
        // The row is measured again each time because the list moves under the wheel.
        for (int i = 0; i < 40; i++)
        {
            var r = Engine.UI.GetScreenRect(widget);
            if (r.Y >= viewRect.Y && r.YMax <= viewRect.YMax) return;
            // The pointer hovers over the middle of the view, not pressed, so that the wheel turns
            // the list.
            Runner.Input.SetPointer(false, over);
            // A row above the view's top edge needs a positive notch, one below it a negative
            // notch.
            Runner.Input.AddWheel(r.Y < viewRect.Y ? 1f : -1f);
            Step();
        }
        Assert.Fail($"{widget.Name} could not be scrolled into view");
    }

    /// <summary>The list row of a song.</summary>
    public SceneObject Row(int song) => Widget("Content").GetChild(song);

    /// <summary>Waits until a rewarded video is ready to be shown.</summary>
    public void VideoReady() => Assert.True(Until(() => AdmobScripts.interactableReward && Ads.Rewarded.Ready, 3f), "no video loaded");

    /// <summary>The first tap of a ride, at the lower middle of the screen.</summary>
    public void TapToStart()
    {
        Assert.True(Ride.CanvasStartGame!.ActiveSelf);
        Click(Widget("tap"));
        Assert.True(GameController.Play);
    }

    /// <summary>Runs the vehicle into a truck that stands in its way, and clears the wreck.</summary>
    public void Crash()
    {
        var vehicle = Ride.Player!;
        var wreck = new SceneObject(Engine, "Truck");
        // Placed 4 units ahead of the vehicle, in its path, so that it is hit within the second
        // allowed below.
        wreck.Transform.Position = vehicle.Transform.Position + new Vector3(0f, 2f, 4f);
        wreck.AddComponent<BoxCollider>().Size = new Vector3(8f, 4f, 6f);
        Assert.True(Until(() => GameController.die_Player, 1f), "the vehicle never crashed");
        // Left standing, the truck would still be in the way when the ride continues.
        Engine.Destroy(wreck);
        Step();
    }

    /// <summary>After a crash: the five seconds before the screens take over, and the frame the offer opens.</summary>
    public void WaitForContinueOffer()
    {
        // Counted first, because a second crash in the same session finds the line of the first
        // offer already in the log.
        int opened = Log.Count("GameState: ShowPreGameOver");
        Assert.True(Until(() => Log.Count("GameState: ShowPreGameOver") > opened, 5.5f), "the continue offer never opened");
        Assert.True(Screens.panelContinue!.ActiveInHierarchy);
    }

    /// <summary>
    /// The value may belong to any parameter of the event; its key is not looked at. Without a
    /// value the name alone decides.
    /// </summary>
    public int Events(string name, string? value = null) =>
        Analytics.Events.Count(e => e.Name == name && (value == null || e.Parameters.Any(p => p.Value == value)));

    /// <summary>
    /// Throws when no such event was sent, which fails the test at the call.
    /// </summary>
    public MemoryAnalytics.Event LastEvent(string name) => Analytics.Events.Last(e => e.Name == name);

    public string Param(MemoryAnalytics.Event e, string key) => e.Parameters.First(p => p.Key == key).Value;
}

/// <summary>
/// Each test starts its own Session, either on an empty store, which leads into a ride, or on
/// FirstRunDone, which leads to the song list. Waits come in pairs where a delay matters: one stops
/// just short of it, the next goes just past it.
/// </summary>
public class FlowTests
{
    [Fact]
    public void A_first_launch_counts_to_100_unlocks_the_free_songs_and_goes_straight_into_a_ride_of_song_0()
    {
        var s = new Session();
        // Loads the scene without Launch, which would run past the counter before its first text
        // could be read.
        s.Runner.Load(GameScenes.Loading);
        var counter = s.Widget("txtPersentLoad").GetComponent<TextLabel>()!;
        var shown = new List<string> { counter.Text };
        // Gives up after 600 frames, so a counter that stalls ends in a failed check and not in an
        // endless loop.
        while (s.Scene == GameScenes.Loading && s.Runner.Frames < 60 * 10)
        {
            s.Step();
            // Repeated texts are dropped. From 0% to 100% in steps of one makes 101 entries, so a
            // skipped or repeated step changes the count.
            if (shown[^1] != counter.Text) shown.Add(counter.Text);
        }

        Assert.Equal("0%", shown[0]);
        Assert.Equal("100%", shown[^1]);
        Assert.Equal(101, shown.Count);
        Assert.Equal(GameScenes.Game, s.Scene);
        Assert.Equal(new[] { 1, 1, 1, 0, 0, 0, 0, 0 }, Enumerable.Range(0, 8).Select(i => s.Store.GetInt("typeSong" + i)));
        Assert.Equal(1, s.Store.GetInt("firtRunapp"));
        Assert.Equal(0, PlayerPrefsController.MusicPlay);

        s.Step();
        s.TapToStart();
        s.Step();
        var start = s.LastEvent("song_start");
        // Song 0 was unlocked by the first launch and reports "Default"; a song opened by a video
        // reports "Ad".
        Assert.Equal((s.Songs[0].s_Name, "0", "Default"), (s.Param(start, "name"), s.Param(start, "level"), s.Param(start, "unlock")));
        Assert.Equal(1, s.Events("song_start"));
        Assert.Same(s.Songs[0].audio, s.Ride.audio!.Clip);
        Assert.False(SoundManager.Instance!.music!.IsPlaying); // the ride's own source carries the song, once
        Assert.Equal(0, s.Engine.ExceptionCount);
    }

    [Fact]
    public void A_crash_offers_a_continue_whose_watched_video_resumes_the_ride_a_second_later()
    {
        var s = new Session().Launch();
        s.VideoReady();
        s.TapToStart();
        s.Seconds(6f, bot: true);
        // Kept to show that the continued ride adds to the old score and does not start again from
        // zero.
        int score = s.Screens.score;
        Assert.True(score > 0);

        s.Crash();
        s.WaitForContinueOffer();
        Assert.True(s.Ride.CanvasMain!.ActiveSelf);
        Assert.False(s.Screens.panelReplay!.ActiveSelf);
        Assert.False(s.Screens.btnNothank!.ActiveSelf);

        s.Click("btnContinue");
        Assert.True(s.Until(() => s.Log.Contains("GameState: GameContinue()"), 1f));
        Assert.False(s.Ride.CanvasMain.ActiveSelf);
        Assert.False(GameController.die_Player);
        // The ride resumes a second after the continue; 0.2 s is leeway.
        Assert.True(s.Until(() => GameController.Play, 1.2f));

        s.Seconds(3f, bot: true);
        Assert.True(s.Screens.score > score, "no beat scored after the continue");
        Assert.Equal(0, s.Log.Count("GameState: GameOver")); // the close of the same video does not end the ride
        Assert.Equal(0, s.Engine.ExceptionCount);
    }

    [Fact]
    public void A_second_crash_refused_with_no_thanks_opens_the_result_panel_with_score_rank_stars_and_offers()
    {
        var s = new Session().Launch();
        s.VideoReady();
        // Finishes the newest interstitial's load by hand, so that one is ready when "no thanks"
        // is pressed later.
        s.Ads.Interstitials[^1].CompleteLoad();
        s.TapToStart();
        s.Seconds(5f, bot: true);
        s.Crash();
        s.WaitForContinueOffer();
        s.Click("btnContinue");
        Assert.True(s.Until(() => GameController.Play, 2f));
        s.Seconds(4f, bot: true);
        // The first continue used up a video, so the second offer has to wait for another to load.
        s.VideoReady();

        s.Crash();
        s.WaitForContinueOffer();
        Assert.False(s.Screens.btnNothank!.ActiveSelf);
        // Brackets the button's delay: still hidden at 2.9 s, shown by 3.2 s.
        s.Seconds(2.9f);
        Assert.False(s.Screens.btnNothank.ActiveSelf);
        Assert.True(s.Until(() => s.Screens.btnNothank.ActiveSelf, 0.3f));
        int shownBefore = s.Ads.InterstitialShows;
        s.Click("btnNothank");

        var screens = s.Screens;
        Assert.True(screens.panelReplay!.ActiveSelf);
        Assert.False(screens.panelContinue!.ActiveSelf);
        Assert.Equal(s.Songs[0].s_Name, screens.txtNameSong!.Text);
        Assert.Equal(screens.score.ToString(), screens.txtScore!.Text);
        Assert.Equal(screens.score, s.Store.GetInt("higscore0"));
        Assert.Equal(shownBefore + 1, s.Ads.InterstitialShows);

        // Nine seconds of a song of more than a minute: less than half, one star.
        s.Step();
        Assert.Equal(1, s.Store.GetInt("rank0"));
        Assert.Contains(s.Log.Lines, l => l.StartsWith("persent1 = ", StringComparison.Ordinal));
        // The stars are given time to appear before they are counted.
        s.Seconds(1.5f);
        var stars = s.Widget("starEff");
        Assert.Equal(new[] { true, false, false }, Enumerable.Range(0, 3).Select(i => stars.GetChild(i).ActiveSelf));
        // The label rounds to a whole percent: 0.137 would read "14% COMPLETED".
        Assert.Equal($"{screens.fillPersent * 100f:0}% COMPLETED", s.Widget("txtPersent").GetComponent<TextLabel>()!.Text);

        // Five songs are locked and three slots offer: the first three locked ones, each behind a video.
        var offers = screens.itemSongNew.Select(o => o!.GetComponent<ItemSong>()!).ToArray();
        Assert.Equal(new[] { 3, 4, 5 }, offers.Select(o => o.idsong));
        Assert.Equal(new[] { s.Songs[3].s_Name, s.Songs[4].s_Name, s.Songs[5].s_Name }, offers.Select(o => o.txtName!.Text));
        Assert.All(offers, o => Assert.Same(UISprites.VideoButton, o.btnPlayGame!.GetComponent<Image>()!.Sprite));
        Assert.Equal(0, s.Engine.ExceptionCount);
    }

    /// <summary>A ride of song 0 that ends on the result panel after a crash with no video to offer.</summary>
    private static Session ResultPanel(Session? session = null)
    {
        // With no ads loading there is no video to offer, so the crash leads to the result panel
        // without the continue offer. A caller may pass a session of its own, which is launched if
        // it has no scene yet.
        var s = session ?? new Session(adsLoad: false);
        if (s.Scene < 0) s.Launch();
        s.TapToStart();
        s.Seconds(4f, bot: true);
        s.Crash();
        Assert.True(s.Until(() => s.Screens.panelReplay?.ActiveSelf == true, 5.5f), "no result panel");
        return s;
    }

    [Fact]
    public void Replay_rides_the_same_song_again_from_a_fresh_start()
    {
        var s = ResultPanel();
        var before = s.Screens;
        int loads = s.Engine.Scenes.LoadCount;

        s.Click("btnRePlay");

        Assert.Equal(loads + 1, s.Engine.Scenes.LoadCount);
        Assert.Equal(GameScenes.Game, s.Scene);
        // A different controller proves that the scene was built again, not just cleared.
        Assert.NotSame(before, s.Screens);
        Assert.False(s.Ride.CanvasMain!.ActiveSelf);
        Assert.Equal((0, 0f), (s.Screens.score, s.Screens.fillPersent));
        Assert.Same(s.Songs[0].audio, s.Ride.audio!.Clip);
        Assert.Contains("btnRePlayClick", s.Log.Lines);
        s.TapToStart();
        // One event from the ride that crashed and one from this tap.
        Assert.Equal(2, s.Events("song_start"));
    }

    [Fact]
    public void Home_opens_the_song_list_which_previews_the_current_song_half_a_second_later()
    {
        var s = ResultPanel();
        s.Click("btnHome");

        Assert.Equal(GameScenes.ListSong, s.Scene);
        Assert.Equal(SongCatalogue.SongCount + 1, s.Widget("Content").ChildCount);
        Assert.Equal(s.Songs[0].s_Name, s.Widget("txtShowNameSong").GetComponent<TextLabel>()!.Text);
        var music = SoundManager.Instance!.music!;
        // Silent at 0.45 s and playing at 0.55 s, which brackets the half second.
        s.Seconds(0.45f);
        Assert.False(music.IsPlaying);
        s.Seconds(0.1f);
        Assert.True(music.IsPlaying);
        Assert.Same(s.Songs[0].audio, music.Clip);
        Assert.True(s.Row(0).GetComponent<ItemSong>()!.Disc!.isRound);
    }

    [Fact]
    public void Previewing_a_row_spins_its_disc_and_makes_it_current_and_liking_it_twice_returns_it_to_unliked()
    {
        var s = new Session(store: FirstRunDone()).Launch();
        // Waits past the list's own preview of song 0, which starts after half a second and would
        // otherwise cut in on the click below.
        s.Seconds(0.6f);
        var row1 = s.Row(1).GetComponent<ItemSong>()!;
        var row0 = s.Row(0).GetComponent<ItemSong>()!;

        s.Click(row1.btnPlayMusic!.SceneObject);
        Assert.Same(s.Songs[1].audio, SoundManager.Instance!.music!.Clip);
        Assert.True(row1.Disc!.isRound);
        Assert.True(row1.effBtnPlay!.ActiveSelf);
        Assert.False(row0.Disc!.isRound);
        Assert.False(row0.effBtnPlay!.ActiveSelf);
        Assert.Equal(1, PlayerPrefsController.MusicPlay);
        Assert.Equal(s.Songs[1].s_Name, s.List.txtShowNameSong!.Text);
        Assert.Equal(1, s.Events("button_click", "btnPlayMusicClick_idsong_1"));

        var heart = row1.btnLike!.GetComponent<Image>()!;
        s.Click(row1.btnLike.SceneObject);
        Assert.Equal((1, UISprites.HeartLike), (s.Store.GetInt("Like1"), heart.Sprite));
        s.Click(row1.btnLike.SceneObject);
        Assert.Equal((0, UISprites.HeartNoLike), (s.Store.GetInt("Like1"), heart.Sprite));
        // Unliking stores a 0 under the key and does not remove it.
        Assert.True(s.Store.HasKey("Like1"));
    }

    [Fact]
    public void A_locked_song_is_unlocked_by_a_watched_video_and_ridden_after_the_loading_panel()
    {
        var s = new Session(store: FirstRunDone()).Launch();
        s.VideoReady();
        var row = s.Row(5).GetComponent<ItemSong>()!;
        Assert.True(row.txtViewVideo!.ActiveSelf);
        Assert.False(row.groupStar!.ActiveSelf);
        Assert.Same(UISprites.VideoButton, row.btnPlayGame!.GetComponent<Image>()!.Sprite);

        // A click lands at the place where the widget is drawn, so the row has to be inside the
        // view first.
        s.ScrollIntoView(row.btnPlayGame.SceneObject);
        s.Click(row.btnPlayGame.SceneObject);
        Assert.Equal("unlockSong", AdmobScripts.StatusReward);
        Assert.True(s.Until(() => s.List.panelLoadding!.ActiveSelf, 1f), "the video never unlocked the song");
        Assert.Equal(1, s.Store.GetInt("typeSong5"));
        Assert.Equal(5, PlayerPrefsController.MusicPlay);
        Assert.Equal(1, s.Events("button_click", "btnPlayClick"));

        // The loading panel stays for two seconds: still the list after 1.9 s, the ride by 2.2 s.
        s.Seconds(1.9f);
        Assert.Equal(GameScenes.ListSong, s.Scene);
        Assert.True(s.Until(() => s.Scene == GameScenes.Game, 0.3f));
        s.Step();
        Assert.Same(s.Songs[5].audio, s.Ride.audio!.Clip);
        s.TapToStart();
        var start = s.LastEvent("song_start");
        Assert.Equal(("5", "Ad"), (s.Param(start, "level"), s.Param(start, "unlock")));
    }

    [Fact]
    public void A_later_launch_lands_on_the_list_with_scores_stars_likes_and_unlocks_kept()
    {
        var first = ResultPanel();
        first.Click("btnHome");
        first.Seconds(0.6f);
        first.Click(first.Row(2).GetComponent<ItemSong>()!.btnLike!.SceneObject);
        // Read before the second session is made, as the value the new list has to show.
        int best = first.Store.GetInt("higscore0");
        Assert.True(best > 0);

        // Stands for a new process: statics are reset and the store is the one thing handed over,
        // so what the rows show must have been saved there.
        var s = new Session(store: first.Store).Launch();

        Assert.Equal(GameScenes.ListSong, s.Scene);
        var row0 = s.Row(0).GetComponent<ItemSong>()!;
        Assert.Equal(best.ToString(), row0.txtScore!.Text);
        // The short ride earned one star, so the first is lit and the second dim.
        Assert.Same(UISprites.StarRank, row0.rank[0]!.GetComponent<Image>()!.Sprite);
        Assert.Same(UISprites.StarRankDim, row0.rank[1]!.GetComponent<Image>()!.Sprite);
        Assert.Same(UISprites.HeartLike, s.Row(2).GetComponent<ItemSong>()!.btnLike!.GetComponent<Image>()!.Sprite);
        Assert.Same(UISprites.RowFree, row0.btnBgSong!.GetComponent<Image>()!.Sprite);
        Assert.Same(UISprites.RowVideo, s.Row(3).GetComponent<ItemSong>()!.btnBgSong!.GetComponent<Image>()!.Sprite);
        Assert.Equal(1, s.Store.GetInt("firtRunapp"));
    }

    [Fact]
    public void A_confirmed_quit_goes_through_the_thank_you_screen_behind_the_interstitial_and_quits_two_seconds_later()
    {
        var s = new Session(store: FirstRunDone()).Launch();
        // Without a loaded interstitial there would be none to show on the way out.
        s.Ads.Interstitials[^1].CompleteLoad();
        s.Click("btnQuit");
        // The first click just asks; the scene changes after the confirmation.
        Assert.Equal(GameScenes.ListSong, s.Scene);
        s.Click("btnQuitYes");

        Assert.Equal(GameScenes.Thankyou, s.Scene);
        Assert.Equal(1, s.Ads.InterstitialShows);
        // The coordinator's quit behind the interstitial comes before the thank-you screen's own.
        s.Seconds(1.9f);
        Assert.False(s.App.QuitRequested);
        s.Seconds(0.2f);
        Assert.True(s.App.QuitRequested);
    }

    [Fact]
    public void The_thank_you_screen_quits_five_seconds_after_it_opens()
    {
        var s = new Session(store: FirstRunDone()).Launch();
        // Opened directly, without the quit button and its interstitial, so the five seconds
        // measured are the screen's own.
        s.Open(GameScenes.Thankyou);
        s.Seconds(4.9f);
        Assert.False(s.App.QuitRequested);
        s.Seconds(0.2f);
        Assert.True(s.App.QuitRequested);
    }

    /// <summary>A store as the first launch leaves it: the free songs unlocked.</summary>
    internal static MemoryStore FirstRunDone()
    {
        var store = new MemoryStore();
        // This mark makes a launch go to the song list; without it the game counts the launch as
        // the first and starts a ride of song 0.
        store.SetInt("firtRunapp", 1);
        // Songs 0 to 2, the same three that the first-launch test finds unlocked.
        for (int i = 0; i < 3; i++) store.SetInt("typeSong" + i, 1);
        return store;
    }
}
