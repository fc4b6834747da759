/*
 * Drives a whole simulated game through its input layer and checks what scene, stage, focus and ad
 * counts come of it. A test gets its session from OnList, GameScene or At, which bring the game to
 * a known screen, then acts through a Player or sets raw input on the session's runner. Input
 * takes effect only when frames are stepped, so each change is followed by Step, Seconds or Until
 * before anything is asserted. GameController's static members and the engine's time scale are
 * read as the running game leaves them.
 */
namespace Beatway.Game.Tests;

/// <summary>
/// The game played as a desktop game, by the keyboard alone or by a gamepad alone: menus by their focus,
/// the back key on every screen, the pause menu and its countdown, quick restart, pausing when the window
/// loses the focus, lane-snap steering and the tap-to-start screen's words.
/// </summary>
public class ControlsTests
{
    public enum Hands { Keyboard, Gamepad }

    /// <summary>A player's hands on one device; every press is held for one frame and let go on the next.</summary>
    private sealed class Player
    {
        private readonly Session s;
        private readonly bool pad;

        /// <summary>
        /// A gamepad has to be connected before its first button press; the keyboard needs no such
        /// step.
        /// </summary>
        public Player(Session session, Hands hands)
        {
            s = session;
            pad = hands == Hands.Gamepad;
            if (pad) s.Runner.Input.SetGamepadConnected(true);
        }

        /// <summary>
        /// Each action pairs a key with a pad button that must match the bindings the session
        /// starts with. A test that rebinds an action has to press its keys on the runner instead,
        /// as these pairs do not follow the settings.
        /// </summary>
        public void Up() => Press(Key.Up, PadButton.DpadUp);
        public void Down() => Press(Key.Down, PadButton.DpadDown);
        public void Left() => Press(Key.Left, PadButton.DpadLeft);
        public void Right() => Press(Key.Right, PadButton.DpadRight);
        public void Confirm() => Press(Key.Enter, PadButton.A);
        public void Back() => Press(Key.Escape, PadButton.B);
        public void Pause() => Press(Key.P, PadButton.Start);
        public void Restart() => Press(Key.R, PadButton.Y);

        /// <summary>Steers right for a while: the key held, or the stick pushed all the way.</summary>
        public void SteerRight(float seconds)
        {
            var input = s.Runner.Input;
            if (pad) input.SetLeftStick(new Vector2(1f, 0f));
            else input.SetKey(Key.Right, true);
            s.Seconds(seconds);
            if (pad) input.SetLeftStick(Vector2.Zero);
            else input.SetKey(Key.Right, false);
            // The extra frame lets the game see the key or stick released before the caller's next
            // input, so steering does not run on into it.
            s.Step();
        }

        /// <summary>
        /// A press costs two frames: one with the button down, one with it up. Without the second,
        /// two presses of the same key in a row would reach the game as one long hold, and the
        /// repeated Down and Left calls in the tests would count once.
        /// </summary>
        private void Press(Key key, PadButton button)
        {
            var input = s.Runner.Input;
            if (pad) input.SetPadButton(button, true);
            else input.SetKey(key, true);
            s.Step();
            if (pad) input.SetPadButton(button, false);
            else input.SetKey(key, false);
            s.Step();
        }
    }

    /// <summary>
    /// Launches with the first run already done and asserts that this leads to the song list, so a
    /// changed start-up route fails here and not in some later step. Ads stay unloaded unless asked
    /// for, which keeps offers and interstitials out of tests that do not expect them.
    /// </summary>
    private static Session OnList(bool adsLoad = false, Dictionary<string, string>? settings = null)
    {
        var s = new Session(store: FlowTests.FirstRunDone(), adsLoad: adsLoad, settings: settings).Launch();
        Assert.Equal(GameScenes.ListSong, s.Scene);
        return s;
    }

