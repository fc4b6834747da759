using System.Numerics;

namespace Beatway.Engine;

/// <summary>A rectangle in canvas units. The UI follows the usual screen-layout convention: origin at the
/// bottom-left of the canvas, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>A part of a screen layer that the keys' focus rests on (a canvas, a graphic, a button): the UI
/// works the focus out again when one that counts is made, destroyed, shown, hidden or switched.</summary>
public abstract class FocusWidget : Component
{
    /// <summary>Whether this one, as it stands, can make a difference to the focus.</summary>
    private protected virtual bool CountsForFocus => true;

    /// <summary>Sets a setting the focus rests on; <paramref name="counts"/>: whether its change can make a
    /// difference, given the others.</summary>
    private protected void SetFocusSetting<T>(ref T field, T value, bool counts = true) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        if (counts) EngineIfAttached?.UI.FocusMayHaveChanged();
    }

    internal override void Attached() => NoteFocus();

    internal override void ActiveChanged(bool active) => NoteFocus();

    internal override void Detached() => NoteFocus();

    private void NoteFocus()
    {
        if (CountsForFocus) Engine.UI.FocusMayHaveChanged();
    }
}

/// <summary>The root of a screen layer, laid out on a reference resolution (1080 × 1920 by default) that the
/// host scales to fit the window without cutting anything off.</summary>
public sealed class Canvas : FocusWidget
{
    public float ReferenceWidth { get; set; } = 1080f;
    public float ReferenceHeight { get; set; } = 1920f;

    private int sortOrder;
    private bool enabled = true;

    /// <summary>Higher draws later and is hit first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set => SetFocusSetting(ref sortOrder, value);
    }

    public bool Enabled
    {
        get => enabled;
        set => SetFocusSetting(ref enabled, value);
    }

    public bool Visible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>The height widgets are laid out in: the reference height divided by the UI scale
    /// (<see cref="UISystem.Scale"/>), so a larger scale shows every widget larger and brings the edges'
    /// widgets nearer each other.</summary>
    public float LayoutHeight => ReferenceHeight / Engine.UI.Scale;

    internal override void Attached()
    {
        SceneObject.HoldsCanvas = true;
        Engine.UI.Register(this);
        base.Attached();
    }
}

