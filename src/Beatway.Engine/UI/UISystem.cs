using System.Numerics;

namespace Beatway.Engine;

/// <summary>How a canvas maps onto the screen: canvas point c lands at screen pixel
/// (OffsetX + c.x·Scale, OffsetY + (ReferenceHeight − c.y)·Scale), screen y growing downwards.</summary>
public readonly record struct CanvasMapping(float Scale, float OffsetX, float OffsetY, float ReferenceHeight)
{
    public Vector2 ToScreen(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + (ReferenceHeight - canvas.Y) * Scale);
    public Vector2 ToCanvas(Vector2 screen) => new((screen.X - OffsetX) / Scale, ReferenceHeight - (screen.Y - OffsetY) / Scale);
}

/// <summary>
/// Lays out widgets, maps canvases onto the screen (scaled to fit, letterboxed), finds the topmost widget
/// under the pointer and turns presses and releases into pointer events, button clicks and scrolling.
/// Pointer events are dispatched once per frame, after the physics steps and before the behaviours' frame
/// step.
/// <para>Layout: a widget's rectangle follows from its parent's through its <see cref="LayoutRect"/>
/// (objects without one pass their parent's rectangle through), up to the nearest object with a
/// <see cref="Canvas"/>, whose rectangle is its reference resolution. Each object's transform then scales
/// what it holds (x, y) about its pivot, which is what press animations and the renderer see.</para>
/// </summary>
public sealed class UISystem
{
    /// <summary>Vertical movement, in screen pixels, after which a press inside a scroll view becomes a
    /// drag of the content.</summary>
    public const float DragThresholdPixels = 12f;

    private const float DefaultWidth = InputState.ReferenceWidth;
    private const float DefaultHeight = InputState.ReferenceHeight;

    private static readonly Action<Behaviour> pointerDown = static b => b.OnPointerDown();
    private static readonly Action<Behaviour> pointerUp = static b => b.OnPointerUp();

    private readonly EngineCore engine;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sortedCanvases = new();
    private readonly List<ScrollView> scrollViews = new();
    private readonly List<SceneObject> hitScratch = new(256);

    // The press in progress (one pointer).
    private bool pressing;
    private SceneObject? pressTarget;
    private Button? pressButton;
    private ScrollView? pressScroll;
    private Vector2 pressPosition;
    private float lastPointerY;
    private bool dragging;
    private bool clickCancelled;

    internal UISystem(EngineCore engine) => this.engine = engine;

    private float scale = 1f;