    /// <summary>The game scene of song 0, opened directly, before the first tap.</summary>
    private static Session GameScene(Dictionary<string, string>? settings = null)
    {
        var s = new Session(store: FlowTests.FirstRunDone(), settings: settings).Open(GameScenes.Game);
        s.Step();
        return s;
    }

    private static Button? Focused(Session s) => s.Engine.UI.Focused;

    /// <summary>
    /// Gives a word for no focus, so a failed comparison reads as a name against "nothing" and does
    /// not end in a null reference.
    /// </summary>
    private static string FocusName(Session s) => Focused(s)?.SceneObject.Name ?? "nothing";

    private static UIGamePlayController.RideStage Stage(Session s) => s.Screens.Stage;

    /// <summary>
    /// One long session on purpose: each step starts from the state the last one left, so the order
    /// of the presses matters. No pointer is used, and Crash is the one event that does not come
    /// from the player's device.
    /// </summary>
    [Theory]
    [InlineData(Hands.Keyboard)]
    [InlineData(Hands.Gamepad)]
    public void One_device_alone_plays_from_the_song_list_through_a_paused_ride_and_its_result_to_a_confirmed_quit(Hands hands)
    {
        var s = OnList();
        var p = new Player(s, hands);
        var rows = Enumerable.Range(0, 3).Select(i => s.Row(i).GetComponent<ItemSong>()!).ToArray();

        // The focus starts on the current song; the first press shows it, the next ones move it.
        Assert.Same(rows[0].btnPlayGame, Focused(s));
        Assert.False(s.Engine.UI.FocusVisible);
        p.Down();
        Assert.True(s.Engine.UI.FocusVisible);
        Assert.Same(rows[0].btnPlayGame, Focused(s));
        p.Down();
        Assert.Same(rows[1].btnPlayGame, Focused(s));
        p.Confirm();
        Assert.True(s.Until(() => s.Scene == GameScenes.Game, 3f), "Enter did not start the focused song");
        s.Step();
        // Two Downs were pressed, but the first only made the focus visible, so the focus moved
        // once, from row 0 to row 1, and song 1 is the one expected here.
        Assert.Same(s.Songs[1].audio, s.Ride.audio!.Clip);

        p.Confirm();
        Assert.True(GameController.Play, "the confirm key is the first tap");
        s.Seconds(0.5f);
        float x = s.Ride.Player!.Transform.Position.X;
        p.SteerRight(0.4f);
        Assert.True(s.Ride.Player.Transform.Position.X > x + 5f, "no steering to the right");

        // Pausing puts the focus on btnResume, and two Downs reach btnSettings. Back then closes
        // one layer at a time: first the settings, with the pause and its focus kept, then the
        // pause itself, which starts the countdown.
        p.Back();
        Assert.Equal(UIGamePlayController.RideStage.Paused, Stage(s));
        Assert.Equal("btnResume", FocusName(s));
        p.Down();
        p.Down();
        Assert.Equal("btnSettings", FocusName(s));
        p.Confirm();
        Assert.True(SettingsScreen.IsShowing(s.Engine));
        p.Back();
        Assert.False(SettingsScreen.IsShowing(s.Engine));
        Assert.Equal(UIGamePlayController.RideStage.Paused, Stage(s));
        Assert.Equal("btnSettings", FocusName(s));
        p.Back();
        Assert.Equal(UIGamePlayController.RideStage.Resuming, Stage(s));
        s.Seconds(UIGamePlayController.ResumeCountdown);
        Assert.Equal(UIGamePlayController.RideStage.Riding, Stage(s));

        // The pause key works both ways: the first press pauses, the second starts the countdown,
        // after which time has to run at full speed again.
        p.Pause();
        Assert.Equal(UIGamePlayController.RideStage.Paused, Stage(s));
        p.Pause();
        s.Seconds(UIGamePlayController.ResumeCountdown);
        Assert.Equal(1f, s.Engine.Time.TimeScale);

        // The session was launched without ads, so the crash leads to the result panel with no
        // continue offer to answer first.
        s.Crash();
        Assert.True(s.Until(() => Stage(s) == UIGamePlayController.RideStage.Result, 6f), "no result panel");
        Assert.Equal("btnRePlay", FocusName(s));
        p.Left();
        Assert.Equal("btnHome", FocusName(s));
        p.Confirm();
        Assert.Equal(GameScenes.ListSong, s.Scene);

        p.Back();
        Assert.True(s.List.quit!.Asking);
        Assert.Equal("btnQuitYes", FocusName(s));
        p.Back();
        Assert.False(s.List.quit!.Asking);
        Assert.Equal(GameScenes.ListSong, s.Scene);
        Assert.False(s.App.QuitRequested);
        // The question opens with the focus on btnQuitYes, so Back followed by Confirm is a
        // complete quit.
        p.Back();
        p.Confirm();
        // No interstitial has loaded: the coordinator quits at once, on the way to the thank-you screen.
        Assert.Equal(GameScenes.Thankyou, s.Scene);
        Assert.True(s.App.QuitRequested);
        Assert.Equal(0, s.Engine.ExceptionCount);
    }

