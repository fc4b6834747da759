namespace Beatway.Game;

/// <summary>
/// The settings screen, opened over the screen that asks for it (the pause menu; the song list) on a layer
/// of its own above everything of the scene but the ad cards. While it is open it has the keys and the
/// gamepad, the back key closes it, and closing it hands back to the opener, whose screen waits under it
/// unchanged (a paused ride stays paused).
/// <para>The controls' settings it changes live on the engine's input (<see cref="InputState.Bindings"/>,
/// <see cref="InputState.LaneSnap"/>, <see cref="InputState.StickDeadZone"/>; their names in the settings
/// are in <see cref="InputSettings"/>) and apply from the next frame.</para>
/// </summary>
public class SettingsScreen : Behaviour
{
    /// <summary>Sort order of the screen's layer: above the pause menu (20) and the dialogs (10).</summary>
    public const int LayerOrder = 30;

    public static SettingsScreen? instance;

    /// <summary>The screen's layer, shown while it is open.</summary>
    public SceneObject? canvas;

    private Action? onClosed;

    protected override void OnCreate() => instance = this;

    public bool IsOpen => canvas != null && canvas.ActiveSelf;

    /// <summary>Opens the settings over the current screen of <paramref name="engine"/>'s scene;
    /// <paramref name="closed"/> runs when the player leaves them. False when the scene has no settings.</summary>
    public static bool Open(EngineCore engine, Action? closed)
    {
        var screen = instance;
        if (!screen.LivesIn(engine)) return false;
        screen.Show(closed);
        return true;
    }

    /// <summary>Whether the settings are open in <paramref name="engine"/>'s scene.</summary>
    public static bool IsShowing(EngineCore engine) => instance.LivesIn(engine) && instance.IsOpen;

    public void Show(Action? closed)
    {
        onClosed = closed;
        canvas?.SetActive(true);
        GetComponent<SettingsMenu>()?.FocusFirst();
    }

    /// <summary>Leaves the settings and hands back to the screen that opened them.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        canvas?.SetActive(false);
        var then = onClosed;
        onClosed = null;
        then?.Invoke();
    }

    // Canvas units between the title and the rows, and between the rows and the back button.
    private const float RowsTop = 270f;
    private const float RowsBottom = 260f;

    /// <summary>The scrolling rows of settings between the title and the back button, and the panels
    /// that open over them (calibration, key and folder prompts).</summary>
    private static void BuildRows(EngineCore e, SceneObject layer, SettingsScreen screen)
    {
        var card = UIKit.Stretch(layer, "card", 14f, RowsBottom - 24f, 14f, RowsTop - 24f).AddComponent<Image>();
        card.Sprite = UISprites.Card;
        var view = UIKit.Stretch(layer, "SettingsView", 0f, RowsBottom, 0f, RowsTop);
        var scroll = view.AddComponent<ScrollView>();
        var content = UIKit.Box(view, "Content", new Place(UIKit.Top, Vector2.Zero, new Vector2(SettingsMenu.RowHeight, 0f), UIKit.Top));
        scroll.Content = content.GetComponent<LayoutRect>();
        var menu = screen.SceneObject.AddComponent<SettingsMenu>();
        menu.content = scroll.Content;
        menu.scroll = scroll;
        menu.calibration = CalibrationPanel.Build(e);
        menu.prompt = KeyPrompt.Build(e);
    }

    /// <summary>Builds the screen into the scene being built, hidden.</summary>
    public static SettingsScreen Build(EngineCore e)
    {
        var layer = UIKit.Layer(e, "CanvasSettings", LayerOrder);
        var screen = new SceneObject(e, "SettingsScreen").AddComponent<SettingsScreen>();
        screen.canvas = layer;
        UIKit.Veil(layer, "veil", 0.9f);
        UIKit.Text(layer, "title", "SETTINGS", new TextStyle(120f, Bold: true, Glow: Palette.Accent.WithAlpha(0.75f)),
            new Place(UIKit.Top, new Vector2(0f, -160f), new Vector2(1000f, 160f)));
        var back = UIKit.TextButton(layer, "btnSettingsBack", "BACK", Palette.Accent, UIKit.Bottom, new Vector2(0f, 160f), new Vector2(420f, 130f));
        back.IsBack = true;
        back.AddListener(screen.Close);
        BuildRows(e, layer, screen);
        layer.SetActive(false);
        return screen;
    }
}
