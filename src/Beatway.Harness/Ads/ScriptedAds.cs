namespace Beatway.Harness;

/// <summary>
/// The game's <see cref="LocalAdNetwork"/> in its scripted mode, for tests. Loads are answered on a later
/// tick (after <see cref="LoadDelay"/> seconds of real time) with a fill or a failure by
/// <see cref="FillRate"/>, or only when the test calls CompleteLoad/FailLoad on the ad. A shown ad moves one
/// step a tick: it opens on the next tick (a video starts on the one after), then waits for the test to
/// reward or close it, unless <see cref="AutoCompleteRewarded"/> plays a video through to its end or
/// <see cref="AutoCloseInterstitial"/> closes an interstitial by itself. Every interstitial the game asks for
/// is kept, so a test can reach the one it wants.
/// </summary>
public sealed class ScriptedAds : IAdsSdk, IFrameTicked
{
    private readonly LocalAdNetwork network = new(0.5f, 1f, 12345, _ => { });
    private readonly List<LocalAd> interstitials = new();
    private bool autoCompleteRewarded;
    private bool autoCloseInterstitial = true;

    public ScriptedAds() => Repace();

    /// <summary>Answer loads automatically (true) or only when the test calls CompleteLoad/FailLoad.</summary>
    public bool AutoLoad
    {
        get => network.AnswersLoads;
        set => network.AnswersLoads = value;
    }

    public float LoadDelay
    {
        get => network.LoadDelay;
        set => network.LoadDelay = value;
    }

    public float FillRate
    {
        get => network.FillRate;
        set => network.FillRate = value;
    }

    /// <summary>A shown rewarded video opens, starts, rewards and closes on its own over four ticks.</summary>
    public bool AutoCompleteRewarded
    {
        get => autoCompleteRewarded;
        set
        {
            autoCompleteRewarded = value;
            Repace();
        }
    }

    /// <summary>A shown interstitial closes on its own on the tick after it opened.</summary>
    public bool AutoCloseInterstitial
    {
        get => autoCloseInterstitial;
        set
        {
            autoCloseInterstitial = value;
            Repace();
        }
    }

    private void Repace() => network.Pace = AdPace.Frames(autoCompleteRewarded, autoCloseInterstitial);

    public string? AppId => network.AppId;
    public bool PauseOnBackground => network.PauseOnBackground;
    public IReadOnlyList<LocalAd> Interstitials => interstitials;
    public LocalAd Rewarded => network.RewardedVideo;
    public IRewardedVideo RewardedVideo => network.RewardedVideo;
    public bool IsShowing => network.IsShowing;
    public int InterstitialShows => interstitials.Sum(i => i.ShowCount);

    public void Initialize(string appId, Action? onComplete = null) => network.Initialize(appId, onComplete);

    public void SetPauseOnBackground(bool pause) => network.SetPauseOnBackground(pause);

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = network.CreateInterstitial(adUnitId);
        interstitials.Add(ad);
        return ad;
    }

    public void Tick(float unscaledDt) => network.Tick(unscaledDt);
}
