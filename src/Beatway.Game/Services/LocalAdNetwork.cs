using System.Globalization;

namespace Beatway.Game;

public enum AdKind { Interstitial, RewardedVideo }

/// <summary>
/// The full-window card of an ad on screen, for the desktop to draw. At the desktop's pace every card
/// counts down <see cref="LocalAdNetwork.CardSeconds"/> of real time and then ends by itself (a rewarded
/// video pays its reward first). An interstitial can be closed once it has been up
/// <see cref="LocalAdNetwork.InterstitialClosableAfter"/> seconds; a rewarded video at any time, but closing
/// it before the countdown ends forfeits the reward.
/// </summary>
public sealed class AdCard
{
    internal AdCard(LocalAd ad)
    {
        Ad = ad;
        Kind = ad.Kind;
        AdUnitId = ad.AdUnitId;
    }

    internal LocalAd Ad { get; }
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

    /// <summary>The player asked to close the card; it ends on the next tick, without a reward.</summary>
    public bool CloseRequested { get; internal set; }

    // How far the showing has gone: network ticks since the show, and the steps already reported.
    internal int Ticks;
    internal bool Opened;
    internal bool Started;
    internal bool Paid;
}

/// <summary>
/// An ad network that lives inside the game: ads "load" after a delay with a given fill rate and "show" as
/// a card (<see cref="Current"/>) that the host draws over the game, one card at a time. Left to itself it
/// raises every event from <see cref="Tick"/>, on the frame thread, in the order a real network reports them:
/// interstitial opening then closed; rewarded video opening, started, rewarded (only when watched to the
/// end), closed. While a card is up the game's audio is suspended. Each ad's life is a <see cref="LocalAd"/>.
/// Scripts drive the same network in its scripted mode: loads left to them (<see cref="AnswersLoads"/>) and
/// showings paced in ticks (<see cref="AdPace.Frames"/>).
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

    private readonly RandomSource random;
    private readonly Action<bool> suspendAudio;
    private readonly List<LocalAd> loading = new();
    private readonly List<LocalAd> answered = new();
    private readonly LocalAd rewarded;
    private float loadDelay;
    private float fillRate;

    /// <param name="loadDelaySeconds">Real seconds from a load request to its answer.</param>
    /// <param name="fillRate">Chance, 0 to 1, that a load fills; 0 means nothing ever loads.</param>
    /// <param name="seed">Seed of the network's own random source, so fills repeat run to run.</param>
    /// <param name="suspendAudio">Called with true when a card goes up and false when it ends.</param>
    public LocalAdNetwork(float loadDelaySeconds, float fillRate, int seed, Action<bool> suspendAudio)
    {
        LoadDelay = loadDelaySeconds;
        FillRate = fillRate;
        random = new RandomSource(seed);
        this.suspendAudio = suspendAudio;
        rewarded = new LocalAd(this, AdKind.RewardedVideo, "");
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

    /// <summary>Real seconds from a load request to its answer; a request takes the delay set when it is made.</summary>
    public float LoadDelay
    {
        get => loadDelay;
        set => loadDelay = float.IsFinite(value) ? MathF.Max(0f, value) : DefaultLoadDelay;
    }

    public float FillRate
    {
        get => fillRate;
        set => fillRate = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : DefaultFillRate;
    }

    /// <summary>Loads are answered by the network after <see cref="LoadDelay"/> (true), or wait for a script
    /// to call <see cref="LocalAd.CompleteLoad"/> or <see cref="LocalAd.FailLoad"/>.</summary>
    public bool AnswersLoads { get; set; } = true;

    /// <summary>How a showing moves on by itself; the desktop's card unless a script counts frames.</summary>
    public AdPace Pace { get; set; } = AdPace.Card;

    public string? AppId { get; private set; }
    public bool PauseOnBackground { get; private set; }

    /// <summary>The card on screen, or null.</summary>
    public AdCard? Current { get; private set; }

    public bool IsShowing => Current != null;

    public LocalAd RewardedVideo => rewarded;

    IRewardedVideo IAdsSdk.RewardedVideo => rewarded;

    public void Initialize(string appId, Action? onComplete = null)
    {
        AppId = appId;
        onComplete?.Invoke();
    }

    public void SetPauseOnBackground(bool pause) => PauseOnBackground = pause;

    public LocalAd CreateInterstitial(string adUnitId) => new(this, AdKind.Interstitial, adUnitId ?? "");

    IInterstitialAd IAdsSdk.CreateInterstitial(string adUnitId) => CreateInterstitial(adUnitId);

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
        Current?.Ad.Advance(Current, dt, Pace);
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
        // Within one tick the shared video answers after the interstitials, so a seed keeps drawing the
        // same fills for the same ads.
        if (answered.Remove(rewarded)) answered.Add(rewarded);
        for (int i = 0; i < answered.Count; i++) loading.Remove(answered[i]);
        for (int i = 0; i < answered.Count; i++)
        {
            var ad = answered[i];
            if (!ad.Loading) continue; // answered by hand meanwhile
            if (DrawFill()) ad.CompleteLoad();
            else ad.FailLoad();
        }
        answered.Clear();
    }

    private bool DrawFill() => FillRate >= 1f || (FillRate > 0f && random.Value < FillRate);

    // ---- used by the ads --------------------------------------------------------------------------------

    internal void StartLoad(LocalAd ad)
    {
        if (!AnswersLoads) return;
        ad.LoadTimer = LoadDelay;
        loading.Add(ad);
    }

    internal void CancelLoad(LocalAd ad) => loading.Remove(ad);

    internal bool TryShow(LocalAd ad)
    {
        if (Current != null) return false;
        Current = new AdCard(ad);
        suspendAudio(true);
        return true;
    }

    internal void TakeDown()
    {
        Current = null;
        suspendAudio(false);
    }
}
