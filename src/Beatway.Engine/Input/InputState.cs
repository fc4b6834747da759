using System.Numerics;

namespace Beatway.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are in screen pixels from the top-left corner; the delta is
/// the movement since the previous frame (positive x to the right).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// The input of one frame. A host (the window, or a test script) feeds the raw state of the pointer, keys,
/// gamepad, wheel, window focus and screen before each frame; the engine derives the first touch's phase
/// and movement, the actions (<see cref="InputAction"/>) and the presses and releases of this frame, when
/// the frame begins.
/// <para>A held mouse button or finger is the first touch. Without one, the steering keys (as bound in
/// <see cref="Bindings"/>), the d-pad and the gamepad's left stick act as a steady sideways drag of up to
/// <see cref="KeyDragPixelsPerFrame"/>, so keyboard and gamepad players steer as a finger would; in
/// <see cref="LaneSnap"/> mode the keys and the d-pad make no drag and each press is a lane step instead
/// (<see cref="LaneStep"/>).</para>
/// <para>Distances a player means (a drag, the keys' drag) are measured on the screens' 1080 x 1920
/// reference canvas, fitted into the screen as the screens are (<see cref="ReferenceScale"/>), so that a drag
/// across the picture feels the same in a small window and a large one.</para>
/// <para>What the game reads each frame can be captured (<see cref="Capture"/>) and later given back exactly
/// (<see cref="Replay"/>), which is how a recorded ride replays.</para>
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;
    private static readonly int PadCount = Enum.GetValues<PadButton>().Max(b => (int)b) + 1;
    private static readonly int ActionCount = Enum.GetValues<InputAction>().Max(a => (int)a) + 1;

    /// <summary>Stick deflection, after the dead zone, at which the stick navigates menus like the d-pad.</summary>
    public const float StickNavigateThreshold = 0.5f;

    // Real seconds a held direction waits before it repeats, then between repeats.
    private const float RepeatDelay = 0.4f;
    private const float RepeatInterval = 0.12f;

    private readonly bool[] keysRaw = new bool[KeyCount];
    private readonly bool[] keysNow = new bool[KeyCount];
    private readonly bool[] keysBefore = new bool[KeyCount];
    private readonly bool[] padRaw = new bool[PadCount];
    private readonly bool[] padNow = new bool[PadCount];
    private readonly bool[] padBefore = new bool[PadCount];
    private readonly bool[] actionNow = new bool[ActionCount];
    private readonly bool[] actionBefore = new bool[ActionCount];
    private readonly float[] heldFor = new float[ActionCount];
    private readonly bool[] repeated = new bool[ActionCount];
    private bool padConnectedRaw;
    private Vector2 stickRaw;
    private bool focusRaw, focusNow, focusBefore;
    private bool pointerRaw, pointerNow, pointerBefore;
    private Vector2 pointerRawPos, pointerPos, pointerPrevPos;
    private float wheelRaw;
    private bool keyDragNow, keyDragBefore;
    private Vector2 keyDragPos;
    private Touch touch;
    private int touchCount;
    private float deadZone = 0.2f;
    private readonly System.Text.StringBuilder typedRaw = new();

    /// <summary>Sideways drag, in reference pixels per frame, that a held steering key (or a stick pushed all
    /// the way) stands for: with the vehicle's damping about 85 world units per second, so a tap of a tenth
    /// of a second moves it less than a lane.</summary>
    public float KeyDragPixelsPerFrame { get; set; } = 30f;

    /// <summary>Width and height of the reference canvas the screens are laid out on.</summary>
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>Screen pixels per reference pixel: the reference canvas fitted whole into the screen.</summary>
    public float ReferenceScale => MathF.Min(ScreenWidth / ReferenceWidth, ScreenHeight / ReferenceHeight);

    /// <summary>A distance on the screen, in pixels, as reference pixels.</summary>
    public float ToReference(float screenPixels) => screenPixels / ReferenceScale;

    public int ScreenWidth { get; private set; } = 1080;
    public int ScreenHeight { get; private set; } = 1920;

    /// <summary>The keys of the rebindable actions.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>Steering keys and the d-pad move the vehicle one beat lane per press instead of dragging.</summary>
    public bool LaneSnap { get; set; }

    /// <summary>Share of the stick's travel from the centre, 0 to 0.9, that counts as centred.</summary>
    public float StickDeadZone
    {
        get => deadZone;
        set => deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.9f) : 0.2f;
    }

    // ---- feeding (host side) ---------------------------------------------------------------------------

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>The primary pointer (mouse button 0 or the first finger): held or not, and where.</summary>
    public void SetPointer(bool down, Vector2 position)
    {
        pointerRaw = down;
        if (float.IsFinite(position.X) && float.IsFinite(position.Y)) pointerRawPos = position;
    }

    public void SetKey(Key key, bool held)
    {
        if (key != Key.None && (int)key >= 0 && (int)key < KeyCount) keysRaw[(int)key] = held;
    }

    /// <summary>Whether a gamepad is plugged in; unplugging one releases its buttons and centres its stick.</summary>
    public void SetGamepadConnected(bool connected)
    {
        padConnectedRaw = connected;
        if (connected) return;
        Array.Clear(padRaw);
        stickRaw = Vector2.Zero;
    }

    public void SetPadButton(PadButton button, bool held)
    {
        if ((int)button >= 0 && (int)button < PadCount) padRaw[(int)button] = held && padConnectedRaw;
    }

    /// <summary>The left stick, each axis from -1 to 1, x to the right and y down (as the pad reports it).</summary>
    public void SetLeftStick(Vector2 stick)
    {
        if (!padConnectedRaw || !float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) stick = Vector2.Zero;
        stickRaw = Vector2.Clamp(stick, -Vector2.One, Vector2.One);
    }

    /// <summary>Whether the window has the keyboard focus and is not minimised.</summary>
    public void SetWindowFocused(bool focused) => focusRaw = focused;

    /// <summary>Wheel movement since the last frame, in notches (positive scrolls up).</summary>
    public void AddWheel(float notches)
    {
        if (float.IsFinite(notches)) wheelRaw += notches;
    }

    /// <summary>Text typed since the last frame (a backspace as '\b'); kept to a line's worth.</summary>
    public void AddTyped(string text)
    {
        // Past a line's worth the rest of this frame's text is cut off, not all of it dropped.
        int room = 64 - typedRaw.Length;
        if (room > 0) typedRaw.Append(text.AsSpan(0, Math.Min(room, text.Length)));
    }

    /// <summary>What was typed for this frame, empty most frames.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Lets go of every key, button and the pointer, and centres the stick.</summary>
    public void ReleaseAll()
    {
        pointerRaw = false;
        Array.Clear(keysRaw);
        Array.Clear(padRaw);
        stickRaw = Vector2.Zero;
    }

    // ---- reading (game side) --------------------------------------------------------------------------

    public int TouchCount => touchCount;

    public Touch GetTouch(int index) => index == 0 && touchCount > 0
        ? touch
        : throw new ArgumentOutOfRangeException(nameof(index), "No such touch.");

    /// <summary>The primary pointer went down this frame.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && pointerNow && !pointerBefore;
    public bool GetMouseButton(int button) => button == 0 && pointerNow;
    public bool GetMouseButtonUp(int button) => button == 0 && !pointerNow && pointerBefore;

    /// <summary>Pointer position in screen pixels from the top-left corner.</summary>
    public Vector2 PointerPosition => pointerPos;
    public Vector2 PointerDelta => pointerPos - pointerPrevPos;

    public float ScrollWheel { get; private set; }

    public bool GetKey(Key key) => keysNow[(int)key];
    public bool GetKeyDown(Key key) => keysNow[(int)key] && !keysBefore[(int)key];
    public bool GetKeyUp(Key key) => !keysNow[(int)key] && keysBefore[(int)key];

    public bool GamepadConnected { get; private set; }

    public bool GetPadButton(PadButton button) => padNow[(int)button];
    public bool GetPadButtonDown(PadButton button) => padNow[(int)button] && !padBefore[(int)button];

    /// <summary>The left stick with the dead zone taken out: 0 inside it, then rising to 1 at full travel.</summary>
    public Vector2 LeftStick { get; private set; }

    /// <summary>Held this frame, from any device.</summary>
    public bool GetAction(InputAction action) => actionNow[(int)action];

    /// <summary>Pressed this frame.</summary>
    public bool GetActionDown(InputAction action) => actionNow[(int)action] && !actionBefore[(int)action];

    /// <summary>Pressed this frame, or held long enough to repeat (menus step through their items so).</summary>
    public bool GetActionRepeated(InputAction action) => GetActionDown(action) || repeated[(int)action];

    /// <summary>In <see cref="LaneSnap"/> mode, the lanes asked for this frame: -1 one to the left, 1 one
    /// to the right, 0 none. Always 0 outside lane-snap mode.</summary>
    public int LaneStep { get; private set; }

    /// <summary>A key pressed this frame (the first in the list of keys when several are), or
    /// <see cref="Key.None"/>: what a screen that binds keys waits for.</summary>
    public Key FirstKeyDown { get; private set; }

    /// <summary>The device the player used last.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>The window lost the focus, or was minimised, this frame.</summary>
    public bool WindowFocusLost => focusBefore && !focusNow;

    // ---- recording ------------------------------------------------------------------------------------

    private InputFrame? replayNext;

    /// <summary>What the game reads this frame (and read last frame, for presses and releases): the
    /// input of one frame as a recorded ride keeps it.</summary>
    public InputFrame Capture()
    {
        UInt128 now = 0, before = 0;
        for (int i = 0; i < KeyCount; i++)
        {
            if (keysNow[i]) now |= UInt128.One << i;
            if (keysBefore[i]) before |= UInt128.One << i;
        }
        int pad = 0, padWas = 0, actions = 0, actionsWas = 0, repeats = 0;
        for (int i = 0; i < PadCount; i++)
        {
            if (padNow[i]) pad |= 1 << i;
            if (padBefore[i]) padWas |= 1 << i;
        }
        for (int i = 0; i < ActionCount; i++)
        {
            if (actionNow[i]) actions |= 1 << i;
            if (actionBefore[i]) actionsWas |= 1 << i;
            if (repeated[i]) repeats |= 1 << i;
        }
        var extra = new InputExtra(pad, padWas, actions, actionsWas, repeats, LeftStick, LaneStep, FirstKeyDown, LastDevice,
            focusNow, focusBefore, GamepadConnected, TypedText.Length == 0 ? null : TypedText, LaneSnap);
        return new InputFrame(now, before, pointerNow, pointerBefore, pointerPos, pointerPrevPos, ScrollWheel,
            keyDragNow, keyDragBefore, keyDragPos, touchCount > 0 ? touch : null, ScreenWidth, ScreenHeight, extra);
    }

    /// <summary>The next frame reads exactly <paramref name="frame"/>, whatever the host fed (a replay).</summary>
    public void Replay(in InputFrame frame) => replayNext = frame;

    private void Apply(in InputFrame f)
    {
        for (int i = 0; i < KeyCount; i++)
        {
            keysNow[i] = (f.Keys >> i & UInt128.One) != 0;
            keysBefore[i] = (f.KeysBefore >> i & UInt128.One) != 0;
        }
        pointerNow = f.Pointer;
        pointerBefore = f.PointerBefore;
        pointerPos = f.PointerPosition;
        pointerPrevPos = f.PointerPreviousPosition;
        ScrollWheel = f.Wheel;
        wheelRaw = 0f;
        keyDragNow = f.KeyDrag;
        keyDragBefore = f.KeyDragBefore;
        keyDragPos = f.KeyDragPosition;
        touchCount = f.Touch is null ? 0 : 1;
        touch = f.Touch ?? default;
        ScreenWidth = f.ScreenWidth;
        ScreenHeight = f.ScreenHeight;
        var x = f.Extra;
        for (int i = 0; i < PadCount; i++)
        {
            padNow[i] = (x.Pad >> i & 1) != 0;
            padBefore[i] = (x.PadBefore >> i & 1) != 0;
        }
        for (int i = 0; i < ActionCount; i++)
        {
            actionNow[i] = (x.Actions >> i & 1) != 0;
            actionBefore[i] = (x.ActionsBefore >> i & 1) != 0;
            repeated[i] = (x.Repeated >> i & 1) != 0;
        }
        LeftStick = x.LeftStick;
        LaneStep = x.LaneStep;
        FirstKeyDown = x.FirstKeyDown;
        LastDevice = x.LastDevice;
        focusNow = x.Focus;
        focusBefore = x.FocusBefore;
        GamepadConnected = x.GamepadConnected;
        TypedText = x.Typed ?? "";
        LaneSnap = x.LaneSnap;
    }

    private int readers;

    private InputFrame committed;

    /// <summary>The input of this frame as the game reads it (see <see cref="Capture"/>), kept only while
    /// something reads it (<see cref="AddReader"/>). Read without a reader it throws: it would be the
    /// frame kept last, and a recording of it would replay stale input.</summary>
    public InputFrame Committed => readers > 0
        ? committed
        : throw new InvalidOperationException("The input is kept frame by frame only between AddReader and RemoveReader");

    /// <summary>Keeps <see cref="Committed"/> from now on, until the matching <see cref="RemoveReader"/>
    /// (a ride recorder does so while it records). Added during a frame, it starts with that frame's input
    /// as it stands.</summary>
    public void AddReader()
    {
        if (readers++ == 0) committed = Capture();
    }

    public void RemoveReader()
    {
        if (readers > 0) readers--;
    }

    internal void Commit(float unscaledDt = 0f)
    {
        if (replayNext is InputFrame replayed)
        {
            replayNext = null;
            Apply(replayed);
        }
        else Derive(unscaledDt);
        if (readers > 0) committed = Capture();
    }

    private void Derive(float unscaledDt)
    {
        Array.Copy(keysNow, keysBefore, KeyCount);
        Array.Copy(keysRaw, keysNow, KeyCount);
        Array.Copy(padNow, padBefore, PadCount);
        Array.Copy(padRaw, padNow, PadCount);
        GamepadConnected = padConnectedRaw;
        LeftStick = OutsideDeadZone(stickRaw);
        focusBefore = focusNow;
        focusNow = focusRaw;
        pointerBefore = pointerNow;
        pointerNow = pointerRaw;
        pointerPrevPos = pointerPos;
        pointerPos = pointerRawPos;
        ScrollWheel = wheelRaw;
        wheelRaw = 0f;
        TypedText = typedRaw.Length == 0 ? "" : typedRaw.ToString();
        typedRaw.Clear();

        CommitActions(float.IsFinite(unscaledDt) ? Math.Max(0f, unscaledDt) : 0f);
        NoteDevice();
        LaneStep = !LaneSnap ? 0
            : (GetActionDown(InputAction.SteerRight) ? 1 : 0) - (GetActionDown(InputAction.SteerLeft) ? 1 : 0);

        if (pointerNow || pointerBefore)
        {
            keyDragNow = false;
            keyDragBefore = false;
            var delta = pointerBefore ? pointerPos - pointerPrevPos : Vector2.Zero;
            TouchPhase phase = !pointerBefore ? TouchPhase.Began
                : !pointerNow ? TouchPhase.Ended
                : delta != Vector2.Zero ? TouchPhase.Moved
                : TouchPhase.Stationary;
            touch = new Touch(0, pointerPos, delta, phase);
            touchCount = 1;
            return;
        }

        // Keys, d-pad and stick steering: a virtual finger that slides while they are held.
        float dir = Math.Clamp(SteerDirection(), -1f, 1f);
        keyDragBefore = keyDragNow;
        keyDragNow = dir != 0f;
        if (keyDragNow || keyDragBefore)
        {
            if (!keyDragBefore) keyDragPos = new Vector2(ScreenWidth / 2f, ScreenHeight / 2f);
            var delta = keyDragNow && keyDragBefore ? new Vector2(dir * KeyDragPixelsPerFrame * ReferenceScale, 0f) : Vector2.Zero;
            keyDragPos += delta;
            TouchPhase phase = !keyDragBefore ? TouchPhase.Began : !keyDragNow ? TouchPhase.Ended : TouchPhase.Moved;
            touch = new Touch(1, keyDragPos, delta, phase);
            touchCount = 1;
            return;
        }
        touchCount = 0;
    }

    private float SteerDirection()
    {
        float dir = LeftStick.X;
        if (LaneSnap) return dir;
        if (GetAction(InputAction.SteerRight)) dir += 1f;
        if (GetAction(InputAction.SteerLeft)) dir -= 1f;
        return dir;
    }

    private Vector2 OutsideDeadZone(Vector2 stick)
    {
        float length = stick.Length();
        if (length <= deadZone || length == 0f) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick / length * scaled;
    }

    private void CommitActions(float dt)
    {
        Array.Copy(actionNow, actionBefore, ActionCount);
        var stick = LeftStick;
        Set(InputAction.SteerLeft, Bound(InputAction.SteerLeft) || padNow[(int)PadButton.DpadLeft]);
        Set(InputAction.SteerRight, Bound(InputAction.SteerRight) || padNow[(int)PadButton.DpadRight]);
        Set(InputAction.Pause, Bound(InputAction.Pause) || padNow[(int)PadButton.Start]);
        Set(InputAction.Restart, Bound(InputAction.Restart) || padNow[(int)PadButton.Y]);
        Set(InputAction.Back, Bound(InputAction.Back) || padNow[(int)PadButton.B]);
        Set(InputAction.Confirm, keysNow[(int)Key.Enter] || keysNow[(int)Key.Space] || padNow[(int)PadButton.A]);
        Set(InputAction.NavigateUp, keysNow[(int)Key.Up] || padNow[(int)PadButton.DpadUp] || stick.Y <= -StickNavigateThreshold);
        Set(InputAction.NavigateDown, keysNow[(int)Key.Down] || padNow[(int)PadButton.DpadDown] || stick.Y >= StickNavigateThreshold);
        Set(InputAction.NavigateLeft, keysNow[(int)Key.Left] || padNow[(int)PadButton.DpadLeft] || stick.X <= -StickNavigateThreshold);
        Set(InputAction.NavigateRight, keysNow[(int)Key.Right] || padNow[(int)PadButton.DpadRight] || stick.X >= StickNavigateThreshold);

        for (int i = 0; i < ActionCount; i++)
        {
            repeated[i] = false;
            if (!actionNow[i])
            {
                heldFor[i] = 0f;
                continue;
            }
            if (!actionBefore[i]) continue;
            float before = heldFor[i];
            heldFor[i] += dt;
            // A repeat each time the held time passes the delay and then each interval after it.
            if (heldFor[i] >= RepeatDelay)
                repeated[i] = before < RepeatDelay || (int)((heldFor[i] - RepeatDelay) / RepeatInterval) > (int)((before - RepeatDelay) / RepeatInterval);
        }
    }

    private void Set(InputAction action, bool held) => actionNow[(int)action] = held;

    private bool Bound(InputAction action)
    {
        var keys = Bindings[action];
        for (int i = 0; i < keys.Count; i++)
            if (keysNow[(int)keys[i]]) return true;
        return false;
    }

    private void NoteDevice()
    {
        FirstKeyDown = Key.None;
        for (int i = 1; i < KeyCount && FirstKeyDown == Key.None; i++)
            if (keysNow[i] && !keysBefore[i]) FirstKeyDown = (Key)i;
        if (pointerNow != pointerBefore || (pointerNow && pointerPos != pointerPrevPos) || ScrollWheel != 0f)
        {
            LastDevice = InputDevice.Pointer;
            return;
        }
        for (int i = 0; i < PadCount; i++)
            if (padNow[i] && !padBefore[i])
            {
                LastDevice = InputDevice.Gamepad;
                return;
            }
        if (LeftStick != Vector2.Zero)
        {
            LastDevice = InputDevice.Gamepad;
            return;
        }
        if (FirstKeyDown != Key.None)
        {
            LastDevice = InputDevice.Keyboard;
            return;
        }
        // A mouse moved without a press counts too, but not by a pixel of jitter.
        if (Vector2.DistanceSquared(pointerPos, pointerPrevPos) > 16f) LastDevice = InputDevice.Pointer;
    }
}

