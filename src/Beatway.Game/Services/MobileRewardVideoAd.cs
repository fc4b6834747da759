namespace Beatway.Game;

/// <summary>
/// The gift offer: a question panel, the shared rewarded video, then a congratulation panel naming the
/// song the gift unlocked (the first locked one), allowed <see cref="MaxWatch"/> times a day while a song is
/// still locked. The allowance lives in the store and starts afresh whenever the day of the month differs
/// from the one it was last reset on. Only a video this offer asked for gives a gift: the shared video's
/// rewards for other screens (a continue, an unlock) are theirs alone.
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

    /// <summary>The gift button, hidden once every song is unlocked; and the congratulation's line that
    /// names the song unlocked.</summary>
    public SceneObject? btnGift;
    public TextLabel? txtGift;

    /// <summary>Raised with the song a gift has just unlocked.</summary>
    public event Action<int>? SongUnlocked;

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
        btnGift?.SetActive(NextLockedSong() >= 0);
    }

    /// <summary>The first locked song of the catalogue, or -1 when every song is unlocked.</summary>
    public static int NextLockedSong()
    {
        var songs = SongCatalogue.All;
        for (int i = 0; i < songs.Length; i++)
            if (!PlayerPrefsController.getTypeMusic(i)) return i;
        return -1;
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
        if (NextLockedSong() < 0) return;
        if (numberWatchDay > 0 && rewardBasedVideoAd != null && rewardBasedVideoAd.IsLoaded()) Question?.SetActive(true);
    }

    public void ButtonYes()
    {
        Log("Yes");
        Question?.SetActive(false);
        AdmobScripts.StatusReward = nameof(RewardFrom.gift);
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
        if (AdmobScripts.StatusReward != nameof(RewardFrom.gift)) return;
        // Taken once: a later video that no screen asked for again gives nothing.
        AdmobScripts.StatusReward = "";
        numberWatchDay = numberWatchDay - 1;
        int song = NextLockedSong();
        if (song >= 0)
        {
            PlayerPrefsController.setTypeMusic(song, 1);
            if (txtGift != null) txtGift.Text = (SongCatalogue.At(song)?.s_Name ?? "A new song") + " is unlocked";
            Log("Gift: song " + song.ToString(System.Globalization.CultureInfo.InvariantCulture) + " unlocked");
            SongUnlocked?.Invoke(song);
        }
        btnGift?.SetActive(NextLockedSong() >= 0);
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
