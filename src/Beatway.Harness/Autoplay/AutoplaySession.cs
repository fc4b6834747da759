namespace Beatway.Harness;

/// <summary>
/// A ride played by the bot from the first tap through the real screens, for the command line and
/// benchmarks: the bot steers; after a crash it takes the continue offer when a rewarded video is ready
/// (and waits the video out), else presses "no thanks"; the session is over once the result panel has
/// shown its stars (the rank is saved by then).
/// </summary>
public sealed class AutoplaySession
{
    // Real seconds the result panel stays up before the ride counts as over: the stars are saved at once
    // and revealed over about a second and a half.
    private const double ResultTime = 1.5;

    private readonly EngineCore engine;
    private double resultSince = double.NaN;
    private SceneObject? pressing;
    private int pressFrames;

    public AutoplaySession(EngineCore engine)
    {
        this.engine = engine;
        Bot = new AutoplayBot(engine);
        Probe = new RideProbe(engine);
    }

    public AutoplayBot Bot { get; }
    public RideProbe Probe { get; }
    public RideResult Result => Probe.Result;
    public bool Finished { get; private set; }

    /// <summary>Continue offers taken.</summary>
    public int Continues { get; private set; }

    public void BeforeFrame()
    {
        if (pressing != null)
        {
            Press();
            return;
        }
        var screens = UIGamePlayController.Instance;
        bool offerOpen = screens.LivesIn(engine) && (screens.panelContinue?.ActiveInHierarchy ?? false)
            && !(screens.panelReplay?.ActiveInHierarchy ?? false);
        if (!offerOpen || GameController.Play)
        {
            Bot.BeforeFrame();
            return;
        }
        if (engine.Services.Ads.IsShowing) return; // a video is playing: wait for its reward
        var video = engine.Services.Ads.RewardedVideo;
        if (AdmobScripts.interactableReward && video.IsLoaded())
        {
            var go = screens!.panelContinue!.Transform.Find(ObjectNames.BtnContinue)?.SceneObject;
            if (go != null)
            {
                Continues++;
                StartPress(go);
                return;
            }
        }
        var nothanks = screens!.btnNothank;
        if (nothanks != null && nothanks.ActiveInHierarchy) StartPress(nothanks);
    }

    public void AfterFrame()
    {
        Probe.AfterFrame();
        if (Finished) return;
        var screens = UIGamePlayController.Instance;
        bool result = screens.LivesIn(engine) && (screens.panelReplay?.ActiveInHierarchy ?? false);
        double now = engine.Time.UnscaledTime;
        if (!result) resultSince = double.NaN;
        else if (double.IsNaN(resultSince)) resultSince = now;
        else if (now - resultSince >= ResultTime) Finished = true;
    }

    // A press and release of the primary pointer on a widget, over two frames, as a finger would.
    private void StartPress(SceneObject widget)
    {
        pressing = widget;
        pressFrames = 0;
        Press();
    }

    private void Press()
    {
        var rect = engine.UI.GetScreenRect(pressing!);
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        engine.Input.SetPointer(pressFrames == 0, centre);
        if (++pressFrames >= 2) pressing = null;
    }
}
