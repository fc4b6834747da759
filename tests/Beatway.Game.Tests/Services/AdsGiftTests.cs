/*
 * Rewarded gift videos and full-screen interstitials are tested against local ads whose loading,
 * reward and closing the tests control. GiftRig adds a gift controller, its panels and the song
 * catalogue to the boot scene of an AdsRig, while the full-video tests use AdsRig alone. A gift
 * runs from a loaded video through the offer, the showing and the reward to the close; the results
 * are read from the panels, the unlocked songs and the store. The daily allowance lives there
 * under NumberWatchDay, next to the day it belongs to, DayNow.
 */
namespace Beatway.Game.Tests;

public class AdsGiftTests
{
    /// <summary>
    /// The scene objects are filled in by the boot callback when scene 0 loads, and replaced when
    /// it loads again. Read them through the rig after a reload; a copy taken earlier belongs to
    /// the scene that was left.
    /// </summary>
    private sealed class GiftRig
    {
        public readonly AdsRig Ads;
        public SceneObject Question = null!;
        public SceneObject Congretulate = null!;
        public SceneObject GiftButton = null!;
        public TextLabel Line = null!;

        public GiftRig(bool coordinator = false, bool gameScreen = false)
        {
            Ads = new AdsRig(coordinator: coordinator, bootExtras: e =>
            {
                // The game screen is added only for tests that need to see whether a reward
                // continues a ride.
                if (gameScreen) new SceneObject(e, "UIGamePlay").AddComponent<UIGamePlayController>();
                new SceneObject(e, "SoundManager").AddComponent<SoundManager>().dataSong = SongCatalogue.Create(new MemoryClipCache());
                var gift = new SceneObject(e, "Gift").AddComponent<MobileRewardVideoAd>();
                Question = new SceneObject(e, "Question");
                Congretulate = new SceneObject(e, "Congretulate");
                GiftButton = new SceneObject(e, "btnGift");
                Line = new SceneObject(e, "line").AddComponent<TextLabel>();
                gift.Question = Question;
                gift.Congretulate = Congretulate;
                gift.btnGift = GiftButton;
                gift.txtGift = Line;
            });
            Ads.Runner.Load(0);
            // The store the game's progress calls reach between frames.
            Ads.Engine.MakeCurrent();
        }

        public MobileRewardVideoAd Gift => MobileRewardVideoAd.instance!;
        public LocalAd Video => Ads.Video;
        /// <summary>
        /// This is the bare stored number. Reading numberWatchDay on the controller also checks the
        /// date and may reset the count.
        /// </summary>
        public int Allowance => Ads.Store.GetInt("NumberWatchDay");

        /// <summary>Today's allowance as an earlier use today left it.</summary>
        public void SetAllowance(int left)
        {
            // Both keys are needed: with another day in DayNow, the next read would put the count
            // back to 5.
            Ads.Store.SetInt("NumberWatchDay", left);
            Ads.Store.SetInt("DayNow", Ads.Date.Now.Day);
        }

        /// <summary>The player takes the gift offer and watches the video, to its end or not.</summary>
        public void Watch(bool toTheEnd)
        {
            // The order matters. The offer opens only with a loaded video, two frames pass between
            // accepting and the reward, and the reward comes before the close. A close with no
            // reward stands for a player who gave up.
            Video.CompleteLoad();
            Gift.ButtonGift();
            Gift.ButtonYes();
            Ads.Runner.Step(2);
            if (toTheEnd) Video.Reward();
            Video.Close();
        }
    }

    [Fact]
    public void The_panels_start_closed_and_the_offer_opens_only_with_a_loaded_video_and_an_allowance()
    {
        var rig = new GiftRig();
        Assert.False(rig.Question.ActiveSelf);
        Assert.False(rig.Congretulate.ActiveSelf);

        rig.Gift.ButtonGift();
        Assert.False(rig.Question.ActiveSelf); // nothing loaded yet

        rig.Video.CompleteLoad();
        rig.Gift.ButtonGift();
        Assert.True(rig.Question.ActiveSelf);
        rig.Gift.ButtonNo();
        Assert.False(rig.Question.ActiveSelf);

        rig.Gift.ButtonGift();
        rig.Gift.ButtonYes();
        Assert.False(rig.Question.ActiveSelf);
        Assert.Equal(1, rig.Ads.Count("Yes"));
        Assert.Equal(1, rig.Video.ShowCount);
    }

    [Fact]
    public void First_use_allows_five_and_a_watched_video_opens_the_congratulation_and_leaves_four()
    {
        var rig = new GiftRig();
        Assert.Equal(5, rig.Gift.numberWatchDay);
        // Reading the allowance on an empty store gave 5, and the rig's date falls on the 15th,
        // which is now the recorded day.
        Assert.Equal(15, rig.Ads.Store.GetInt("DayNow"));

        rig.Watch(toTheEnd: true);

        Assert.Equal(4, rig.Gift.numberWatchDay);
        Assert.True(rig.Congretulate.ActiveSelf);
        rig.Gift.ButtonConfirmReward();
        Assert.False(rig.Congretulate.ActiveSelf);
    }

