namespace Beatway.Game;

/// <summary>
/// The ad coordinator: created at launch and kept across scene loads. It keeps an interstitial and the
/// network's shared rewarded video loaded, publishes whether each kind has ever loaded, shows them on
/// request, and hands a granted reward back to the screen that asked for it (by the reason the screen
/// wrote into <see cref="StatusReward"/>). It also runs the confirmed quit of the song list, behind an
/// interstitial when one has loaded.
/// </summary>
public class AdmobScripts : Behaviour
{
    // Real seconds before the first retry of a rewarded video that failed to load; each further failure
    // doubles the wait up to the cap, so an offline machine asks once a minute rather than every frame.
    private const float FirstRetryDelay = 1f;
    private const float MaxRetryDelay = 60f;

    // Real seconds the interstitial gets before the back key quits: real, so that a back press while the
    // game is paused quits then, not by surprise seconds into the ride once it is resumed.
    private const float QuitDelay = 2f;

    public string App_Id = AdSettings.TestAppIdAndroid;
    public string InterstitialAd = AdSettings.TestInterstitialAndroid;
    public string RewardedAd = AdSettings.TestRewardedAndroid;
    public string App_Id_Android = AdSettings.TestAppIdAndroid;
    public string InterstitialAd_Android = AdSettings.TestInterstitialAndroid;
    public string RewardedAd_Android = AdSettings.TestRewardedAndroid;
    public string App_Id_IOS = AdSettings.TestAppIdIos;
    public string InterstitialAd_IOS = AdSettings.TestInterstitialIos;
    public string RewardedAd_IOS = AdSettings.TestRewardedIos;
    public IInterstitialAd? interstitial;
    public IRewardedVideo? rewardBasedVideo;

    public static AdmobScripts? instance;
    public static string StatusReward = "";
    public static bool interactableReward;
    public static bool interactableInterstitial;
    public static bool Reward;
    public static bool CloseReward;
    public static string TextInterstitialAds = "";
    public static string TextRewardAds = "";

    // Set once a continue has been granted, until a screen asks for the next video: the close of that
    // same showing (or a failed reload during the resumed ride) must not end the ride after all.
    private bool continueGranted;

    private float nextRetryDelay = FirstRetryDelay;
    private bool retryPending;
    private double retryAt; // unscaled engine seconds
    private bool quitPending;
    private double quitAt; // unscaled engine seconds

    /// <summary>Where a granted reward goes, by the pending reason.</summary>
    internal enum RewardRoute { None, GameContinue, UnlockFromList, PlayOfferedSong }

    protected override void OnCreate()
    {
        ReadIdSettings();
        App_Id = App_Id_Android;
        InterstitialAd = InterstitialAd_Android;
        RewardedAd = RewardedAd_Android;
        instance = this;
    }

    private void ReadIdSettings()
    {
        var s = Services;
        App_Id_Android = s.Setting(AdSettings.AppIdAndroid, App_Id_Android);
        InterstitialAd_Android = s.Setting(AdSettings.InterstitialAndroid, InterstitialAd_Android);
        RewardedAd_Android = s.Setting(AdSettings.RewardedAndroid, RewardedAd_Android);
        App_Id_IOS = s.Setting(AdSettings.AppIdIos, App_Id_IOS);
        InterstitialAd_IOS = s.Setting(AdSettings.InterstitialIos, InterstitialAd_IOS);
        RewardedAd_IOS = s.Setting(AdSettings.RewardedIos, RewardedAd_IOS);
    }

