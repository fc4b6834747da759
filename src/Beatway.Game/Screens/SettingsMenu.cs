/*
 * Builds the settings rows from code and keeps their labels in step with the stored values.
 * FocusFirst calls Rebuild on the first opening; Rebuild runs the Header, Note, Stepper, Toggle
 * and Action helpers from top to bottom, each placing itself at the running height y and moving it
 * on. Rows with a value also add a Row, whose function Refresh calls to get the text. A press
 * writes to the settings service, and its Changed event comes back through OnChanged, which
 * refreshes the labels, or rebuilds everything when the folder list changed.
 */
using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// The rows of the settings screen and what they do: sound (volumes, offsets and their calibrations),
/// display, comfort, controls (the rebindable keys) and the music folders. Every press changes the setting
/// through <see cref="EngineServices.SettingsService"/> at once (which saves it); the rows show the
/// settings as they stand, whoever changed them. Lives on the settings screen's object.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    /// <summary>
    /// Distance from one row's top to the next. The box itself is 12 lower, 106, which leaves the
    /// gap between rows.
    /// </summary>
    public const float RowHeight = 118f;
    /// <summary>
    /// Height a header takes in all: 24 free above it and 72 for its text.
    /// </summary>
    public const float HeaderHeight = 96f;
    private const float Width = 980f;

    /// <summary>Window sizes a player can step through (portrait first, then landscape).</summary>
    public static readonly WindowChoice[] WindowSizes =
    [
        new(540, 960), new(720, 1280), new(900, 1600), new(1080, 1920), new(960, 540), new(1280, 720), new(1920, 1080),
    ];

    /// <summary>
    /// Must stay in ascending order, since StepUiScale moves by index. The ends equal
    /// SettingNames.MinUiScale and MaxUiScale, so SettingsApplier's clamp leaves each of these
    /// sizes as it is.
    /// </summary>
    public static readonly float[] UiScales = [0.75f, 0.9f, 1f, 1.1f, 1.25f];

    // Volume steps, share of full.
    private const float VolumeStep = 0.1f;

    // Dead zone steps and the largest, shares of the stick's throw.
    private const float DeadZoneStep = 0.05f;
    private const float MaxDeadZone = 0.9f;

    // Offset steps, milliseconds.
    private const int OffsetStep = 5;

    /// <summary>
    /// A window size whose text form is also the stored form of the window setting.
    /// </summary>
    public readonly record struct WindowChoice(int Width, int Height)
    {
        /// <summary>
        /// Gives "720x1280". StepWindow both saves this text and compares the stored one with it,
        /// so changing the format would stop saved sizes from being recognised.
        /// </summary>
        public override string ToString() => Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture);
    }

    // A row's value as the settings stand, and the label that shows it.
    private sealed record Row(Func<string> Value, TextLabel? Shown);

    /// <summary>
    /// Parent of the rows. While it is null Rebuild does nothing, and the menu counts as not built.
    /// </summary>
    public LayoutRect? content;
    public ScrollView? scroll;
    public CalibrationPanel? calibration;
    public KeyPrompt? prompt;

    /// <summary>
    /// Only rows that show a changing value are in here; headers, notes and plain action rows are
    /// not.
    /// </summary>
    private readonly List<Row> rows = new();
    private ISettingsService? settings;
    /// <summary>
    /// How far down the content the next piece goes, counted as a positive number and negated when
    /// placed.
    /// </summary>
    private float y;
    /// <summary>
    /// The first button made since the last Rebuild, which takes the focus when the screen opens:
    /// the "&lt;" of the music volume.
    /// </summary>
    private Button? firstButton;
    private Button? addFolder;

    /// <summary>
    /// Fetched on first use and then kept, so OnDestroyed unsubscribes from the same service that
    /// OnCreate subscribed to.
    /// </summary>
    private ISettingsService Settings => settings ??= Services.SettingsService;

    /// <summary>The settings screen's rows in <paramref name="e"/>'s scene, if it has them.</summary>
    public static SettingsMenu? Current(EngineCore e) =>
        SettingsScreen.instance.LivesIn(e) ? SettingsScreen.instance.GetComponent<SettingsMenu>() : null;

    // The rows are made when the screen first opens: most rides never open it.
    private bool built;

    /// <summary>
    /// Listens from creation, before any row exists; OnChanged ignores what comes before the first
    /// build. OnDestroyed must undo this, or the service would go on calling a destroyed menu.
    /// </summary>
    protected override void OnCreate() => Settings.Changed += OnChanged;

    protected override void OnDestroyed() => Settings.Changed -= OnChanged;

    /// <summary>
    /// Runs for a change from anywhere, not just from a press on these rows.
    /// </summary>
    private void OnChanged(string name)
    {
        if (IsDestroyed || !built) return;
        if (name != SettingNames.MusicFolders)
        {
            // The number of rows is the same, so new texts are enough and the focused button
            // survives.
            Refresh();
            return;
        }
        // The rows are made again; the keys carry on from the folders' add button.
        Rebuild();
        // Rebuild destroyed the button that had the focus. The new one takes it only while the
        // screen is showing, so a folder added from elsewhere does not pull the focus away.
        if (SettingsScreen.IsShowing(Engine) && addFolder.IsAlive()) Engine.UI.SetFocus(addFolder);
    }

    /// <summary>Shows every row's value as the settings stand.</summary>
    public void Refresh()
    {
        // Calling Value can do more than read: a toggle's function also recolours its button.
        foreach (var row in rows)
            if (row.Shown != null) row.Shown.Text = row.Value();
    }

    /// <summary>Puts the focus on the first row, as the screen opens.</summary>
    public void FocusFirst()
    {
        // Without content this builds nothing, firstButton stays null and the focus is left alone.
        if (!built) Rebuild();
        if (firstButton.IsAlive()) Engine.UI.SetFocus(firstButton);
        if (scroll != null) scroll.Offset = 0f;
    }

    /// <summary>Gives the keys back to the rows after a panel over them closed.</summary>
    public void Refocus()
    {
        Refresh();
        // Moves the focus only when nothing holds it, so a button focused in the meantime keeps
        // it.
        if (firstButton.IsAlive() && Engine.UI.Focused == null) Engine.UI.SetFocus(firstButton);
    }

    // ---- the rows --------------------------------------------------------------------------------------

    /// <summary>Lays the rows out afresh (the folder list changes their number).</summary>
    public void Rebuild()
    {
        // Returns before built is set, so the next FocusFirst tries again.
        if (content == null) return;
        built = true;
        // Runs from the last child to the first, so the indexes still to come stay right even if a
        // destroyed child leaves the list at once.
        for (int i = content.SceneObject.ChildCount - 1; i >= 0; i--) Destroy(content.SceneObject.GetChild(i));
        // The old entries point at labels just destroyed; left in, Refresh would write to them.
        rows.Clear();
        y = 0f;
        // Cleared so that SmallButton's ??= picks the first of the new buttons.
        firstButton = null;

        // The order of the calls below is the order on screen. In the steppers, d is -1 for "<"
        // and 1 for ">".
        Header("SOUND");
        Stepper("Music volume", () => Percent(Settings.GetFloat(SettingNames.MusicVolume, 1f)), d => StepVolume(SettingNames.MusicVolume, d));
        Stepper("Effects volume", () => Percent(Settings.GetFloat(SettingNames.EffectsVolume, 1f)), d => StepVolume(SettingNames.EffectsVolume, d));
        Stepper("Audio offset", () => Millis(Settings.GetInt(SettingNames.AudioOffset, 0)), d => StepOffset(SettingNames.AudioOffset, d));
        // With no value function the row shows just its label and button. The panel is looked up
        // at the press, so it can be assigned after the rows are built; while it is null the press
        // does nothing.
        Action("Calibrate audio", null, "TAP ALONG", () => calibration?.Open(CalibrationPanel.Kind.Audio), "btnCalibrateAudio");
        Stepper("Visual offset", () => Millis(Settings.GetInt(SettingNames.VisualOffset, 0)), d => StepOffset(SettingNames.VisualOffset, d));
        Action("Calibrate visual", null, "TAP ALONG", () => calibration?.Open(CalibrationPanel.Kind.Visual), "btnCalibrateVisual");

        Header("DISPLAY");
        Toggle("Fullscreen", SettingNames.Fullscreen, false);
        // Only the display gets the spaces: a stored "720x1280" reads "720 x 1280".
        Stepper("Window size", () => (Settings.Get(SettingNames.Window) ?? "").Replace("x", " x ", StringComparison.Ordinal), StepWindow);
        Toggle("Vsync", SettingNames.Vsync, true);
        Stepper("Frame cap", () => FrameCapText(GetFPS.FrameCap(Settings.Get(SettingNames.FrameCap) ?? "")), StepFrameCap);
        Toggle("Show frame rate", SettingNames.ShowFps, false);
        Stepper("UI scale", () => Percent(Settings.GetFloat(SettingNames.UiScale, 1f)), StepUiScale);

        Header("COMFORT");
        Toggle("Reduce flashing", SettingNames.ReduceFlashing, false);
        Toggle("Screen shake", SettingNames.ScreenShake, true);
        Toggle("Colour-blind palette", SettingNames.ColourBlindPalette, false);

        Header("CONTROLS");
        Toggle("Lane snap (keys)", InputSettings.LaneSnap, false);
        Stepper("Stick dead zone", () => Percent(Settings.GetFloat(InputSettings.StickDeadZone, InputSettings.DefaultDeadZone)), StepDeadZone);
        foreach (var action in KeyBindings.Rebindable)
        {
            var a = action;
            // The keys shown come from the live bindings, not from the settings. The button's name
            // ends in the action, as in "btnKeysPause".
            Action(ActionName(a), () => Input.Bindings.Describe(a), "CHANGE", () => prompt?.Open(a), "btnKeys" + a);
        }
        Action("All keys", null, "DEFAULTS", ResetKeys, "btnKeysDefault");

        Header("MUSIC FOLDERS");
        var folders = Settings.GetList(SettingNames.MusicFolders);
        if (folders.Count == 0) Note("None yet: add one, or drop a folder onto the window");
        foreach (var folder in folders)
        {
            string f = folder;
            // The label may be shortened, but the button removes by the full path. A path over 26
            // characters shows "..." and its last 23, again 26 in all.
            Action(ShortPath(f), null, "REMOVE", () => RemoveFolder(f), "btnRemoveFolder");
        }
        addFolder = Action("Add a folder", null, "ADD", () => prompt?.OpenFolder(), "btnAddFolder");

        // Has to follow the last row, when y is the full height; 40 more leave room below it.
        content.SizeDelta = new Vector2(Width, y + 40f);
        // Value labels and toggle captions are made empty, so they need this first fill.
        Refresh();
    }

    /// <summary>
    /// From y = 0 the text goes at 24 and the next piece at 96, which is HeaderHeight.
    /// </summary>
    private void Header(string text)
    {
        y += 24f;
        UIKit.Text(content!.SceneObject, "header", text, new TextStyle(40f, Color: Palette.Accent, Bold: true, Align: TextAlign.Left),
            new Place(UIKit.TopLeft, new Vector2(30f, -y), new Vector2(900f, HeaderHeight - 24f), UIKit.TopLeft));
        y += HeaderHeight - 24f;
    }

    private void Note(string text)
    {
        UIKit.Text(content!.SceneObject, "note", text, new TextStyle(36f, Color: UIKit.Dim, Align: TextAlign.Left),
            new Place(UIKit.TopLeft, new Vector2(30f, -y), new Vector2(920f, 70f), UIKit.TopLeft));
        y += 70f;
    }

    /// <summary>
    /// Places the row at y, then moves y on by RowHeight: after a header at the top, rows start at
    /// 96, 214 and so on. The label is handed out so that Action can narrow it.
    /// </summary>
    private SceneObject RowBox(string label, out TextLabel labelText)
    {
        var row = UIKit.Box(content!.SceneObject, "row", new Place(UIKit.Top, new Vector2(0f, -y), new Vector2(Width, RowHeight - 12f), UIKit.Top));
        UIKit.Picture(row, "bg", UISprites.Panel, new Color(1f, 1f, 1f, 0.06f), new Place(UIKit.Centre, Vector2.Zero, new Vector2(Width, RowHeight - 12f)));
        labelText = UIKit.Text(row, "label", label, new TextStyle(42f, Align: TextAlign.Left),
            new Place(UIKit.Left, new Vector2(30f, 0f), new Vector2(470f, 70f), UIKit.Left));
        y += RowHeight;
        return row;
    }

    /// <summary>
    /// Positions are measured from the row's right edge, so x is negative. Interactive rows make
    /// their buttons here, which is how firstButton gets set.
    /// </summary>
    private Button SmallButton(SceneObject row, string name, string caption, Vector2 at, Vector2 size, Color color, Color text, Action pressed)
    {
        var b = UIKit.TextButton(row, name, caption, color, UIKit.Right, at, size, text, 38f);
        b.AddListener(pressed);
        firstButton ??= b;
        return b;
    }

    /// <summary>
    /// Measured from the right edge, "&lt;" covers 446 to 354, the value 350 to 120 and "&gt;" 116
    /// to 24. The label ends 480 from that edge, so nothing overlaps.
    /// </summary>
    private void Stepper(string label, Func<string> value, Action<int> step)
    {
        var row = RowBox(label, out _);
        var dim = new Color(1f, 1f, 1f, 0.16f);
        SmallButton(row, "btnLess", "<", new Vector2(-400f, 0f), new Vector2(92f, 88f), dim, Palette.Text, () => step(-1));
        var shown = UIKit.Text(row, "value", "", new TextStyle(42f, Bold: true), new Place(UIKit.Right, new Vector2(-235f, 0f), new Vector2(230f, 70f)));
        SmallButton(row, "btnMore", ">", new Vector2(-70f, 0f), new Vector2(92f, 88f), dim, Palette.Text, () => step(1));
        rows.Add(new Row(value, shown));
    }

    /// <summary>
    /// The fallback stands for a setting never stored, both when shown and when pressed: with a
    /// fallback of true, the first press stores false. It should match the default used where the
    /// setting is read.
    /// </summary>
    private void Toggle(string label, string name, bool fallback)
    {
        var row = RowBox(label, out _);
        var button = SmallButton(row, "btnToggle", "", new Vector2(-155f, 0f), new Vector2(260f, 88f), new Color(1f, 1f, 1f, 0.16f), Palette.Text,
            () => Settings.Set(name, !Settings.GetBool(name, fallback)));
        // Finds the label by its child name "caption"; if the button were built without that
        // child, this would throw.
        var caption = button.SceneObject.Transform.Find("caption")!.SceneObject.GetComponent<TextLabel>();
        var image = button.SceneObject.GetComponent<Image>()!;
        // Sets the colours as well as returning the text, so the button follows a change made
        // elsewhere too. It first runs in the Refresh that ends Rebuild.
        rows.Add(new Row(() =>
        {
            bool on = Settings.GetBool(name, fallback);
            image.Color = on ? Palette.Accent : new Color(1f, 1f, 1f, 0.16f);
            if (caption != null) caption.Color = on ? Palette.Shoulder : Palette.Text;
            return on ? "ON" : "OFF";
        }, caption));
    }

    /// <summary>
    /// Returns the button so the caller can focus it later, as is done with the add-folder button.
    /// </summary>
    private Button Action(string label, Func<string>? value, string caption, Action pressed, string name)
    {
        var row = RowBox(label, out var labelText);
        var button = SmallButton(row, name, caption, new Vector2(-140f, 0f), new Vector2(250f, 88f), Palette.Accent, Palette.Shoulder, pressed);
        if (value == null) return button;
        // Makes room for the value: the label now ends at 30 + 330 = 360, just where the value
        // begins (980 - 290 - 330 = 360).
        labelText.SceneObject.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(330f, 70f);
        var shown = UIKit.Text(row, "value", "", new TextStyle(38f, Color: UIKit.Gold, Bold: true, Align: TextAlign.Right),
            new Place(UIKit.Right, new Vector2(-290f, 0f), new Vector2(330f, 70f), UIKit.Right));
        rows.Add(new Row(value, shown));
        return button;
    }

    // ---- what the rows do --------------------------------------------------------------------------------

    private void StepVolume(string name, int dir)
    {
        // Rounds to whole steps, so values do not drift and odd ones fall into line: 0.47 with +1
        // gives 4.7 + 1 = 5.7, rounded to 6, so 0.6. The clamp holds the ends at 0 and 1.
        float v = Settings.GetFloat(name, 1f);
        Settings.Set(name, Math.Clamp(MathF.Round(v / VolumeStep + dir) * VolumeStep, 0f, 1f));
    }

    private void StepDeadZone(int dir)
    {
        // Same rounding as the volumes: 0.2 with +1 becomes step 5, so 0.25. At 0.9 a further step
        // up is clamped back to 0.9.
        float v = Settings.GetFloat(InputSettings.StickDeadZone, InputSettings.DefaultDeadZone);
        Settings.Set(InputSettings.StickDeadZone, Math.Clamp(MathF.Round(v / DeadZoneStep + dir) * DeadZoneStep, 0f, MaxDeadZone));
    }

    /// <summary>
    /// Moves from the exact value without rounding to a step, so a calibrated 12 becomes 17; 998
    /// with +1 stops at 1000.
    /// </summary>
    private void StepOffset(string name, int dir) =>
        Settings.Set(name, Math.Clamp(Settings.GetInt(name, 0) + dir * OffsetStep, -SettingNames.MaxOffsetMs, SettingNames.MaxOffsetMs));

    private void StepWindow(int dir)
    {
        string now = Settings.Get(SettingNames.Window) ?? "";
        int at = Array.FindIndex(WindowSizes, w => w.ToString() == now);
        // A size not in the list, or none, gives -1: ">" then starts at the first entry and "<" at
        // the last. Within the list the ends hold instead of wrapping round.
        int next = at < 0 ? (dir > 0 ? 0 : WindowSizes.Length - 1) : Math.Clamp(at + dir, 0, WindowSizes.Length - 1);
        Settings.Set(SettingNames.Window, WindowSizes[next].ToString());
    }

    private void StepFrameCap(int dir)
    {
        var caps = GetFPS.FrameCaps;
        // Looks up the parsed cap, not the stored text. A cap not in the list gives -1, and the
        // clamp then takes either direction to the first entry.
        int at = Array.IndexOf(caps, GetFPS.FrameCap(Settings.Get(SettingNames.FrameCap) ?? ""));
        Settings.Set(SettingNames.FrameCap, caps[Math.Clamp(at + dir, 0, caps.Length - 1)]);
    }

    private void StepUiScale(int dir)
    {
        float now = Settings.GetFloat(SettingNames.UiScale, 1f);
        int at = 0;
        // Finds the nearest listed scale, as the stored one may lie between two: 0.97 is nearest
        // to 1, so +1 gives 1.1. On a tie the smaller stays.
        for (int i = 1; i < UiScales.Length; i++)
            if (MathF.Abs(UiScales[i] - now) < MathF.Abs(UiScales[at] - now)) at = i;
        Settings.Set(SettingNames.UiScale, UiScales[Math.Clamp(at + dir, 0, UiScales.Length - 1)]);
    }

    /// <summary>Binds an action to one key; another action that had it lets it go, unless it is its only
    /// key.</summary>
    public void Bind(InputAction action, Key key)
    {
        foreach (var other in KeyBindings.Rebindable)
        {
            // An action with a single key keeps it, so after this two actions can share that key;
            // otherwise the other action would be left with none.
            if (other == action || !Input.Bindings.IsBound(other, key) || Input.Bindings[other].Count < 2) continue;
            SaveKeys(other, Input.Bindings[other].Where(k => k != key).ToArray());
        }
        // Replaces all the keys the action had with this one.
        SaveKeys(action, [key]);
    }

    private void ResetKeys()
    {
        // Each action gets its own defaults directly, without Bind's step of taking a key from
        // other actions.
        foreach (var action in KeyBindings.Rebindable) SaveKeys(action, KeyBindings.DefaultsOf(action));
    }

    // The engine's input takes the keys at once; the settings keep them for the next start.
    private void SaveKeys(InputAction action, Key[] keys)
    {
        Input.Bindings.Set(action, keys);
        // Formats what the bindings now hold, so the saved text matches the live keys; the order
        // of these two lines matters.
        Settings.Set(InputSettings.KeysOf(action), InputSettings.FormatKeys(Input.Bindings[action]));
        // Key rows read the bindings, so they are refreshed here whether or not the settings
        // report a change.
        Refresh();
    }

    /// <summary>Adds a folder of music; false when it is empty or already listed.</summary>
    public bool AddFolder(string folder)
    {
        // Trimmed before the check, so a path with stray spaces counts as already listed. The rows
        // are not touched here; the settings' change event has them rebuilt.
        folder = folder.Trim();
        var folders = Settings.GetList(SettingNames.MusicFolders);
        if (folder.Length == 0 || folders.Contains(folder)) return false;
        return Settings.SetList(SettingNames.MusicFolders, [.. folders, folder]) != null;
    }

    /// <summary>
    /// Filters by equal text, so a path listed twice goes completely.
    /// </summary>
    private void RemoveFolder(string folder) =>
        Settings.SetList(SettingNames.MusicFolders, Settings.GetList(SettingNames.MusicFolders).Where(f => f != folder));

    // ---- how values read -------------------------------------------------------------------------------

    public static string Percent(float share) => ((int)MathF.Round(share * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>"+15 ms", "0 ms", "-20 ms".</summary>
    public static string Millis(int ms) => (ms > 0 ? "+" : "") + ms.ToString(CultureInfo.InvariantCulture) + " ms";

    public static string FrameCapText(int cap) => cap == 0 ? "Unlimited" : cap.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Actions without a wording of their own fall back to the enum name, so a newly rebindable one
    /// still gets a label.
    /// </summary>
    public static string ActionName(InputAction action) => action switch
    {
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Pause => "Pause",
        InputAction.Restart => "Restart",
        InputAction.Back => "Back",
        _ => action.ToString(),
    };

    // A long path shows its end, which tells folders apart.
    private static string ShortPath(string path) => path.Length <= 26 ? path : "..." + path[^23..];
}
