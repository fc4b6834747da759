namespace Beatway.Harness;

/// <summary>
/// The player's hand on the engine's input, one frame at a time: presses a widget where it is drawn (down
/// one frame, up the next, as a finger would), holds a key for one frame, drags or simply lets go. A press
/// goes only to a widget that is on top where it is pressed; one covered by a dialog, scrolled out of its
/// list or hidden is not pressed. Call <see cref="BeforeFrame"/> before each engine frame: a press or key
/// asked for begins in the next frame, and while it returns true the hand is busy with what it started.
/// </summary>
public sealed class Finger
{
    private readonly EngineCore engine;
    private bool pressing;
    private Vector2 pressAt;
    private int pressFrame;
    private Key heldKey = Key.None;
    private Key nextKey = Key.None;

    public Finger(EngineCore engine) => this.engine = engine;

    /// <summary>Whether the pointer is held down.</summary>
    public bool Down { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>Carries on with a press or a key asked for earlier; true while doing so.</summary>
    public bool BeforeFrame()
    {
        if (heldKey != Key.None)
        {
            engine.Input.SetKey(heldKey, false);
            heldKey = Key.None;
            return true;
        }
        if (nextKey != Key.None)
        {
            engine.Input.SetKey(nextKey, true);
            heldKey = nextKey;
            nextKey = Key.None;
            return true;
        }
        if (!pressing) return false;
        // Lift first if the finger was already down, so the press begins on its own frame.
        if (pressFrame == -1) Set(false, engine.Input.PointerPosition);
        else if (pressFrame == 0) Set(true, pressAt);
        else
        {
            Set(false, pressAt);
            pressing = false;
        }
        pressFrame++;
        return true;
    }

    /// <summary>Where a widget is drawn, in screen pixels.</summary>
    public Vector2 CentreOf(SceneObject widget)
    {
        var r = engine.UI.GetScreenRect(widget);
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>Whether a press at the widget's centre would reach it (or a child of it).</summary>
    public bool CanPress(SceneObject? widget)
    {
        if (widget == null || widget.IsDestroyed || !widget.ActiveInHierarchy) return false;
        var point = CentreOf(widget);
        if (point.X < 0f || point.Y < 0f || point.X > engine.Input.ScreenWidth || point.Y > engine.Input.ScreenHeight) return false;
        for (var o = engine.UI.HitTest(point); o != null; o = o.Parent)
            if (o == widget) return true;
        return false;
    }

    /// <summary>Asks for a press of the widget, over the next frames; false (and nothing done) when it
    /// cannot be pressed now.</summary>
    public bool Press(SceneObject? widget)
    {
        if (Busy || !CanPress(widget)) return false;
        pressing = true;
        pressAt = CentreOf(widget!);
        pressFrame = Held ? -1 : 0;
        return true;
    }

    private bool Busy => pressing || heldKey != Key.None || nextKey != Key.None;

    /// <summary>A press and release at a screen point, whatever is there.</summary>
    public void Tap(Vector2 point)
    {
        if (Busy) return;
        pressing = true;
        pressAt = point;
        pressFrame = Held ? -1 : 0;
    }

    /// <summary>Holds a key for the next frame.</summary>
    public void PressKey(Key key)
    {
        if (!Busy) nextKey = key;
    }

    /// <summary>Puts the finger down (or keeps it down) at a point: a drag when it moves from frame to frame.</summary>
    public void Hold(Vector2 point) => Set(true, point);

    public void Lift()
    {
        if (Held) Set(false, Down ? Position : engine.Input.PointerPosition);
    }

    // Down by this hand, or by someone else steering through the same input (the autoplay bot).
    private bool Held => Down || engine.Input.GetMouseButton(0);

    /// <summary>Turns the wheel over a point.</summary>
    public void Wheel(Vector2 point, float notches)
    {
        Set(Down, point);
        engine.Input.AddWheel(notches);
    }

    private void Set(bool down, Vector2 point)
    {
        Down = down;
        Position = point;
        engine.Input.SetPointer(down, point);
    }
}
