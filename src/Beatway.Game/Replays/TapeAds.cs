/*
 * Wraps an ad network so that a ride's ad answers and events can be recorded and replayed through
 * a ServiceTape. Network events reach the wrappers' Pass, which notes them and raises them to the
 * game; in a replay Pass drops them, and RaiseNoted raises the taped ones instead. Answers go
 * through IsShowing and Loaded, which ask the network or take the next tape entry. Answers and
 * events share one ordered tape, so each entry must be used at the same point of the frame where
 * it was noted. That is why Tick, Initialize and the Load and Show calls end with RaiseNoted.
 */
namespace Beatway.Game;

/// <summary>
/// The ad network behind the tape. Recording, every event the network raises is noted where it happened
/// (on the network's tick, or inside a call that raised it at once) and every answer (loaded, showing) is
/// noted as given. Playing back, the network is never asked: the noted events are raised at the same
/// points and the noted answers given, so a ride with a continue replays its continue without any ad.
/// </summary>
public sealed class TapeAds : IAdsSdk, IFrameTicked
{
    private readonly IAdsSdk inner;
    private readonly ServiceTape tape;
    private readonly TapeRewarded rewarded;
    /// <summary>
    /// Wrappers in creation order, which InterstitialFor relies on to find the newest; a taped
    /// event carries only an ad unit id, not an object.
    /// </summary>
    private readonly List<TapeInterstitial> interstitials = new();

    public TapeAds(IAdsSdk inner, ServiceTape tape)
    {
        this.inner = inner;
        this.tape = tape;
        rewarded = new TapeRewarded(this, inner.RewardedVideo);
    }

    public IAdsSdk Inner => inner;
    internal ServiceTape Tape => tape;

    public IRewardedVideo RewardedVideo => rewarded;

    public bool IsShowing
    {
        get
        {
            // An entry on another channel makes Take return null and mark the divergence; the
            // answer is then false, without falling back to the network as TapeStore does.
            if (tape.Plays) return tape.Take(TapeChannel.AdsShowing) is TapeEntry e && e.Value != 0;
            bool v = inner.IsShowing;
            if (tape.Records) tape.Note(new TapeEntry(TapeChannel.AdsShowing, v ? 1 : 0));
            return v;
        }
    }

    public void Initialize(string appId, Action? onComplete = null)
    {
        inner.Initialize(appId, onComplete);
        RaiseNoted();
    }

