/*
 * Runs the ad coordinator on a headless engine with a scripted ad network and checks how load,
 * reward, close and failure events change the ride, the static flags and the log. AdsRig clears
 * the static state, builds the engine and registers the scenes; Open boots scene 0, where the
 * coordinator is created, and then moves to a screen. A test raises events through Video or
 * LastInterstitial, steps frames, and reads the outcome from counters: log lines, load requests,
 * shows and quits. The pending reason, the readiness flags and the event texts are static on
 * AdmobScripts, so they outlive an engine and have to be reset before a new rig is built.
 */
namespace Beatway.Game.Tests;

/// <summary>
/// A tiny game for the ads: scene 0 holds the coordinator (and whatever else a test adds), scene 1 the song
/// list's shell, scene 2 the game screen's shell. The scripted network answers nothing by itself unless
/// asked to, so each test says when a video loads, is rewarded or closes.
/// </summary>
internal sealed class AdsRig
{
    public readonly ScriptedAds Ads;
    public readonly HeadlessRunner Runner;
    public readonly MemoryLog Log;
    public readonly MemoryApplication App;
    public readonly MemoryStore Store = new();
    public readonly FixedDate Date = new(new DateTime(2026, 1, 15, 12, 0, 0));

    public AdsRig(bool autoLoad = false, Dictionary<string, string>? settings = null,
        Action<EngineCore>? bootExtras = null, bool coordinator = true)
    {
        // Static fields survive from one test to the next, so they are cleared before the engine
        // exists and before any scene can create a coordinator or a screen that reads them.
        AdmobScripts.ResetForTests();
        MobileFullVideoAd.ResetForTests();
        MobileRewardVideoAd.ResetForTests();
        UIGamePlayController.Instance = null;
        ListSongController.instance = null;

        // With autoLoad false a load request stays unanswered until the test calls CompleteLoad or
        // FailLoad, which lets a test count requests and pick the moment of each answer.
        Ads = new ScriptedAds { AutoLoad = autoLoad };
        Log = new MemoryLog();
        App = new MemoryApplication();
        var services = new EngineServices
        {
            Store = Store,
            Log = Log,
            Analytics = new MemoryAnalytics(),
            Ads = Ads,
            Vibrator = new MemoryVibrator(),
            Date = Date,
            Browser = new MemoryBrowser(),
            Application = App,
            Settings = settings ?? new Dictionary<string, string>(),
        };
        Runner = new HeadlessRunner(seed: 1, services: services);
        // The rig raises the network's events between frames, as the tests script them: the game then reads
        // this engine, not whichever engine an earlier test left on the thread.
        Runner.Engine.MakeCurrent();
        // The scene builders run when a scene is loaded, not here, so loading scene 0 twice
        // creates a second coordinator and invokes bootExtras again.
        Runner.Register(0, "Loading", e =>
        {
            if (coordinator) new SceneObject(e, "Admob").AddComponent<AdmobScripts>();
            bootExtras?.Invoke(e);
        });
        Runner.Register(1, "ListSong", e => new SceneObject(e, "ListSong").AddComponent<ListSongController>());
        Runner.Register(2, "Game", e => new SceneObject(e, "UIGamePlay").AddComponent<UIGamePlayController>());
    }

    public EngineCore Engine => Runner.Engine;
    /// <summary>
    /// Needs scene 0 to have been loaded with a coordinator. After a second boot it gives the newer
    /// coordinator, not the first.
    /// </summary>
    public AdmobScripts Coordinator => AdmobScripts.instance!;
    public LocalAd Video => Ads.Rewarded;
    /// <summary>
    /// A closed interstitial is followed by a newly created one, so this value changes during a
    /// test; keep it in a local to go on using the same ad. The rewarded video, by contrast, is a
    /// single object that is loaded again.
    /// </summary>
    public LocalAd LastInterstitial => Ads.Interstitials[^1];

    /// <summary>Boots, then opens the given screen scene (the coordinator comes along).</summary>
    public AdsRig Open(int screenScene)
    {
        // Scene 0 comes first because only its builder creates the coordinator, which then
        // survives the load of the screen. Open(0) stops there and leaves the game without a
        // screen.
        Runner.Load(0);
        if (screenScene > 0) Runner.Load(screenScene);
        return this;
    }

