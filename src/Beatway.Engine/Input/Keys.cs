namespace Beatway.Engine;

/// <summary>The keys of a keyboard the game can read or bind. Keypad Enter arrives as <see cref="Enter"/>.</summary>
public enum Key
{
    None,
    Escape, Space, Enter, Tab, Backspace, Insert, Delete,
    Left, Right, Up, Down, PageUp, PageDown, Home, End,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Minus, Equal, Grave,
}

/// <summary>The buttons of a gamepad in the usual layout: A at the bottom of the right face, B on its right,
/// X on its left, Y at its top.</summary>
public enum PadButton
{
    A, B, X, Y, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight, LeftShoulder, RightShoulder,
}

/// <summary>What the player means, whichever device said it. The steering, pause, restart and back actions
/// come from rebindable keys (<see cref="KeyBindings"/>) and fixed gamepad buttons; confirm and the four
/// navigation directions are fixed: Enter or Space or A; the arrows, the d-pad or the left stick.</summary>
public enum InputAction
{
    SteerLeft, SteerRight, Pause, Restart, Back, Confirm, NavigateUp, NavigateDown, NavigateLeft, NavigateRight,
}

/// <summary>The device the player used last: the tap-to-start hint and the UI's focus follow it.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

/// <summary>
/// Which keys stand for each rebindable action (one to <see cref="MaxKeys"/> keys each). The defaults are
/// Left or A and Right or D to steer, P to pause, R to restart and Escape to go back. A change applies from
/// the next frame.
/// </summary>
public sealed class KeyBindings
{
    public const int MaxKeys = 3;

    /// <summary>The actions a player may bind, in the order a settings screen lists them.</summary>
    public static readonly InputAction[] Rebindable =
        [InputAction.SteerLeft, InputAction.SteerRight, InputAction.Pause, InputAction.Restart, InputAction.Back];

    private readonly Key[][] keys = new Key[Rebindable.Length][];

    public KeyBindings()
    {
        for (int i = 0; i < Rebindable.Length; i++) keys[i] = DefaultsOf(Rebindable[i]);
    }

    public static Key[] DefaultsOf(InputAction action) => action switch
    {
        InputAction.SteerLeft => [Key.Left, Key.A],
        InputAction.SteerRight => [Key.Right, Key.D],
        InputAction.Pause => [Key.P],
        InputAction.Restart => [Key.R],
        InputAction.Back => [Key.Escape],
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "not a rebindable action"),
    };

    /// <summary>The keys bound to a rebindable action.</summary>
    public IReadOnlyList<Key> this[InputAction action] => keys[IndexOf(action)];

    /// <summary>Binds an action to keys: repeats and <see cref="Key.None"/> are dropped, at most
    /// <see cref="MaxKeys"/> are kept; none at all keeps the action's defaults.</summary>
    public void Set(InputAction action, IEnumerable<Key> bound)
    {
        var list = bound.Where(k => k != Key.None && Enum.IsDefined(k)).Distinct().Take(MaxKeys).ToArray();
        keys[IndexOf(action)] = list.Length > 0 ? list : DefaultsOf(action);
    }

    public bool IsBound(InputAction action, Key key) => Array.IndexOf(keys[IndexOf(action)], key) >= 0;

    /// <summary>The keys of an action as a player reads them, e.g. "Left / A".</summary>
    public string Describe(InputAction action) => string.Join(" / ", keys[IndexOf(action)].Select(NameOf));

    /// <summary>A key's name as a player reads it (the digits and punctuation as their signs).</summary>
    public static string NameOf(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Comma => ",", Key.Period => ".", Key.Slash => "/", Key.Semicolon => ";", Key.Apostrophe => "'",
        Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\", Key.Minus => "-", Key.Equal => "=",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    private static int IndexOf(InputAction action)
    {
        int i = Array.IndexOf(Rebindable, action);
        return i >= 0 ? i : throw new ArgumentOutOfRangeException(nameof(action), action, "not a rebindable action");
    }
}