    public void SetPauseOnBackground(bool pause) => inner.SetPauseOnBackground(pause);

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new TapeInterstitial(this, inner.CreateInterstitial(adUnitId));
        interstitials.Add(ad);
        return ad;
    }

    public void Tick(float unscaledDt)
    {
        // Within a replayed frame the network does not advance; the events it raised during this
        // tick in the recording come from RaiseNoted below.
        if (!tape.Plays && inner is IFrameTicked ticked) ticked.Tick(unscaledDt);
        RaiseNoted();
    }

    /// <summary>Playing back: raises the events noted at this point of the frame.</summary>
    internal void RaiseNoted()
    {
        // Stops at the first entry that is not an event, since that one answers a question the
        // game has yet to ask. The test is repeated after each event because a handler may itself
        // take answers, or call Load or Show and re-enter this loop. Outside a replayed frame it
        // does nothing.
        while (tape.Plays && tape.NextIs(TapeChannel.AdEvent))
        {
            // Taken before it is raised, so that a handler asking for an answer finds the entry
            // that follows the event.
            var e = tape.Take(TapeChannel.AdEvent)!.Value;
            var kind = (AdEventKind)e.Value;
            // Relies on the order of AdEventKind: interstitial kinds are 0 to 4 and rewarded ones
            // start at 5, so 3 (InterstitialClosed) goes to an interstitial and 10
            // (RewardedClosed) to the rewarded video. An interstitial event with no matching
            // wrapper is used up without being raised.
            if (kind >= AdEventKind.RewardedLoaded) rewarded.Raise(kind, e.Text, e.Amount);
            else InterstitialFor(e.Text)?.Raise(kind, e.Text);
        }
    }

    // The newest interstitial of that ad unit: a coordinator makes a fresh one after each show.
    private TapeInterstitial? InterstitialFor(string? unitAndReason)
    {
        // The text is the unit alone or the unit, a newline and a reason; the part before the
        // first newline is the unit in both cases.
        string unit = unitAndReason?.Split('\n')[0] ?? "";
        for (int i = interstitials.Count - 1; i >= 0; i--)
            if (interstitials[i].AdUnitId == unit) return interstitials[i];
        return null;
    }

    internal void Note(AdEventKind kind, string? text = null, double amount = 0)
    {
        // Events arriving between frames still reach the game through Pass but leave no entry,
        // because Records holds only inside a frame.
        if (tape.Records) tape.Note(new TapeEntry(TapeChannel.AdEvent, (int)kind, 0f, text, amount));
    }

    /// <summary>
    /// The question comes as a delegate so that a replayed frame can answer from the tape without
    /// calling it.
    /// </summary>
    internal bool Loaded(TapeChannel channel, Func<bool> ask)
    {
        if (tape.Plays) return tape.Take(channel) is TapeEntry e && e.Value != 0;
        bool v = ask();
        if (tape.Records) tape.Note(new TapeEntry(channel, v ? 1 : 0));
        return v;
    }

    private sealed class TapeRewarded : IRewardedVideo
    {
        private readonly TapeAds ads;
        private readonly IRewardedVideo inner;

        public TapeRewarded(TapeAds ads, IRewardedVideo inner)
        {
            this.ads = ads;
            this.inner = inner;
            inner.Loaded += () => Pass(AdEventKind.RewardedLoaded, null, 0);
            inner.FailedToLoad += reason => Pass(AdEventKind.RewardedFailed, reason, 0);
            inner.Opening += () => Pass(AdEventKind.RewardedOpening, null, 0);
            inner.Started += () => Pass(AdEventKind.RewardedStarted, null, 0);
            inner.Rewarded += (type, amount) => Pass(AdEventKind.RewardedRewarded, type, amount);
            inner.Closed += () => Pass(AdEventKind.RewardedClosed, null, 0);
            inner.LeftApplication += () => Pass(AdEventKind.RewardedLeft, null, 0);
        }

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Started;
        public event Action<string, double>? Rewarded;
        public event Action? Closed;
        public event Action? LeftApplication;

        // A replay hears only the tape, never the network.
        private void Pass(AdEventKind kind, string? text, double amount)
        {
            // Tests Playing rather than Plays, so network events are dropped between the frames of
            // a replay too.
            if (ads.Tape.Playing) return;
            // Noted before it is raised: if a Closed handler asks IsLoaded, the tape holds the
            // event and then the answer, the order in which RaiseNoted and Loaded take them.
            ads.Note(kind, text, amount);
            Raise(kind, text, amount);
        }

        internal void Raise(AdEventKind kind, string? text, double amount)
        {
            switch (kind)
            {
                case AdEventKind.RewardedLoaded: Loaded?.Invoke(); break;
                case AdEventKind.RewardedFailed: FailedToLoad?.Invoke(text ?? ""); break;
                case AdEventKind.RewardedOpening: Opening?.Invoke(); break;
                case AdEventKind.RewardedStarted: Started?.Invoke(); break;
                case AdEventKind.RewardedRewarded: Rewarded?.Invoke(text ?? "", amount); break;
                case AdEventKind.RewardedClosed: Closed?.Invoke(); break;
                case AdEventKind.RewardedLeft: LeftApplication?.Invoke(); break;
            }
        }

        public void Load(string adUnitId)
        {
            inner.Load(adUnitId);
            ads.RaiseNoted();
        }

        public bool IsLoaded() => ads.Loaded(TapeChannel.RewardedLoaded, inner.IsLoaded);

        public void Show()
        {
            // In a replay no ad opens; events the network raised inside this call while recording
            // are raised by the next line, before Show returns to the caller.
            if (!ads.Tape.Playing) inner.Show();
            ads.RaiseNoted();
        }
    }

    private sealed class TapeInterstitial : IInterstitialAd
    {
        private readonly TapeAds ads;
        private readonly IInterstitialAd inner;

        public TapeInterstitial(TapeAds ads, IInterstitialAd inner)
        {
            this.ads = ads;
            this.inner = inner;
            inner.Loaded += () => Pass(AdEventKind.InterstitialLoaded, null);
            inner.FailedToLoad += reason => Pass(AdEventKind.InterstitialFailed, reason);
            inner.Opening += () => Pass(AdEventKind.InterstitialOpening, null);
            inner.Closed += () => Pass(AdEventKind.InterstitialClosed, null);
            inner.LeavingApplication += () => Pass(AdEventKind.InterstitialLeaving, null);
        }

        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Closed;
        public event Action? LeavingApplication;

        public string AdUnitId => inner.AdUnitId;

        // The ad unit travels with the event, and a failure's reason after it on a line of its own.
        private void Pass(AdEventKind kind, string? reason)
        {
            if (ads.Tape.Playing) return;
            // For unit "u" and reason "no fill" the text is "u", a newline, "no fill":
            // InterstitialFor matches "u" and Raise hands "no fill" to the game.
            string text = reason == null ? AdUnitId : AdUnitId + "\n" + reason;
            ads.Note(kind, text);
            Raise(kind, text);
        }

        internal void Raise(AdEventKind kind, string? unitAndReason)
        {
            switch (kind)
            {
                case AdEventKind.InterstitialLoaded: Loaded?.Invoke(); break;
                case AdEventKind.InterstitialFailed:
                    // Cuts at the first newline only, so a reason of several lines arrives whole;
                    // text without a newline is passed on as it is.
                    int cut = unitAndReason?.IndexOf('\n') ?? -1;
                    FailedToLoad?.Invoke(cut >= 0 ? unitAndReason![(cut + 1)..] : unitAndReason ?? "");
                    break;
                case AdEventKind.InterstitialOpening: Opening?.Invoke(); break;
                case AdEventKind.InterstitialClosed: Closed?.Invoke(); break;
                case AdEventKind.InterstitialLeaving: LeavingApplication?.Invoke(); break;
            }
        }

        public void Load()
        {
            inner.Load();
            ads.RaiseNoted();
        }

        public bool IsLoaded() => ads.Loaded(TapeChannel.InterstitialLoaded, inner.IsLoaded);

        public void Show()
        {
            if (!ads.Tape.Playing) inner.Show();
            ads.RaiseNoted();
        }

        public void Destroy() => inner.Destroy();
    }
}