    public int Count(string line) => Log.Count(line);
    /// <summary>
    /// The ride is observed through the lines the game screen logs, so Continues and GameOvers
    /// depend on the exact wording of those messages.
    /// </summary>
    public int Continues => Count("GameState: GameContinue()");
    public int GameOvers => Count("GameState: GameOver");

    /// <summary>The screen asks for a video for this reason; the network shows it through opening and start.</summary>
    public void RequestVideo(RewardFrom reason)
    {
        // The enum member's name is the pending reason itself: RewardFrom.gameOver becomes
        // "gameOver", the text RouteOf matches letter by letter. It has to be set before the
        // events arrive, since their handlers read it.
        AdmobScripts.StatusReward = reason.ToString();
        Coordinator.ShowRewardAds();
        // The network reports the opening in the first frame and the start in the second, so two
        // steps leave the video running, ready for a reward or a close.
        Runner.Step(2);
    }

    /// <summary>Plays a loaded video for a reason to its end, with or without the reward, then closes it.</summary>
    public void WatchVideo(RewardFrom reason, bool rewarded)
    {
        RequestVideo(reason);
        // The reward comes before the close, the order in which a watched video reports them; the
        // handling of the close relies on the reward having already used up the pending reason.
        if (rewarded) Video.Reward();
        Video.Close();
        Runner.Step();
    }
}

public class AdsTests
{
    [Fact]
    public void The_android_ids_from_the_settings_are_made_active_and_the_ios_ids_are_only_kept()
    {
        var settings = new Dictionary<string, string>
        {
            [AdSettings.AppIdAndroid] = "app-a",
            [AdSettings.InterstitialAndroid] = "inter-a",
            [AdSettings.RewardedAndroid] = "video-a",
            [AdSettings.AppIdIos] = "app-i",
            [AdSettings.InterstitialIos] = "inter-i",
            [AdSettings.RewardedIos] = "video-i",
        };
        // Booting alone is enough to see the ids in use, because the coordinator initialises the
        // network and asks for both kinds of ad at start-up.
        var rig = new AdsRig(settings: settings).Open(0);
        var c = rig.Coordinator;

        Assert.Equal(("app-a", "inter-a", "video-a"), (c.App_Id, c.InterstitialAd, c.RewardedAd));
        Assert.Equal(("app-i", "inter-i", "video-i"), (c.App_Id_IOS, c.InterstitialAd_IOS, c.RewardedAd_IOS));
        Assert.Equal("app-a", rig.Ads.AppId);
        Assert.Equal("inter-a", rig.LastInterstitial.AdUnitId);
        Assert.Equal("video-a", rig.Video.LastAdUnitId);
    }

    [Fact]
    public void Without_settings_the_networks_published_test_ids_are_used()
    {
        var rig = new AdsRig().Open(0);

        Assert.Equal(AdSettings.TestAppIdAndroid, rig.Ads.AppId);
        Assert.Equal(AdSettings.TestInterstitialAndroid, rig.LastInterstitial.AdUnitId);
        Assert.Equal(AdSettings.TestRewardedAndroid, rig.Video.LastAdUnitId);
        Assert.Equal(AdSettings.TestRewardedIos, rig.Coordinator.RewardedAd_IOS);
    }

    /// <summary>
    /// Matching is by exact text. "GameOver" fails on case and "gameOver " on its trailing space,
    /// while "0" shows that a number is not accepted as an enum value, as Enum.Parse would do.
    /// Empty and null give None instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("gameOver", nameof(AdmobScripts.RewardRoute.GameContinue))]
    [InlineData("unlockSong", nameof(AdmobScripts.RewardRoute.UnlockFromList))]
    [InlineData("unlockSongFromGame", nameof(AdmobScripts.RewardRoute.PlayOfferedSong))]
    [InlineData("", nameof(AdmobScripts.RewardRoute.None))]
    [InlineData(null, nameof(AdmobScripts.RewardRoute.None))]
    [InlineData("GameOver", nameof(AdmobScripts.RewardRoute.None))]
    [InlineData("gameOver ", nameof(AdmobScripts.RewardRoute.None))]
    [InlineData("0", nameof(AdmobScripts.RewardRoute.None))]
    public void A_reward_is_routed_by_the_exact_text_of_the_pending_reason(string? status, string expected) =>
        Assert.Equal(expected, AdmobScripts.RouteOf(status).ToString());