/// <summary>
/// Where a widget sits inside its parent's rectangle: anchors (fractions of the parent, y up), a pivot (a
/// fraction of its own rectangle), the pivot's offset from the anchors, and the size beyond the anchors'
/// span. The object's transform adds scale and rotation about the pivot when drawn.
/// </summary>
public sealed class LayoutRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The scroll view that moves this rectangle, when it is one's content.</summary>
    internal ScrollView? ScrolledBy;

    /// <summary>The rectangle in canvas units.</summary>
    public Rect Rect => Engine.UI.GetRect(this);

    /// <summary>Sets the size; with anchors spanning the parent the size is relative to the span.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size;

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public LayoutRect Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>A fixed size at an anchor point of the parent, offset by <paramref name="position"/>.</summary>
    public LayoutRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }
}

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : FocusWidget
{
    public Color Color { get; set; } = Color.White;

    private bool raycastTarget = true;
    private bool enabled = true;

    /// <summary>Whether pointer presses stop at this widget.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => SetFocusSetting(ref raycastTarget, value, counts: enabled);
    }

    public bool Enabled
    {
        get => enabled;
        set => SetFocusSetting(ref enabled, value, counts: raycastTarget);
    }

    public bool Visible => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // Only a graphic that stops presses decides which layer has the focus; labels come and go freely.
    private protected override bool CountsForFocus => raycastTarget && enabled;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture on a canvas, optionally filled only in part (a progress bar, a timer).</summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Part of the picture shown, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => fill;
        set => fill = MathX.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Where the fill starts: 0 left/bottom/top (radial, clockwise), 1 right/top.</summary>
    public int FillOrigin { get; set; }

    public bool PreserveAspect { get; set; }

    /// <summary>Resizes the widget to the picture's natural size in pixels.</summary>
    public void SetNativeSize()
    {
        var rect = GetComponent<LayoutRect>();
        if (rect == null || Sprite == null) return;
        rect.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text on a canvas, in font units of the reference resolution.</summary>
public sealed class TextLabel : Graphic
{
    public TextLabel() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Vertical placement in the rectangle: 0 bottom, 0.5 middle, 1 top.</summary>
    public float VerticalAlign { get; set; } = 0.5f;

    public bool Bold { get; set; }

    /// <summary>Optional glow colour drawn behind the text (alpha 0: none).</summary>
    public Color Glow { get; set; } = Color.Clear;
}

/// <summary>A pressable widget. Listeners added in code run after the handlers bound by the scene; a bound
/// handler receives the object it was bound with. A handler that throws is logged and the rest still run.</summary>
public sealed class Button : FocusWidget
{
    private readonly List<Action> listeners = new();
    private readonly List<(Action<SceneObject?> Handler, SceneObject? Argument)> bound = new();
    private Graphic? targetGraphic;

    private bool interactable = true;
    private bool navigable = true;

    public bool Interactable
    {
        get => interactable;
        set => SetFocusSetting(ref interactable, value);
    }

    /// <summary>Whether keys and the gamepad can move the focus onto it (buttons that only repeat another
    /// one, or that act in a ride, are left out).</summary>
    public bool Navigable
    {
        get => navigable;
        set => SetFocusSetting(ref navigable, value);
    }

    /// <summary>Pressed by the back key (Escape or B) while its layer has the focus: the "no", "close" or
    /// "leave" of a dialog or panel.</summary>
    public bool IsBack { get; set; }

    /// <summary>Left and right (arrows, d-pad, stick) on this button while it has the focus: -1 or 1, held
    /// ones repeating. A button with a listener (a slider, a choice of values) takes them instead of the
    /// focus moving sideways.</summary>
    public event Action<int>? Stepped;

    internal bool TakesSteps => Stepped != null;

    internal void Step(int direction)
    {
        try { Stepped?.Invoke(direction); }
        catch (Exception e) { Engine.ReportException(SceneObject, e); }
    }

    /// <summary>The graphic tinted while pressed or not interactable (the object's own graphic by default).</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ?? GetComponent<Graphic>();
        set => targetGraphic = value;
    }

    /// <summary>Held down by the pointer that pressed it, until release or until the press turns into a
    /// scroll drag.</summary>
    public bool IsPressed { get; internal set; }

    public int ClickCount { get; private set; }

    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes the listeners added in code; handlers bound by the scene stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Bind(Action<SceneObject?> handler, SceneObject? argument) => bound.Add((handler, argument));

    /// <summary>Runs the button's handlers as a click would, if it is interactable and shown.</summary>
    public void Click()
    {
        if (!Interactable || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        ClickCount++;
        for (int i = 0; i < bound.Count; i++)
        {
            var (handler, argument) = bound[i];
            try { handler(argument); }
            catch (Exception e) { Engine.ReportException(SceneObject, e); }
        }
        // A listener may change the list (rebuilding a row, for example); iterate over a copy.
        if (listeners.Count == 1) Invoke(listeners[0]);
        else if (listeners.Count > 1)
            foreach (var l in listeners.ToArray()) Invoke(l);
    }

    private void Invoke(Action listener)
    {
        try { listener(); }
        catch (Exception e) { Engine.ReportException(SceneObject, e); }
    }
}

/// <summary>
/// A vertical scrolling area: its own rectangle is the viewport, <see cref="Content"/> (a child laid out
/// from the top) moves under it. Scrolls with the mouse wheel, a drag and the keyboard; the host clips
/// drawing to the viewport, and presses outside the viewport miss the content.
/// </summary>
public sealed class ScrollView : Component
{
    private LayoutRect? content;
    private float offset;

    public LayoutRect? Content
    {
        get => content;
        set
        {
            if (content != null && content.ScrolledBy == this) content.ScrolledBy = null;
            content = value;
            if (value != null) value.ScrolledBy = this;
        }
    }

    /// <summary>How far the content is scrolled down, in canvas units (0: top); kept within
    /// [0, <see cref="MaxOffset"/>] on every change and again each frame.</summary>
    public float Offset
    {
        get => offset;
        set
        {
            float v = float.IsFinite(value) ? value : 0f;
            offset = IsDestroyed ? MathF.Max(0f, v) : MathX.Clamp(v, 0f, MaxOffset);
        }
    }

    /// <summary>Canvas units per wheel notch (and per Up/Down key press).</summary>
    public float WheelStep { get; set; } = 160f;

    /// <summary>Height of the viewport (this object's rectangle), in canvas units.</summary>
    public float ViewportHeight => IsDestroyed ? 0f : Engine.UI.GetObjectRect(SceneObject).Height;

    /// <summary>Height of the content's rectangle, in canvas units (0 without content).</summary>
    public float ContentHeight => content == null || content.IsDestroyed ? 0f : Engine.UI.GetRect(content).Height;

    /// <summary>Largest offset: content height minus viewport height, at least 0.</summary>
    public float MaxOffset => MathF.Max(0f, ContentHeight - ViewportHeight);

    public void ScrollBy(float delta) => Offset = offset + delta;

    internal override void Attached() => Engine.UI.Register(this);
}
