/*
 * Tests LocalAdNetwork, which plays the part of an ad network by answering loads after a delay and
 * showing one timed card at a time. The nested Rig subscribes to the events of both ad kinds,
 * records them in a journal together with the audio suspensions, and moves time on by calling
 * Tick. An ad has to be loaded before it can be shown, and the network reports its events from
 * within a tick, so tests act first, then tick, then read the journal. The last two tests place
 * the network under the real coordinator through AdsRigWith, where the runner advances it.
 */
namespace Beatway.Game.Tests;

public class LocalAdNetworkTests
{
    private const float Dt = 0.05f;

    /// <summary>A network with every event written into a journal, ticked by hand in steps of real time.</summary>
    private sealed class Rig
    {
        public readonly List<string> Journal = new();
        /// <summary>
        /// Holds one entry per callback: true when a card comes up and false when it goes. A full
        /// showing therefore leaves exactly { true, false }.
        /// </summary>
        public readonly List<bool> AudioSuspended = new();
        public readonly LocalAdNetwork Network;
        public readonly IInterstitialAd Interstitial;
        public IRewardedVideo Video => Network.RewardedVideo;

        public Rig(float loadDelay = 0.5f, float fillRate = 1f, int seed = 7)
        {
            Network = new LocalAdNetwork(loadDelay, fillRate, seed, s => AudioSuspended.Add(s));
            Interstitial = Network.CreateInterstitial("inter");
            Interstitial.Loaded += () => Journal.Add("i loaded");
            Interstitial.FailedToLoad += _ => Journal.Add("i failed");
            Interstitial.Opening += () => Journal.Add("i opening");
            Interstitial.Closed += () => Journal.Add("i closed");
            Video.Loaded += () => Journal.Add("v loaded");
            Video.FailedToLoad += _ => Journal.Add("v failed");
            Video.Opening += () => Journal.Add("v opening");
            Video.Started += () => Journal.Add("v started");
            Video.Rewarded += (_, _) => Journal.Add("v rewarded");
            Video.Closed += () => Journal.Add("v closed");
        }

        public void Run(float seconds)
        {
            // Rounded because a float quotient such as 0.6 / 0.05 can land just under 12, and a
            // plain cast would then drop a tick.
            int frames = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < frames; i++) Network.Tick(Dt);
        }

