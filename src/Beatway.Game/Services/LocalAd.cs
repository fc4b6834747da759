namespace Beatway.Game;

/// <summary>
/// One ad of the <see cref="LocalAdNetwork"/>, an interstitial or the shared rewarded video, through its whole
/// life: a load request, answered loaded or failed; a show that puts its card up; then opened, started and
/// rewarded (a video), and closed, or left for another application. The network's tick moves it on: it
/// answers the load after the network's delay and advances the showing by the network's
/// <see cref="AdPace"/>. A script (the tests' network) may also answer, reward, close or leave by hand; the
/// ad then reports that event at once. Both kinds share the events of both interfaces; an interstitial
/// never starts, pays or reports <see cref="LeftApplication"/> (its leaving is <see cref="LeavingApplication"/>).
/// </summary>
public sealed class LocalAd : IInterstitialAd, IRewardedVideo
{
    public const string NoFill = "No fill";

    private readonly LocalAdNetwork network;

    internal LocalAd(LocalAdNetwork network, AdKind kind, string adUnitId)
    {
        this.network = network;
        Kind = kind;
        AdUnitId = adUnitId;
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Started;
    public event Action<string, double>? Rewarded;
    public event Action? Closed;
    public event Action? LeavingApplication;
    public event Action? LeftApplication;

    public AdKind Kind { get; }

    /// <summary>The ad unit of the load the ad is on; a video takes it from each request it does not fold.</summary>
    public string AdUnitId { get; private set; }

    public bool Ready { get; private set; }
    public bool Showing => network.Current?.Ad == this;
    public bool Destroyed { get; private set; }

    /// <summary>Waiting for the answer to a load.</summary>
    internal bool Loading { get; private set; }

    /// <summary>Real seconds until the network answers the load by itself.</summary>
    internal float LoadTimer;

    // What a script reads back: every request, folded or not, and every show that put a card up.
    public int LoadRequests { get; private set; }
    public int ShowCount { get; private set; }
    public string? LastAdUnitId { get; private set; }

    public void Load() => Request(AdUnitId);

    public void Load(string adUnitId) => Request(adUnitId ?? "");

    // A request while the ad is loading, loaded or up is folded into it.
    private void Request(string adUnitId)
    {
        LoadRequests++;
        LastAdUnitId = adUnitId;
        if (Destroyed || Loading || Ready || Showing) return;
        AdUnitId = adUnitId;
        Loading = true;
        network.StartLoad(this);
    }

    public bool IsLoaded() => Ready && !Destroyed;

    /// <summary>Puts the card up when the ad has loaded and no other card is up; its events follow on the
    /// network's ticks.</summary>
    public void Show()
    {
        if (!IsLoaded() || !network.TryShow(this)) return;
        Ready = false;
        ShowCount++;
    }

    public void Destroy()
    {
        Destroyed = true;
        Ready = false;
    }

    // ---- answers: from the network's tick, or by a script's hand -------------------------------------------

    public void CompleteLoad()
    {
        EndLoading();
        if (Destroyed) return;
        Ready = true;
        Loaded?.Invoke();
    }

    public void FailLoad(string message = NoFill)
    {
        EndLoading();
        if (!Destroyed) FailedToLoad?.Invoke(message);
    }

    private void EndLoading()
    {
        Loading = false;
        network.CancelLoad(this);
    }

    /// <summary>Pays the video's reward now; the card stays up.</summary>
    public void Reward() => Rewarded?.Invoke("Reward", 1);

    /// <summary>Takes the card down now and reports the close; nothing when the ad is not up. (The card's close
    /// button is <see cref="LocalAdNetwork.Close"/>, which waits for the next tick.)</summary>
    public void Close()
    {
        if (Showing) End(paying: false);
    }

    /// <summary>The player follows the ad out of the game. A video is over then, with no close and no reward;
    /// an interstitial stays up until it is closed.</summary>
    public void LeaveApplication()
    {
        if (Kind == AdKind.Interstitial)
        {
            LeavingApplication?.Invoke();
            return;
        }
        if (Showing) network.TakeDown();
        LeftApplication?.Invoke();
    }

    // ---- the showing, one network tick at a time ---------------------------------------------------------

    /// <summary>Advances this ad's card: opened on the first tick, then each step when the pace says it is due.
    /// A close asked for by the card's button ends it unpaid.</summary>
    internal void Advance(AdCard card, float dt, AdPace pace)
    {
        card.Ticks++;
        card.SecondsShown += dt;
        if (!card.Opened)
        {
            card.Opened = true;
            if (!Destroyed) Opening?.Invoke();
        }
        bool video = Kind == AdKind.RewardedVideo;
        if (video && !card.Started && network.Current == card && pace.Started.Reached(card))
        {
            card.Started = true;
            Started?.Invoke();
        }
        if (network.Current != card) return; // a handler took it down
        bool closing = card.CloseRequested || (video ? pace.VideoClosed : pace.InterstitialClosed).Reached(card);
        bool paying = video && !card.CloseRequested && !card.Paid && pace.Rewarded.Reached(card);
        if (closing) End(paying);
        else if (paying)
        {
            card.Paid = true;
            Reward();
        }
    }

    // The card goes first, so the game hears the reward and the close with its audio back.
    private void End(bool paying)
    {
        network.TakeDown();
        if (paying) Reward();
        if (!Destroyed) Closed?.Invoke();
    }
}
