using System.Globalization;

namespace Beatway.Game;

public enum AdKind { Interstitial, RewardedVideo }

/// <summary>
/// The full-window card of an ad on screen, for the desktop to draw. Every card counts down
/// <see cref="LocalAdNetwork.CardSeconds"/> of real time and then ends by itself (a rewarded video pays
/// its reward first). An interstitial can be closed once it has been up
/// <see cref="LocalAdNetwork.InterstitialClosableAfter"/> seconds; a rewarded video at any time, but closing
/// it before the countdown ends forfeits the reward.
/// </summary>
public sealed class AdCard
{
    internal AdCard(AdKind kind, string adUnitId)
    {
        Kind = kind;
        AdUnitId = adUnitId;
    }

    public AdKind Kind { get; }
    public string AdUnitId { get; }

    /// <summary>Real seconds the card has been up.</summary>
    public float SecondsShown { get; internal set; }

    /// <summary>Real seconds until the card ends by itself (and a rewarded video pays).</summary>
    public float SecondsLeft => MathF.Max(0f, LocalAdNetwork.CardSeconds - SecondsShown);

    /// <summary>Real seconds until the close button works; 0 once it does.</summary>
    public float SecondsUntilClosable =>
        Kind == AdKind.RewardedVideo ? 0f : MathF.Max(0f, LocalAdNetwork.InterstitialClosableAfter - SecondsShown);

    public bool Closable => SecondsUntilClosable <= 0f;

    internal bool Opened;

    /// <summary>The player asked to close the card; it ends on the next tick, without a reward.</summary>
    public bool CloseRequested { get; internal set; }
}

/// <summary>
/// An ad network that lives inside the game: ads "load" after a delay with a given fill rate and "show" as
/// a card (<see cref="Current"/>) that the host draws over the game. Every event is raised from
/// <see cref="Tick"/>, on the frame thread, in the order a real network reports them: interstitial opening
/// then closed; rewarded video opening, started, rewarded (only when watched to the end), closed. While a
/// card is up the game's audio is suspended.
/// </summary>
public sealed class LocalAdNetwork : IAdsSdk, IFrameTicked
{
    public const float CardSeconds = 5f;
    public const float InterstitialClosableAfter = 2f;

    public const string LoadDelaySetting = "ads.local.load_delay_seconds";
    public const string FillRateSetting = "ads.local.fill_rate";
    public const string SeedSetting = "ads.local.seed";

    public const float DefaultLoadDelay = 1f;
    public const float DefaultFillRate = 1f;
    public const int DefaultSeed = 1;

    private const string NoFill = "No fill";

    private readonly RandomSource random;
    private readonly Action<bool> suspendAudio;
    private readonly List<LocalInterstitial> loading = new();
    private readonly List<LocalInterstitial> answered = new();
    private readonly LocalRewardedVideo rewarded;
    private LocalInterstitial? showingInterstitial;

    /// <param name="loadDelaySeconds">Real seconds from a load request to its answer.</param>
    /// <param name="fillRate">Chance, 0 to 1, that a load fills; 0 means nothing ever loads.</param>
    /// <param name="seed">Seed of the network's own random source, so fills repeat run to run.</param>
    /// <param name="suspendAudio">Called with true when a card goes up and false when it ends.</param>
    public LocalAdNetwork(float loadDelaySeconds, float fillRate, int seed, Action<bool> suspendAudio)
    {
        LoadDelay = float.IsFinite(loadDelaySeconds) ? MathF.Max(0f, loadDelaySeconds) : DefaultLoadDelay;
        FillRate = float.IsFinite(fillRate) ? Math.Clamp(fillRate, 0f, 1f) : DefaultFillRate;
        random = new RandomSource(seed);
        this.suspendAudio = suspendAudio;
        rewarded = new LocalRewardedVideo(this);
    }

    /// <summary>A network configured by the settings <see cref="LoadDelaySetting"/>,
    /// <see cref="FillRateSetting"/> and <see cref="SeedSetting"/> (invariant numbers); a missing or
    /// unreadable setting takes its default.</summary>
    public static LocalAdNetwork FromSettings(IReadOnlyDictionary<string, string> settings, Action<bool> suspendAudio)
    {
        float delay = ReadFloat(settings, LoadDelaySetting, DefaultLoadDelay);
        float fill = ReadFloat(settings, FillRateSetting, DefaultFillRate);
        int seed = settings.TryGetValue(SeedSetting, out var s)
            && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : DefaultSeed;
        return new LocalAdNetwork(delay, fill, seed, suspendAudio);
    }

    private static float ReadFloat(IReadOnlyDictionary<string, string> settings, string name, float fallback) =>
        settings.TryGetValue(name, out var s)
        && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : fallback;

    public float LoadDelay { get; }
    public float FillRate { get; }
    public string? AppId { get; private set; }
    public bool PauseOnBackground { get; private set; }

    /// <summary>The card on screen, or null.</summary>
    public AdCard? Current { get; private set; }

    public bool IsShowing => Current != null;

    public IRewardedVideo RewardedVideo => rewarded;

    public void Initialize(string appId, Action? onComplete = null)
    {
        AppId = appId;
        onComplete?.Invoke();
    }

    public void SetPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitial(this, adUnitId ?? "");

    /// <summary>The player pressed the card's close button. Ignored while the card cannot be closed yet;
    /// the close is reported on the next tick.</summary>
    public void Close()
    {
        var card = Current;
        if (card != null && card.Closable) card.CloseRequested = true;
    }

