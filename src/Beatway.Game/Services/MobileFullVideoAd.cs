namespace Beatway.Game;

/// <summary>A stand-alone interstitial for a scene's buttons: <see cref="ShowAds"/> asks for a fresh one and
/// shows it half a game second later if it has loaded by then. Kept across scene loads; the first one made
/// is the one that stays.</summary>
public class MobileFullVideoAd : Behaviour
{
    // Game seconds a fresh interstitial gets to load before it is shown or given up on.
    private const float ShowDelay = 0.5f;

    public static MobileFullVideoAd? instance;

    public IInterstitialAd? interstitial;
    public string adUnitId = AdSettings.TestInterstitialAndroid;

    protected override void OnCreate()
    {
        adUnitId = Services.Setting(AdSettings.FullVideoInterstitial, adUnitId);
        // A later copy removes itself at the end of the frame, but still runs this set-up once.
        if (!instance.IsAlive()) instance = this;
        else if (instance != this) Destroy(SceneObject);

        var ads = Services.Ads;
        ads.SetPauseOnBackground(true);
        ads.Initialize(Services.Setting(AdSettings.AppIdAndroid, AdSettings.TestAppIdAndroid), static () => { });
        Log("HandleAdLoaded event received");
        RequestInterstitial();
        DontDestroyOnLoad(SceneObject);
    }

    private void RequestInterstitial()
    {
        var ad = Services.Ads.CreateInterstitial(adUnitId);
        interstitial = ad;
        ad.Loaded += HandleAdLoaded;
        ad.FailedToLoad += HandleFailedToReceiveAd;
        ad.Opening += HandleAdOpened;
        ad.Closed += HandleAdClosed;
        ad.LeavingApplication += HandleAdLeftApplication;
        ad.Load();
    }

    public void ShowAds()
    {
        RequestInterstitial();
        StartRoutine(delayShowAds());
    }

    private IEnumerator delayShowAds()
    {
        yield return Wait.Seconds(ShowDelay);
        try
        {
            if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
        }
        catch (Exception e)
        {
            // The network's own trouble; the game carries on without the ad.
            Engine.ReportException("Interstitial", e);
        }
    }

    public void HandleAdLoaded() => Log("HandleAdLoaded event received");

    public void HandleFailedToReceiveAd(string message) => Log("HandleFailedToReceiveAd event received with message");

    public void HandleAdOpened() => Log("HandleAdOpened event received");

    public void HandleAdClosed() => RequestInterstitial();

    public void HandleAdLeftApplication() => Log("HandleAdClosed event received");

    internal static void ResetForTests() => instance = null;
}