/// <summary>The input of one frame as the game reads it: the keys held now and last frame (as bits by
/// <see cref="Key"/>), the primary pointer now and last frame, the wheel, the keys' virtual finger, the first
/// touch, the screen size, and what comes from the gamepad and the actions (<see cref="InputExtra"/>).</summary>
public readonly record struct InputFrame(
    UInt128 Keys, UInt128 KeysBefore, bool Pointer, bool PointerBefore, Vector2 PointerPosition,
    Vector2 PointerPreviousPosition, float Wheel, bool KeyDrag, bool KeyDragBefore, Vector2 KeyDragPosition,
    Touch? Touch, int ScreenWidth, int ScreenHeight, InputExtra Extra = default);

/// <summary>The rest of a frame's input: the gamepad's buttons now and last frame and its stick, the actions
/// held now and last frame and those repeating (bits by <see cref="PadButton"/> and <see cref="InputAction"/>),
/// the lane step, the first key pressed, the device used last, the window's focus now and last frame, whether
/// a pad is connected, the text typed, and whether the keys step a lane a press.</summary>
public readonly record struct InputExtra(
    int Pad, int PadBefore, int Actions, int ActionsBefore, int Repeated, Vector2 LeftStick, int LaneStep,
    Key FirstKeyDown, InputDevice LastDevice, bool Focus, bool FocusBefore, bool GamepadConnected, string? Typed,
    bool LaneSnap = false);
