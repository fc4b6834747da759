namespace Beatway.Harness;

/// <summary>
/// The game's local ad network with a temper, for long unattended runs: loads fail at random, and each ad
/// that goes up is either watched to its end (a rewarded video then pays) or closed early at a random
/// moment, as a player pressing the card's close button or the back key would. Everything is drawn from
/// its own seed, so a run repeats exactly.
/// </summary>
public sealed class ChaosAdNetwork : IAdsSdk, IFrameTicked
{
    /// <summary>Share of loads that fill.</summary>
    public const float FillRate = 0.65f;

    /// <summary>Share of shown ads closed before their end.</summary>
    public const float EarlyCloseRate = 0.35f;

    private readonly RandomSource random;
    private AdCard? card;
    private float closeAt = float.NaN; // card seconds; NaN: watched to the end

    /// <param name="seed">Seed of the fills, the load delay and the closes.</param>
    /// <param name="suspendAudio">Called with true when a card goes up and false when it ends.</param>
    public ChaosAdNetwork(int seed, Action<bool> suspendAudio)
    {
        random = new RandomSource(seed ^ 0x5EED);
        // Real seconds from a request to its answer: anywhere from at once to slow.
        float delay = random.Range(0.05f, 2.5f);
        Network = new LocalAdNetwork(delay, FillRate, random.Range(int.MinValue, int.MaxValue), suspendAudio);
    }

    /// <summary>The network underneath, whose card is the one on screen.</summary>
    public LocalAdNetwork Network { get; }

    /// <summary>Cards that went up, were closed early, and rewarded videos that paid.</summary>
    public int Shown { get; private set; }
    public int ClosedEarly { get; private set; }
    public int Rewards { get; private set; }

    public bool IsShowing => Network.IsShowing;
    public IRewardedVideo RewardedVideo => Network.RewardedVideo;
    public void Initialize(string appId, Action? onComplete = null) => Network.Initialize(appId, onComplete);
    public void SetPauseOnBackground(bool pause) => Network.SetPauseOnBackground(pause);
    public IInterstitialAd CreateInterstitial(string adUnitId) => Network.CreateInterstitial(adUnitId);

    public void Tick(float unscaledDt)
    {
        var before = Network.Current;
        if (before != null && before == card && before.SecondsShown >= closeAt)
        {
            ClosedEarly++;
            Network.Close();
            closeAt = float.NaN;
        }
        Network.Tick(unscaledDt);
        var now = Network.Current;
        if (before != null && before != now && before.Kind == AdKind.RewardedVideo && !before.CloseRequested) Rewards++;
        if (now != null && now != card) Draw(now);
        if (now == null) card = null;
    }

    // The fate of a card that has just gone up. An interstitial can only be closed once it allows it.
    private void Draw(AdCard shown)
    {
        card = shown;
        Shown++;
        float earliest = shown.Kind == AdKind.Interstitial ? LocalAdNetwork.InterstitialClosableAfter : 0f;
        closeAt = random.Value < EarlyCloseRate ? random.Range(earliest, LocalAdNetwork.CardSeconds - 0.1f) : float.NaN;
    }
}