    public enum Screen { StartPrompt, Riding, Paused, Resuming, ContinueOffer, Result, List, QuitQuestion, GiftQuestion }

    /// <summary>Brings a game to a screen, by any means a test has.</summary>
    private static Session At(Screen screen)
    {
        // The three list screens need no ride. Only the gift question needs ads, since its video
        // has to be ready before btnGift is clicked.
        if (screen is Screen.List or Screen.QuitQuestion or Screen.GiftQuestion)
        {
            var list = OnList(adsLoad: screen == Screen.GiftQuestion);
            if (screen == Screen.QuitQuestion) list.Click("btnQuit");
            if (screen == Screen.GiftQuestion)
            {
                list.VideoReady();
                list.Click("btnGift");
                Assert.True(MobileRewardVideoAd.instance!.Question!.ActiveInHierarchy);
            }
            return list;
        }
        // Ads load only for the continue offer. Loading them for Result too would put that offer
        // between the crash and the panel waited for below.
        var s = OnList(adsLoad: screen == Screen.ContinueOffer);
        if (screen == Screen.ContinueOffer) s.VideoReady();
        s.Click("btnCenter");
        Assert.True(s.Until(() => s.Scene == GameScenes.Game, 3f));
        s.Step();
        if (screen == Screen.StartPrompt) return s;
        s.TapToStart();
        // The bot steers during this second, so the ride is still going when the caller takes
        // over.
        s.Seconds(1f, bot: true);
        if (screen == Screen.Riding) return s;
        if (screen is Screen.Paused or Screen.Resuming)
        {
            s.Click(s.Screens.btnPauseGame!);
            if (screen == Screen.Resuming) s.Click("btnResume");
            return s;
        }
        s.Crash();
        if (screen == Screen.ContinueOffer)
        {
            s.WaitForContinueOffer();
            return s;
        }
        Assert.True(s.Until(() => s.Screens.panelReplay!.ActiveSelf, 6f));
        return s;
    }

