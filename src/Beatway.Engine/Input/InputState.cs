using System.Numerics;

namespace Beatway.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are in screen pixels from the top-left corner; the delta is
/// the movement since the previous frame (positive x to the right).</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key
{
    None, Escape, Space, Enter, Left, Right, Up, Down, A, D, W, S, P, PageUp, PageDown, Home, End, Tab, F1,
}

/// <summary>
/// The input of one frame. A host (the window, or a test script) feeds the raw state of the pointer, keys,
/// wheel and screen before each frame; the engine derives the first touch's phase and movement, and the
/// presses and releases of this frame, when the frame begins.
/// A held mouse button or finger is the first touch. Left/Right (or A/D) held without a pointer act as a
/// steady sideways drag of <see cref="KeyDragPixelsPerFrame"/>, so keyboard players can steer.
/// Distances a player means (a drag, the keys' drag) are measured on the screens' 1080 x 1920 reference
/// canvas, fitted into the screen as the screens are (<see cref="ReferenceScale"/>), so that a drag across
/// the picture feels the same in a small window and a large one.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F1 + 1;

    private readonly bool[] keysRaw = new bool[KeyCount];
    private readonly bool[] keysNow = new bool[KeyCount];
    private readonly bool[] keysBefore = new bool[KeyCount];
    private bool pointerRaw, pointerNow, pointerBefore;
    private Vector2 pointerRawPos, pointerPos, pointerPrevPos;
    private float wheelRaw;
    private bool keyDragNow, keyDragBefore;
    private Vector2 keyDragPos;
    private Touch touch;
    private int touchCount;
    private readonly System.Text.StringBuilder typedRaw = new();

    /// <summary>Sideways drag, in reference pixels per frame, that a held Left/Right key stands for: with the
    /// vehicle's damping about 85 world units per second, so a tap of a tenth of a second moves it less
    /// than a lane.</summary>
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
        if (key != Key.None) keysRaw[(int)key] = held;
    }

    /// <summary>Wheel movement since the last frame, in notches (positive scrolls up).</summary>
    public void AddWheel(float notches)
    {
        if (float.IsFinite(notches)) wheelRaw += notches;
    }

    /// <summary>Text typed since the last frame (a backspace as '\b'); kept to a line's worth.</summary>
    public void AddTyped(string text)
    {
        if (typedRaw.Length + text.Length <= 64) typedRaw.Append(text);
    }

    /// <summary>What was typed for this frame, empty most frames.</summary>
    public string TypedText { get; private set; } = "";

    public void ReleaseAll()
    {
        pointerRaw = false;
        Array.Clear(keysRaw);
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

    // ---- recording ------------------------------------------------------------------------------------

    private InputFrame? replayNext;

    /// <summary>What the game reads this frame (and read last frame, for presses and releases): the
    /// input of one frame as a recorded ride keeps it.</summary>
    public InputFrame Capture()
    {
        ulong now = 0, before = 0;
        for (int i = 0; i < KeyCount; i++)
        {
            if (keysNow[i]) now |= 1UL << i;
            if (keysBefore[i]) before |= 1UL << i;
        }
        return new InputFrame(now, before, pointerNow, pointerBefore, pointerPos, pointerPrevPos, ScrollWheel,
            keyDragNow, keyDragBefore, keyDragPos, touchCount > 0 ? touch : null, ScreenWidth, ScreenHeight);
    }

    /// <summary>The next frame reads exactly <paramref name="frame"/>, whatever the host fed (a replay).</summary>
    public void Replay(in InputFrame frame) => replayNext = frame;

    private void Apply(in InputFrame f)
    {
        for (int i = 0; i < KeyCount; i++)
        {
            keysNow[i] = (f.Keys >> i & 1) != 0;
            keysBefore[i] = (f.KeysBefore >> i & 1) != 0;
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
    }

    /// <summary>The input of this frame as the game reads it (see <see cref="Capture"/>).</summary>
    public InputFrame Committed { get; private set; }

    internal void Commit()
    {
        if (replayNext is InputFrame replayed)
        {
            replayNext = null;
            Apply(replayed);
        }
        else Derive();
        Committed = Capture();
    }

    private void Derive()
    {
        Array.Copy(keysNow, keysBefore, KeyCount);
        Array.Copy(keysRaw, keysNow, KeyCount);
        pointerBefore = pointerNow;
        pointerNow = pointerRaw;
        pointerPrevPos = pointerPos;
        pointerPos = pointerRawPos;
        ScrollWheel = wheelRaw;
        wheelRaw = 0f;
        TypedText = typedRaw.Length == 0 ? "" : typedRaw.ToString();
        typedRaw.Clear();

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

        // Keyboard steering: a virtual finger that slides while Left/Right is held.
        int dir = (GetKey(Key.Right) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.Left) || GetKey(Key.A) ? 1 : 0);
        keyDragBefore = keyDragNow;
        keyDragNow = dir != 0;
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
}

/// <summary>The input of one frame as the game reads it: the keys held now and last frame (as bits by
/// <see cref="Key"/>), the primary pointer now and last frame, the wheel, the keyboard's virtual finger,
/// the first touch and the screen size.</summary>
public readonly record struct InputFrame(
    ulong Keys, ulong KeysBefore, bool Pointer, bool PointerBefore, Vector2 PointerPosition,
    Vector2 PointerPreviousPosition, float Wheel, bool KeyDrag, bool KeyDragBefore, Vector2 KeyDragPosition,
    Touch? Touch, int ScreenWidth, int ScreenHeight);