    /// <summary>How large the widgets are drawn, 0.5 to 2 (1: as laid out on the reference): every canvas
    /// is laid out on its reference width and its reference height divided by this, then fitted to the
    /// window as before.</summary>
    public float Scale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>Canvases in the order they were made.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Canvases from the bottom to the top: by <see cref="Canvas.SortOrder"/>, ties in the order
    /// they were made. Rebuilt on each read into one reused list.</summary>
    public IReadOnlyList<Canvas> SortedCanvases
    {
        get
        {
            sortedCanvases.Clear();
            for (int i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c.IsDestroyed) continue;
                int j = sortedCanvases.Count;
                sortedCanvases.Add(c);
                while (j > 0 && sortedCanvases[j - 1].SortOrder > c.SortOrder)
                {
                    sortedCanvases[j] = sortedCanvases[j - 1];
                    j--;
                }
                sortedCanvases[j] = c;
            }
            return sortedCanvases;
        }
    }

    /// <summary>Scroll views in the order they were made.</summary>
    public IReadOnlyList<ScrollView> ScrollViews => scrollViews;

    internal void Register(Canvas canvas) => canvases.Add(canvas);

    internal void Register(ScrollView scrollView) => scrollViews.Add(scrollView);

    /// <summary>The mapping of a canvas onto the current screen size (<see cref="InputState.ScreenWidth"/>).</summary>
    public CanvasMapping MapFor(Canvas canvas) => MapFor(canvas.ReferenceWidth, canvas.LayoutHeight);

    // Objects outside any canvas are laid out on the default reference resolution.
    private CanvasMapping MapOrDefault(Canvas? canvas) =>
        MapFor(canvas?.ReferenceWidth ?? DefaultWidth, canvas?.LayoutHeight ?? DefaultHeight);

    private CanvasMapping MapFor(float width, float height)
    {
        var input = engine.Input;
        float scale = MathF.Min(input.ScreenWidth / width, input.ScreenHeight / height);
        float ox = (input.ScreenWidth - width * scale) * 0.5f;
        float oy = (input.ScreenHeight - height * scale) * 0.5f;
        return new CanvasMapping(scale, ox, oy, height);
    }

    // ---- layout ---------------------------------------------------------------------------------------

    /// <summary>The rectangle of a widget in its canvas's units, before any transform scale.</summary>
    public Rect GetRect(LayoutRect rect) => Resolve(rect.SceneObject).Layout;

    /// <summary>The rectangle an object occupies in its canvas's units, before any transform scale: its
    /// layout rectangle, or its parent's for an object without one.</summary>
    public Rect GetObjectRect(SceneObject obj) => Resolve(obj).Layout;

    /// <summary>The rectangle as drawn, in canvas units: the layout rectangle with the transform scales of
    /// the object and its ancestors applied about their pivots.</summary>
    public Rect GetCanvasRect(SceneObject obj) => Resolve(obj).Drawn;

    /// <summary>The rectangle as drawn, in screen pixels: origin top-left, y down (X, Y is the top-left
    /// corner).</summary>
    public Rect GetScreenRect(SceneObject obj)
    {
        var p = Resolve(obj);
        return ToScreen(p.Drawn, MapOrDefault(p.Canvas));
    }

    public Rect GetScreenRect(LayoutRect rect) => GetScreenRect(rect.SceneObject);

    /// <summary>The combined transform scale (x, y) of the object and its ancestors below the canvas;
    /// negative when mirrored. Multiply by the canvas mapping's scale for screen pixels.</summary>
    public Vector2 GetScale(SceneObject obj) => Resolve(obj).Scale;

    /// <summary>Screen pixels per canvas unit for the canvas an object is on.</summary>
    public float GetScreenScale(SceneObject obj) => MapOrDefault(CanvasOf(obj)).Scale;

    /// <summary>The nearest canvas at or above an object, or null.</summary>
    public Canvas? CanvasOf(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Where an object inside scroll views may show, in screen pixels (top-left origin): the
    /// viewports that hold it, intersected. False when nothing clips it.</summary>
    public bool TryGetScreenClip(SceneObject obj, out Rect clip)
    {
        if (!TryGetClip(obj, out var canvasClip))
        {
            clip = default;
            return false;
        }
        clip = ToScreen(canvasClip, MapOrDefault(CanvasOf(obj)));
        return true;
    }

    /// <summary>The visible objects of a canvas in drawing order, written into <paramref name="into"/>
    /// (cleared first): depth first, a parent before its children, later siblings on top. Objects that
    /// carry a canvas of their own are drawn with that canvas instead.</summary>
    public void Walk(Canvas canvas, List<SceneObject> into)
    {
        into.Clear();
        if (canvas.Visible) WalkFrom(canvas.SceneObject, into);
    }

    private static void WalkFrom(SceneObject obj, List<SceneObject> into)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        into.Add(obj);
        for (int i = 0; i < obj.ChildCount; i++)
        {
            var child = obj.GetChild(i);
            if (child.GetComponent<Canvas>() == null) WalkFrom(child, into);
        }
    }

    /// <summary>Where an object sits: its layout rectangle, and the map from layout to drawn canvas units
    /// (drawn = layout·Scale + Offset) that the transform scales up the chain make.</summary>
    private readonly record struct Placement(Rect Layout, Vector2 Scale, Vector2 Offset, Canvas? Canvas)
    {
        public Rect Drawn
        {
            get
            {
                var a = Layout.Min * Scale + Offset;
                var b = Layout.Max * Scale + Offset;
                var min = Vector2.Min(a, b);
                var max = Vector2.Max(a, b);
                return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            }
        }
    }

    private static Placement Resolve(SceneObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas != null)
            return new Placement(new Rect(0f, 0f, canvas.ReferenceWidth, canvas.LayoutHeight), Vector2.One, Vector2.Zero, canvas);

        var parent = obj.Parent;
        var p = parent != null
            ? Resolve(parent)
            : new Placement(new Rect(0f, 0f, DefaultWidth, DefaultHeight), Vector2.One, Vector2.Zero, null);

        Rect layout;
        Vector2 pivot;
        var lr = obj.GetComponent<LayoutRect>();
        if (lr != null)
        {
            layout = Place(lr, p.Layout);
            pivot = layout.Min + layout.Size * lr.Pivot;
        }
        else
        {
            layout = p.Layout;
            pivot = layout.Center;
        }

        // This object's scale about its pivot, x ↦ pivot + (x − pivot)·s, then the parent's map on top.
        var ls = obj.Transform.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        return new Placement(layout, s * p.Scale, pivot * (Vector2.One - s) * p.Scale + p.Offset, p.Canvas);
    }

    private static Rect Place(LayoutRect lr, Rect parent)
    {
        var anchorMin = parent.Min + lr.AnchorMin * parent.Size;
        var anchorMax = parent.Min + lr.AnchorMax * parent.Size;
        var span = anchorMax - anchorMin;
        var size = span + lr.SizeDelta;
        var pivotPoint = anchorMin + span * lr.Pivot + lr.AnchoredPosition;
        var min = pivotPoint - size * lr.Pivot;
        // Scrolled content moves up as the offset grows, bringing its lower rows into the viewport.
        var scroll = lr.ScrolledBy;
        if (scroll != null && !scroll.IsDestroyed) min.Y += scroll.Offset;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private static Rect ToScreen(Rect r, CanvasMapping m) =>
        new(m.OffsetX + r.X * m.Scale, m.OffsetY + (m.ReferenceHeight - r.YMax) * m.Scale, r.Width * m.Scale, r.Height * m.Scale);

    /// <summary>The viewports of the scroll views whose content holds the object, intersected, in canvas
    /// units.</summary>
    private static bool TryGetClip(SceneObject obj, out Rect clip)
    {
        clip = default;
        bool clipped = false;
        for (var o = obj; o != null; o = o.Parent)
        {
            var scroll = o.GetComponent<LayoutRect>()?.ScrolledBy;
            if (scroll != null && !scroll.IsDestroyed)
            {
                var viewport = Resolve(scroll.SceneObject).Drawn;
                clip = clipped ? Intersect(clip, viewport) : viewport;
                clipped = true;
            }
            if (o.GetComponent<Canvas>() != null) break;
        }
        return clipped;
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float w = MathF.Max(0f, MathF.Min(a.XMax, b.XMax) - x), h = MathF.Max(0f, MathF.Min(a.YMax, b.YMax) - y);
        return new Rect(x, y, w, h);
    }

    // ---- hit testing ----------------------------------------------------------------------------------

    /// <summary>The topmost visible raycast-target widget under a screen point, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint) => Hit(screenPoint, out _);

    /// <summary>The scroll view a wheel or drag at a screen point moves: the topmost whose viewport holds the
    /// point, unless a widget that is not inside it lies on top. Null when there is none.</summary>
    public ScrollView? ScrollViewAt(Vector2 screenPoint)
    {
        Hit(screenPoint, out var scroll);
        return scroll;
    }

    private SceneObject? Hit(Vector2 screenPoint, out ScrollView? scroll)
    {
        scroll = null;
        var order = SortedCanvases;
        for (int c = order.Count - 1; c >= 0; c--)
        {
            var canvas = order[c];
            if (!canvas.Visible) continue;
            var point = MapFor(canvas).ToCanvas(screenPoint);
            Walk(canvas, hitScratch);
            for (int i = hitScratch.Count - 1; i >= 0; i--)
            {
                var obj = hitScratch[i];
                if (HasRaycastTarget(obj))
                {
                    if (!Holds(obj, point)) continue;
                    scroll ??= ScrollViewAround(obj, point);
                    hitScratch.Clear();
                    return obj;
                }
                if (scroll == null && obj.GetComponent<ScrollView>() is { } sv && Holds(obj, point)) scroll = sv;
            }
        }
        hitScratch.Clear();
        return null;
    }

    private static bool HasRaycastTarget(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true }) return true;
        return false;
    }

    /// <summary>Whether the drawn rectangle holds a canvas point, inside the viewports that clip it.</summary>
    private static bool Holds(SceneObject obj, Vector2 point) =>
        Resolve(obj).Drawn.Contains(point) && (!TryGetClip(obj, out var clip) || clip.Contains(point));

    private static ScrollView? ScrollViewAround(SceneObject obj, Vector2 point)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var sv = o.GetComponent<ScrollView>();
            if (sv != null && Holds(o, point)) return sv;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The object a press on <paramref name="hit"/> goes to: the nearest one with a button at or
    /// above it, else the hit object itself.</summary>
    private static SceneObject? PressTargetOf(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
        {
            if (o.GetComponent<Button>() != null) return o;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return hit;
    }

    // ---- pointer, wheel and keys ----------------------------------------------------------------------

    internal void DispatchPointer()
    {
        for (int i = 0; i < scrollViews.Count; i++)
        {
            var sv = scrollViews[i];
            if (!sv.IsDestroyed) sv.Offset = sv.Offset;
        }

        var input = engine.Input;
        var position = input.PointerPosition;
        if (input.GetMouseButtonDown(0)) BeginPress(position);
        else if (pressing && input.GetMouseButton(0)) FollowDrag(position);
        else if (pressing) EndPress(position);

        if (input.ScrollWheel != 0f)
        {
            var sv = ScrollViewAt(position);
            sv?.ScrollBy(-input.ScrollWheel * sv.WheelStep);
        }
        Navigate(input);
        ScrollWithKeys(input, arrows: Focused == null);
    }

    private void BeginPress(Vector2 position)
    {
        if (pressing && pressButton != null) pressButton.IsPressed = false;
        var hit = Hit(position, out var scroll);
        var target = PressTargetOf(hit);
        pressing = true;
        pressTarget = target;
        pressButton = null;
        pressScroll = scroll;
        pressPosition = position;
        lastPointerY = position.Y;
        dragging = false;
        clickCancelled = false;
        if (target == null) return;

        SendPointer(target, pointerDown);
        var button = target.GetComponent<Button>();
        if (button != null && button.Interactable && !button.IsDestroyed && target.ActiveInHierarchy)
        {
            button.IsPressed = true;
            pressButton = button;
        }
    }

    private void FollowDrag(Vector2 position)
    {
        var sv = pressScroll;
        if (sv == null) return;
        if (sv.IsDestroyed || !sv.SceneObject.ActiveInHierarchy)
        {
            pressScroll = null;
            dragging = false;
            return;
        }

        float dy;
        if (dragging) dy = position.Y - lastPointerY;
        else if (MathF.Abs(position.Y - pressPosition.Y) > DragThresholdPixels)
        {
            // From here the content follows the pointer and the press no longer clicks.
            dragging = true;
            clickCancelled = true;
            if (pressButton != null) pressButton.IsPressed = false;
            dy = position.Y - pressPosition.Y;
        }
        else return;

        lastPointerY = position.Y;
        // Screen y grows downwards: dragging up moves the content up, which is a larger offset.
        if (dy != 0f) sv.ScrollBy(-dy / GetScreenScale(sv.SceneObject));
    }

    private void EndPress(Vector2 position)
    {
        if (dragging) FollowDrag(position);
        var over = clickCancelled ? null : PressTargetOf(Hit(position, out _));
        var target = pressTarget;
        var button = pressButton;
        bool cancelled = clickCancelled;
        pressing = false;
        pressTarget = null;
        pressButton = null;
        pressScroll = null;
        dragging = false;
        clickCancelled = false;

        if (target != null && !target.IsDestroyed) SendPointer(target, pointerUp);
        if (button == null) return;
        button.IsPressed = false;
        if (cancelled || button.IsDestroyed || over != button.SceneObject) return;
        // The keys carry on from the button the pointer pressed last.
        if (button.Navigable) Remember(button);
        button.Click();
    }

    /// <summary>Calls a pointer handler on every enabled behaviour of an active object.</summary>
    private void SendPointer(SceneObject target, Action<Behaviour> handler)
    {
        var components = target.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is Behaviour { Created: true } b && b.IsActiveAndEnabled) engine.Call(b, handler);
        }
    }

    /// <summary>Up/Down step like the wheel (when they have no focus to move), PageUp/PageDown by a viewport,
    /// Home/End jump to the ends; they move the first scroll view on screen (the song list).</summary>
    private void ScrollWithKeys(InputState input, bool arrows)
    {
        bool up = arrows && input.GetKeyDown(Key.Up), down = arrows && input.GetKeyDown(Key.Down);
        bool pageUp = input.GetKeyDown(Key.PageUp), pageDown = input.GetKeyDown(Key.PageDown);
        bool home = input.GetKeyDown(Key.Home), end = input.GetKeyDown(Key.End);
        if (!(up || down || pageUp || pageDown || home || end)) return;
        var sv = FirstShownScrollView();
        if (sv == null) return;
        if (up) sv.ScrollBy(-sv.WheelStep);
        if (down) sv.ScrollBy(sv.WheelStep);
        if (pageUp) sv.ScrollBy(-sv.ViewportHeight);
        if (pageDown) sv.ScrollBy(sv.ViewportHeight);
        if (home) sv.Offset = 0f;
        if (end) sv.Offset = sv.MaxOffset;
    }

    private ScrollView? FirstShownScrollView()
    {
        for (int i = 0; i < scrollViews.Count; i++)
        {
            var sv = scrollViews[i];
            if (sv.IsDestroyed || !sv.SceneObject.ActiveInHierarchy) continue;
            var canvas = CanvasOf(sv.SceneObject);
            if (canvas == null || canvas.Visible) return sv;
        }
        return null;
    }

    // ---- focus: menus driven by keys and the gamepad ----------------------------------------------------

    private readonly List<Button> candidates = new();
    private readonly Dictionary<Canvas, Button> lastFocus = new();
    private Button? focused;
    private InputDevice previousDevice = InputDevice.Pointer;

    // Which layer has the focus and which of its buttons it offers is worked out again only on a frame with
    // a key or button that acts on the focus, or after something it rests on changed: a canvas, a graphic
    // that stops presses or a button made, destroyed, shown, hidden or switched, a widget moved on a
    // canvas, the focus set from outside. Between such frames a walk of the layers would find what it
    // found last time.
    private int focusVersion, focusVersionSeen = -1;

    internal void FocusMayHaveChanged() => focusVersion++;

    /// <summary>An object moves from one parent to another (or among its siblings): on a canvas its widgets
    /// may change layer or order.</summary>
    internal void HierarchyChanged(Transform? from, Transform? to)
    {
        if (OnCanvas(from) || OnCanvas(to)) focusVersion++;
    }

    private static bool OnCanvas(Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (t.SceneObject.HoldsCanvas) return true;
        return false;
    }

    /// <summary>The button that Enter (or A) presses: one of the buttons of the topmost layer that takes
    /// presses, or null when that layer has none to offer (a ride, a loading panel).</summary>
    public Button? Focused => focused != null && !focused.IsDestroyed ? focused : null;

    /// <summary>Whether the focus is drawn: while the player uses keys or a gamepad.</summary>
    public bool FocusVisible => Focused != null && engine.Input.LastDevice != InputDevice.Pointer;

    /// <summary>The back key was taken this frame by a layer's back button (<see cref="Button.IsBack"/>).</summary>
    public bool BackTaken { get; private set; }

    /// <summary>Enter or A pressed the focused button this frame.</summary>
    public bool ConfirmTaken { get; private set; }

    /// <summary>Puts the focus on a button (it takes it when its layer is the one with the focus), and makes
    /// it the one its layer comes back to.</summary>
    public void SetFocus(Button button)
    {
        Remember(button);
        if (IsCandidate(button)) focused = button;
    }

    private void Remember(Button button)
    {
        var canvas = CanvasOf(button.SceneObject);
        if (canvas != null) lastFocus[canvas] = button;
        focusVersion++;
    }

    private static bool ActsOnFocus(InputState input) =>
        input.GetActionRepeated(InputAction.NavigateUp) || input.GetActionRepeated(InputAction.NavigateDown)
        || input.GetActionRepeated(InputAction.NavigateLeft) || input.GetActionRepeated(InputAction.NavigateRight)
        || input.GetKeyDown(Key.Tab) || input.GetActionDown(InputAction.Back) || input.GetActionDown(InputAction.Confirm);

    private void Navigate(InputState input)
    {
        BackTaken = false;
        ConfirmTaken = false;
        bool wasPointer = previousDevice == InputDevice.Pointer;
        previousDevice = input.LastDevice;
        if (focusVersionSeen == focusVersion && !ActsOnFocus(input)) return;
        // Seen before the work: what a click below changes is taken up on the next frame.
        focusVersionSeen = focusVersion;

        var scope = FocusScope();
        FillCandidates(scope);
        if (scope == null || candidates.Count == 0)
        {
            focused = null;
            return;
        }
        if (focused == null || !candidates.Contains(focused))
        {
            focused = lastFocus.TryGetValue(scope, out var back) && candidates.Contains(back) ? back : candidates[0];
        }

        Vector2 dir = input.GetActionRepeated(InputAction.NavigateUp) ? new Vector2(0f, 1f)
            : input.GetActionRepeated(InputAction.NavigateDown) ? new Vector2(0f, -1f)
            : input.GetActionRepeated(InputAction.NavigateLeft) ? new Vector2(-1f, 0f)
            : input.GetActionRepeated(InputAction.NavigateRight) ? new Vector2(1f, 0f)
            : Vector2.Zero;
        // The first press after the mouse only shows where the focus is.
        if (dir != Vector2.Zero && !wasPointer)
        {
            if (dir.Y == 0f && focused.TakesSteps) focused.Step((int)dir.X);
            else MoveFocus(dir);
        }
        else if (input.GetKeyDown(Key.Tab) && !wasPointer) FocusAt(candidates.IndexOf(focused) + 1);
        if (focused != null) lastFocus[scope] = focused;

        if (input.GetActionDown(InputAction.Back))
        {
            var backButton = candidates.Find(static b => b.IsBack) ?? BackButtonOf(scope);
            if (backButton != null)
            {
                BackTaken = true;
                backButton.Click();
                return;
            }
        }
        if (input.GetActionDown(InputAction.Confirm) && focused != null)
        {
            ConfirmTaken = true;
            focused.Click();
        }
    }

    /// <summary>The topmost shown canvas with something that takes presses: what lies under it is covered.</summary>
    private Canvas? FocusScope()
    {
        var order = SortedCanvases;
        for (int c = order.Count - 1; c >= 0; c--)
        {
            var canvas = order[c];
            if (!canvas.Visible) continue;
            Walk(canvas, hitScratch);
            bool blocks = false;
            for (int i = 0; i < hitScratch.Count && !blocks; i++) blocks = HasRaycastTarget(hitScratch[i]);
            hitScratch.Clear();
            if (blocks) return canvas;
        }
        return null;
    }

    private void FillCandidates(Canvas? scope)
    {
        candidates.Clear();
        if (scope == null) return;
        Walk(scope, hitScratch);
        for (int i = 0; i < hitScratch.Count; i++)
        {
            var b = hitScratch[i].GetComponent<Button>();
            if (b != null && IsUsable(b) && b.Navigable) candidates.Add(b);
        }
        hitScratch.Clear();
    }

    private static bool IsUsable(Button b) => b.Interactable && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy;

    private bool IsCandidate(Button b)
    {
        if (!IsUsable(b) || !b.Navigable) return false;
        var scope = FocusScope();
        return scope != null && CanvasOf(b.SceneObject) == scope;
    }

    // A back button need not be reachable by the arrows (a full-screen veil, say).
    private Button? BackButtonOf(Canvas scope)
    {
        Walk(scope, hitScratch);
        Button? found = null;
        for (int i = 0; i < hitScratch.Count && found == null; i++)
        {
            var b = hitScratch[i].GetComponent<Button>();
            if (b != null && b.IsBack && IsUsable(b)) found = b;
        }
        hitScratch.Clear();
        return found;
    }

    private void FocusAt(int index)
    {
        if (candidates.Count == 0) return;
        focused = candidates[((index % candidates.Count) + candidates.Count) % candidates.Count];
        ScrollFocusIntoView();
    }

    /// <summary>Moves to the nearest button whose centre lies that way, the distance counted along that way
    /// to its centre and across it to its nearest side (so a big button a little aside is found before a far
    /// one in line); buttons within 45 degrees of that way come first. Stays put when there is none.</summary>
    private void MoveFocus(Vector2 dir)
    {
        if (focused == null) return;
        var from = GetCanvasRect(focused.SceneObject).Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        bool bestInCone = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            if (b == focused) continue;
            var rect = GetCanvasRect(b.SceneObject);
            var d = rect.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            // Across is counted to the button's nearest side, not its centre: a wide row straight below
            // is in line with every button above it, not only with the one at its middle.
            float half = dir.Y != 0f ? rect.Width * 0.5f : rect.Height * 0.5f;
            float across = MathF.Max(0f, MathF.Abs(d.X * dir.Y - d.Y * dir.X) - half);
            bool inCone = across <= along;
            float score = along + across;
            if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore))
            {
                bestScore = score;
                bestInCone = inCone;
                best = b;
            }
        }
        if (best == null) return;
        focused = best;
        ScrollFocusIntoView();
    }

    /// <summary>Scrolls the view that holds the focus so that its row (the content's child it lies in) is
    /// wholly shown.</summary>
    private void ScrollFocusIntoView()
    {
        if (focused == null) return;
        for (var o = focused.SceneObject; o.Parent != null; o = o.Parent)
        {
            var scroll = o.Parent.GetComponent<LayoutRect>()?.ScrolledBy;
            if (scroll == null || scroll.IsDestroyed) continue;
            var viewport = Resolve(scroll.SceneObject).Drawn;
            var row = Resolve(o).Drawn;
            if (row.YMax > viewport.YMax) scroll.ScrollBy(-(row.YMax - viewport.YMax));
            else if (row.Y < viewport.Y) scroll.ScrollBy(viewport.Y - row.Y);
            return;
        }
    }

    internal void Compact()
    {
        bool stale = false;
        foreach (var canvas in lastFocus.Keys) stale |= canvas.IsDestroyed;
        if (stale)
            foreach (var canvas in lastFocus.Keys.Where(static c => c.IsDestroyed).ToList()) lastFocus.Remove(canvas);
        if (focused != null && focused.IsDestroyed) focused = null;
        canvases.RemoveAll(static c => c.IsDestroyed);
        scrollViews.RemoveAll(static s => s.IsDestroyed);
        if (pressScroll != null && pressScroll.IsDestroyed) pressScroll = null;
    }
}