    protected override void OnStart()
    {
        CloseReward = false;
        Reward = false;
        interactableInterstitial = false;
        interactableReward = false;
        StatusReward = "";

        Services.Ads.Initialize(App_Id);
        RequestInterstitial();

        var video = Services.Ads.RewardedVideo;
        rewardBasedVideo = video;
        video.Loaded += HandleRewardBasedVideoLoaded;
        video.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.Opening += HandleRewardBasedVideoOpened;
        video.Started += HandleRewardBasedVideoStarted;
        video.Rewarded += HandleRewardBasedVideoRewarded;
        video.Closed += HandleRewardBasedVideoClosed;
        video.LeftApplication += HandleRewardBasedVideoLeftApplication;
        RequestRewardBasedVideo();

        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnFrame()
    {
        // Real time, so a paused game keeps retrying.
        if (retryPending && Time.UnscaledTime >= retryAt) RequestRewardBasedVideo();
        if (quitPending && Time.UnscaledTime >= quitAt)
        {
            quitPending = false;
            Services.Application.Quit();
        }
    }

    // ---- requests ---------------------------------------------------------------------------------------

    private void RequestInterstitial()
    {
        var ad = Services.Ads.CreateInterstitial(InterstitialAd);
        interstitial = ad;
        ad.Load();
        ad.Loaded += HandleOnAdLoaded;
        ad.FailedToLoad += HandleOnAdFailedToLoad;
        ad.Opening += HandleOnAdOpened;
        ad.Closed += HandleOnAdClosed;
        ad.LeavingApplication += HandleOnAdLeavingApplication;
    }

    private void RequestRewardBasedVideo()
    {
        retryPending = false;
        rewardBasedVideo?.Load(RewardedAd);
    }

    private void RetryRewardBasedVideoLater()
    {
        retryPending = true;
        retryAt = Time.UnscaledTime + nextRetryDelay;
        nextRetryDelay = MathF.Min(nextRetryDelay * 2f, MaxRetryDelay);
    }

    // ---- operations for the screens --------------------------------------------------------------------

    public void ShowRewardAds()
    {
        continueGranted = false;
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded()) rewardBasedVideo.Show();
    }

    public void ShowInteristialAds() => interstitial?.Show();

    public void DestroyInterstitialAds() => interstitial?.Destroy();

    public void DoneReward()
    {
        switch (RouteOf(StatusReward))
        {
            case RewardRoute.GameContinue:
                var game = UIGamePlayController.Instance;
                if (game.IsAlive())
                {
                    continueGranted = true;
                    game.GameContinue();
                }
                break;
            case RewardRoute.UnlockFromList:
                var list = ListSongController.instance;
                if (list.IsAlive()) list.OnCompleteVideoAds();
                break;
            case RewardRoute.PlayOfferedSong:
                var screen = UIGamePlayController.Instance;
                if (screen.IsAlive()) screen.playGameWithIdSong();
                break;
        }
    }

    internal static RewardRoute RouteOf(string? status) => status switch
    {
        nameof(RewardFrom.gameOver) => RewardRoute.GameContinue,
        nameof(RewardFrom.unlockSong) => RewardRoute.UnlockFromList,
        nameof(RewardFrom.unlockSongFromGame) => RewardRoute.PlayOfferedSong,
        _ => RewardRoute.None,
    };

    public void NoReward()
    {
        RequestRewardBasedVideo();
        EndPendingContinue();
    }

    // A video that will not come ends the ride whose continue offer is waiting for it.
    private void EndPendingContinue()
    {
        if (StatusReward != nameof(RewardFrom.gameOver) || continueGranted) return;
        var game = UIGamePlayController.Instance;
        if (game.IsAlive()) game.GameOver();
    }

    // ---- back key ---------------------------------------------------------------------------------------

    /// <summary>The back key's quit, run once the player has confirmed it on the song list (the back key
    /// itself means "back" on a desktop): behind the interstitial, two game seconds later, when one has
    /// loaded; otherwise at once.</summary>
    public void QuitGame()
    {
        if (!interactableInterstitial)
        {
            Services.Application.Quit();
            return;
        }
        ShowInteristialAds();
        if (quitPending) return;
        quitPending = true;
        quitAt = Time.UnscaledTime + QuitDelay;
    }