    /// <summary>
    /// One press of Back is made from each screen, and the switch tells where it must lead.
    /// Whatever the screen, that single press must not quit the app, which the quit count taken
    /// beforehand checks.
    /// </summary>
    [Theory]
    [InlineData(Screen.StartPrompt, Hands.Keyboard)]
    [InlineData(Screen.Riding, Hands.Keyboard)]
    [InlineData(Screen.Riding, Hands.Gamepad)]
    [InlineData(Screen.Paused, Hands.Keyboard)]
    [InlineData(Screen.Paused, Hands.Gamepad)]
    [InlineData(Screen.Resuming, Hands.Keyboard)]
    [InlineData(Screen.ContinueOffer, Hands.Keyboard)]
    [InlineData(Screen.ContinueOffer, Hands.Gamepad)]
    [InlineData(Screen.Result, Hands.Keyboard)]
    [InlineData(Screen.Result, Hands.Gamepad)]
    [InlineData(Screen.List, Hands.Keyboard)]
    [InlineData(Screen.List, Hands.Gamepad)]
    [InlineData(Screen.QuitQuestion, Hands.Keyboard)]
    [InlineData(Screen.GiftQuestion, Hands.Gamepad)]
    public void The_back_key_goes_back_one_step_on_every_screen(Screen screen, Hands hands)
    {
        var s = At(screen);
        int quits = s.App.QuitCount;
        new Player(s, hands).Back();

        switch (screen)
        {
            // Back during the countdown does not cancel the ride; it returns to the pause, with
            // time stopped, just as it does while riding.
            case Screen.Riding:
            case Screen.Resuming:
                Assert.Equal(UIGamePlayController.RideStage.Paused, Stage(s));
                Assert.Equal(0f, s.Engine.Time.TimeScale);
                break;
            case Screen.Paused:
                Assert.Equal(UIGamePlayController.RideStage.Resuming, Stage(s));
                break;
            case Screen.StartPrompt:
            case Screen.ContinueOffer:
            case Screen.Result:
                Assert.Equal(GameScenes.ListSong, s.Scene);
                Assert.Equal(1f, s.Engine.Time.TimeScale);
                // Declining the continue leaves no offer waiting for a video.
                s.Seconds(1f);
                // A session brought to Result has logged one game over already, so 1 - 1 = 0. From
                // the start prompt or the continue offer the count must be 0 by itself: leaving
                // must not log a game over, even a second later.
                Assert.Equal(0, s.Log.Count("GameState: GameOver") - (screen == Screen.Result ? 1 : 0));
                break;
            case Screen.List:
                Assert.True(s.List.quit!.Asking);
                Assert.Equal(GameScenes.ListSong, s.Scene);
                break;
            case Screen.QuitQuestion:
                Assert.False(s.List.quit!.Asking);
                break;
            case Screen.GiftQuestion:
                Assert.False(MobileRewardVideoAd.instance!.Question!.ActiveInHierarchy);
                Assert.False(s.List.quit!.Asking); // the dialog took the key, not the list
                break;
        }
        Assert.Equal(quits, s.App.QuitCount);
        Assert.Equal(0, s.Engine.ExceptionCount);
    }

    /// <summary>
    /// The two waits close in on the delay from both sides: no quit yet after 1.8 s, and a quit by
    /// 2.1 s. The interstitial has to be ready before the confirm, or the app would quit at once.
    /// </summary>
    [Fact]
    public void A_confirmed_quit_behind_a_loaded_interstitial_shows_it_and_quits_two_seconds_later()
    {
        var s = OnList(adsLoad: true);
        Assert.True(s.Until(() => AdmobScripts.interactableInterstitial, 2f));
        var p = new Player(s, Hands.Keyboard);
        p.Back();
        p.Confirm();
        Assert.Equal(GameScenes.Thankyou, s.Scene);
        Assert.Equal(1, s.Ads.InterstitialShows);
        s.Seconds(1.8f);
        Assert.False(s.App.QuitRequested);
        s.Seconds(0.3f);
        Assert.True(s.App.QuitRequested);
    }