        public void LoadBoth()
        {
            Interstitial.Load();
            Video.Load("video");
            // Twelve ticks outlast the default delay of 0.5 s. A rig with a longer delay or a
            // lower fill rate could leave here without loaded ads.
            Run(0.6f);
            // Removes the load events, so the journal of a test begins with the showing.
            Journal.Clear();
        }
    }

    [Fact]
    public void Ads_load_after_the_delay_and_events_come_only_from_the_tick()
    {
        var rig = new Rig(loadDelay: 0.5f);
        rig.Interstitial.Load();
        rig.Video.Load("video");
        // Nine ticks end at 0.45 s, just before the delay runs out; the two that follow reach 0.55
        // s and bring both answers.
        rig.Run(0.45f);
        Assert.Empty(rig.Journal);
        Assert.False(rig.Video.IsLoaded());

        rig.Run(0.1f);
        Assert.Equal(new[] { "i loaded", "v loaded" }, rig.Journal);

        rig.Journal.Clear();
        rig.Video.Show();
        Assert.True(rig.Network.IsShowing);
        Assert.Empty(rig.Journal); // the card is up; its events wait for the frame's tick
        rig.Network.Tick(Dt);
        Assert.Equal(new[] { "v opening", "v started" }, rig.Journal);
    }

    [Fact]
    public void An_interstitial_card_can_be_closed_only_after_two_seconds()
    {
        var rig = new Rig();
        rig.LoadBoth();
        rig.Interstitial.Show();
        var card = rig.Network.Current!;
        Assert.Equal(AdKind.Interstitial, card.Kind);
        Assert.Equal(new[] { true }, rig.AudioSuspended);

        rig.Run(1.9f);
        Assert.False(card.Closable);
        // Compared to three decimals because the remaining time comes from many added float steps.
        Assert.Equal(0.1f, card.SecondsUntilClosable, 3);
        // Too early, at 1.9 s, so the request is dropped and not remembered: the card is still up
        // after the next 0.15 s, although it has become closable by then, and a second Close is
        // needed.
        rig.Network.Close();
        rig.Network.Tick(Dt);
        Assert.Same(card, rig.Network.Current);

        rig.Run(0.1f);
        Assert.True(card.Closable);
        rig.Network.Close();
        rig.Network.Tick(Dt);

        Assert.Null(rig.Network.Current);
        Assert.False(rig.Network.IsShowing);
        Assert.Equal(new[] { "i opening", "i closed" }, rig.Journal);
        Assert.Equal(new[] { true, false }, rig.AudioSuspended);
        // A showing uses the ad up; it must be loaded again before the next Show.
        Assert.False(rig.Interstitial.IsLoaded());
    }

    [Theory]
    [InlineData(AdKind.Interstitial, new[] { "i opening", "i closed" })]
    [InlineData(AdKind.RewardedVideo, new[] { "v opening", "v started", "v rewarded", "v closed" })]
    public void A_card_left_alone_ends_after_its_five_second_countdown(AdKind kind, string[] events)
    {
        var rig = new Rig();
        rig.LoadBoth();
        if (kind == AdKind.Interstitial) rig.Interstitial.Show();
        else rig.Video.Show();
        var card = rig.Network.Current!;

        // 98 ticks of 0.05 s make 4.9 s, so the card is still up with 0.1 s left; the two ticks
        // below complete the five seconds. For a video the reward is reported before the close.
        rig.Run(4.9f);
        Assert.Same(card, rig.Network.Current);
        Assert.Equal(0.1f, card.SecondsLeft, 3);
        Assert.True(rig.AudioSuspended[^1]);

        rig.Run(0.1f);
        Assert.Null(rig.Network.Current);
        Assert.Equal(events, rig.Journal);
        Assert.Equal(new[] { true, false }, rig.AudioSuspended);
    }

    [Theory]
    [InlineData(AdKind.Interstitial, false, new[] { "i opening", "i closed" })]
    [InlineData(AdKind.Interstitial, true, new[] { "i opening", "i closed" })]
    [InlineData(AdKind.RewardedVideo, false, new[] { "v opening", "v started", "v rewarded", "v closed" })]
    [InlineData(AdKind.RewardedVideo, true, new[] { "v opening", "v started", "v rewarded", "v closed" })]
    public void Paced_by_the_card_or_by_ticks_a_showing_reports_the_same_life(AdKind kind, bool ticks, string[] events)
    {
        var rig = new Rig();
        // Under this pace the card's life is counted in ticks instead of seconds, so four ticks
        // (0.2 s) are enough for what otherwise takes CardSeconds. The events, their order and the
        // audio calls must not differ.
        if (ticks) rig.Network.Pace = AdPace.Frames(videoEndsByItself: true, interstitialClosesByItself: true);
        rig.LoadBoth();
        if (kind == AdKind.Interstitial) rig.Interstitial.Show();
        else rig.Video.Show();

        rig.Run(ticks ? 4 * Dt : LocalAdNetwork.CardSeconds);

        Assert.Equal(events, rig.Journal);
        Assert.False(rig.Network.IsShowing);
        Assert.Equal(new[] { true, false }, rig.AudioSuspended);
    }

    [Fact]
    public void A_load_answered_by_hand_is_not_answered_again_when_its_delay_runs_out()
    {
        var rig = new Rig(loadDelay: 0.5f);
        var ad = rig.Network.CreateInterstitial("by hand");
        ad.Loaded += () => rig.Journal.Add("loaded");
        ad.Load();
        // Answers the request before any tick. The second of ticking below passes the 0.5 s delay,
        // and a load still pending would add a second "loaded".
        ad.CompleteLoad();
        rig.Run(1f);

        Assert.Equal(new[] { "loaded" }, rig.Journal);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void Closing_a_rewarded_video_before_the_countdown_ends_gives_no_reward()
    {
        var rig = new Rig();
        rig.LoadBoth();
        rig.Video.Show();
        Assert.True(rig.Network.Current!.Closable); // its close button is there from the start

        // 4.5 s lies inside the five-second countdown, so the close wins over the reward. The
        // video is spent all the same and has to be loaded again.
        rig.Run(4.5f);
        rig.Network.Close();
        rig.Network.Tick(Dt);

        Assert.Equal(new[] { "v opening", "v started", "v closed" }, rig.Journal);
        Assert.False(rig.Video.IsLoaded());
    }

    [Fact]
    public void One_card_at_a_time_and_a_show_of_an_ad_that_has_not_loaded_does_nothing()
    {
        var rig = new Rig();
        rig.Video.Show();
        Assert.Null(rig.Network.Current);

        rig.LoadBoth();
        rig.Video.Show();
        // Refused while the video's card is up. The refusal neither uses up the interstitial nor
        // suspends the audio a second time.
        rig.Interstitial.Show();
        Assert.Equal(AdKind.RewardedVideo, rig.Network.Current!.Kind);
        Assert.True(rig.Interstitial.IsLoaded()); // still waiting for its turn
        Assert.Equal(new[] { true }, rig.AudioSuspended);
    }

    [Fact]
    public void With_fill_rate_zero_nothing_ever_loads()
    {
        var rig = new Rig(fillRate: 0f);
        for (int i = 0; i < 20; i++)
        {
            rig.Interstitial.Load();
            rig.Video.Load("video");
            // Each round lasts longer than the load delay, so both requests are answered before
            // the next round, which gives exactly 20 failures of each kind.
            rig.Run(0.6f);
        }

        Assert.Equal(20, rig.Journal.Count(j => j == "i failed"));
        Assert.Equal(20, rig.Journal.Count(j => j == "v failed"));
        Assert.False(rig.Video.IsLoaded() || rig.Interstitial.IsLoaded());
        rig.Video.Show();
        Assert.Null(rig.Network.Current);
    }

    [Fact]
    public void A_partial_fill_rate_repeats_with_its_seed()
    {
        // Turns 64 load answers into a string of 1 for a fill and 0 for a failure, so two runs can
        // be compared as a whole.
        static string Fills(int seed)
        {
            var rig = new Rig(loadDelay: 0f, fillRate: 0.5f, seed: seed);
            var fills = new System.Text.StringBuilder();
            rig.Video.Loaded += () => fills.Append('1');
            rig.Video.FailedToLoad += _ => fills.Append('0');
            for (int i = 0; i < 64; i++)
            {
                rig.Video.Load("video");
                // With a delay of zero a single tick is enough to answer the load.
                rig.Network.Tick(Dt);
                if (rig.Video.IsLoaded())
                {
                    // A filled video is used up before the next request, so each round starts
                    // without a loaded ad. It can be closed straight away because videos have no
                    // waiting time before the close.
                    rig.Video.Show();
                    rig.Network.Close();
                    rig.Network.Tick(Dt);
                }
            }
            return fills.ToString();
        }

        var first = Fills(3);
        Assert.Equal(first, Fills(3));
        // Guards against a trivial match: two strings of only fills or only failures would be
        // equal whatever the seed.
        Assert.Contains('0', first);
        Assert.Contains('1', first);
    }

    /// <summary>
    /// A missing key or text that is no usable number ("soon", "NaN") gives the default. Numbers
    /// out of range are clamped: a delay of -3 becomes 0 and a fill rate of 7 becomes 1. An
    /// unreadable seed must not throw; the resulting seed itself is not checked.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, LocalAdNetwork.DefaultLoadDelay, LocalAdNetwork.DefaultFillRate)]
    [InlineData("2.5", "0.25", "9", 2.5f, 0.25f)]
    [InlineData("-3", "7", "x", 0f, 1f)]
    [InlineData("soon", "NaN", "", LocalAdNetwork.DefaultLoadDelay, LocalAdNetwork.DefaultFillRate)]
    public void The_network_reads_its_settings_as_invariant_numbers_within_bounds(
        string? delay, string? fill, string? seed, float expectedDelay, float expectedFill)
    {
        var settings = new Dictionary<string, string>();
        if (delay != null) settings[LocalAdNetwork.LoadDelaySetting] = delay;
        if (fill != null) settings[LocalAdNetwork.FillRateSetting] = fill;
        if (seed != null) settings[LocalAdNetwork.SeedSetting] = seed;

        var network = LocalAdNetwork.FromSettings(settings, _ => { });

        Assert.Equal(expectedDelay, network.LoadDelay);
        Assert.Equal(expectedFill, network.FillRate);
    }

    [Fact]
    public void Through_the_coordinator_a_watched_continue_resumes_the_ride_with_the_audio_back_on()
    {
        var device = new VirtualAudioDevice();
        // The network silences the game only through this callback, so it has to act on the same
        // device that is handed to the runner below.
        var network = new LocalAdNetwork(0.5f, 1f, 1, s => device.Suspended = s);
        var rig = new AdsRigWith(network, device);
        rig.Runner.Load(0);
        rig.Runner.Load(2);
        // Longer than the 0.5 s load delay, so the video requested at boot is ready when the
        // continue asks for it.
        rig.Runner.Wait(1f);
        Assert.True(AdmobScripts.interactableReward);

        AdmobScripts.StatusReward = "gameOver";
        AdmobScripts.instance!.ShowRewardAds();
        rig.Runner.Step();
        Assert.True(device.Suspended);
        // Outlasts the five-second countdown. The reward and then the close arrive at its end, and
        // the close must not add a game over to the continue.
        rig.Runner.Wait(5.1f);

        Assert.False(device.Suspended);
        Assert.Equal(1, rig.Log.Count("GameState: GameContinue()"));
        Assert.Equal(0, rig.Log.Count("GameState: GameOver"));
    }

    [Fact]
    public void With_fill_rate_zero_the_game_keeps_running_and_asks_again_less_and_less_often()
    {
        var network = new LocalAdNetwork(0.5f, 0f, 1, _ => { });
        var rig = new AdsRigWith(network, new VirtualAudioDevice());
        int failures = 0;
        // Subscribed before the boot, so that the failure of the very first request is counted
        // too.
        network.RewardedVideo.FailedToLoad += _ => failures++;
        rig.Runner.Load(0);
        rig.Runner.Load(2);

        // The eighth failure falls at 127 s: 0.5 s for the first answer, 123 s of delays and seven
        // further answers of 0.5 s. The next retry is not due until 187 s, so 130 s leaves room on
        // both sides.
        rig.Runner.Wait(130f);

        // Answers at 0.5 s, then retries after 1, 2, 4, 8, 16, 32 and 60 s (each answered 0.5 s later).
        Assert.Equal(8, failures);
        Assert.False(AdmobScripts.interactableReward);
        Assert.Equal(0, rig.Runner.Engine.ExceptionCount);
        // No interstitial has ever loaded, so the quit is immediate and needs no further frame.
        AdmobScripts.instance!.QuitGame();
        Assert.Equal(1, rig.App.QuitCount);
    }

    /// <summary>The coordinator and the game screen's shell on a real local network.</summary>
    private sealed class AdsRigWith
    {
        public readonly HeadlessRunner Runner;
        public readonly MemoryLog Log = new();
        public readonly MemoryApplication App = new();

        public AdsRigWith(LocalAdNetwork network, IAudioDevice device)
        {
            // The coordinator's flags and the screen's instance are static and may still hold
            // values from an earlier test, so both are cleared before the new engine is built.
            AdmobScripts.ResetForTests();
            UIGamePlayController.Instance = null;
            var services = new EngineServices
            {
                Store = new MemoryStore(),
                Log = Log,
                Analytics = new MemoryAnalytics(),
                Ads = network,
                Vibrator = new MemoryVibrator(),
                Date = new FixedDate(new DateTime(2026, 1, 15)),
                Browser = new MemoryBrowser(),
                Application = App,
            };
            Runner = new HeadlessRunner(seed: 1, services: services, audio: device);
            // The quit asked for between frames runs on this thread's engine.
            Runner.Engine.MakeCurrent();
            Runner.Register(0, "Loading", e => new SceneObject(e, "Admob").AddComponent<AdmobScripts>());
            Runner.Register(2, "Game", e => new SceneObject(e, "UIGamePlay").AddComponent<UIGamePlayController>());
        }
    }
}