    /// <summary>Shows the interstitial one game second from now, if it has loaded by then.</summary>
    public IEnumerator delayAds()
    {
        yield return Wait.Seconds(1f);
        if (interstitial != null && interstitial.IsLoaded())
        {
            Log("*****************************");
            interstitial.Show();
        }
    }

    // ---- interstitial events ----------------------------------------------------------------------------

    public void HandleOnAdLoaded()
    {
        TextInterstitialAds = "HandleOnAdLoaded";
        interactableInterstitial = true;
        Log("HandleOnAdLoaded");
    }

    public void HandleOnAdFailedToLoad(string message)
    {
        TextInterstitialAds = "HandleOnAdFailedToLoad";
        Log("HandleOnAdFailedToLoad");
    }

    public void HandleOnAdOpened()
    {
        TextInterstitialAds = "HandleOnAdOpened";
        Log("HandleOnAdOpened");
    }

    public void HandleOnAdClosed()
    {
        TextInterstitialAds = "HandleOnAdClosed";
        RequestInterstitial();
    }

    public void HandleOnAdLeavingApplication()
    {
        TextInterstitialAds = "HandleOnAdLeavingApplication";
        Log("HandleOnAdLeavingApplication");
    }

    // ---- rewarded-video events --------------------------------------------------------------------------

    public void HandleRewardBasedVideoLoaded()
    {
        TextRewardAds = "HandleRewardBasedVideoLoaded";
        interactableReward = true;
        nextRetryDelay = FirstRetryDelay;
    }

    public void HandleRewardBasedVideoFailedToLoad(string message)
    {
        TextRewardAds = "HandleRewardBasedVideoFailedToLoad";
        RetryRewardBasedVideoLater();
        EndPendingContinue();
    }

    public void HandleRewardBasedVideoOpened() => TextRewardAds = "HandleRewardBasedVideoOpened";

    public void HandleRewardBasedVideoStarted()
    {
        CloseReward = false;
        TextRewardAds = "HandleRewardBasedVideoStarted";
    }

    public void HandleRewardBasedVideoRewarded(string type, double amount)
    {
        TextRewardAds = "HandleRewardBasedVideoRewarded";
        DoneReward();
        Reward = true;
    }

    public void HandleRewardBasedVideoClosed()
    {
        TextRewardAds = "HandleRewardBasedVideoClosed";
        CloseReward = true;
        NoReward();
    }

    public void HandleRewardBasedVideoLeftApplication()
    {
        TextRewardAds = "HandleRewardBasedVideoLeftApplication";
        CloseReward = true;
        NoReward();
    }

    /// <summary>Everything the coordinator carries from one ride into the next, for a recorded ride to start
    /// from.</summary>
    internal CoordinatorState SaveState() => new(StatusReward, interactableReward, interactableInterstitial, Reward,
        CloseReward, continueGranted, nextRetryDelay, retryPending, retryAt);

    internal void RestoreState(CoordinatorState s)
    {
        (StatusReward, interactableReward, interactableInterstitial, Reward, CloseReward) =
            (s.StatusReward, s.InteractableReward, s.InteractableInterstitial, s.Reward, s.CloseReward);
        (continueGranted, nextRetryDelay, retryPending, retryAt) = (s.ContinueGranted, s.NextRetryDelay, s.RetryPending, s.RetryAt);
    }

    internal readonly record struct CoordinatorState(string StatusReward, bool InteractableReward,
        bool InteractableInterstitial, bool Reward, bool CloseReward, bool ContinueGranted, float NextRetryDelay,
        bool RetryPending, double RetryAt);

    /// <summary>Forgets the class-wide state of earlier runs in this process.</summary>
    internal static void ResetForTests()
    {
        instance = null;
        StatusReward = "";
        interactableReward = false;
        interactableInterstitial = false;
        Reward = false;
        CloseReward = false;
        TextInterstitialAds = "";
        TextRewardAds = "";
    }
}
