namespace Beatway.Harness;

/// <summary>How a ride is steered.</summary>
public enum Steering { Bot, None, Drags }

/// <summary>
/// A player who makes up their mind at random, from a seed, on every screen of the game: on the list they
/// preview, like, scroll, open the gift offer or the privacy page, and play a song (unlocking a locked one
/// with a video); in a ride they tap to start, steer with the bot, not at all or with random drags and
/// taps, and now and then pause; after a crash they take the continue offer or say no thanks; on the
/// result panel they replay, go home, preview or play an offered song, or share. They never quit: the quit
/// button and the back key leave the game (only an ad's card takes the back key, and the ad network
/// closes cards itself). While an ad is up they keep their hands off. Call <see cref="BeforeFrame"/>
/// before each engine frame.
/// </summary>
public sealed class RandomPlayer
{
    private readonly EngineCore engine;
    private readonly RandomSource random;
    private readonly Finger finger;
    private readonly AutoplayBot bot;

    private double waitUntil;
    private int seenLoad = -1;
    private int seenCrash = -1;
    private bool takeContinue;
    private bool continuePressed;
    private bool resultSeen;
    private double pauseUntil = double.NaN;
    private Vector2 dragVelocity;
    private double dragUntil;
    private SceneObject? aim; // a widget the player is scrolling towards to press

    public RandomPlayer(EngineCore engine, int seed)
    {
        this.engine = engine;
        random = new RandomSource(seed ^ 0x6A7E);
        finger = new Finger(engine);
        bot = new AutoplayBot(engine);
    }

    /// <summary>How this load of the game scene is steered.</summary>
    public Steering Steering { get; private set; }

    /// <summary>Pauses asked for, for the run's report.</summary>
    public int Pauses { get; private set; }

    private double Now => engine.Time.UnscaledTime;

    private void WaitFor(float min, float max) => waitUntil = Now + random.Range(min, max);

    private bool Chance(float p) => random.Value < p;

    public void BeforeFrame()
    {
        if (finger.BeforeFrame()) return;
        var screen = GameScreens.Of(engine);
        if (engine.Scenes.ActiveSceneIndex == GameScenes.Game && engine.Scenes.LoadCount != seenLoad && screen != GameScreen.None) NewRide();
        var list = ListSongController.instance;
        var gift = MobileRewardVideoAd.instance;
        var screens = UIGamePlayController.Instance;
        switch (screen)
        {
            case GameScreen.List:
                OnList(list!);
                break;
            case GameScreen.GiftQuestion:
                Answer(gift!.Question, Chance(0.5f) ? "btnYes" : "btnNo");
                break;
            case GameScreen.GiftThanks:
                Answer(gift!.Congretulate, "btnOk");
                break;
            case GameScreen.StartPrompt:
                OnStartPrompt();
                break;
            case GameScreen.Riding:
                OnRiding(screens!);
                break;
            case GameScreen.Paused:
                OnPaused(screens!);
                break;
            case GameScreen.ContinueOffer:
                OnContinueOffer(screens!);
                break;
            case GameScreen.Result:
                OnResult(screens!);
                break;
            case GameScreen.Settings:
                // The settings close with the back key, whatever they hold.
                finger.Lift();
                if (Now < waitUntil) break;
                finger.PressKey(Key.Escape);
                WaitFor(0.2f, 1f);
                break;
            default:
                // A card over the game has the input to itself; the rest wait on the game.
                finger.Lift();
                break;
        }
    }

    // ---- the song list ----------------------------------------------------------------------------------

    private void Answer(SceneObject? dialog, string button)
    {
        if (Now < waitUntil) return;
        finger.Press(GameScreens.Find(dialog, button));
        WaitFor(0.2f, 1f);
    }

    private void OnList(ListSongController list)
    {
        if (Now < waitUntil || list.content == null) return;
        if (aim != null)
        {
            PressOrScroll(list);
            return;
        }

        var content = list.content;
        int songs = Math.Max(0, content.ChildCount - 1);
        var row = songs > 0 ? content.GetChild(random.Range(0, songs)).GetComponent<ItemSong>() : null;
        float r = random.Value;
        if (r < 0.32f) aim = row?.btnPlayGame?.SceneObject;
        else if (r < 0.40f) finger.Press(engine.Find(ObjectNames.BtnCenter));
        else if (r < 0.55f) aim = (Chance(0.5f) ? row?.btnPlayMusic : row?.btnBgSong)?.SceneObject;
        else if (r < 0.65f) aim = row?.btnLike?.SceneObject;
        else if (r < 0.80f) Scroll(list, random.Range(-3, 4));
        else if (r < 0.86f) finger.Press(engine.Find(ObjectNames.BtnGift));
        else if (r < 0.89f) aim = songs < content.ChildCount ? GameScreens.Find(content.GetChild(songs), "btnPolicy") : null;
        WaitFor(0.15f, 1.5f);
    }