    public void Tick(float unscaledDt)
    {
        float dt = float.IsFinite(unscaledDt) && unscaledDt > 0f ? unscaledDt : 0f;
        AnswerLoads(dt);
        if (Current != null) AdvanceCard(Current, dt);
    }

    private void AnswerLoads(float dt)
    {
        // Answer in two passes: a handler may ask for another load, which waits its own full delay.
        for (int i = 0; i < loading.Count; i++)
        {
            var ad = loading[i];
            ad.LoadTimer -= dt;
            if (ad.LoadTimer <= 0f) answered.Add(ad);
        }
        for (int i = 0; i < answered.Count; i++) loading.Remove(answered[i]);
        for (int i = 0; i < answered.Count; i++) answered[i].Answer(DrawFill());
        answered.Clear();
        rewarded.TickLoad(dt);
    }

    private void AdvanceCard(AdCard card, float dt)
    {
        card.SecondsShown += dt;
        if (!card.Opened)
        {
            card.Opened = true;
            if (card.Kind == AdKind.RewardedVideo) rewarded.RaiseOpeningAndStarted();
            else showingInterstitial?.RaiseOpening();
        }
        if (card.CloseRequested) End(card, watched: false);
        else if (card.SecondsShown >= CardSeconds) End(card, watched: true);
    }

    private void End(AdCard card, bool watched)
    {
        var interstitial = showingInterstitial;
        Current = null;
        showingInterstitial = null;
        suspendAudio(false);
        if (card.Kind == AdKind.RewardedVideo)
        {
            if (watched) rewarded.RaiseRewarded();
            rewarded.RaiseClosed();
        }
        else interstitial?.RaiseClosed();
    }

    internal bool DrawFill() => FillRate >= 1f || (FillRate > 0f && random.Value < FillRate);

    // ---- used by the ads --------------------------------------------------------------------------------

    internal void StartLoad(LocalInterstitial ad)
    {
        ad.LoadTimer = LoadDelay;
        loading.Add(ad);
    }

    internal bool TryShow(AdCard card, LocalInterstitial? interstitial)
    {
        if (Current != null) return false;
        Current = card;
        showingInterstitial = interstitial;
        suspendAudio(true);
        return true;
    }

    internal bool IsShowingInterstitial(LocalInterstitial ad) => showingInterstitial == ad;

    internal bool IsShowingRewarded => Current is { Kind: AdKind.RewardedVideo };

    internal sealed class LocalInterstitial : IInterstitialAd
    {
        private readonly LocalAdNetwork network;
        private bool loadingNow;
        private bool ready;
        private bool destroyed;

        internal float LoadTimer;

        internal LocalInterstitial(LocalAdNetwork network, string adUnitId)
        {
            this.network = network;
            AdUnitId = adUnitId;
        }

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;

        // Nobody clicks through a local card, so the player never leaves the game.
        public event Action? LeavingApplication { add { } remove { } }

        public string AdUnitId { get; }

        public void Load()
        {
            if (destroyed || loadingNow || ready || network.IsShowingInterstitial(this)) return;
            loadingNow = true;
            network.StartLoad(this);
        }

        public bool IsLoaded() => ready && !destroyed;

        public void Show()
        {
            if (!IsLoaded()) return;
            if (network.TryShow(new AdCard(AdKind.Interstitial, AdUnitId), this)) ready = false;
        }

        public void Destroy()
        {
            destroyed = true;
            ready = false;
        }

        internal void Answer(bool filled)
        {
            loadingNow = false;
            if (destroyed) return;
            if (filled)
            {
                ready = true;
                Loaded?.Invoke();
            }
            else FailedToLoad?.Invoke(NoFill);
        }

        internal void RaiseOpening()
        {
            if (!destroyed) Opening?.Invoke();
        }

        internal void RaiseClosed()
        {
            if (!destroyed) Closed?.Invoke();
        }
    }

    internal sealed class LocalRewardedVideo : IRewardedVideo
    {
        private readonly LocalAdNetwork network;
        private bool loadingNow;
        private bool ready;
        private float loadTimer;
        private string adUnitId = "";

        internal LocalRewardedVideo(LocalAdNetwork network) => this.network = network;

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Started;
        public event Action<string, double>? Rewarded;
        public event Action? Closed;
        public event Action? LeftApplication { add { } remove { } }

        /// <summary>A second request while one is loading, loaded or showing is folded into it.</summary>
        public void Load(string adUnitId)
        {
            if (loadingNow || ready || network.IsShowingRewarded) return;
            this.adUnitId = adUnitId ?? "";
            loadingNow = true;
            loadTimer = network.LoadDelay;
        }

        public bool IsLoaded() => ready;

        public void Show()
        {
            if (!ready) return;
            if (network.TryShow(new AdCard(AdKind.RewardedVideo, adUnitId), null)) ready = false;
        }

        internal void TickLoad(float dt)
        {
            if (!loadingNow) return;
            loadTimer -= dt;
            if (loadTimer > 0f) return;
            loadingNow = false;
            if (network.DrawFill())
            {
                ready = true;
                Loaded?.Invoke();
            }
            else FailedToLoad?.Invoke(NoFill);
        }

        internal void RaiseOpeningAndStarted()
        {
            Opening?.Invoke();
            Started?.Invoke();
        }

        internal void RaiseRewarded() => Rewarded?.Invoke("Reward", 1);

        internal void RaiseClosed() => Closed?.Invoke();
    }
}
