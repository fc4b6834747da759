/*
 * Tests how keys, gamepad, pointer and window focus become the game's actions, drags and lane
 * steps, and how those actions move the UI's focus between buttons. Each test sets device state on
 * engine.Input and then runs a frame, after which the results for that frame can be read; a press
 * held over several frames therefore needs only one call. NewEngine supplies in-memory services,
 * so settings come from the test and nothing outside is touched. The focus tests mostly share
 * Menu, a grid of buttons whose places make the expected neighbour easy to work out.
 */
using System.Numerics;

namespace Beatway.Engine.Tests;

/// <summary>The input model's actions, gamepad and focus, and the UI's focus moved by them.</summary>
public class ControlsTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Settings are strings, as a settings file would give them; null means none, which leaves
    /// every default in force.
    /// </summary>
    private static EngineCore NewEngine(Dictionary<string, string>? settings = null)
    {
        var engine = new EngineCore(new EngineServices
        {
            Store = new MemoryStore(), Log = new MemoryLog(), Analytics = new MemoryAnalytics(), Ads = new NoAdNetwork(),
            Vibrator = new MemoryVibrator(), Date = new FixedDate(new DateTime(2026, 1, 15)), Browser = new MemoryBrowser(),
            Application = new MemoryApplication(), Settings = settings ?? new Dictionary<string, string>(),
        });
        // Fixes the screen size, so that drags and layout come out the same in every test.
        engine.Input.SetScreenSize(540, 960);
        return engine;
    }

    [Theory]
    [InlineData(0.1f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.6f, -0.5f)]
    public void The_sticks_dead_zone_counts_as_centred_and_the_rest_of_its_travel_rises_to_full(float x, float expected)
    {
        var engine = NewEngine(new() { [InputSettings.StickDeadZone] = "0.2" });
        engine.Input.SetGamepadConnected(true);
        engine.Input.SetLeftStick(new Vector2(x, 0f));
        engine.Frame(Dt);
        // Travel beyond the dead zone is stretched over the full range and keeps its sign: (0.6 -
        // 0.2) / (1 - 0.2) = 0.5. Without the stretch the stick would jump to 0.2 on leaving the
        // zone.
        Assert.Equal(expected, engine.Input.LeftStick.X, 4);
    }

    [Fact]
    public void A_held_stick_steers_as_a_drag_in_proportion_and_an_unplugged_pad_lets_go_of_everything()
    {
        var engine = NewEngine();
        var input = engine.Input;
        input.SetGamepadConnected(true);
        input.SetLeftStick(new Vector2(-0.6f, 0f));
        input.SetPadButton(PadButton.Start, true);
        engine.Frame(Dt);
        // The second frame is the one checked, when the drag has begun and is moving.
        engine.Frame(Dt);
        var touch = input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, touch.Phase);
        // With default settings -0.6 becomes -0.5, so the drag is half of what a held key makes
        // per frame.
        Assert.Equal(-0.5f * input.KeyDragPixelsPerFrame * input.ReferenceScale, touch.DeltaPosition.X, 4);
        Assert.True(input.GetAction(InputAction.Pause));
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);

        // Neither the stick nor Start was released, so unplugging must do it. The drag still ends
        // in order, with an Ended touch on the next frame.
        input.SetGamepadConnected(false);
        engine.Frame(Dt);
        Assert.False(input.GetAction(InputAction.Pause));
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).Phase);
        Assert.False(input.GamepadConnected);
    }

    [Fact]
    public void Bound_keys_make_the_actions_and_the_defaults_come_back_for_an_empty_binding()
    {
        var engine = NewEngine(new() { [InputSettings.KeysOf(InputAction.Pause)] = """["Q", "Digit1"]""" });
        var input = engine.Input;
        Assert.Equal(new[] { Key.Q, Key.Digit1 }, input.Bindings[InputAction.Pause]);
        Assert.Equal("Q / 1", input.Bindings.Describe(InputAction.Pause));

        // The second key of the list is pressed, so this also shows that each bound key works and
        // not just the first.
        input.SetKey(Key.Digit1, true);
        engine.Frame(Dt);
        Assert.True(input.GetActionDown(InputAction.Pause));
        engine.Frame(Dt);
        Assert.False(input.GetActionDown(InputAction.Pause));
        Assert.True(input.GetAction(InputAction.Pause));

        // An empty list brings back the default key, so an action cannot be left without any.
        input.Bindings.Set(InputAction.Pause, []);
        Assert.Equal(new[] { Key.P }, input.Bindings[InputAction.Pause]);
    }

    [Theory]
    [InlineData("""["Left", "A"]""", true)]
    [InlineData("""["left"]""", true)]
    [InlineData("""[]""", false)]
    [InlineData("""["Left", "A", "J", "K"]""", false)]
    [InlineData("""["Hyper"]""", false)]
    [InlineData("""["None"]""", false)]
    [InlineData("""["7"]""", false)]
    [InlineData("""["A, B"]""", false)]
    [InlineData("""[7]""", false)]
    [InlineData(""""Left"""", false)]
    [InlineData("""not json""", false)]
    public void Key_lists_read_only_one_to_three_known_key_names(string json, bool good)
    {
        // Names match in any case. The entries "7", "None" and "A, B" matter because the standard
        // enum parser would accept a number, the zero name and a comma-separated list. On failure
        // the keys come back empty, not null, with the problem filled in.
        Assert.Equal(good, InputSettings.TryParseKeys(json, out var keys, out var problem));
        Assert.Equal(good, problem == null);
        Assert.Equal(good, keys.Length > 0);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_and_then_steadily()
    {
        var engine = NewEngine();
        engine.Input.SetKey(Key.Down, true);
        var repeats = new List<int>();
        for (int f = 0; f < 60; f++)
        {
            engine.Frame(Dt);
            // The first press counts as a repeat too, so a menu needs to read only this. The gaps
            // of 8, 7, 7 and 7 frames show that the part of a frame left over is carried on, which
            // keeps the average at 0.12 s.
            if (engine.Input.GetActionRepeated(InputAction.NavigateDown)) repeats.Add(f);
        }
        // Pressed at frame 0; held 0.4 s it repeats, then every 0.12 s (at 0.52 s, 0.64 s, ...: the first
        // frame past each).
        Assert.Equal(new[] { 0, 24, 32, 39, 46, 53 }, repeats);
    }

    [Fact]
    public void Lane_steps_come_once_per_press_and_only_in_lane_snap_mode_where_the_keys_make_no_drag()
    {
        var engine = NewEngine();
        var input = engine.Input;
        input.SetKey(Key.Right, true);
        engine.Frame(Dt);
        // Outside lane snap mode the key makes a drag touch and no step.
        Assert.Equal(0, input.LaneStep);
        Assert.Equal(1, input.TouchCount);

        input.SetKey(Key.Right, false);
        // Two frames: the first still reports the drag as Ended, the second clears it, so the
        // touch count below belongs to the new key alone.
        engine.Frame(Dt);
        engine.Frame(Dt);
        input.LaneSnap = true;
        input.SetKey(Key.A, true);
        engine.Frame(Dt);
        Assert.Equal(-1, input.LaneStep);
        Assert.Equal(0, input.TouchCount);
        // The key is still held, but a step lasts one frame; another needs a new press.
        engine.Frame(Dt);
        Assert.Equal(0, input.LaneStep);
    }

    [Fact]
    public void The_window_reports_a_focus_loss_only_when_it_had_the_focus()
    {
        var engine = NewEngine();
        var input = engine.Input;
        // The window starts out unfocused here, so there is no focus to lose and nothing is
        // reported.
        input.SetWindowFocused(false);
        engine.Frame(Dt);
        Assert.False(input.WindowFocusLost);
        input.SetWindowFocused(true);
        engine.Frame(Dt);
        input.SetWindowFocused(false);
        engine.Frame(Dt);
        Assert.True(input.WindowFocusLost);
        // The loss is reported for a single frame, although the window stays unfocused.
        engine.Frame(Dt);
        Assert.False(input.WindowFocusLost);
    }

    // ---- the focus ----------------------------------------------------------------------------------------

    /// <summary>A menu of buttons in a grid: two columns (x 300 and 780) of three rows (y 1400, 1000, 600).</summary>
    private sealed class Menu
    {
        public readonly EngineCore Engine = NewEngine();
        public readonly Canvas Canvas;
        public readonly Button[,] Grid = new Button[3, 2];

        public Menu()
        {
            Canvas = new SceneObject(Engine, "Menu").AddComponent<Canvas>();
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 2; c++)
                    Grid[r, c] = Button(Canvas.SceneObject, $"b{r}{c}", new Vector2(200f + 480f * c, 1300f - 400f * r));
        }

        public Button Button(SceneObject parent, string name, Vector2 bottomLeft)
        {
            var obj = new SceneObject(Engine, name, parent);
            obj.AddComponent<LayoutRect>().Place(Vector2.Zero, bottomLeft, new Vector2(200f, 200f));
            obj.AddComponent<Image>();
            return obj.AddComponent<Button>();
        }

        /// <summary>
        /// One frame down and one frame up, so the next call is a new press even for the same key.
        /// Each call thus runs two frames.
        /// </summary>
        public void Press(Key key)
        {
            Engine.Input.SetKey(key, true);
            Engine.Frame(Dt);
            Engine.Input.SetKey(key, false);
            Engine.Frame(Dt);
        }
    }

    [Fact]
    public void Down_from_a_button_over_one_side_of_a_wide_row_reaches_the_row_before_a_far_button_in_line()
    {
        // Before, the row counted as far aside (its centre is), and Down went past it: in the song list, from
        // the sort buttons past the player's own tracks to the privacy button below them.
        var m = new Menu();
        // Only the top row stays, so that the wide row and the far button are all there is below
        // it.
        for (int r = 1; r < 3; r++)
            for (int c = 0; c < 2; c++) m.Grid[r, c].SceneObject.SetActive(false);
        var row = m.Button(m.Canvas.SceneObject, "row", Vector2.Zero);
        // The row spans x 200 to 1080, right under b00, but its centre at (640, 1075) is 340 aside
        // and only 325 below b00's. Judged by centres it would lie more to the side than down.
        row.SceneObject.GetComponent<LayoutRect>()!.Place(Vector2.Zero, new Vector2(200f, 1000f), new Vector2(880f, 150f));
        var far = m.Button(m.Canvas.SceneObject, "far", new Vector2(640f, 200f));
        m.Engine.Frame(Dt);
        m.Press(Key.Down); // shows the focus
        Assert.Same(m.Grid[0, 0], m.Engine.UI.Focused);
        m.Press(Key.Down);
        Assert.Same(row, m.Engine.UI.Focused);
        m.Press(Key.Down);
        Assert.Same(far, m.Engine.UI.Focused);
    }

    [Fact]
    public void The_arrows_move_the_focus_to_the_nearest_button_that_way_and_enter_presses_it()
    {
        var m = new Menu();
        m.Engine.Frame(Dt);
        // A button has the focus from the first frame, but it is not shown until a navigation key
        // is used. That first press only shows it and does not move it.
        Assert.Same(m.Grid[0, 0], m.Engine.UI.Focused);
        Assert.False(m.Engine.UI.FocusVisible);

        m.Press(Key.Down); // shows the focus
        Assert.True(m.Engine.UI.FocusVisible);
        Assert.Same(m.Grid[0, 0], m.Engine.UI.Focused);
        m.Press(Key.Down);
        m.Press(Key.Right);
        Assert.Same(m.Grid[1, 1], m.Engine.UI.Focused);
        m.Press(Key.Right); // nothing further that way
        m.Press(Key.Down);
        // b21 is in the last row, so this second Down finds nothing and the focus stays, unlike
        // Tab, which wraps round.
        m.Press(Key.Down);
        Assert.Same(m.Grid[2, 1], m.Engine.UI.Focused);
        m.Press(Key.Tab); // on past the last, round to the first
        Assert.Same(m.Grid[0, 0], m.Engine.UI.Focused);

        m.Grid[0, 1].Interactable = false;
        m.Press(Key.Right); // a button that cannot be pressed is passed over, for the nearest one that way
        // b01 is out, so Right takes b11, which is one row lower but still to the right.
        Assert.Same(m.Grid[1, 1], m.Engine.UI.Focused);
        m.Press(Key.Enter);
        Assert.Equal(1, m.Grid[1, 1].ClickCount);

        // A mouse that moves hides the focus again.
        m.Engine.Input.SetPointer(false, new Vector2(10f, 10f));
        m.Engine.Frame(Dt);
        // Two different positions, so that the pointer is seen to move from one frame to the next;
        // no button is pressed.
        m.Engine.Input.SetPointer(false, new Vector2(200f, 300f));
        m.Engine.Frame(Dt);
        Assert.False(m.Engine.UI.FocusVisible);
    }

    [Fact]
    public void A_button_that_takes_steps_gets_left_and_right_and_up_and_down_still_move_on()
    {
        var m = new Menu();
        var steps = new List<int>();
        // A listener for steps is what makes Left and Right stay with this button, even though b01
        // lies to its right.
        m.Grid[0, 0].Stepped += steps.Add;
        m.Engine.Frame(Dt);
        m.Press(Key.Right); // shows the focus
        m.Press(Key.Right);
        m.Press(Key.Left);
        m.Engine.Input.SetGamepadConnected(true);
        m.Engine.Input.SetLeftStick(new Vector2(1f, 0f));
        for (int i = 0; i < 30; i++) m.Engine.Frame(Dt); // held: once, then a repeat after 0.4 s
        m.Engine.Input.SetLeftStick(Vector2.Zero);
        m.Engine.Frame(Dt);
        // One step each from Right and Left, then two from the stick: on its first frame and after
        // 0.4 s, which is frame 24. The next repeat, at 0.52 s, falls after the 30 frames. The
        // press that showed the focus gives no step.
        Assert.Equal(new[] { 1, -1, 1, 1 }, steps);
        Assert.Same(m.Grid[0, 0], m.Engine.UI.Focused);
        m.Press(Key.Down);
        Assert.Same(m.Grid[1, 0], m.Engine.UI.Focused);

        // A screen that binds keys waits for the next key pressed, whatever it is.
        m.Engine.Input.SetKey(Key.F5, true);
        m.Engine.Frame(Dt);
        Assert.Equal(Key.F5, m.Engine.Input.FirstKeyDown);
        // F5 is still held, but only the frame it went down on reports it.
        m.Engine.Frame(Dt);
        Assert.Equal(Key.None, m.Engine.Input.FirstKeyDown);
    }

    [Fact]
    public void A_dialog_above_takes_the_focus_and_the_back_key_and_the_menu_under_it_gets_its_focus_back()
    {
        var m = new Menu();
        m.Engine.Frame(Dt);
        m.Press(Key.Down);
        m.Press(Key.Down);
        Assert.Same(m.Grid[1, 0], m.Engine.UI.Focused);

        var dialog = new SceneObject(m.Engine, "Dialog").AddComponent<Canvas>();
        dialog.SortOrder = 10;
        var veil = new SceneObject(m.Engine, "veil", dialog.SceneObject);
        // The veil covers the whole screen and stops presses, which cuts the menu below off from
        // the focus as well as from the pointer.
        veil.AddComponent<LayoutRect>().Stretch();
        veil.AddComponent<Image>();
        var yes = m.Button(dialog.SceneObject, "yes", new Vector2(200f, 800f));
        var no = m.Button(dialog.SceneObject, "no", new Vector2(680f, 800f));
        no.IsBack = true;
        // Back clicks this button and its listener hides the dialog, so one Escape both presses
        // and closes.
        no.AddListener(() => dialog.SceneObject.SetActive(false));
        m.Engine.Frame(Dt);
        Assert.Same(yes, m.Engine.UI.Focused);
        m.Press(Key.Up); // nothing above the dialog's buttons, and nothing of the menu under it
        Assert.Same(yes, m.Engine.UI.Focused);

        m.Press(Key.Escape);
        Assert.Equal(1, no.ClickCount);
        Assert.False(dialog.Visible);
        // The menu's own focus was kept while the dialog was up: it returns to b10, not to the
        // first button.
        Assert.Same(m.Grid[1, 0], m.Engine.UI.Focused);

        // A cover with nothing to press (a loading panel) leaves no focus at all.
        dialog.SceneObject.SetActive(true);
        yes.SceneObject.SetActive(false);
        no.SceneObject.SetActive(false);
        m.Engine.Frame(Dt);
        Assert.Null(m.Engine.UI.Focused);
        m.Press(Key.Enter);
        // The covered menu must not get the Enter press, though its buttons are still visible and
        // active.
        Assert.All(m.Grid.Cast<Button>(), b => Assert.Equal(0, b.ClickCount));
    }

    /// <summary>A change made between frames in which no key acts on the focus: the menu's focus is on b10, over
    /// it a dialog whose veil lets presses through and whose one button, ok, is hidden. Steps run one after
    /// another, each followed by two frames without input (a destroyed button goes at the end of its frame).</summary>
    [Theory]
    [InlineData("hide b10", "b00")]
    [InlineData("destroy b10", "b00")]
    [InlineData("b10 unpressable", "b00")]
    [InlineData("b10 off the keys", "b00")]
    [InlineData("hide the menu", null)]
    [InlineData("switch the menu off", null)]
    [InlineData("show ok", "ok")]
    [InlineData("veil stops presses", null)]
    [InlineData("move b21 onto the dialog", "b21")]
    [InlineData("show ok, sort the dialog under the menu", "b10")]
    [InlineData("show ok, hide the dialog", "b10")]
    [InlineData("show ok, hide ok", "b10")]
    public void The_focus_follows_what_is_shown_on_frames_without_input(string steps, string? focused)
    {
        var m = new Menu();
        var dialog = new SceneObject(m.Engine, "Dialog").AddComponent<Canvas>();
        dialog.SortOrder = 10;
        var veil = new SceneObject(m.Engine, "veil", dialog.SceneObject);
        veil.AddComponent<LayoutRect>().Stretch();
        var veilImage = veil.AddComponent<Image>();
        // With the veil letting presses through and ok hidden, the dialog takes nothing, so the
        // focus stays in the menu although the dialog is sorted above it.
        veilImage.RaycastTarget = false;
        var ok = m.Button(dialog.SceneObject, "ok", new Vector2(440f, 800f));
        ok.SceneObject.SetActive(false);
        m.Engine.Frame(Dt);
        m.Press(Key.Down);
        m.Press(Key.Down);
        Assert.Same(m.Grid[1, 0], m.Engine.UI.Focused);

        var b10 = m.Grid[1, 0];
        foreach (var step in steps.Split(", "))
        {
            // Step names must not contain a comma and a space, as the text is split there. An
            // unknown step throws, so a misspelt row fails instead of testing nothing.
            Action change = step switch
            {
                "hide b10" => () => b10.SceneObject.SetActive(false),
                "destroy b10" => () => m.Engine.Destroy(b10.SceneObject),
                "b10 unpressable" => () => b10.Interactable = false,
                "b10 off the keys" => () => b10.Navigable = false,
                "hide the menu" => () => m.Canvas.SceneObject.SetActive(false),
                "switch the menu off" => () => m.Canvas.Enabled = false,
                "show ok" => () => ok.SceneObject.SetActive(true),
                "hide ok" => () => ok.SceneObject.SetActive(false),
                "veil stops presses" => () => veilImage.RaycastTarget = true,
                "move b21 onto the dialog" => () => m.Grid[2, 1].Transform.SetParent(dialog.Transform, false),
                "sort the dialog under the menu" => () => dialog.SortOrder = -1,
                "hide the dialog" => () => dialog.SceneObject.SetActive(false),
                _ => throw new ArgumentException(step),
            };
            change();
            m.Engine.Frame(Dt);
            m.Engine.Frame(Dt);
        }
        // A null focus gives a null name, which is what the rows with nothing left to focus
        // expect.
        Assert.Equal(focused, m.Engine.UI.Focused?.SceneObject.Name);
    }

    [Fact]
    public void A_reader_added_during_a_frame_keeps_that_frames_input_and_each_one_after()
    {
        // A ride recorder begins on the frame that loads the ride, after that frame's input was read.
        var engine = NewEngine();
        var input = engine.Input;
        // The probe runs on each frame; this flag makes it add one reader only, in the middle of
        // the first.
        bool added = false;
        new SceneObject(engine, "reader").AddComponent<Probe>().OnFrameDo = _ =>
        {
            if (added) return;
            added = true;
            input.AddReader();
        };
        // With no reader nothing is kept: reading it would give a stale frame.
        Assert.Throws<InvalidOperationException>(() => input.Committed);
        input.SetKey(Key.Q, true);
        engine.Frame(Dt);
        Assert.Equal(input.Capture(), input.Committed);
        // The key is still down, so the frame kept is not an empty one; two blank captures would
        // also have been equal.
        Assert.NotEqual(UInt128.Zero, input.Committed.Keys);

        input.SetKey(Key.Q, false);
        input.SetPointer(true, new Vector2(100f, 200f));
        engine.Frame(Dt);
        Assert.Equal(input.Capture(), input.Committed);
        Assert.True(input.Committed.Pointer);
    }

    [Fact]
    public void Moving_the_focus_through_a_scrolling_list_scrolls_its_row_into_view()
    {
        var engine = NewEngine();
        var canvas = new SceneObject(engine, "Canvas").AddComponent<Canvas>();
        var viewport = new SceneObject(engine, "Viewport", canvas.SceneObject);
        viewport.AddComponent<LayoutRect>().Place(Vector2.Zero, new Vector2(0f, 400f), new Vector2(1080f, 1000f));
        var scroll = viewport.AddComponent<ScrollView>();
        var content = new SceneObject(engine, "Content", viewport);
        var rect = content.AddComponent<LayoutRect>();
        // Ten rows of 220 make 2200 units of content in a viewport 1000 high, hung from the top,
        // so row i starts 220 * i below the content's top edge.
        rect.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1080f, 220f * 10), new Vector2(0.5f, 1f));
        scroll.Content = rect;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var row = new SceneObject(engine, "Row" + i, content);
            row.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -220f * i), new Vector2(1080f, 220f));
            var play = new SceneObject(engine, "play", row);
            // The button is smaller than its row and centred in its height. Scrolling just the
            // button into view would leave part of the row cut off.
            play.AddComponent<LayoutRect>().Place(new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(150f, 100f));
            play.AddComponent<Image>();
            rows.Add(play.AddComponent<Button>());
        }
        engine.Frame(Dt);
        engine.UI.SetFocus(rows[0]);
        engine.Input.SetKey(Key.Down, true);
        engine.Frame(Dt); // shows the focus
        // After the press that shows the focus, repeats on frames 24, 32, 39, 46 and 53 move it
        // down at least five rows.
        for (int i = 0; i < 60; i++) engine.Frame(Dt); // held: it repeats
        engine.Input.SetKey(Key.Down, false);
        engine.Frame(Dt);

        int at = rows.IndexOf(engine.UI.Focused!);
        // Rows 0 to 3 fit without scrolling, so the check needs a focus well past them.
        Assert.True(at >= 5, $"the focus only got to row {at}");
        // The row is wholly inside the viewport, at its lower edge.
        var shown = engine.UI.GetCanvasRect(rows[at].SceneObject.Parent!);
        Assert.Equal(400f, shown.Y, 2);
        // The bottom of row "at" is 220 * (at + 1) below the content's top and must meet the
        // viewport's lower edge: for row 5, 1320 - 1000 = 320. The list scrolls no further than
        // that.
        Assert.Equal(220f * (at + 1) - 1000f, scroll.Offset, 2);
    }
}