    /// <summary>Presses the aimed widget once it shows in the list's view, rolling the wheel towards it.</summary>
    private void PressOrScroll(ListSongController list)
    {
        var target = aim!;
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            aim = null;
            return;
        }
        if (finger.Press(target))
        {
            aim = null;
            return;
        }
        var view = list.content!.Parent;
        if (view == null)
        {
            aim = null;
            return;
        }
        var rows = engine.UI.GetScreenRect(view);
        var at = engine.UI.GetScreenRect(target);
        float notches = at.Y < rows.Y ? 1f : at.YMax > rows.YMax ? -1f : 0f;
        if (notches == 0f)
        {
            // In view but covered (or not a target at all): give up on it.
            aim = null;
            return;
        }
        finger.Wheel(new Vector2(rows.X + rows.Width / 2f, rows.Y + rows.Height / 2f), notches);
    }

    private void Scroll(ListSongController list, int notches)
    {
        var view = list.content?.Parent;
        if (view == null || notches == 0) return;
        finger.Wheel(finger.CentreOf(view), notches);
    }

    // ---- the ride -----------------------------------------------------------------------------------------

    private void NewRide()
    {
        seenLoad = engine.Scenes.LoadCount;
        seenCrash = -1;
        resultSeen = false;
        pauseUntil = double.NaN;
        dragUntil = 0;
        float r = random.Value;
        Steering = r < 0.5f ? Steering.Bot : r < 0.65f ? Steering.None : Steering.Drags;
        WaitFor(0f, 1.5f);
    }

    private void OnStartPrompt()
    {
        if (Now < waitUntil) return;
        // Anywhere on the road starts the ride.
        var w = engine.Input.ScreenWidth;
        var h = engine.Input.ScreenHeight;
        finger.Tap(new Vector2(random.Range(0.1f, 0.9f) * w, random.Range(0.45f, 0.9f) * h));
        WaitFor(0.1f, 0.3f);
    }

    private void OnRiding(UIGamePlayController screens)
    {
        // About once every half minute of riding, a pause by the button, the P key or the back key.
        if (Chance(1f / (60f * 30f)))
        {
            Pauses++;
            pauseUntil = Now + random.Range(0.3f, 4f);
            if (Chance(0.5f) && finger.Press(screens.btnPauseGame)) return;
            finger.Lift();
            finger.PressKey(Chance(0.5f) ? Key.P : Key.Escape);
            return;
        }
        switch (Steering)
        {
            case Steering.Bot:
                bot.BeforeFrame();
                break;
            case Steering.None:
                finger.Lift();
                break;
            case Steering.Drags:
                Drag();
                break;
        }
    }

    // Random drags of random speed and length, with random taps and rests between them.
    private void Drag()
    {
        if (Now < dragUntil)
        {
            var p = finger.Position + dragVelocity;
            float w = engine.Input.ScreenWidth, h = engine.Input.ScreenHeight;
            finger.Hold(new Vector2(Math.Clamp(p.X, 0f, w), Math.Clamp(p.Y, h * 0.3f, h)));
            return;
        }
        if (finger.Down)
        {
            finger.Lift();
            WaitFor(0f, 0.8f);
            return;
        }
        if (Now < waitUntil) return;
        var at = new Vector2(random.Range(0.05f, 0.95f) * engine.Input.ScreenWidth, random.Range(0.4f, 0.95f) * engine.Input.ScreenHeight);
        if (Chance(0.2f))
        {
            finger.Tap(at);
            WaitFor(0.05f, 0.5f);
            return;
        }
        finger.Hold(at);
        dragVelocity = new Vector2(random.Range(-30f, 30f), random.Range(-3f, 3f));
        dragUntil = Now + random.Range(0.1f, 1.5f);
    }

    private void OnPaused(UIGamePlayController screens)
    {
        finger.Lift();
        // Paused by something else than this player (a stray tap on the button): resume in a moment.
        if (double.IsNaN(pauseUntil)) pauseUntil = Now + random.Range(0.3f, 2f);
        if (Now < pauseUntil) return;
        pauseUntil = double.NaN;
        if (Chance(0.5f) && finger.Press(screens.btnResume?.SceneObject)) return;
        finger.PressKey(Chance(0.5f) ? Key.P : Key.Escape);
    }

    // ---- after a crash ------------------------------------------------------------------------------------

    private void OnContinueOffer(UIGamePlayController screens)
    {
        finger.Lift();
        int crash = Player.instance?.Crashes ?? 0;
        if (crash != seenCrash)
        {
            seenCrash = crash;
            takeContinue = Chance(0.6f);
            continuePressed = false;
            WaitFor(0.2f, 2f);
        }
        if (Now < waitUntil) return;
        if (takeContinue && !continuePressed)
        {
            // With no video loaded the press does nothing, and no thanks is the way on.
            continuePressed = true;
            finger.Press(GameScreens.Find(screens.panelContinue, ObjectNames.BtnContinue));
            WaitFor(0.3f, 1f);
            return;
        }
        if (screens.btnNothank?.ActiveInHierarchy ?? false) finger.Press(screens.btnNothank);
    }

    private void OnResult(UIGamePlayController screens)
    {
        finger.Lift();
        if (!resultSeen)
        {
            resultSeen = true;
            WaitFor(0.3f, 3f);
        }
        if (Now < waitUntil) return;
        var panel = screens.panelReplay!;
        var offers = screens.itemSongNew;
        var offer = offers.Length > 0 ? offers[random.Range(0, offers.Length)]?.GetComponent<ItemSong>() : null;
        float r = random.Value;
        if (r < 0.25f) finger.Press(GameScreens.Find(panel, "btnRePlay"));
        else if (r < 0.55f) finger.Press(GameScreens.Find(panel, "btnHome"));
        else if (r < 0.78f) finger.Press(offer?.btnPlayGame?.SceneObject);
        else if (r < 0.92f) finger.Press(offer?.btnPlayMusic?.SceneObject);
        else finger.Press(GameScreens.Find(panel, "btnShare"));
        WaitFor(0.3f, 2f);
    }
}
