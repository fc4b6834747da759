namespace Beatway.Game.Tests;

/// <summary>Whatever a player throws at the screens: thousands of frames of random clicks, drags, wheel
/// turns and keys, then the few presses that lead back to the song list from wherever that left the game.</summary>
public class RobustInputTests
{
    public enum Stage { Loading, List, GiftQuestion, StartPrompt, Riding, Paused, ContinueOffer, Result }

    private const float Frame = 1f / 60f;

    // Every key the game or its screens read, but the back key: it quits, as the quit button does, and
    // after quitting there is no way back to anything.
    private static readonly Key[] Keys =
    [
        Key.Space, Key.Enter, Key.Left, Key.Right, Key.Up, Key.Down, Key.A, Key.D, Key.W, Key.S, Key.P,
        Key.PageUp, Key.PageDown, Key.Home, Key.End, Key.Tab, Key.F1,
    ];

    [Theory]
    [InlineData(Stage.Loading)]
    [InlineData(Stage.List)]
    [InlineData(Stage.GiftQuestion)]
    [InlineData(Stage.StartPrompt)]
    [InlineData(Stage.Riding)]
    [InlineData(Stage.Paused)]
    [InlineData(Stage.ContinueOffer)]
    [InlineData(Stage.Result)]
    public void Random_input_raises_nothing_and_a_few_presses_always_lead_back_to_the_song_list(Stage stage)
    {
        var game = ChaosGame.Start(seed: 21, stage == Stage.Loading ? null : FlowTests.FirstRunDone());
        var hand = new Finger(game.Engine);
        Reach(game, hand, stage);
        Assert.Equal(0, game.Engine.ExceptionCount);

        Noise(game.Engine, frames: 5000, seed: (int)stage);
        Assert.Equal(0, game.Engine.ExceptionCount);
        Assert.NotEqual(GameScreen.Thankyou, GameScreens.Of(game.Engine));

        Assert.True(BackToList(game.Engine, hand), $"no way back to the list from {GameScreens.Of(game.Engine)}");
        Assert.Equal(0, game.Engine.ExceptionCount);
        Assert.False(game.Engine.Services.Application.QuitRequested);
    }

    private static void Step(EngineCore engine, Finger? hand = null)
    {
        hand?.BeforeFrame();
        engine.Frame(Frame);
    }

    private static void Until(EngineCore engine, Finger hand, Func<bool> done, float seconds, string what)
    {
        for (int i = 0; i < seconds * 60f; i++)
        {
            if (done()) return;
            Step(engine, hand);
        }
        Assert.Fail($"never got to {what}; the game is on {GameScreens.Of(engine)}");
    }

    private static void UntilOn(EngineCore engine, Finger hand, GameScreen screen, float seconds) =>
        Until(engine, hand, () => GameScreens.Of(engine) == screen, seconds, screen.ToString());

    private static void Press(EngineCore engine, Finger hand, SceneObject? widget)
    {
        while (hand.BeforeFrame()) engine.Frame(Frame);
        Assert.True(hand.Press(widget), $"{widget?.Name ?? "a missing widget"} cannot be pressed on {GameScreens.Of(engine)}");
        while (hand.BeforeFrame()) engine.Frame(Frame);
    }

    /// <summary>Walks the game to a stage as a player would.</summary>
    private static void Reach(ChaosGame game, Finger hand, Stage stage)
    {
        var e = game.Engine;
        if (stage == Stage.Loading) return;
        UntilOn(e, hand, GameScreen.List, 6f);
        if (stage == Stage.List) return;
        if (stage == Stage.GiftQuestion)
        {
            var gift = MobileRewardVideoAd.instance!;
            Until(e, hand, () => gift.rewardBasedVideoAd!.IsLoaded(), 40f, "a loaded video");
            Press(e, hand, e.Find("btnGift"));
            UntilOn(e, hand, GameScreen.GiftQuestion, 1f);
            return;
        }
        // A continue is offered only once a video has loaded.
        if (stage == Stage.ContinueOffer) Until(e, hand, () => AdmobScripts.interactableReward, 40f, "a loaded video");
        Press(e, hand, e.Find("btnCenter"));
        UntilOn(e, hand, GameScreen.StartPrompt, 3f);
        if (stage == Stage.StartPrompt) return;
        hand.Tap(new Vector2(270, 700));
        UntilOn(e, hand, GameScreen.Riding, 1f);
        if (stage == Stage.Riding) return;
        if (stage == Stage.Paused)
        {
            Press(e, hand, UIGamePlayController.Instance!.btnPauseGame);
            UntilOn(e, hand, GameScreen.Paused, 1f);
            return;
        }
        game.Crash();
        if (stage == Stage.ContinueOffer)
        {
            UntilOn(e, hand, GameScreen.ContinueOffer, 6f);
            return;
        }
        // An interstitial may come up over the result panel first.
        Until(e, hand, () => GameScreens.Of(e) is GameScreen.ContinueOffer or GameScreen.Result, 12f, "the end of the ride");
        var nothanks = UIGamePlayController.Instance!.btnNothank!;
        if (GameScreens.Of(e) == GameScreen.ContinueOffer)
        {
            Until(e, hand, () => nothanks.ActiveInHierarchy, 4f, "no thanks");
            Press(e, hand, nothanks);
        }
        UntilOn(e, hand, GameScreen.Result, 12f);
    }

