namespace Beatway.Game;

/// <summary>When a step of a showing is due: not before the given tick of the network after the show (1 is the
/// first, the one that opens the ad) and not before the card has been up the given real seconds.</summary>
public readonly record struct AdDue(int Ticks, float Seconds)
{
    /// <summary>Never by itself: the step waits for a script to call it.</summary>
    public static readonly AdDue Never = new(int.MaxValue, float.PositiveInfinity);

    internal bool Reached(AdCard card) => card.Ticks >= Ticks && card.SecondsShown >= Seconds;
}

/// <summary>
/// How a showing moves on by itself once it has opened: when a video reports it started, when it pays, and
/// when each kind of card closes. A close due on the same tick as the reward comes right after it.
/// </summary>
public sealed record AdPace(AdDue Started, AdDue Rewarded, AdDue VideoClosed, AdDue InterstitialClosed)
{
    /// <summary>The desktop's card: a video starts as it opens, and every card ends after its countdown of
    /// <see cref="LocalAdNetwork.CardSeconds"/>, a video paying first.</summary>
    public static readonly AdPace Card = new(
        Started: new(1, 0f),
        Rewarded: new(1, LocalAdNetwork.CardSeconds),
        VideoClosed: new(1, LocalAdNetwork.CardSeconds),
        InterstitialClosed: new(1, LocalAdNetwork.CardSeconds));

    /// <summary>One step a tick, for scripts that count frames: a video opens, starts, pays and closes on ticks
    /// 1 to 4 and an interstitial closes on tick 2, or those ends wait for the script.</summary>
    public static AdPace Frames(bool videoEndsByItself, bool interstitialClosesByItself) => new(
        Started: new(2, 0f),
        Rewarded: videoEndsByItself ? new(3, 0f) : AdDue.Never,
        VideoClosed: videoEndsByItself ? new(4, 0f) : AdDue.Never,
        InterstitialClosed: interstitialClosesByItself ? new(2, 0f) : AdDue.Never);
}
