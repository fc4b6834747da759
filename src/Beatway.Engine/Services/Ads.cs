namespace Beatway.Engine;

/// <summary>An ad network with interstitials and one shared rewarded video. Implementations deliver every
/// event on the frame thread.</summary>
public interface IAdsSdk
{
    void Initialize(string appId, Action? onComplete = null);

    /// <summary>Whether the game pauses while a full-screen ad covers it.</summary>
    void SetPauseOnBackground(bool pause);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The network's single rewarded-video object, shared by everyone who asks.</summary>
    IRewardedVideo RewardedVideo { get; }

    /// <summary>True while a full-screen ad covers the game.</summary>
    bool IsShowing { get; }
}

public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action? LeavingApplication;

    string AdUnitId { get; }
    void Load();
    bool IsLoaded();
    void Show();
    void Destroy();
}

public interface IRewardedVideo
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Started;
    event Action<string, double>? Rewarded;
    event Action? Closed;
    event Action? LeftApplication;

    void Load(string adUnitId);
    bool IsLoaded();
    void Show();
}

/// <summary>An ad network that never fills: the default of in-memory services, for engines that show no
/// ads. Loads are never answered and nothing ever shows.</summary>
public sealed class NoAdNetwork : IAdsSdk
{
    private sealed class NoInterstitial(string adUnitId) : IInterstitialAd
    {
        public event Action? Loaded { add { } remove { } }
        public event Action<string>? FailedToLoad { add { } remove { } }
        public event Action? Opening { add { } remove { } }
        public event Action? Closed { add { } remove { } }
        public event Action? LeavingApplication { add { } remove { } }
        public string AdUnitId { get; } = adUnitId;
        public void Load() { }
        public bool IsLoaded() => false;
        public void Show() { }
        public void Destroy() { }
    }

    private sealed class NoRewardedVideo : IRewardedVideo
    {
        public event Action? Loaded { add { } remove { } }
        public event Action<string>? FailedToLoad { add { } remove { } }
        public event Action? Opening { add { } remove { } }
        public event Action? Started { add { } remove { } }
        public event Action<string, double>? Rewarded { add { } remove { } }
        public event Action? Closed { add { } remove { } }
        public event Action? LeftApplication { add { } remove { } }
        public void Load(string adUnitId) { }
        public bool IsLoaded() => false;
        public void Show() { }
    }

    public IRewardedVideo RewardedVideo { get; } = new NoRewardedVideo();
    public bool IsShowing => false;
    public void Initialize(string appId, Action? onComplete = null) => onComplete?.Invoke();
    public void SetPauseOnBackground(bool pause) { }
    public IInterstitialAd CreateInterstitial(string adUnitId) => new NoInterstitial(adUnitId);
}