    [Fact]
    public void A_video_closed_before_its_end_keeps_the_allowance_and_asks_for_the_next_video()
    {
        var rig = new GiftRig();
        // The rig has already asked for a video by itself, so only the difference from this count
        // matters.
        int requests = rig.Video.LoadRequests;

        rig.Watch(toTheEnd: false);

        Assert.Equal(5, rig.Gift.numberWatchDay);
        Assert.False(rig.Congretulate.ActiveSelf);
        Assert.Equal(requests + 1, rig.Video.LoadRequests);
    }

    [Fact]
    public void The_last_gift_of_the_day_brings_zero_the_offer_stays_shut_and_the_next_video_is_still_asked_for()
    {
        var rig = new GiftRig();
        rig.SetAllowance(1);
        int requests = rig.Video.LoadRequests;

        rig.Watch(toTheEnd: true);

        Assert.Equal(0, rig.Allowance);
        Assert.Equal(requests + 1, rig.Video.LoadRequests);
        rig.Video.CompleteLoad();
        rig.Gift.ButtonGift();
        Assert.False(rig.Question.ActiveSelf);

        // The video completed above is still loaded, so the new date alone is what lets the offer
        // open again.
        rig.Ads.Date.Now = rig.Ads.Date.Now.AddDays(1);
        rig.Gift.ButtonGift();
        Assert.True(rig.Question.ActiveSelf);
        Assert.Equal(5, rig.Allowance);
    }

    [Theory]
    [InlineData(15, 15, 3)] // same day: kept
    [InlineData(15, 16, 5)] // the next day: a fresh allowance
    [InlineData(15, 3, 5)] // any other day of the month resets too
    public void The_allowance_starts_afresh_when_the_day_of_the_month_differs(int stored, int today, int expected)
    {
        var rig = new GiftRig();
        rig.Ads.Store.SetInt("NumberWatchDay", 3);
        rig.Ads.Store.SetInt("DayNow", stored);
        rig.Ads.Date.Now = new DateTime(2026, 1, today, 9, 0, 0);

        // The allowance is read first because that read is what compares the days and records
        // today. Going from 15 to 3 resets as well: the days need only differ, not increase.
        Assert.Equal(expected, rig.Gift.numberWatchDay);
        Assert.Equal(today, rig.Ads.Store.GetInt("DayNow"));
    }

    [Fact]
    public void The_same_day_of_the_month_a_month_later_keeps_the_allowance()
    {
        var rig = new GiftRig();
        rig.SetAllowance(2);
        // Only the day of the month is stored, so the 15th of one month and the 15th of the next
        // compare as equal and the 2 left are kept.
        rig.Ads.Date.Now = rig.Ads.Date.Now.AddMonths(1);

        Assert.Equal(2, rig.Gift.numberWatchDay);
    }

    // Before, the shared video's reward reached every screen listening: a song unlocked by video also
    // took one of the day's gifts and showed "THANK YOU!", and a gift video ran the continue still
    // pending from an earlier crash.
    [Theory]
    [InlineData(true, "gameOver")]
    [InlineData(true, "unlockSong")]
    [InlineData(false, "unlockSong")]
    [InlineData(false, "gameOver")]
    public void A_reward_reaches_only_the_screen_that_asked_for_it(bool gift, string otherReason)
    {
        var rig = new GiftRig(coordinator: true, gameScreen: true);
        // The reason is set as if another screen were still waiting for a reward. The gift rows
        // must then ignore it, and the other rows must leave the gift alone.
        AdmobScripts.StatusReward = otherReason;
        if (gift)
        {
            rig.Watch(toTheEnd: true);
        }
        else
        {
            rig.Video.CompleteLoad();
            rig.Ads.Coordinator.ShowRewardAds();
            rig.Ads.Runner.Step(2);
            rig.Video.Reward();
            rig.Video.Close();
        }

        Assert.Equal(gift ? 4 : 5, rig.Gift.numberWatchDay);
        Assert.Equal(gift, rig.Congretulate.ActiveSelf);
        // Only a "gameOver" reward that did not come from a gift continues the ride. A gift never
        // does, even with that reason still pending.
        Assert.Equal(gift ? 0 : otherReason == "gameOver" ? 1 : 0, rig.Ads.Continues);
        // On a fresh store song 0 is the first locked one, so a gift unlocks it, and without a
        // gift it stays locked.
        Assert.Equal(gift, PlayerPrefsController.getTypeMusic(0));
    }