    /// <summary>
    /// The static Reward flag is raised for all three reasons, but only gameOver reaches
    /// GameContinue. The two unlock reasons must leave a ride in the game scene untouched.
    /// </summary>
    [Theory]
    [InlineData(RewardFrom.gameOver, 1)]
    [InlineData(RewardFrom.unlockSong, 0)]
    [InlineData(RewardFrom.unlockSongFromGame, 0)]
    public void A_rewarded_video_in_the_game_scene_continues_the_ride_only_for_a_continue(RewardFrom reason, int continues)
    {
        var rig = new AdsRig().Open(2);
        rig.Video.CompleteLoad();

        rig.RequestVideo(reason);
        rig.Video.Reward();

        Assert.Equal(continues, rig.Continues);
        Assert.Equal(0, rig.GameOvers);
        Assert.True(AdmobScripts.Reward);
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    [Theory]
    [InlineData(RewardFrom.gameOver)]
    [InlineData(RewardFrom.unlockSongFromGame)]
    public void A_reward_or_a_close_for_the_game_screen_while_its_scene_is_not_loaded_is_skipped(RewardFrom reason)
    {
        var rig = new AdsRig().Open(2);
        rig.Runner.Load(1); // the game screen is gone, the coordinator stays
        rig.Video.CompleteLoad();

        // Both paths that would call the game screen are tried: a reward, and a close without one.
        // With the screen gone each has to end quietly, leaving no log line and no engine
        // exception.
        rig.WatchVideo(reason, rewarded: true);
        rig.WatchVideo(reason, rewarded: false);

        Assert.True(rig.Coordinator.IsAlive());
        Assert.Equal(0, rig.Continues + rig.GameOvers);
        Assert.Equal(0, rig.Engine.ExceptionCount);
    }

    /// <summary>
    /// The ways a requested video can end without a reward; each one settles a waiting continue as
    /// a game over.
    /// </summary>
    public enum Outcome { Closed, LeftApplication, FailedToLoad }

    [Theory]
    [InlineData(RewardFrom.gameOver, Outcome.Closed, 1)]
    [InlineData(RewardFrom.gameOver, Outcome.LeftApplication, 1)]
    [InlineData(RewardFrom.gameOver, Outcome.FailedToLoad, 1)]
    [InlineData(RewardFrom.unlockSong, Outcome.Closed, 0)]
    [InlineData(RewardFrom.unlockSongFromGame, Outcome.LeftApplication, 0)]
    [InlineData(RewardFrom.unlockSongFromGame, Outcome.FailedToLoad, 0)]
    public void A_video_that_brings_no_reward_ends_the_ride_only_when_a_continue_waits_for_it(
        RewardFrom reason, Outcome outcome, int gameOvers)
    {
        var rig = new AdsRig().Open(2);
        rig.Video.CompleteLoad();
        // Taken after the first load has completed, because the boot has already made a request of
        // its own; the check at the end is for exactly one more.
        int requests = rig.Video.LoadRequests;

        rig.RequestVideo(reason);
        switch (outcome)
        {
            case Outcome.Closed: rig.Video.Close(); break;
            case Outcome.LeftApplication: rig.Video.LeaveApplication(); break;
            case Outcome.FailedToLoad: rig.Video.FailLoad(); break;
        }

        Assert.Equal(gameOvers, rig.GameOvers);
        Assert.Equal(0, rig.Continues);
        // A close or a departure from the application asks for the next video at once, while a
        // failure waits one second, so 1.1 s is just enough for that retry to be counted.
        if (outcome == Outcome.FailedToLoad) rig.Runner.Wait(1.1f); // a failed load is retried a little later
        Assert.Equal(requests + 1, rig.Video.LoadRequests);
    }

    /// <summary>
    /// The flags mean that an ad of this kind has loaded at some time, not that one is ready now.
    /// Code that shows an ad therefore cannot take a true flag as proof that the show will succeed.
    /// </summary>
    [Fact]
    public void The_readiness_flags_start_false_and_stay_true_once_each_kind_has_loaded()
    {
        AdmobScripts.interactableReward = true; // left over from an earlier coordinator
        AdmobScripts.interactableInterstitial = true;
        var rig = new AdsRig().Open(2);
        Assert.False(AdmobScripts.interactableReward);
        Assert.False(AdmobScripts.interactableInterstitial);
        Assert.Equal("", AdmobScripts.StatusReward);

        rig.Video.CompleteLoad();
        rig.LastInterstitial.CompleteLoad();
        Assert.True(AdmobScripts.interactableReward);
        Assert.True(AdmobScripts.interactableInterstitial);

        // Shown, closed, and the next loads fail: the screens keep offering ads regardless.
        rig.WatchVideo(RewardFrom.unlockSong, rewarded: false);
        rig.Coordinator.ShowInteristialAds();
        // Three frames let the interstitial open and close by itself. The close creates the next
        // one, so the LastInterstitial that fails below is a different object from the one that
        // loaded above.
        rig.Runner.Step(3);
        rig.Video.FailLoad();
        rig.LastInterstitial.FailLoad();
        Assert.True(AdmobScripts.interactableReward);
        Assert.True(AdmobScripts.interactableInterstitial);
        Assert.Equal(2, rig.Ads.Interstitials.Count); // the close asked for the next interstitial
    }

    /// <summary>
    /// CloseReward is false until a video ends, turns true at the close, stays true through a
    /// failed load, and drops back to false once a new showing has started. The steps form one
    /// sequence, each beginning from the state the previous one left.
    /// </summary>
    [Fact]
    public void Each_video_event_writes_its_name_and_the_close_flag_follows_the_showing()
    {
        var rig = new AdsRig().Open(2);
        var video = rig.Video;
        Assert.False(AdmobScripts.CloseReward);

        void Expect(string text, Action raise, bool closeReward)
        {
            raise();
            Assert.Equal(text, AdmobScripts.TextRewardAds);
            Assert.Equal(closeReward, AdmobScripts.CloseReward);
        }
        Expect("HandleRewardBasedVideoLoaded", video.CompleteLoad, false);
        AdmobScripts.StatusReward = "unlockSong";
        rig.Coordinator.ShowRewardAds();
        // One frame at a time, because the opening and the start overwrite the same text field and
        // a double step would hide the first of them.
        rig.Runner.Step();
        Assert.Equal("HandleRewardBasedVideoOpened", AdmobScripts.TextRewardAds);
        rig.Runner.Step();
        Assert.Equal("HandleRewardBasedVideoStarted", AdmobScripts.TextRewardAds);
        Expect("HandleRewardBasedVideoRewarded", video.Reward, false);
        Expect("HandleRewardBasedVideoClosed", video.Close, true);
        Expect("HandleRewardBasedVideoFailedToLoad", () => video.FailLoad(), true);
        video.CompleteLoad();
        rig.Coordinator.ShowRewardAds();
        rig.Runner.Step(2);
        Assert.False(AdmobScripts.CloseReward); // a new showing has started
        Expect("HandleRewardBasedVideoLeftApplication", video.LeaveApplication, true);
    }

    [Fact]
    public void Each_interstitial_event_writes_its_name_and_logs_it_except_the_close()
    {
        var rig = new AdsRig().Open(2);
        // Left on, the automatic close could replace the opened text before it is checked; here
        // the test raises the close itself.
        rig.Ads.AutoCloseInterstitial = false;
        var ad = rig.LastInterstitial;

        void Expect(string text, Action raise, int logged)
        {
            raise();
            Assert.Equal(text, AdmobScripts.TextInterstitialAds);
            // The count covers the whole log so far, so 1 also proves that the event was not
            // logged twice.
            Assert.Equal(logged, rig.Count(text));
        }
        Expect("HandleOnAdFailedToLoad", () => ad.FailLoad(), 1);
        Expect("HandleOnAdLoaded", ad.CompleteLoad, 1);
        Expect("HandleOnAdLeavingApplication", ad.LeaveApplication, 1);
        Expect("HandleOnAdOpened", () => { rig.Coordinator.ShowInteristialAds(); rig.Runner.Step(); }, 1);
        Expect("HandleOnAdClosed", ad.Close, 0);
        Assert.Equal(2, rig.Ads.Interstitials.Count); // the close asked for the next one
    }

    /// <summary>
    /// With no interstitial loaded there is nothing to show and so nothing to wait for: the quit is
    /// done by the time one frame has passed.
    /// </summary>
    [Fact]
    public void A_confirmed_quit_quits_at_once_while_no_interstitial_has_ever_loaded()
    {
        var rig = new AdsRig().Open(2);

        rig.Coordinator.QuitGame();
        rig.Runner.Step();

        Assert.Equal(1, rig.App.QuitCount);
        Assert.Equal(0, rig.Ads.InterstitialShows);
    }

    // Before, the wait counted game time: a back press while paused quit nothing until the ride was
    // resumed, and then quit by surprise two seconds into it.
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_confirmed_quit_shows_the_interstitial_and_quits_two_real_seconds_later_paused_or_not(float timeScale)
    {
        var rig = new AdsRig().Open(2);
        rig.LastInterstitial.CompleteLoad();
        // At scale 0 game time stands still while the runner's waits go on, so the second case
        // passes only if the quit delay is measured in real time.
        rig.Engine.Time.TimeScale = timeScale;

        rig.Coordinator.QuitGame();
        rig.Runner.Step();
        Assert.Equal(1, rig.Ads.InterstitialShows);
        // The two waits enclose the two-second mark: no quit after 1.8 s, exactly one after 2.1 s.
        rig.Runner.Wait(1.8f);
        Assert.Equal(0, rig.App.QuitCount);
        rig.Runner.Wait(0.3f);
        Assert.Equal(1, rig.App.QuitCount);
        // Game time runs again for three more seconds to show that no second quit was left pending
        // on the game clock.
        rig.Engine.Time.TimeScale = 1f;
        rig.Runner.Wait(3f);
        Assert.Equal(1, rig.App.QuitCount);
    }

    [Fact]
    public void A_rewarded_continue_is_not_undone_by_the_close_of_the_same_video()
    {
        // Before: the close that follows the reward found "gameOver" still pending and opened the result
        // panel over the ride that had just been resumed.
        var rig = new AdsRig().Open(2);
        rig.Video.CompleteLoad();
        int requests = rig.Video.LoadRequests;

        rig.WatchVideo(RewardFrom.gameOver, rewarded: true);

        // Reading both counters together shows that the reward resumed the ride and that the close
        // found no reason left to act on.
        Assert.Equal((1, 0), (rig.Continues, rig.GameOvers));
        Assert.Equal(requests + 1, rig.Video.LoadRequests); // the next video is still asked for
    }

    [Fact]
    public void After_a_rewarded_continue_a_failed_reload_leaves_the_ride_alone_and_the_next_refused_continue_ends_it()
    {
        var rig = new AdsRig().Open(2);
        rig.Video.CompleteLoad();
        rig.WatchVideo(RewardFrom.gameOver, rewarded: true);

        // This answers the load that the close had requested. No continue is pending any more, so
        // the failure must not count as a refusal.
        rig.Video.FailLoad();
        Assert.Equal(0, rig.GameOvers);

        // The next crash: the continue is asked for again and the video is closed before its end.
        rig.Video.CompleteLoad();
        // The helper sets the reason again, so the close now finds a continue waiting and ends the
        // ride: one continue from the first video, one game over from the second.
        rig.WatchVideo(RewardFrom.gameOver, rewarded: false);
        Assert.Equal((1, 1), (rig.Continues, rig.GameOvers));
    }

    [Fact]
    public void A_failed_video_is_retried_after_a_doubling_delay_in_real_time_even_while_paused()
    {
        // Before: each failure asked again at once, so an offline machine spun on requests.
        var rig = new AdsRig().Open(2);
        // Short frames are needed to place the retry precisely: the check window is only 0.15 s
        // wide, three frames of 0.05 s.
        rig.Runner.FrameTime = 0.05f;
        rig.Engine.Time.TimeScale = 0f;
        // Set once for the whole loop. A failure does not clear the reason, so each of the eight
        // failures below adds one more game over.
        AdmobScripts.StatusReward = "gameOver";

        // The delay doubles from 1 s to 32 s; the next step would be 64 s but is capped at 60 s,
        // and the second 60 shows that it stays there.
        foreach (float delay in new[] { 1f, 2f, 4f, 8f, 16f, 32f, 60f, 60f })
        {
            int requests = rig.Video.LoadRequests;
            int gameOvers = rig.GameOvers;
            rig.Video.FailLoad();
            Assert.Equal(gameOvers + 1, rig.GameOvers); // the waiting continue still ends at each failure
            // For a delay of 4 s the request count is still unchanged after 3.9 s and has risen by
            // one after 4.05 s, so a retry that comes early or late fails the test.
            rig.Runner.Wait(delay - 0.1f);
            Assert.Equal(requests, rig.Video.LoadRequests);
            rig.Runner.Wait(0.15f);
            Assert.Equal(requests + 1, rig.Video.LoadRequests);
        }

        // A load that works starts the delays over.
        rig.Video.CompleteLoad();
        int before = rig.Video.LoadRequests;
        rig.Video.FailLoad();
        // 1.05 s is enough only if the successful load has put the delay back to 1 s; at the
        // capped delay nothing would be requested yet.
        rig.Runner.Wait(1.05f);
        Assert.Equal(before + 1, rig.Video.LoadRequests);
    }

    [Fact]
    public void A_close_asks_for_the_next_video_at_once_and_drops_a_retry_that_was_waiting()
    {
        var rig = new AdsRig().Open(2);
        rig.Video.FailLoad(); // a retry is now due in 1 s
        rig.Video.CompleteLoad();
        int requests = rig.Video.LoadRequests;

        rig.WatchVideo(RewardFrom.unlockSong, rewarded: false);
        Assert.Equal(requests + 1, rig.Video.LoadRequests);
        // Two seconds run well past the moment the dropped retry was due. Had it survived the
        // close, the count would be two above the baseline instead of one.
        rig.Runner.Wait(2f);
        Assert.Equal(requests + 1, rig.Video.LoadRequests);
    }

    /// <summary>
    /// Both coordinators stay alive and subscribed to the one rewarded video, so a single reward
    /// reaches the game screen twice. The extra boot object supplies that screen, since scene 2 is
    /// not opened here.
    /// </summary>
    [Fact]
    public void A_second_coordinator_from_a_reloaded_boot_scene_routes_each_reward_once_more()
    {
        var rig = new AdsRig(bootExtras: e => new SceneObject(e, "UIGamePlay").AddComponent<UIGamePlayController>()).Open(0);
        var first = rig.Coordinator;
        rig.Video.CompleteLoad();
        rig.Runner.Load(0);

        Assert.NotSame(first, rig.Coordinator);
        Assert.True(first.IsAlive());
        AdmobScripts.StatusReward = "gameOver";
        rig.Coordinator.ShowRewardAds();
        rig.Runner.Step(2);
        rig.Video.Reward();

        Assert.Equal(2, rig.Continues);
    }

    [Fact]
    public void The_delayed_interstitial_shows_one_game_second_later_when_it_has_loaded()
    {
        var rig = new AdsRig().Open(2);
        rig.LastInterstitial.CompleteLoad();

        rig.Coordinator.StartRoutine(rig.Coordinator.delayAds());
        // 0.9 s falls short of the one-second delay and 1.1 s passes it. The time scale is left
        // alone in this test, so game time and the runner's time advance together.
        rig.Runner.Wait(0.9f);
        Assert.Equal(0, rig.Ads.InterstitialShows);
        rig.Runner.Wait(0.2f);

        Assert.Equal(1, rig.Ads.InterstitialShows);
        Assert.Equal(1, rig.Count("*****************************"));
    }
}