    [Theory]
    [InlineData(Screen.Riding, Hands.Keyboard)]
    [InlineData(Screen.Paused, Hands.Gamepad)]
    [InlineData(Screen.Resuming, Hands.Keyboard)]
    [InlineData(Screen.ContinueOffer, Hands.Keyboard)]
    [InlineData(Screen.Result, Hands.Keyboard)]
    [InlineData(Screen.Result, Hands.Gamepad)]
    public void Quick_restart_rides_the_song_again_at_once_with_no_ad_in_between(Screen screen, Hands hands)
    {
        var s = At(screen);
        // Both counts are taken after At, because reaching the screen loads scenes itself.
        // Interstitials and rewarded videos are added up, so a show of either kind during the
        // restart or the second after it fails the test.
        int loads = s.Engine.Scenes.LoadCount, shows = s.Ads.InterstitialShows + s.Ads.Rewarded.ShowCount;
        var before = s.Screens;

        new Player(s, hands).Restart();

        Assert.Equal(loads + 1, s.Engine.Scenes.LoadCount);
        Assert.Equal(GameScenes.Game, s.Scene);
        // The load count alone does not show that the ride began afresh; a new screens object at
        // the start prompt, with time running and the same song, does.
        Assert.NotSame(before, s.Screens);
        Assert.Equal(UIGamePlayController.RideStage.StartPrompt, Stage(s));
        Assert.Equal(1f, s.Engine.Time.TimeScale);
        Assert.Same(s.Songs[0].audio, s.Ride.audio!.Clip);
        s.Seconds(1f);
        Assert.Equal(shows, s.Ads.InterstitialShows + s.Ads.Rewarded.ShowCount);
    }

    [Fact]
    public void A_ride_pauses_when_the_window_loses_the_focus_but_a_window_never_focused_does_not_pause_it()
    {
        var s = At(Screen.Riding);
        var input = s.Runner.Input;
        input.SetWindowFocused(false);
        s.Seconds(1f, bot: true);
        Assert.Equal(UIGamePlayController.RideStage.Riding, Stage(s)); // no loss without a focus first

        input.SetWindowFocused(true);
        s.Seconds(0.5f, bot: true);
        input.SetWindowFocused(false);
        s.Step();
        Assert.Equal(UIGamePlayController.RideStage.Paused, Stage(s));
        // The song's own time scale is noted at the first pause and compared after the second, so
        // pausing in the middle of a countdown must not lose or change it.
        float clock = GameController.timeScale;

        // Back in the window, the ride waits for the player; a focus lost in the countdown pauses it again.
        input.SetWindowFocused(true);
        s.Seconds(1f);
        Assert.Equal(UIGamePlayController.RideStage.Paused, Stage(s));
        s.Click("btnResume");
        // This wait has to be shorter than ResumeCountdown; otherwise the focus would be lost in a
        // running ride and the countdown case would go untested.
        s.Seconds(1f);
        input.SetWindowFocused(false);
        s.Step();
        Assert.Equal(UIGamePlayController.RideStage.Paused, Stage(s));
        Assert.Equal(clock, GameController.timeScale);
    }

    [Theory]
    [InlineData(Hands.Keyboard)]
    [InlineData(Hands.Gamepad)]
    public void In_lane_snap_mode_each_press_moves_the_vehicle_exactly_one_beat_lane(Hands hands)
    {
        var s = GameScene(settings: new() { [InputSettings.LaneSnap] = "true" });
        var p = new Player(s, hands);
        s.TapToStart();
        var vehicle = s.Ride.Player!.Transform;
        Assert.Equal(0f, vehicle.Position.X);

        // From the centre, between the two middle lanes, each press is the next lane that way; the road's
        // four lanes are at -18, -6, 6 and 18, and a press past the outer one goes nowhere.
        var presses = new (Action Press, float Lane)[]
        {
            (p.Right, 6f), (p.Right, 18f), (p.Right, 18f), (p.Left, 6f), (p.Left, -6f), (p.Left, -18f), (p.Left, -18f), (p.Right, -6f),
        };
        // The presses build on each other: 0 to 6 to 18, a stop at 18, back by 6 and -6 to -18, a
        // stop there, and last -6. The 0.4 s after each lets the vehicle arrive, as the position
        // is compared to three decimals.
        foreach (var (press, lane) in presses)
        {
            press();
            s.Seconds(0.4f);
            Assert.Equal(lane, vehicle.Position.X, 3);
        }

        // Held, a key is one press: the vehicle stays on the next lane.
        s.Runner.Input.SetKey(Key.Right, true);
        // The table left the vehicle at -6, so one lane to the right is 6. A hold that repeated
        // would have carried it on to 18 within this second. The key is used in the gamepad case
        // too.
        s.Seconds(1f);
        s.Runner.Input.SetKey(Key.Right, false);
        s.Step();
        Assert.Equal(6f, vehicle.Position.X, 3);
        // Two quick presses are two lanes.
        p.Left();
        p.Left();
        // The second press comes before any wait, so it must count from the lane the first one
        // aimed for: 6 to -6 to -18.
        s.Seconds(0.5f);
        Assert.Equal(-18f, vehicle.Position.X, 3);
        Assert.Equal(0, s.Engine.ExceptionCount);
    }