    /// <summary>Random presses and drags anywhere, a little off the screen too (but never on the quit
    /// button), wheel turns and keys.</summary>
    private static void Noise(EngineCore engine, int frames, int seed)
    {
        var random = new RandomSource(seed);
        var input = engine.Input;
        float w = input.ScreenWidth, h = input.ScreenHeight;
        var at = Vector2.Zero;
        var velocity = Vector2.Zero;
        int held = 0, keyFrames = 0;
        var key = Key.None;
        for (int f = 0; f < frames; f++)
        {
            if (held > 0)
            {
                at = Vector2.Clamp(at + velocity, new Vector2(-100f), new Vector2(w + 100f, h + 100f));
                input.SetPointer(--held > 0, at);
            }
            else if (random.Value < 0.2f)
            {
                // A mouse held down reports places off the window too.
                var point = new Vector2(random.Range(-40f, w + 40f), random.Range(-40f, h + 40f));
                if (!OnQuitButton(engine, point))
                {
                    at = point;
                    held = random.Range(1, 45);
                    // Half the presses are clicks that stay put, half drag at up to 40 pixels a frame.
                    velocity = random.Value < 0.5f ? Vector2.Zero : new Vector2(random.Range(-40f, 40f), random.Range(-40f, 40f));
                    input.SetPointer(true, at);
                }
            }
            if (random.Value < 0.04f) input.AddWheel(random.Range(-4f, 4f));
            if (keyFrames > 0)
            {
                if (--keyFrames == 0) input.SetKey(key, false);
            }
            else if (random.Value < 0.05f)
            {
                key = Keys[random.Range(0, Keys.Length)];
                keyFrames = random.Range(1, 30);
                // The keys may bring the focus to the quit button: they never press it there.
                if (key is Key.Enter or Key.Space && OnQuit(engine.UI.Focused?.SceneObject)) keyFrames = 0;
                else input.SetKey(key, true);
            }
            engine.Frame(Frame);
        }
        input.ReleaseAll();
        engine.Frame(Frame);
    }

    private static bool OnQuitButton(EngineCore engine, Vector2 point) => OnQuit(engine.UI.HitTest(point));

    private static bool OnQuit(SceneObject? widget)
    {
        for (var o = widget; o != null; o = o.Parent)
            if (o.Name is "btnQuit" or "btnQuitYes") return true;
        return false;
    }

    /// <summary>The presses that lead to the song list: answer a dialog, resume a pause, start a ride and
    /// let it end (a crash or the finish), say no thanks, go home. False if the list is not reached within
    /// the longest song and its ending.</summary>
    private static bool BackToList(EngineCore engine, Finger hand)
    {
        for (int i = 0; i < 60 * 60 * 4; i++)
        {
            if (!hand.BeforeFrame())
            {
                var screens = UIGamePlayController.Instance;
                var gift = MobileRewardVideoAd.instance;
                switch (GameScreens.Of(engine))
                {
                    case GameScreen.List:
                        return true;
                    case GameScreen.Thankyou:
                        return false;
                    case GameScreen.GiftQuestion:
                        hand.Press(GameScreens.Find(gift!.Question, "btnNo"));
                        break;
                    case GameScreen.GiftThanks:
                        hand.Press(GameScreens.Find(gift!.Congretulate, "btnOk"));
                        break;
                    case GameScreen.StartPrompt:
                        hand.Tap(new Vector2(engine.Input.ScreenWidth / 2f, engine.Input.ScreenHeight * 0.75f));
                        break;
                    case GameScreen.Paused:
                        hand.Press(screens!.btnResume?.SceneObject);
                        break;
                    case GameScreen.ContinueOffer:
                        if (screens!.btnNothank?.ActiveInHierarchy ?? false) hand.Press(screens.btnNothank);
                        break;
                    case GameScreen.Result:
                        hand.Press(GameScreens.Find(screens!.panelReplay, "btnHome"));
                        break;
                    case GameScreen.Settings:
                        hand.PressKey(Key.Escape);
                        break;
                    default:
                        hand.Lift();
                        break;
                }
            }
            engine.Frame(Frame);
        }
        return false;
    }
}
