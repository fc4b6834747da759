namespace Beatway.Game;

/// <summary>
/// The gift offer: a question panel, the shared rewarded video, then a congratulation panel, allowed
/// <see cref="MaxWatch"/> times a day. The allowance lives in the store and starts afresh whenever the day of
/// the month differs from the one it was last reset on.
/// </summary>
public class MobileRewardVideoAd : Behaviour
{
    public static MobileRewardVideoAd? instance;

    public string IdRewardedVideoAndroid = AdSettings.TestRewardedAndroid;
    public string IdRewardedVideoIOs = AdSettings.TestRewardedIos;
    public IRewardedVideo? rewardBasedVideoAd;
    public int MaxWatch = 5;
    public SceneObject? Question;
    public SceneObject? Congretulate;

    private bool subscribed;

    /// <summary>Videos still allowed today; reading it first applies the daily reset.</summary>
    public int numberWatchDay
    {
        get => PlayerPrefsController.GiftsLeft(Services.Store, Services.Date.Now.Day, MaxWatch);
        set => PlayerPrefsController.SetGiftsLeft(Services.Store, value);
    }

    protected override void OnCreate()
    {
        IdRewardedVideoAndroid = Services.Setting(AdSettings.GiftRewardedAndroid, IdRewardedVideoAndroid);
        IdRewardedVideoIOs = Services.Setting(AdSettings.GiftRewardedIos, IdRewardedVideoIOs);
        instance = this;
        rewardBasedVideoAd = Services.Ads.RewardedVideo;
        RequestRewardBasedVideo();
    }

    protected override void OnStart()
    {
        Question?.SetActive(false);
        Congretulate?.SetActive(false);
    }

    // The shared video outlives this controller's scene; a controller that is gone must not keep taking
    // gifts from the allowance.
    protected override void OnDestroyed() => Unsubscribe();

    private void RequestRewardBasedVideo()
    {
        var video = rewardBasedVideoAd;
        if (video == null) return;
        video.Load(IdRewardedVideoAndroid);
        if (subscribed) return;
        subscribed = true;
        video.Loaded += HandleRewardBasedVideoLoaded;
        video.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        video.Started += HandleRewardBasedVideoStarted;
        video.Closed += HandleRewardBasedVideoClosed;
        video.Rewarded += HandleRewardBasedVideoRewarded;
    }

    private void Unsubscribe()
    {
        var video = rewardBasedVideoAd;
        if (!subscribed || video == null) return;
        subscribed = false;
        video.Loaded -= HandleRewardBasedVideoLoaded;
        video.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
        video.Started -= HandleRewardBasedVideoStarted;
        video.Closed -= HandleRewardBasedVideoClosed;
        video.Rewarded -= HandleRewardBasedVideoRewarded;
    }

    public void ButtonGift()
    {
        if (numberWatchDay > 0 && rewardBasedVideoAd != null && rewardBasedVideoAd.IsLoaded()) Question?.SetActive(true);
    }

    public void ButtonYes()
    {
        Log("Yes");
        Question?.SetActive(false);
        rewardBasedVideoAd?.Show();
    }

    public void ButtonNo() => Question?.SetActive(false);

    public void ShowReward() => Congretulate?.SetActive(true);

    public void ButtonConfirmReward() => Congretulate?.SetActive(false);

    public void HandleRewardBasedVideoLoaded() { }

    public void HandleRewardBasedVideoFailedToLoad(string message) { }

    public void HandleRewardBasedVideoStarted() { }

    public void HandleRewardBasedVideoRewarded(string type, double amount)
    {
        numberWatchDay = numberWatchDay - 1;
        ShowReward();
    }

    public void HandleRewardBasedVideoClosed()
    {
        Unsubscribe();
        // Below zero the offer is spent for good: no further video is asked for by this controller.
        if (numberWatchDay >= 0) RequestRewardBasedVideo();
    }

    internal static void ResetForTests() => instance = null;
}