    /// <summary>
    /// Each binding is stored as a JSON list of key names that replaces the default keys. Old and
    /// new keys are tried in the same session, the old one first, so that its lack of effect is
    /// seen before the new one changes the state.
    /// </summary>
    [Fact]
    public void Rebound_keys_steer_pause_restart_and_go_back_and_the_old_ones_do_nothing()
    {
        var s = GameScene(settings: new()
        {
            [InputSettings.KeysOf(InputAction.SteerRight)] = """["L"]""",
            [InputSettings.KeysOf(InputAction.Pause)] = """["Q"]""",
            [InputSettings.KeysOf(InputAction.Restart)] = """["F5"]""",
            [InputSettings.KeysOf(InputAction.Back)] = """["Backspace"]""",
        });
        s.TapToStart();
        var vehicle = s.Ride.Player!.Transform;
        s.Runner.Input.SetKey(Key.Right, true);
        s.Seconds(0.3f);
        s.Runner.Input.SetKey(Key.Right, false);
        Assert.Equal(0f, vehicle.Position.X, 2);
        s.Runner.Input.SetKey(Key.L, true);
        s.Seconds(0.3f);
        s.Runner.Input.SetKey(Key.L, false);
        Assert.True(vehicle.Position.X > 5f);

        s.Runner.Press(Key.P);
        s.Runner.Press(Key.Escape);
        // Had either old key worked, the stage would no longer be Riding: P alone would pause, and
        // P followed by Escape would end in the countdown.
        Assert.Equal(UIGamePlayController.RideStage.Riding, Stage(s));
        s.Runner.Press(Key.Q);
        Assert.Equal(UIGamePlayController.RideStage.Paused, Stage(s));
        Assert.Equal("Backspace resumes, F5 restarts", s.Screens.txtPauseHint!.Text);
        s.Runner.Press(Key.Backspace);
        Assert.Equal(UIGamePlayController.RideStage.Resuming, Stage(s));
        // Taken during the countdown, so the restart by F5 is also checked from there; R must
        // leave the count as it is.
        int loads = s.Engine.Scenes.LoadCount;
        s.Runner.Press(Key.R);
        Assert.Equal(loads, s.Engine.Scenes.LoadCount);
        s.Runner.Press(Key.F5);
        Assert.Equal(loads + 1, s.Engine.Scenes.LoadCount);
    }

