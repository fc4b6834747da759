using System.Numerics;
using Beatway.Engine;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>
/// Reads the window's mouse, touch and keys each frame and feeds the engine's input. The left mouse
/// button (or the first touch) is the first finger; Left/Right and A/D are keys the engine turns into a
/// steady drag; the wheel scrolls; Escape is the back key.
/// Space and Enter are fed as keys and also as a one-frame press of the primary pointer at a point
/// outside the window: the game's first tap listens for a pointer press, and a press off the window
/// starts the ride without clicking whatever button lies under the cursor.
/// </summary>
internal sealed class WindowInput
{
    /// <summary>Where a Space/Enter press puts the pointer: outside every canvas.</summary>
    public static readonly Vector2 KeyTapPoint = new(-10000f, -10000f);

    private static readonly (KeyboardKey From, Key To)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
        (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S), (KeyboardKey.P, Key.P), (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.F1, Key.F1),
    ];

    private readonly bool[] held = new bool[(int)Key.F1 + 1];
    private readonly bool[] taken = new bool[(int)Key.F1 + 1];
    private bool pointerTaken;
    private bool keyTapRelease;

    public HostInput Read()
    {
        bool touch = Raylib.GetTouchPointCount() > 0;
        var pointer = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool down = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        bool confirm = Raylib.IsKeyPressed(KeyboardKey.Space) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        return new HostInput(pointer, down, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left),
            Raylib.IsKeyPressed(KeyboardKey.Escape), confirm, Raylib.GetMouseWheelMove(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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
        Array.Clear(held);
        for (int i = 0; i < KeyMap.Length; i++)
            if (Raylib.IsKeyDown(KeyMap[i].From)) held[(int)KeyMap[i].To] = true;
        Feed(input, host, held, captured);
    }

    /// <summary>The part of <see cref="Feed"/> after the keys are read, apart for tests. A key or the pointer
    /// held while an overlay has the input stays the overlay's until it is released: Escape that closed an
    /// ad card is no back press for the game on the next frame, and a long press on the card's close
    /// button clicks nothing under it once the card has gone.</summary>
    public void Feed(InputState input, in HostInput host, bool[] keysHeld, bool captured)
    {
        input.SetScreenSize(host.ScreenWidth, host.ScreenHeight);
        if (captured)
        {
            for (int k = 1; k < taken.Length; k++) taken[k] |= keysHeld[k];
            pointerTaken |= host.PointerHeld;
            input.ReleaseAll();
            input.SetPointer(false, host.Pointer);
            keyTapRelease = false;
            return;
        }

        for (int k = 1; k < taken.Length; k++)
        {
            if (!keysHeld[k]) taken[k] = false;
            input.SetKey((Key)k, keysHeld[k] && !taken[k]);
        }
        if (!host.PointerHeld) pointerTaken = false;

        if (host.Wheel != 0f) input.AddWheel(host.Wheel);
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
            if (c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) input.AddTyped(char.ConvertFromUtf32(c));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.AddTyped("\b");
        FeedPointer(input, host.PointerHeld && !pointerTaken, host.Pointer, host.ConfirmPressed);
    }

    /// <summary>The pointer part of <see cref="Feed"/>, apart for tests: a confirm key press with the
    /// pointer up is a press at <see cref="KeyTapPoint"/>, released on the next frame.</summary>
    public void FeedPointer(InputState input, bool pointerHeld, Vector2 pointer, bool confirmPressed)
    {
        if (pointerHeld)
        {
            keyTapRelease = false;
            input.SetPointer(true, pointer);
        }
        else if (keyTapRelease)
        {
            keyTapRelease = false;
            input.SetPointer(false, KeyTapPoint);
        }
        else if (confirmPressed)
        {
            keyTapRelease = true;
            input.SetPointer(true, KeyTapPoint);
        }
        else input.SetPointer(false, pointer);
    }
}
