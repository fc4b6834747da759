using System.Numerics;
using Beatway.Engine;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>
/// Reads the window's mouse, touch, keys, first gamepad and focus each frame and feeds the engine's input.
/// The left mouse button (or the first touch) is the first finger; the keys are passed on by name and the
/// engine turns the bound ones into actions (steering, pause, restart, back); the wheel scrolls. The first
/// gamepad plugged in, looked for every frame so that one plugged in later is used at once, gives its left
/// stick and buttons. A window that loses the focus or is minimised is reported (the ride pauses).
/// </summary>
internal sealed class WindowInput
{
    /// <summary>Gamepads raylib knows of; the first one present is used.</summary>
    private const int PadSlots = 4;

    private static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    private static readonly (GamepadButton From, PadButton To)[] PadMap =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X), (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)> { (KeyboardKey.KpEnter, Key.Enter) };
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None) continue;
            string name = key switch
            {
                >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)) switch
                {
                    0 => "Zero", 1 => "One", 2 => "Two", 3 => "Three", 4 => "Four", 5 => "Five", 6 => "Six",
                    7 => "Seven", 8 => "Eight", _ => "Nine",
                },
                Key.LeftControl => "LeftControl",
                _ => key.ToString(),
            };
            if (Enum.TryParse<KeyboardKey>(name, out var from)) map.Add((from, key));
        }
        return map.ToArray();
    }

    private static readonly Dictionary<int, Key> KeyByCode = KeyMap.ToDictionary(m => (int)m.From, m => m.To);

    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;

    private readonly bool[] keysHeld = new bool[KeyCount];
    private readonly bool[] keysTaken = new bool[KeyCount];
    private readonly bool[] padHeld = new bool[Enum.GetValues<PadButton>().Length];
    private readonly bool[] padTaken = new bool[Enum.GetValues<PadButton>().Length];
    private Vector2 padStick;
    private bool pointerTaken;
    private int pad = -1;

    /// <summary>Every key of the engine's list has a key of the window's (a test checks it).</summary>
    internal static int MappedKeys => KeyMap.Length - 1;

    public HostInput Read(InputState engineInput)
    {
        bool touch = Raylib.GetTouchPointCount() > 0;
        var pointer = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool down = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        pad = FindPad();
        bool back = pad >= 0 && Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceRight);
        var backKeys = engineInput.Bindings[InputAction.Back];
        for (int i = 0; i < backKeys.Count; i++) back |= Raylib.IsKeyPressed(ToRaylib(backKeys[i]));
        bool confirm = Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)
            || (pad >= 0 && Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown));
        return new HostInput(pointer, down, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left),
            back, confirm, Raylib.GetMouseWheelMove(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private static KeyboardKey ToRaylib(Key key)
    {
        foreach (var (from, to) in KeyMap)
            if (to == key) return from;
        return KeyboardKey.Null;
    }

    private static int FindPad()
    {
        for (int i = 0; i < PadSlots; i++)
            if (Raylib.IsGamepadAvailable(i)) return i;
        return -1;
    }

    /// <summary>The paths of files and folders dropped onto the window since the last frame (usually none).</summary>
    public static unsafe string[] TakeDroppedFiles()
    {
        if (!Raylib.IsFileDropped()) return [];
        var list = Raylib.LoadDroppedFiles();
        try
        {
            var paths = new string[list.Count];
            for (int i = 0; i < paths.Length; i++) paths[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) ?? "";
            return paths;
        }
        finally
        {
            Raylib.UnloadDroppedFiles(list);
        }
    }

    /// <summary>Feeds the engine for the coming frame; with <paramref name="captured"/> an overlay has the
    /// input and the game sees nothing held.</summary>
    public void Feed(InputState input, in HostInput host, bool captured)
    {
        input.SetWindowFocused(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        Array.Clear(keysHeld);
        for (int i = 0; i < KeyMap.Length; i++)
            if (Raylib.IsKeyDown(KeyMap[i].From)) keysHeld[(int)KeyMap[i].To] = true;
        // A tap quicker than a frame is down and up again before the frame looks, and only the window's queue
        // of presses has it: it counts as held for this frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyByCode.TryGetValue(code, out var key)) keysHeld[(int)key] = true;

        Array.Clear(padHeld);
        padStick = Vector2.Zero;
        if (pad >= 0)
        {
            foreach (var (from, to) in PadMap)
                padHeld[(int)to] = Raylib.IsGamepadButtonDown(pad, from) || Raylib.IsGamepadButtonPressed(pad, from);
            padStick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        }
        Feed(input, host, keysHeld, captured);
    }

    /// <summary>The part of <see cref="Feed(InputState, in HostInput, bool)"/> after the window is read, apart
    /// for tests (<paramref name="keys"/> by <see cref="Key"/>). A key, gamepad button or the pointer held
    /// while an overlay has the input stays the overlay's until it is released: Escape (or B) that closed
    /// an ad card is no back press for the game on the next frame, and a long press on the card's close
    /// button clicks nothing under it once the card has gone.</summary>
    public void Feed(InputState input, in HostInput host, bool[] keys, bool captured)
    {
        input.SetScreenSize(host.ScreenWidth, host.ScreenHeight);
        int count = Math.Min(keys.Length, keysTaken.Length);
        if (captured)
        {
            for (int k = 1; k < count; k++) keysTaken[k] |= keys[k];
            for (int b = 0; b < padHeld.Length; b++) padTaken[b] |= padHeld[b];
            pointerTaken |= host.PointerHeld;
            input.ReleaseAll();
            input.SetPointer(false, host.Pointer);
            return;
        }

        for (int k = 1; k < keysTaken.Length; k++)
        {
            bool held = k < count && keys[k];
            if (!held) keysTaken[k] = false;
            input.SetKey((Key)k, held && !keysTaken[k]);
        }
        input.SetGamepadConnected(pad >= 0);
        for (int b = 0; b < padHeld.Length; b++)
        {
            if (!padHeld[b]) padTaken[b] = false;
            input.SetPadButton((PadButton)b, padHeld[b] && !padTaken[b]);
        }
        input.SetLeftStick(padStick);

        if (!host.PointerHeld) pointerTaken = false;
        if (host.Wheel != 0f) input.AddWheel(host.Wheel);
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.AddTyped(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.AddTyped("\b");
        input.SetPointer(host.PointerHeld && !pointerTaken, host.Pointer);
    }
}