    /// <summary>
    /// The hint follows the device used last: drag words before any input, then keys, gamepad and
    /// pointer in turn. Keyboard words are built from the bindings, so the rebound left action
    /// shows "J / Left" while the right one keeps its defaults.
    /// </summary>
    [Fact]
    public void The_tap_to_start_screen_names_the_song_and_its_artist_and_tells_the_controls_in_use()
    {
        var s = GameScene(settings: new() { [InputSettings.KeysOf(InputAction.SteerLeft)] = """["J", "Left"]""" });
        string Text(string name) => s.Widget(name).GetComponent<TextLabel>()!.Text;

        Assert.Equal(s.Songs[0].s_Name, Text("songTitle"));
        Assert.Equal("by " + SongCatalogue.Artist, Text("songArtist"));
        Assert.Equal("Drag to steer through the beats", Text("hint"));

        s.Runner.Press(Key.Down);
        Assert.Equal("Steer with J / Left and Right / D, Enter to start", Text("hint"));

        s.Runner.Input.SetGamepadConnected(true);
        // Any button but the A named in the hint will do, as that one would start the ride and
        // take the prompt away. Down is chosen over Enter above for the same reason.
        s.Runner.Input.SetPadButton(PadButton.X, true);
        s.Step();
        Assert.Equal("Left stick or d-pad to steer, A to start", Text("hint"));

        // The pointer is placed, then moved, with a frame after each, so the game sees a movement
        // and not just a position.
        s.Runner.Input.SetPointer(false, new Vector2(100f, 100f));
        s.Step();
        s.Runner.Input.SetPointer(false, new Vector2(300f, 400f));
        s.Step();
        Assert.Equal("Drag to steer through the beats", Text("hint"));
    }

    /// <summary>
    /// The screens of At that have buttons to walk between; the test maps each to its Screen, with
    /// Result as the fallback, so a new member needs its own case there.
    /// </summary>
    public enum Menu { List, QuitQuestion, GiftQuestion, Paused, ContinueOffer, Result }

    /// <summary>
    /// Treats the menu as a graph, with buttons as nodes and arrow presses as edges, and searches
    /// it breadth-first from the starting focus. A button counts as missed when no chain of arrow
    /// presses leads to it.
    /// </summary>
    [Theory]
    [InlineData(Menu.List)]
    [InlineData(Menu.QuitQuestion)]
    [InlineData(Menu.GiftQuestion)]
    [InlineData(Menu.Paused)]
    [InlineData(Menu.ContinueOffer)]
    [InlineData(Menu.Result)]
    public void Every_button_of_a_menu_is_reached_by_the_arrows_from_where_the_focus_starts(Menu menu)
    {
        var s = At(menu switch
        {
            Menu.List => Screen.List,
            Menu.QuitQuestion => Screen.QuitQuestion,
            Menu.GiftQuestion => Screen.GiftQuestion,
            Menu.Paused => Screen.Paused,
            Menu.ContinueOffer => Screen.ContinueOffer,
            _ => Screen.Result,
        });
        if (menu == Menu.ContinueOffer) s.Seconds(3.1f); // the no-thanks button comes
        s.Step();
        var ui = s.Engine.UI;
        var start = ui.Focused;
        Assert.NotNull(start);
        var shown = new List<SceneObject>();
        // The expected buttons come from the canvas that holds the focus, so those of a screen
        // behind a dialog are not asked for. Buttons that are not navigable or not interactable
        // are left out, as the focus is not meant to reach them.
        ui.Walk(ui.CanvasOf(start!.SceneObject)!, shown);
        var all = shown.Select(o => o.GetComponent<Button>()).OfType<Button>().Where(b => b.Navigable && b.Interactable).ToHashSet();

        var input = s.Runner.Input;
        var arrows = new[] { Key.Up, Key.Down, Key.Left, Key.Right };
        s.Runner.Press(Key.Tab); // shows the focus (and may step it: the walk below starts from each one reached)
        var reached = new HashSet<Button> { start, ui.Focused! };
        var todo = new Queue<Button>(reached);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var arrow in arrows)
            {
                // The focus is put back before each arrow because the previous press may have
                // moved it; all four directions are thus tried from the same button.
                ui.SetFocus(from);
                s.Runner.Press(arrow);
                // Add returns false for a button already seen, so each one is queued once and the
                // search ends even where the arrows lead round in a circle.
                if (ui.Focused != null && reached.Add(ui.Focused)) todo.Enqueue(ui.Focused);
            }
        }
        var missed = all.Except(reached).Select(b => b.SceneObject.Name).ToList();
        Assert.True(missed.Count == 0, "not reached by the arrows: " + string.Join(", ", missed));
        Assert.Equal(0, s.Engine.ExceptionCount);
    }
}
