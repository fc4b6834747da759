namespace Beatway.Harness;

/// <summary>
/// An in-memory ad network for tests. Loads are answered on a later tick (after <see cref="LoadDelay"/>
/// seconds of real time) with a fill or a failure by <see cref="FillRate"/>; a shown ad raises its opening
/// events on the next tick and then waits for the test to reward or close it, unless
/// <see cref="AutoCompleteRewarded"/> plays a rewarded video through to its end by itself.
/// </summary>
public sealed class ScriptedAds : IAdsSdk, IFrameTicked
{
    private readonly List<ScriptedInterstitial> interstitials = new();
    private readonly ScriptedRewardedVideo rewarded;
    private readonly RandomSource random = new(12345);

    public ScriptedAds()
    {
        rewarded = new ScriptedRewardedVideo(this);
    }

    /// <summary>Answer loads automatically (true) or only when the test calls CompleteLoad/FailLoad.</summary>
    public bool AutoLoad { get; set; } = true;
    public float LoadDelay { get; set; } = 0.5f;
    public float FillRate { get; set; } = 1f;

    /// <summary>A shown rewarded video opens, starts, rewards and closes on its own over four ticks.</summary>
    public bool AutoCompleteRewarded { get; set; }

    /// <summary>A shown interstitial closes on its own on the tick after it opened.</summary>
    public bool AutoCloseInterstitial { get; set; } = true;

    public string? AppId { get; private set; }
    public bool PauseOnBackground { get; private set; }
    public IReadOnlyList<ScriptedInterstitial> Interstitials => interstitials;
    public ScriptedRewardedVideo Rewarded => rewarded;
    public IRewardedVideo RewardedVideo => rewarded;
    public bool IsShowing
    {
        get
        {
            if (rewarded.Showing) return true;
            for (int i = 0; i < interstitials.Count; i++)
                if (interstitials[i].Showing) return true;
            return false;
        }
    }

    public int InterstitialShows => interstitials.Sum(i => i.ShowCount);

    public void Initialize(string appId, Action? onComplete = null)
    {
        AppId = appId;
        onComplete?.Invoke();
    }

    public void SetPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new ScriptedInterstitial(this, adUnitId);
        interstitials.Add(ad);
        return ad;
    }

    internal bool DrawFill() => FillRate >= 1f || (FillRate > 0f && random.Range(0f, 1f) < FillRate);

    public void Tick(float unscaledDt)
    {
        for (int i = 0; i < interstitials.Count; i++) interstitials[i].Tick(unscaledDt);
        rewarded.Tick(unscaledDt);
    }
}

public sealed class ScriptedInterstitial : IInterstitialAd
{
    private readonly ScriptedAds network;
    private float loadTimer = -1f;
    private int showStep;

    internal ScriptedInterstitial(ScriptedAds network, string adUnitId)
    {
        this.network = network;
        AdUnitId = adUnitId;
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public string AdUnitId { get; }
    public bool Ready { get; private set; }
    public bool Showing { get; private set; }
    public bool Destroyed { get; private set; }
    public int ShowCount { get; private set; }
    public int LoadRequests { get; private set; }

    public void Load()
    {
        LoadRequests++;
        if (network.AutoLoad) loadTimer = network.LoadDelay;
    }

    public bool IsLoaded() => Ready && !Destroyed;

    public void Show()
    {
        if (!IsLoaded() || Showing) return;
        Ready = false;
        Showing = true;
        ShowCount++;
        showStep = 0;
    }

    public void Destroy() => Destroyed = true;

    public void CompleteLoad()
    {
        loadTimer = -1f;
        Ready = true;
        Loaded?.Invoke();
    }

    public void FailLoad(string message = "No fill")
    {
        loadTimer = -1f;
        FailedToLoad?.Invoke(message);
    }

    public void Close()
    {
        if (!Showing) return;
        Showing = false;
        Closed?.Invoke();
    }

    public void LeaveApplication() => LeavingApplication?.Invoke();

    internal void Tick(float dt)
    {
        if (loadTimer >= 0f && !Destroyed)
        {
            loadTimer -= dt;
            if (loadTimer < 0f)
            {
                if (network.DrawFill()) CompleteLoad();
                else FailLoad();
            }
        }
        if (Showing)
        {
            if (showStep == 0) Opening?.Invoke();
            else if (showStep >= 1 && network.AutoCloseInterstitial) Close();
            showStep++;
        }
    }
}

public sealed class ScriptedRewardedVideo : IRewardedVideo
{
    private readonly ScriptedAds network;
    private float loadTimer = -1f;
    private int showStep;

    internal ScriptedRewardedVideo(ScriptedAds network) => this.network = network;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Started;
    public event Action<string, double>? Rewarded;
    public event Action? Closed;
    public event Action? LeftApplication;

    public bool Ready { get; private set; }
    public bool Showing { get; private set; }
    public int ShowCount { get; private set; }
    public int LoadRequests { get; private set; }
    public string? LastAdUnitId { get; private set; }

    public void Load(string adUnitId)
    {
        LoadRequests++;
        LastAdUnitId = adUnitId;
        if (Ready || Showing) return;
        if (network.AutoLoad && loadTimer < 0f) loadTimer = network.LoadDelay;
    }

    public bool IsLoaded() => Ready;

    public void Show()
    {
        if (!Ready || Showing) return;
        Ready = false;
        Showing = true;
        ShowCount++;
        showStep = 0;
    }

    public void CompleteLoad()
    {
        loadTimer = -1f;
        Ready = true;
        Loaded?.Invoke();
    }

    public void FailLoad(string message = "No fill")
    {
        loadTimer = -1f;
        FailedToLoad?.Invoke(message);
    }

    public void Reward() => Rewarded?.Invoke("Reward", 1);

    public void Close()
    {
        if (!Showing) return;
        Showing = false;
        Closed?.Invoke();
    }

    public void LeaveApplication()
    {
        Showing = false;
        LeftApplication?.Invoke();
    }

    internal void Tick(float dt)
    {
        if (loadTimer >= 0f)
        {
            loadTimer -= dt;
            if (loadTimer < 0f)
            {
                if (network.DrawFill()) CompleteLoad();
                else FailLoad();
            }
        }
        if (!Showing) return;
        switch (showStep)
        {
            case 0: Opening?.Invoke(); break;
            case 1: Started?.Invoke(); break;
            case 2 when network.AutoCompleteRewarded: Reward(); break;
            case 3 when network.AutoCompleteRewarded: Close(); break;
        }
        if (showStep < 4) showStep++;
    }
}
