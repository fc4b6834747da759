/*
 * The settings screen is tested from input to effect. A private Session wraps a Game and a Finger;
 * its helpers press widgets, keys and pad buttons and step the frames that deliver them. Tests
 * open the settings from the song list or the pause menu, change something, then compare up to
 * three results: what the engine does, what the row shows and what the memory settings hold. Rows
 * are found by their visible label, so a changed label breaks the lookup.
 */
using Beatway.Engine;

namespace Beatway.Game.Tests;

/// <summary>The settings screen driven as a player would: the mouse, the keys and the gamepad, through the
/// engine's input, on the song list.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// The finger's input reaches the game only if BeforeFrame runs ahead of each step. Press and
    /// Key repeat that pair until the finger has nothing left to do, then step once more so that
    /// the game can answer.
    /// </summary>
    private sealed class Session
    {
        public readonly Game Game = new();
        public readonly Finger Hand;

        public Session(bool ride = false)
        {
            // Either song 0 is ridden or the song list is loaded, and the scene gets five frames
            // before the finger is made.
            if (ride) Game.Ride(0);
            else Game.Runner.Load(GameScenes.ListSong);
            Game.Step(5);
            Hand = new Finger(Game.Engine);
        }

        public EngineCore Engine => Game.Engine;
        public MemorySettings Settings => (MemorySettings)Engine.Services.SettingsService;
        /// <summary>
        /// The menu is looked up at each use. It must already exist before the settings are shown,
        /// because Reveal reads it even for the press that opens them.
        /// </summary>
        public SettingsMenu Menu => SettingsMenu.Current(Engine)!;

        public void Frames(int n = 1)
        {
            for (int i = 0; i < n; i++)
            {
                Hand.BeforeFrame();
                Game.Step();
            }
        }

        public void Press(SceneObject? widget)
        {
            // Scrolling comes first, since a row outside the view cannot be hit.
            Reveal(widget);
            Assert.True(Hand.Press(widget), $"{widget?.Name ?? "a missing widget"} cannot be pressed");
            while (Hand.BeforeFrame()) Game.Step();
            Game.Step();
        }

        // Scrolls the settings so a row's button is on screen, as the wheel would.
        private void Reveal(SceneObject? widget)
        {
            // The climb ends at the direct child of the list that holds the widget. A widget
            // outside the list, such as the pause menu's button, climbs to null and leaves the
            // scroll as it is.
            var content = Menu.content?.SceneObject;
            var row = widget;
            while (row != null && row.Parent != content) row = row.Parent;
            if (row == null || !SettingsScreen.IsShowing(Engine)) return;
            // The offset stops 300 units short of the row, so that it does not sit at the very
            // edge: a row at Y -1000 gives 700.
            Menu.scroll!.Offset = -row.GetComponent<LayoutRect>()!.AnchoredPosition.Y - 300f;
        }

        public void Key(Key key)
        {
            Hand.PressKey(key);
            while (Hand.BeforeFrame()) Game.Step();
            Game.Step();
        }

        public void Pad(PadButton button)
        {
            // The button is down for one frame and up for the next, so two calls with the same
            // button count as two presses.
            Engine.Input.SetGamepadConnected(true);
            Engine.Input.SetPadButton(button, true);
            Game.Step();
            Engine.Input.SetPadButton(button, false);
            Game.Step();
        }

        /// <summary>The button of the row whose label reads <paramref name="label"/>.</summary>
        public SceneObject Button(string label, string name)
        {
            var content = Menu.content!.SceneObject;
            for (int i = 0; i < content.ChildCount; i++)
            {
                var row = content.GetChild(i);
                // Destroyed rows can still be among the children after the list changes, so they
                // are skipped. The first live row with the label wins, and no match throws rather
                // than returning null.
                if (row.IsDestroyed || row.Transform.Find("label")?.SceneObject.GetComponent<TextLabel>()?.Text != label) continue;
                return row.Transform.Find(name)!.SceneObject;
            }
            throw new InvalidOperationException($"no row '{label}'");
        }

        public string Shown(string label)
        {
            // Button finds the child named "value" and its parent is the row, so this works only
            // for rows that show a value.
            var row = Button(label, "value").Parent!;
            return row.Transform.Find("value")!.SceneObject.GetComponent<TextLabel>()!.Text;
        }

        public void Open()
        {
            Press(Engine.Find(ObjectNames.BtnSettings));
            Assert.True(SettingsScreen.IsShowing(Engine));
        }
    }

    [Fact]
    public void The_mouse_the_keys_and_the_gamepad_change_settings_at_once_and_each_change_is_saved()
    {
        var s = new Session();
        s.Open();

        s.Press(s.Button("Reduce flashing", "btnToggle"));
        Assert.True(s.Settings.GetBool(SettingNames.ReduceFlashing, false));
        s.Press(s.Button("Music volume", "btnLess"));
        Assert.Equal("90%", s.Shown("Music volume"));
        // Collecting every counter lets Assert.Single also prove that there is just one. Its label
        // is then watched while the toggle is pressed, to show that the change takes effect with
        // the settings still open.
        var counters = new List<GetFPS>();
        s.Engine.FindObjectsOfType(counters);
        var fps = Assert.Single(counters).TextFPS!.SceneObject;
        Assert.False(fps.ActiveSelf);
        s.Press(s.Button("Show frame rate", "btnToggle"));
        Assert.True(fps.ActiveSelf);
        s.Press(s.Button("Frame cap", "btnMore"));
        Assert.Equal(120, s.Engine.Time.TargetFrameRate);

        // Keys: the focus starts on the first row; the first arrow after the mouse only shows it.
        s.Key(Key.Down);
        s.Key(Key.Down);
        Assert.Equal(s.Button("Effects volume", "btnLess"), s.Engine.UI.Focused?.SceneObject);
        s.Key(Key.Enter);
        // The focus landed on the "<" button, so Enter lowers the volume by one step, from 1 to
        // 0.9.
        Assert.Equal(0.9f, s.Settings.GetFloat(SettingNames.EffectsVolume, 1f), 3);

        // The gamepad: down to the audio offset, across to its ">" and press twice.
        s.Pad(PadButton.DpadDown);
        s.Pad(PadButton.DpadRight);
        s.Pad(PadButton.A);
        s.Pad(PadButton.A);
        // Each press adds 5 ms, so two give 10.
        Assert.Equal(10, s.Settings.GetInt(SettingNames.AudioOffset, 0));
        Assert.Equal("+10 ms", s.Shown("Audio offset"));

        // The list holds one entry per change, in the order made. The audio offset appears as 5
        // and again as 10, which shows that saving does not wait for the screen to close.
        Assert.Equal(
            [(SettingNames.ReduceFlashing, "true"), (SettingNames.MusicVolume, "0.9"), (SettingNames.ShowFps, "true"),
             (SettingNames.FrameCap, "120"), (SettingNames.EffectsVolume, "0.9"),
             (SettingNames.AudioOffset, "5"), (SettingNames.AudioOffset, "10")],
            s.Settings.Saved);

        // The back key leaves the settings for the list, without asking to quit.
        s.Key(Key.Escape);
        Assert.False(SettingsScreen.IsShowing(s.Engine));
        Assert.False(ListSongController.instance!.quit!.Asking);
        Assert.False(s.Engine.Services.Application.QuitRequested);
    }

    [Fact]
    public void A_change_made_from_the_pause_menu_shows_on_the_paused_road_and_the_ride_stays_paused()
    {
        var s = new Session(ride: true);
        // The tap starts the ride and 30 frames let it run before P pauses it, so there is a road
        // in view to repaint.
        s.Game.Tap();
        s.Game.Step(30);
        s.Key(Key.P);
        var screens = UIGamePlayController.Instance!;
        Assert.Equal(UIGamePlayController.RideStage.Paused, screens.Stage);
        s.Press(screens.btnPauseSettings!.SceneObject);
        Assert.True(SettingsScreen.IsShowing(s.Engine));

        // The renderer is fetched once, before the change. Reading the new colour from the same
        // object shows that the existing gem is repainted in place.
        var gem = BeatController.instance!.lstObjBeat[0].Transform.Find("look")!.Find("gem")!.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(Palette.Beat, gem.Color);
        s.Press(s.Button("Colour-blind palette", "btnToggle"));
        Assert.Equal(Palette.SafeBeat, gem.Color);

        // The stage and the time scale are read after Escape because that one key press must close
        // the settings without also resuming the ride.
        s.Key(Key.Escape);
        Assert.False(SettingsScreen.IsShowing(s.Engine));
        Assert.Equal(UIGamePlayController.RideStage.Paused, screens.Stage);
        Assert.Equal(0f, s.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData(CalibrationPanel.Kind.Audio, 45)]
    [InlineData(CalibrationPanel.Kind.Visual, -30)]
    [InlineData(CalibrationPanel.Kind.Visual, 120)]
    public void A_calibration_proposes_the_offset_the_taps_keep_and_keeping_it_sets_the_setting(CalibrationPanel.Kind kind, int lateMs)
    {
        var s = new Session();
        s.Open();
        s.Press(s.Button(kind == CalibrationPanel.Kind.Audio ? "Calibrate audio" : "Calibrate visual",
            kind == CalibrationPanel.Kind.Audio ? "btnCalibrateAudio" : "btnCalibrateVisual"));
        var panel = s.Menu.calibration!;
        Assert.True(panel.IsOpen && panel.Listening);

        // Frames of 2 ms; Space goes down on the first frame after each click's time plus the lateness
        // (give or take up to 10 ms), as long as the clicks last.
        s.Game.Runner.FrameTime = 0.002f;
        // Seeding from the row's lateness gives every row its own jitter, the same on each run.
        var rng = new RandomSource(lateMs + 100);
        int next = 0;
        // With a lateness of 45 the tap falls 35 to 55 ms after the click; with -30 it falls 20 to
        // 40 ms before it.
        double due = ClickTrack.ClickTime(0) + (lateMs + rng.Range(-10, 10)) / 1000.0;
        // 15000 frames of 2 ms are 30 s, a limit that ends the loop even if the panel never stops
        // listening.
        for (int frame = 0; panel.Listening && frame < 15000; frame++)
        {
            // The clock is read before the step, so one frame is added to see whether this step
            // reaches the due time. The key goes up again on the next frame, which makes each tap
            // a new press.
            bool tap = next < ClickTrack.Clicks && panel.Clock + 0.002 >= due;
            s.Engine.Input.SetKey(Key.Space, tap);
            s.Game.Step();
            if (!tap) continue;
            next++;
            // After the last tap this asks for the time of a click past the end, but the value
            // goes unused because the tap test checks the count first.
            due = ClickTrack.ClickTime(next) + (lateMs + rng.Range(-10, 10)) / 1000.0;
        }
        s.Engine.Input.SetKey(Key.Space, false);
        s.Game.Runner.FrameTime = 1f / 60f;

        Assert.False(panel.Listening);
        var proposal = Assert.NotNull(panel.Proposal);
        Assert.Equal(ClickTrack.Clicks, proposal.Taps);
        // The jitter of up to 10 ms must largely average out over all the taps, leaving the
        // proposal within 4 ms of the true lateness.
        Assert.InRange(panel.Proposed(proposal), lateMs - 4, lateMs + 4);

        // Enter keeps it: the keep button has the focus once the clicks are over.
        s.Key(Key.Enter);
        Assert.False(panel.IsOpen);
        string name = kind == CalibrationPanel.Kind.Audio ? SettingNames.AudioOffset : SettingNames.VisualOffset;
        // The stored value is compared with the proposal, not with the lateness, since keeping
        // must save exactly what was offered.
        Assert.Equal(panel.Proposed(proposal), s.Settings.GetInt(name, 0));
        Assert.True(SettingsScreen.IsShowing(s.Engine));
    }

    [Theory]
    [InlineData(0.75f, 540, 960)]
    [InlineData(1.25f, 540, 960)]
    [InlineData(1.25f, 1280, 720)]
    public void At_every_UI_scale_the_settings_and_their_back_button_stay_inside_the_window(float scale, int width, int height)
    {
        var s = new Session();
        // Window size and scale are set before the settings open, and one frame lets the UI take
        // up the scale that is checked next.
        s.Engine.Input.SetScreenSize(width, height);
        s.Settings.Set(SettingNames.UiScale, scale);
        s.Game.Step();
        Assert.Equal(scale, s.Engine.UI.Scale);
        s.Open();

        var buttons = new List<Button>();
        s.Engine.Find("CanvasSettings")!.GetComponentsInChildren(buttons);
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = s.Engine.UI.GetScreenRect(b.SceneObject);
            // Rows scrolled out of the view are clipped; the others lie wholly in the window.
            if (s.Engine.UI.TryGetScreenClip(b.SceneObject, out var clip) && (r.YMax < clip.Y || r.Y > clip.YMax)) continue;
            // Only rows wholly above or below the clip were skipped, so a row that is partly cut
            // off must still fit the window.
            Assert.True(r.X >= 0 && r.XMax <= width && r.Y >= 0 && r.YMax <= height, $"{b.SceneObject.Name} at {r} leaves {width}x{height}");
        }
    }

    [Fact]
    public void Discarding_a_calibration_leaves_the_offset_as_it_was()
    {
        var s = new Session();
        // 25 differs from the fallback of 0 used in the final read, so a lost setting could not
        // pass for an unchanged one.
        s.Settings.Set(SettingNames.VisualOffset, 25);
        s.Open();
        s.Press(s.Button("Calibrate visual", "btnCalibrateVisual"));
        s.Frames(30);
        s.Key(Key.Escape);
        Assert.False(s.Menu.calibration!.IsOpen);
        Assert.True(SettingsScreen.IsShowing(s.Engine));
        Assert.Equal(25, s.Settings.GetInt(SettingNames.VisualOffset, 0));
    }

    [Fact]
    public void A_key_is_rebound_by_pressing_it_and_the_binding_is_saved_and_used()
    {
        var s = new Session();
        s.Open();
        s.Press(s.Button("Steer left", "btnKeysSteerLeft"));
        Assert.Equal(InputAction.SteerLeft, s.Menu.prompt!.Binding);
        s.Key(Key.J);

        Assert.False(s.Menu.prompt.IsOpen);
        // The new key replaces the action's whole list and is not added to it; the setting stores
        // that list as a JSON array.
        Assert.Equal([Key.J], s.Engine.Input.Bindings[InputAction.SteerLeft]);
        Assert.Equal("J", s.Shown("Steer left"));
        Assert.Equal("""["J"]""", s.Settings.Get(InputSettings.KeysOf(InputAction.SteerLeft)));

        // Taking another action's key leaves that action its other one.
        s.Press(s.Button("Pause", "btnKeysPause"));
        s.Key(Key.D);
        Assert.Equal([Key.Right], s.Engine.Input.Bindings[InputAction.SteerRight]);
        Assert.Equal([Key.D], s.Engine.Input.Bindings[InputAction.Pause]);
    }

    [Fact]
    public void A_folder_typed_in_is_listed_and_saved_and_its_remove_button_takes_it_away()
    {
        var s = new Session();
        s.Open();
        s.Press(s.Button("Add a folder", "btnAddFolder"));
        // The grave key with Shift gives "~", and the second C is there for Backspace to remove.
        foreach (var key in new[] { Key.Grave, Key.Slash, Key.M, Key.U, Key.S, Key.I, Key.C, Key.C, Key.Backspace })
        {
            if (key == Key.Grave) s.Engine.Input.SetKey(Key.LeftShift, true);
            s.Key(key);
            s.Engine.Input.SetKey(Key.LeftShift, false);
        }
        Assert.Equal("~/music", s.Menu.prompt!.Typed);
        s.Key(Key.Enter);

        // The path is kept as typed, with "~" not expanded. The row found next carries that same
        // text as its label.
        Assert.Equal(["~/music"], s.Settings.GetList(SettingNames.MusicFolders));
        s.Press(s.Button("~/music", "btnRemoveFolder"));
        Assert.Empty(s.Settings.GetList(SettingNames.MusicFolders));
    }
}
