using System.Text;

namespace Beatway.Game;

/// <summary>
/// The settings screen's two questions that want the keyboard itself: "press a key" for a binding, and a
/// folder path typed in. While it asks, the menu keys do not move the focus (nothing here takes it), so
/// Enter, Space and the arrows can be bound or typed; the back key (Escape unless rebound) cancels.
/// </summary>
public sealed class KeyPrompt : Behaviour
{
    public SceneObject? canvas;
    public TextLabel? question, answer;
    public Button? btnDone;

    private InputAction? binding;
    private bool typing;
    private int openedFrame;
    private readonly StringBuilder typed = new();

    public bool IsOpen => canvas.IsAlive() && canvas.ActiveSelf;

    /// <summary>The action waiting for its key, if any.</summary>
    public InputAction? Binding => binding;

    /// <summary>The folder typed so far.</summary>
    public string Typed => typed.ToString();

    public void Open(InputAction action)
    {
        binding = action;
        typing = false;
        Show($"Press a key for {SettingsMenu.ActionName(action).ToUpperInvariant()}", Input.Bindings.Describe(InputAction.Back) + " cancels", done: false);
    }

    public void OpenFolder()
    {
        binding = null;
        typing = true;
        typed.Clear();
        Show("Type the folder of your music", "_", done: true);
    }

    private void Show(string ask, string shown, bool done)
    {
        openedFrame = Time.FrameCount;
        canvas?.SetActive(true);
        if (question != null) question.Text = ask;
        if (answer != null) answer.Text = shown;
        btnDone?.SceneObject.SetActive(done);
    }

    public void Close()
    {
        binding = null;
        typing = false;
        canvas?.SetActive(false);
        SettingsMenu.Current(Engine)?.Refocus();
    }

    /// <summary>Adds the typed folder and closes.</summary>
    public void Done()
    {
        if (typing) SettingsMenu.Current(Engine)?.AddFolder(Typed);
        Close();
    }

    protected override void OnFrame()
    {
        // The press that opened the prompt is not its answer.
        if (!IsOpen || Time.FrameCount == openedFrame) return;
        // Nothing here takes the focus, so the back key is the prompt's to answer.
        if (Input.GetActionDown(InputAction.Back) && !Engine.UI.BackTaken)
        {
            Close();
            return;
        }
        if (binding is InputAction action)
        {
            // The back key was answered above; any other key pressed is the new binding.
            var key = Input.FirstKeyDown;
            if (key == Key.None || Input.Bindings.IsBound(InputAction.Back, key)) return;
            SettingsMenu.Current(Engine)?.Bind(action, key);
            Close();
            return;
        }
        if (typing) Type();
    }

    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private void Type()
    {
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        foreach (var k in Keys)
        {
            if (!Input.GetKeyDown(k)) continue;
            if (k == Key.Backspace && typed.Length > 0) typed.Length--;
            else if (k == Key.Enter) { Done(); return; }
            else if (CharOf(k, shift) is char c && typed.Length < 400) typed.Append(c);
        }
        if (answer != null) answer.Text = (typed.Length <= 34 ? Typed : "..." + Typed[^31..]) + "_";
    }

    /// <summary>The character a key types on a US layout, or null for one that types none.</summary>
    public static char? CharOf(Key k, bool shift) => k switch
    {
        >= Key.A and <= Key.Z => (char)((shift ? 'A' : 'a') + (k - Key.A)),
        >= Key.Digit0 and <= Key.Digit9 => shift ? ")!@#$%^&*("[k - Key.Digit0] : (char)('0' + (k - Key.Digit0)),
        Key.Space => ' ',
        Key.Slash => shift ? '?' : '/',
        Key.Backslash => shift ? '|' : '\\',
        Key.Period => shift ? '>' : '.',
        Key.Comma => shift ? '<' : ',',
        Key.Minus => shift ? '_' : '-',
        Key.Equal => shift ? '+' : '=',
        Key.Grave => shift ? '~' : '`',
        Key.Semicolon => shift ? ':' : ';',
        Key.Apostrophe => shift ? '"' : '\'',
        Key.LeftBracket => shift ? '{' : '[',
        Key.RightBracket => shift ? '}' : ']',
        _ => null,
    };

    public static KeyPrompt Build(EngineCore e)
    {
        var layer = UIKit.Layer(e, "CanvasKeyPrompt", CalibrationPanel.LayerOrder);
        var prompt = new SceneObject(e, "KeyPrompt").AddComponent<KeyPrompt>();
        prompt.canvas = layer;
        UIKit.Veil(layer, "veil", 0.9f);
        var card = UIKit.Card(layer, "card", new Vector2(0f, 60f), new Vector2(940f, 640f));
        prompt.question = UIKit.Text(card, "question", "", new TextStyle(50f, Bold: true),
            new Place(UIKit.Top, new Vector2(0f, -110f), new Vector2(880f, 90f)));
        prompt.answer = UIKit.Text(card, "answer", "", new TextStyle(44f, Color: UIKit.Gold),
            new Place(UIKit.Centre, new Vector2(0f, 20f), new Vector2(880f, 80f)));
        prompt.btnDone = UIKit.TextButton(card, "btnDone", "ADD", Palette.Accent, UIKit.Bottom, new Vector2(-170f, 110f), new Vector2(280f, 116f));
        prompt.btnDone.Navigable = false;
        prompt.btnDone.AddListener(prompt.Done);
        var cancel = UIKit.TextButton(card, "btnCancel", "CANCEL", new Color(1f, 1f, 1f, 0.16f), UIKit.Bottom, new Vector2(170f, 110f),
            new Vector2(280f, 116f), Palette.Text);
        cancel.Navigable = false;
        cancel.IsBack = true;
        cancel.AddListener(prompt.Close);
        layer.SetActive(false);
        return prompt;
    }
}