    // Before, the gift gave nothing at all.
    [Fact]
    public void Each_gift_unlocks_the_next_locked_song_names_it_and_the_offer_goes_once_every_song_is_unlocked()
    {
        var rig = new GiftRig();
        // Songs 0, 1, 2 and 4 are open, so the gifts must give 3, then step over 4 to 5, 6 and 7.
        // The scene is loaded again so that a new gift controller starts from this state.
        for (int i = 0; i < SongCatalogue.SongCount; i++) PlayerPrefsController.setTypeMusic(i, i is 0 or 1 or 2 or 4 ? 1 : 0);
        rig.Ads.Runner.Load(0);
        Assert.True(rig.GiftButton.ActiveSelf);

        rig.Watch(toTheEnd: true);
        Assert.True(PlayerPrefsController.getTypeMusic(3));
        Assert.False(PlayerPrefsController.getTypeMusic(5));
        Assert.Equal(SongCatalogue.At(3)!.s_Name + " is unlocked", rig.Line.Text);

        foreach (int next in new[] { 5, 6, 7 })
        {
            rig.Gift.ButtonConfirmReward();
            rig.Watch(toTheEnd: true);
            Assert.True(PlayerPrefsController.getTypeMusic(next));
        }
        // Four gifts took the allowance from 5 to 1. One is still left, so the offer is gone
        // because no locked song remains, not because the day's gifts ran out.
        Assert.Equal(1, rig.Allowance);
        Assert.False(rig.GiftButton.ActiveSelf);
        rig.Gift.ButtonConfirmReward();
        rig.Video.CompleteLoad();
        rig.Gift.ButtonGift();
        Assert.False(rig.Question.ActiveSelf);
        rig.Ads.Runner.Load(0);
        Assert.False(rig.GiftButton.ActiveSelf);
    }

    [Fact]
    public void A_gift_controller_whose_scene_was_left_takes_nothing_more_from_the_allowance()
    {
        // Before: every visit to the gift's scene left one more listener on the shared video, and each
        // reward then took one gift per visit.
        var rig = new GiftRig(coordinator: true);
        // Leaving and coming back creates a second controller on the same shared video. Were the
        // first still listening, one reward would take two and leave 3 instead of 4.
        rig.Ads.Runner.Load(1);
        rig.Ads.Runner.Load(0); // the boot scene again: a new gift controller
        rig.SetAllowance(5);

        rig.Watch(toTheEnd: true);

        Assert.Equal(4, rig.Allowance);
    }

    [Fact]
    public void The_full_video_shows_a_fresh_interstitial_half_a_game_second_after_the_request()
    {
        var rig = new AdsRig(autoLoad: true, coordinator: false,
            bootExtras: e => new SceneObject(e, "FullVideo").AddComponent<MobileFullVideoAd>());
        // Loading takes 0.2 s, well within the half second, so the interstitial is ready in time.
        // Closing is left to the test so that the opened ad can be examined.
        rig.Ads.LoadDelay = 0.2f;
        rig.Ads.AutoCloseInterstitial = false;
        rig.Runner.Load(0);
        Assert.True(rig.Ads.PauseOnBackground);
        Assert.Equal(1, rig.Count("HandleAdLoaded event received")); // written once on creation
        rig.Runner.Wait(0.5f);

        MobileFullVideoAd.instance!.ShowAds();
        // 0.45 s is just short of the half second, and 0.1 s more passes it.
        rig.Runner.Wait(0.45f);
        Assert.Equal(0, rig.Ads.InterstitialShows);
        rig.Runner.Wait(0.1f);

        Assert.Equal(1, rig.LastInterstitial.ShowCount);
        Assert.Equal(1, rig.Ads.Interstitials.Count(i => i.ShowCount == 0)); // the one made on creation
        rig.Runner.Step();
        Assert.Equal(1, rig.Count("HandleAdOpened event received"));
        rig.LastInterstitial.Close();
        // One was made on creation and never shown, one by ShowAds, and one by the close.
        Assert.Equal(3, rig.Ads.Interstitials.Count); // a close asks for the next one
    }

    [Fact]
    public void The_full_video_gives_up_on_an_interstitial_that_loads_after_the_half_second()
    {
        var rig = new AdsRig(autoLoad: true, coordinator: false,
            bootExtras: e => new SceneObject(e, "FullVideo").AddComponent<MobileFullVideoAd>());
        // At 0.8 s the ad loads after the half second has passed. The 3 s wait shows that it is
        // not brought up late either.
        rig.Ads.LoadDelay = 0.8f;
        rig.Runner.Load(0);

        MobileFullVideoAd.instance!.ShowAds();
        rig.Runner.Wait(3f);

        Assert.Equal(0, rig.Ads.InterstitialShows);
    }

    [Fact]
    public void A_second_full_video_controller_removes_itself_and_the_first_stays_across_loads()
    {
        var rig = new AdsRig(coordinator: false,
            bootExtras: e => new SceneObject(e, "FullVideo").AddComponent<MobileFullVideoAd>());
        rig.Runner.Load(0);
        var first = MobileFullVideoAd.instance;

        rig.Runner.Load(0);

        Assert.Same(first, MobileFullVideoAd.instance);
        Assert.True(first.IsAlive());
        Assert.Single(rig.Engine.Objects, o => o.Name == "FullVideo");
        // The second controller also writes its creation line before it goes, so the count is 2
        // although one object is left.
        Assert.Equal(2, rig.Count("HandleAdLoaded event received"));
    }
}
