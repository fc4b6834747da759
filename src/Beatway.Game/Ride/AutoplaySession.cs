namespace Beatway.Game;

/// <summary>
/// A ride played by the bot from the first tap to its end, for the command line and benchmarks: the bot
/// steers, the probe watches, and the session says when the ride is over — a few seconds after the
/// victory, once the result screens have had their time, or after a crash that is not continued.
/// </summary>
public sealed class AutoplaySession
{
    // Seconds after the victory or crash before the ride counts as over: the screens open after five.
    private const float Epilogue = 6f;

    private readonly Engine engine;
    private double endAt = double.MaxValue;

    public AutoplaySession(Engine engine)
    {
        this.engine = engine;
        Bot = new AutoplayBot(engine);
        Probe = new RideProbe(engine);
    }

    public AutoplayBot Bot { get; }
    public RideProbe Probe { get; }
    public RideResult Result => Probe.Result;
    public bool Finished { get; private set; }

    public void BeforeFrame() => Bot.BeforeFrame();

    public void AfterFrame()
    {
        Probe.AfterFrame();
        if (Finished) return;
        bool over = Probe.Result.Won || (GameController.die_Player && !GameController.Play);
        double now = engine.Time.UnscaledTime;
        if (over && endAt == double.MaxValue) endAt = now + Epilogue;
        else if (!over) endAt = double.MaxValue;
        if (now >= endAt) Finished = true;
    }
}
