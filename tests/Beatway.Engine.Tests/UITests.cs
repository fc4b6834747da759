/*
 * Runs the engine's UI system through real EngineCore instances: layout, canvas-to-screen mapping,
 * hit testing, clicks, scrolling and the drawing walk. A test builds canvases, buttons or a
 * scrolling list from the fixtures below, sets pointer, wheel or key state on the engine's input,
 * then usually runs a frame so that the state is acted on. Results are read back as rects,
 * offsets, click counts and log lines. Canvas y grows upwards and screen y downwards, so an upward
 * drag has a negative screen movement but raises the scroll offset.
 */
using System.Numerics;

namespace Beatway.Engine.Tests;

public class UITests
{
    private const float Dt = 1f / 60f;

    // ---- fixtures -------------------------------------------------------------------------------------

    /// <summary>A portrait window at half the reference resolution: canvas (x, y) is screen (x/2, (1920 − y)/2).</summary>
    private static EngineCore NewEngine()
    {
        var engine = new EngineCore();
        // Exactly half of 1080 × 1920, so there is no letterbox and every expected screen figure
        // is half a canvas length. Canvas (300, 300) lands on screen (150, 810).
        engine.Input.SetScreenSize(540, 960);
        return engine;
    }

    private static Canvas NewCanvas(EngineCore engine, int sortOrder = 0, string name = "Canvas")
    {
        // The object gets no parent, so the canvas is a root and the widgets under it lay out
        // against the full 1080 × 1920 area.
        var canvas = new SceneObject(engine, name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>
    /// With the anchor at zero and no pivot given, bottomLeft is the rect's own lower-left corner
    /// measured from the parent's lower-left corner, so a caller can read the hit area straight
    /// from the arguments.
    /// </summary>
    private static SceneObject NewButton(EngineCore engine, string name, SceneObject parent, Vector2 bottomLeft, Vector2 size)
    {
        var obj = new SceneObject(engine, name, parent);
        obj.AddComponent<LayoutRect>().Place(Vector2.Zero, bottomLeft, size);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        return obj;
    }

    /// <summary>
    /// Goes through the engine's own map, so a test can name points in canvas units whatever the
    /// window size is.
    /// </summary>
    private static Vector2 ScreenOf(EngineCore engine, Canvas canvas, float x, float y) =>
        engine.UI.MapFor(canvas).ToScreen(new Vector2(x, y));

    /// <summary>
    /// Sets the pointer state and then runs one frame, in that order, because the frame is what
    /// acts on the state. Two calls in a row with down true therefore make a drag, not a second
    /// press.
    /// </summary>
    private static void Pointer(EngineCore engine, bool down, Vector2 screen)
    {
        engine.Input.SetPointer(down, screen);
        engine.Frame(Dt);
    }

    /// <summary>
    /// Press and release need a frame each: a press undone before the frame ran would leave no
    /// change for the UI to see.
    /// </summary>
    private static void Tap(EngineCore engine, Vector2 screen)
    {
        Pointer(engine, true, screen);
        Pointer(engine, false, screen);
    }

    /// <summary>
    /// The cast relies on an EngineCore built without arguments keeping its log in memory, and
    /// throws if that stops being so.
    /// </summary>
    private static MemoryLog LogOf(EngineCore engine) => (MemoryLog)engine.Services.Log;

    /// <summary>
    /// Records the pointer calls that reach its object, and can be told to fail on the press to
    /// show what one failing behaviour does to the others.
    /// </summary>
    private sealed class PointerProbe : Behaviour
    {
        public readonly List<string> Calls = new();
        public bool Throws;

        protected internal override void OnPointerDown()
        {
            // Recorded before the throw, so the list shows that the call arrived even when it
            // failed.
            Calls.Add("down");
            if (Throws) throw new InvalidOperationException("probe down");
        }

        protected internal override void OnPointerUp() => Calls.Add("up");
    }

    /// <summary>The song-list shape: a 1000-unit viewport from y 400 to 1400, content of 220-unit rows
    /// laid from the top, 220 × rows + 220 high.</summary>
    private sealed class ListFixture
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the engine exists by the time the
        /// canvas is made.
        /// </summary>
        public readonly EngineCore Engine = NewEngine();
        public readonly Canvas Canvas;
        public readonly ScrollView Scroll;
        public readonly LayoutRect Content;
        public readonly List<Button> Rows = new();

        /// <summary>
        /// The default of 8 rows gives content 1980 high in a 1000 high viewport, which leaves 980
        /// units to scroll. The scrolling tests build on these figures.
        /// </summary>
        public ListFixture(int rows = 8)
        {
            Canvas = NewCanvas(Engine);
            var viewport = new SceneObject(Engine, "Viewport", Canvas.SceneObject);
            viewport.AddComponent<LayoutRect>().Place(Vector2.Zero, new Vector2(0f, 400f), new Vector2(1080f, 1000f));
            Scroll = viewport.AddComponent<ScrollView>();
            var content = new SceneObject(Engine, "Content", viewport);
            Content = content.AddComponent<LayoutRect>();
            // Anchor and pivot both sit at the top centre, so a change of height moves only the
            // bottom edge and the first row stays at the viewport's top.
            Content.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1080f, 220f * rows + 220f), new Vector2(0.5f, 1f));
            Scroll.Content = Content;
            for (int i = 0; i < rows; i++)
            {
                var row = new SceneObject(Engine, "Row" + i, content);
                // The top of row i lies 220 × i below the content's top: row 1 spans y 960 to
                // 1180. With 8 rows the last 220 units of the content stay empty.
                row.AddComponent<LayoutRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -220f * i), new Vector2(1080f, 220f));
                row.AddComponent<Image>();
                Rows.Add(row.AddComponent<Button>());
            }
        }

        /// <summary>Screen point at the middle of row i while the list is at offset 0.</summary>
        public Vector2 RowCentre(int i) => ScreenOf(Engine, Canvas, 540f, 1400f - 220f * i - 110f);

        /// <summary>
        /// The viewport spans y 400 to 1400, so its middle is at 900.
        /// </summary>
        public Vector2 ViewportCentre => ScreenOf(Engine, Canvas, 540f, 900f);
    }

    // ---- layout ---------------------------------------------------------------------------------------

    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => rect in a 1080 × 1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 100f, 490f, 910f, 100f, 100f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 200f, 50f, 10f, 20f, 200f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 200f, 50f, 870f, 1850f, 200f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 1f, 0f, 0f, 0f, 100f, 100f, 440f, 960f, 100f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -200f, 50f, 100f, 980f, 1720f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 0f, 0f, 300f, 0f, 1620f, 1080f, 300f)]
    [InlineData(0.5f, 1f, 0.5f, 1f, 0.5f, 1f, 0f, -100f, 1080f, 880f, 0f, 940f, 1080f, 880f)]
    [InlineData(0.25f, 0f, 0.75f, 0.5f, 0f, 0f, 5f, 5f, 10f, 20f, 275f, 5f, 550f, 980f)]
    public void RectFollowsAnchorsPivotAndSize(float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        // The size is the anchor span times the parent's size plus sizeDelta, and the pivot point
        // sits at the anchors plus the position. In the last case the anchors span x 270 to 810,
        // so the width is 540 + 10 = 550 from x 270 + 5 = 275, and the height is 960 + 20 = 980
        // from y 5. A negative sizeDelta on stretched anchors is an inset: 1080 − 100 = 980.
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var rect = new SceneObject(engine, "W", canvas.SceneObject).AddComponent<LayoutRect>();
        rect.AnchorMin = new Vector2(aMinX, aMinY);
        rect.AnchorMax = new Vector2(aMaxX, aMaxY);
        rect.Pivot = new Vector2(pivotX, pivotY);
        rect.AnchoredPosition = new Vector2(posX, posY);
        rect.SizeDelta = new Vector2(sizeX, sizeY);

        Assert.Equal(new Rect(x, y, w, h), rect.Rect);
    }

    /// <summary>
    /// Group has no LayoutRect, so it takes Panel's rect and Inner is laid out against that. The
    /// Stretch insets are left, bottom, right and top: the width is 400 − 10 − 30 = 360 and the
    /// height 600 − 20 − 40 = 540.
    /// </summary>
    [Fact]
    public void ObjectsWithoutLayoutPassTheirParentsRectThrough()
    {
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var panel = new SceneObject(engine, "Panel", canvas.SceneObject);
        panel.AddComponent<LayoutRect>().Place(Vector2.Zero, new Vector2(100f, 200f), new Vector2(400f, 600f));
        var group = new SceneObject(engine, "Group", panel);
        var inner = new SceneObject(engine, "Inner", group).AddComponent<LayoutRect>().Stretch(10f, 20f, 30f, 40f);

        Assert.Equal(new Rect(100f, 200f, 400f, 600f), engine.UI.GetObjectRect(group));
        Assert.Equal(new Rect(110f, 220f, 360f, 540f), inner.Rect);
    }

    /// <summary>
    /// The top edge stays at 1400 for each row count. Content shorter than the viewport must give a
    /// maximum offset of 0, not a negative one: 0 rows make 220 units and 1 row 440, both under
    /// 1000, while 8 rows make 1980 and leave 980.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8)]
    public void ListContentGrowsDownFromTheViewportTop(int rows)
    {
        var list = new ListFixture(rows);

        var content = list.Content.Rect;
        Assert.Equal(220f * rows + 220f, content.Height);
        Assert.Equal(1400f, content.YMax);
        Assert.Equal(MathF.Max(0f, 220f * rows + 220f - 1000f), list.Scroll.MaxOffset);
    }

    /// <summary>
    /// Canvas y grows upwards, so the offset is added: row 5 goes from y 80 to y 380. The rows' own
    /// LayoutRects are not touched; the shift reaches them through the content.
    /// </summary>
    [Fact]
    public void ScrolledContentMovesUpByTheOffset()
    {
        var list = new ListFixture();
        var before = list.Rows[5].GetComponent<LayoutRect>()!.Rect;

        list.Scroll.Offset = 300f;

        Assert.Equal(before with { Y = before.Y + 300f }, list.Rows[5].GetComponent<LayoutRect>()!.Rect);
    }

    [Theory]
    // pivot, own scale, parent scale => drawn canvas rect of a 200 × 100 widget at (100, 100) in a 1000 × 1000 panel at 0
    [InlineData(0.5f, 0.5f, 0.85f, 1f, 115f, 107.5f, 170f, 85f)]
    [InlineData(0f, 0f, 0.85f, 1f, 100f, 100f, 170f, 85f)]
    [InlineData(0.5f, 0.5f, 1f, 0.5f, 300f, 300f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, -1f, 1f, 100f, 100f, 200f, 100f)]
    public void TransformScaleShrinksAboutThePivotUpTheChain(float pivotX, float pivotY, float scale, float parentScale,
        float x, float y, float w, float h)
    {
        // In the first case the pivot is at (200, 150), so 0.85 leaves 170 × 85 with its corner at
        // 200 − 85 = 115 and 150 − 42.5 = 107.5. In the third the panel halves about its centre
        // (500, 500), which takes the corner from 100 to 500 − 200 = 300.
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var panel = new SceneObject(engine, "Panel", canvas.SceneObject);
        panel.AddComponent<LayoutRect>().Place(Vector2.Zero, new Vector2(500f, 500f), new Vector2(1000f, 1000f), new Vector2(0.5f, 0.5f));
        panel.Transform.LocalScale = new Vector3(parentScale, parentScale, 1f);
        var widget = new SceneObject(engine, "W", panel);
        var rect = widget.AddComponent<LayoutRect>();
        // The position is moved by pivot × size so that the unscaled rect starts at (100, 100) for
        // any pivot, and only the scaling differs between cases.
        rect.Place(Vector2.Zero, new Vector2(100f + 200f * pivotX, 100f + 100f * pivotY), new Vector2(200f, 100f), new Vector2(pivotX, pivotY));
        // A z scale of 0 must not matter, as only x and y take part in the drawn size.
        widget.Transform.LocalScale = new Vector3(scale, scale, 0f);

        // The layout rect ignores the transform's scale; only GetCanvasRect, called next, applies
        // it.
        Assert.Equal(new Rect(100f, 100f, 200f, 100f), rect.Rect);
        var drawn = engine.UI.GetCanvasRect(widget);
        Assert.Equal(x, drawn.X, 3);
        Assert.Equal(y, drawn.Y, 3);
        Assert.Equal(w, drawn.Width, 3);
        Assert.Equal(h, drawn.Height, 3);
        // The scale keeps its sign, (−1, −1) in the mirrored case, although the drawn rect is
        // given with positive width and height.
        Assert.Equal(new Vector2(scale * parentScale, scale * parentScale), engine.UI.GetScale(widget));
    }

    // ---- mapping --------------------------------------------------------------------------------------

    [Theory]
    // window => scale, letterbox offsets
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0f)]
    [InlineData(1000, 2000, 0.9259259f, 0f, 111.11111f)]
    public void CanvasFitsTheWindowCentred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var engine = NewEngine();
        // Replaces the window size that NewEngine set, before anything is mapped.
        engine.Input.SetScreenSize(width, height);
        var canvas = NewCanvas(engine);
        var button = NewButton(engine, "B", canvas.SceneObject, new Vector2(0f, 0f), new Vector2(1080f, 100f));
        int clicks = 0;
        button.GetComponent<Button>()!.AddListener(() => clicks++);

        // The scale is the smaller of width / 1080 and height / 1920, and the rest is split evenly
        // on both sides. For 1920 × 1080 that is 0.5625, so the canvas is 607.5 wide and each side
        // bar is (1920 − 607.5) / 2 = 656.25.
        var map = engine.UI.MapFor(canvas);
        Assert.Equal(scale, map.Scale, 4);
        Assert.Equal(offsetX, map.OffsetX, 2);
        Assert.Equal(offsetY, map.OffsetY, 2);
        var screen = engine.UI.GetScreenRect(button);
        Assert.Equal(offsetX, screen.X, 2);
        // A screen rect's Y is its top edge counted downwards, and the button's top is 100 canvas
        // units above the canvas's bottom. For 540 × 960 that is 960 − 50 = 910.
        Assert.Equal(height - offsetY - 100f * scale, screen.Y, 2);
        Assert.Equal(1080f * scale, screen.Width, 2);

        // Just inside the canvas's bottom edge, then just outside its bottom-left corner (in the letterbox
        // where there is one).
        Tap(engine, new Vector2(offsetX + 1f, height - offsetY - 1f));
        Tap(engine, new Vector2(offsetX - 1f, height - offsetY + 1f));
        // Only the first tap may count. The second lies one pixel off the canvas both ways, which
        // without a letterbox is outside the window itself.
        Assert.Equal(1, clicks);
    }

    // ---- hit testing and clicks -----------------------------------------------------------------------

    public enum Overlap { SiblingOrder, HigherCanvasFirst, HigherCanvasSecond, EqualCanvasesLaterOnTop }

    /// <summary>
    /// A higher SortOrder beats creation order; with equal orders, or within one canvas, the one
    /// created later is on top.
    /// </summary>
    [Theory]
    [InlineData(Overlap.SiblingOrder, "Second")]
    [InlineData(Overlap.HigherCanvasFirst, "First")]
    [InlineData(Overlap.HigherCanvasSecond, "Second")]
    [InlineData(Overlap.EqualCanvasesLaterOnTop, "Second")]
    public void TheTopmostButtonGetsTheClick(Overlap overlap, string winner)
    {
        var engine = NewEngine();
        var (firstOrder, secondOrder) = overlap switch
        {
            Overlap.HigherCanvasFirst => (5, 1),
            Overlap.HigherCanvasSecond => (-1, 2),
            _ => (0, 0),
        };
        var firstCanvas = NewCanvas(engine, firstOrder, "C1");
        // The sibling case puts both buttons on one canvas, so the orders chosen above play no
        // part beyond the first.
        var secondCanvas = overlap == Overlap.SiblingOrder ? firstCanvas : NewCanvas(engine, secondOrder, "C2");
        var clicked = new List<string>();
        foreach (var (name, canvas) in new[] { ("First", firstCanvas), ("Second", secondCanvas) })
        {
            var b = NewButton(engine, name, canvas.SceneObject, new Vector2(100f, 100f), new Vector2(400f, 400f));
            b.GetComponent<Button>()!.AddListener(() => clicked.Add(name));
        }

        var point = ScreenOf(engine, firstCanvas, 300f, 300f);
        // The hit test is checked apart from the tap, so a failure shows whether picking or click
        // delivery went wrong.
        Assert.Equal(winner, engine.UI.HitTest(point)?.Name);
        Tap(engine, point);

        Assert.Equal(new[] { winner }, clicked);
    }

    /// <summary>
    /// A button that is not interactable still takes the hit. If the press fell through to Below
    /// instead, a disabled button would trigger whatever it covers.
    /// </summary>
    [Fact]
    public void ANonInteractableButtonOnTopGetsNoClickAndShieldsTheOneBelow()
    {
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var below = NewButton(engine, "Below", canvas.SceneObject, new Vector2(100f, 100f), new Vector2(400f, 400f)).GetComponent<Button>()!;
        var top = NewButton(engine, "Top", canvas.SceneObject, new Vector2(100f, 100f), new Vector2(400f, 400f)).GetComponent<Button>()!;
        top.Interactable = false;
        int clicks = 0;
        below.AddListener(() => clicks++);
        top.AddListener(() => clicks++);

        var point = ScreenOf(engine, canvas, 300f, 300f);
        Pointer(engine, true, point);
        // Has to be read while the pointer is down, since a release clears the pressed state
        // anyway.
        Assert.False(top.IsPressed);
        Pointer(engine, false, point);

        Assert.Equal(0, clicks);
        Assert.Equal(0, top.ClickCount + below.ClickCount);
    }

    /// <summary>
    /// The hit test returns the picture itself, and the press then climbs to the nearest button
    /// among its ancestors. The label fills the icon's rect and comes later in the tree, yet Icon
    /// is still the object hit.
    /// </summary>
    [Fact]
    public void APressOnAChildPictureOrLabelGoesToTheButtonAbove()
    {
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var button = NewButton(engine, "Play", canvas.SceneObject, new Vector2(100f, 100f), new Vector2(400f, 400f));
        var icon = new SceneObject(engine, "Icon", button);
        icon.AddComponent<LayoutRect>().Stretch(50f, 50f, 50f, 50f);
        icon.AddComponent<Image>();
        var label = new SceneObject(engine, "Label", icon);
        label.AddComponent<LayoutRect>().Stretch();
        label.AddComponent<TextLabel>();
        // The probe sits on the button's object, not on the icon, so it shows which object the
        // pointer calls are delivered to.
        var probe = button.AddComponent<PointerProbe>();
        engine.Frame(Dt);

        var centre = ScreenOf(engine, canvas, 300f, 300f);
        Assert.Equal("Icon", engine.UI.HitTest(centre)?.Name);
        Tap(engine, centre);

        Assert.Equal(1, button.GetComponent<Button>()!.ClickCount);
        Assert.Equal(new[] { "down", "up" }, probe.Calls);
    }

    [Fact]
    public void PressingOneButtonAndReleasingOnAnotherClicksNeither()
    {
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var left = NewButton(engine, "Left", canvas.SceneObject, new Vector2(0f, 0f), new Vector2(400f, 400f)).GetComponent<Button>()!;
        var right = NewButton(engine, "Right", canvas.SceneObject, new Vector2(600f, 0f), new Vector2(400f, 400f)).GetComponent<Button>()!;

        Pointer(engine, true, ScreenOf(engine, canvas, 200f, 200f));
        Assert.True(left.IsPressed);
        // The pointer is still down here, so this is a drag onto Right and not a new press. A
        // click needs the press and the release on the same button: Left loses its click by the
        // move and Right never had the press.
        Pointer(engine, true, ScreenOf(engine, canvas, 800f, 200f));
        Pointer(engine, false, ScreenOf(engine, canvas, 800f, 200f));

        Assert.False(left.IsPressed);
        Assert.Equal(0, left.ClickCount);
        Assert.Equal(0, right.ClickCount);
    }

    /// <summary>
    /// One behaviour's failure must not stop the rest: the next probe still gets its call, the
    /// button still becomes pressed and the click still counts. The throwing probe gets its release
    /// call too, as an exception does not switch it off.
    /// </summary>
    [Fact]
    public void PointerDownAndUpReachTheEnabledBehavioursOfTheButtonObject()
    {
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var obj = NewButton(engine, "Btn", canvas.SceneObject, new Vector2(100f, 100f), new Vector2(400f, 400f));
        var throwing = obj.AddComponent<PointerProbe>();
        throwing.Throws = true;
        var next = obj.AddComponent<PointerProbe>();
        var disabled = obj.AddComponent<PointerProbe>();
        // Enabled is what decides delivery here; this probe sits on the same object as the other
        // two and must stay empty.
        disabled.Enabled = false;
        var button = obj.GetComponent<Button>()!;
        engine.Frame(Dt);

        var point = ScreenOf(engine, canvas, 300f, 300f);
        Pointer(engine, true, point);
        Assert.Equal(new[] { "down" }, next.Calls);
        Assert.True(button.IsPressed);
        Pointer(engine, false, point);

        Assert.Equal(new[] { "down", "up" }, throwing.Calls);
        Assert.Equal(new[] { "down", "up" }, next.Calls);
        Assert.Empty(disabled.Calls);
        // A log line is made of the object's name, the exception's type and its message. Only the
        // press throws, so the count is 1.
        Assert.Contains("Btn: InvalidOperationException: probe down", LogOf(engine).Lines);
        Assert.Equal(1, engine.ExceptionCount);
        Assert.Equal(1, button.ClickCount);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void PressAnimationScaleShrinksTheHitArea()
    {
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var obj = NewButton(engine, "Btn", canvas.SceneObject, new Vector2(100f, 100f), new Vector2(400f, 400f));
        // The press animation shrinks towards the pivot, the bottom-left corner here.
        var nearEdge = ScreenOf(engine, canvas, 490f, 300f);
        Assert.Equal(obj, engine.UI.HitTest(nearEdge));

        // The button reaches x 500 at full size, but only 100 + 400 × 0.85 = 440 after scaling, so
        // the point at 490 now misses while 300 still hits.
        obj.Transform.LocalScale = new Vector3(0.85f, 0.85f, 0f);

        Assert.Null(engine.UI.HitTest(nearEdge));
        Assert.Equal(obj, engine.UI.HitTest(ScreenOf(engine, canvas, 300f, 300f)));
    }

    // ---- handlers -------------------------------------------------------------------------------------

    [Fact]
    public void ABoundHandlerReceivesItsObjectBeforeCodeListenersRun()
    {
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        // The row has no LayoutRect, so the button below it is still placed against the whole
        // canvas.
        var row = new SceneObject(engine, "Row3", canvas.SceneObject);
        var button = NewButton(engine, "Disc", row, new Vector2(100f, 100f), new Vector2(400f, 400f)).GetComponent<Button>()!;
        var calls = new List<string>();
        // Added before the bound handler on purpose: the expected order then proves that the bound
        // handler goes first whatever the order of registration.
        button.AddListener(() => calls.Add("listener"));
        // The handler is given the object passed to Bind, here the row, and not the button that
        // was clicked.
        button.Bind(o => calls.Add("bound " + o?.Name), row);

        Tap(engine, ScreenOf(engine, canvas, 300f, 300f));

        Assert.Equal(new[] { "bound Row3", "listener" }, calls);
    }

    /// <summary>
    /// Each handler is guarded on its own, the bound one as well as the listeners, so two failures
    /// give two log lines and a count of 2 while the last listener still runs.
    /// </summary>
    [Fact]
    public void AThrowingListenerIsLoggedAndTheNextStillRuns()
    {
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var button = NewButton(engine, "Home", canvas.SceneObject, new Vector2(100f, 100f), new Vector2(400f, 400f)).GetComponent<Button>()!;
        var ran = new List<string>();
        button.Bind(_ => throw new InvalidOperationException("bound boom"), null);
        button.AddListener(() => throw new InvalidOperationException("boom"));
        button.AddListener(() => ran.Add("second"));

        Tap(engine, ScreenOf(engine, canvas, 300f, 300f));

        Assert.Equal(new[] { "second" }, ran);
        Assert.Contains("Home: InvalidOperationException: bound boom", LogOf(engine).Lines);
        Assert.Contains("Home: InvalidOperationException: boom", LogOf(engine).Lines);
        Assert.Equal(2, engine.ExceptionCount);
    }

    /// <summary>
    /// Until one is assigned, the target is the graphic on the button's own object; an assigned one
    /// replaces it, even from another object.
    /// </summary>
    [Fact]
    public void TheTargetGraphicDefaultsToTheButtonsOwnGraphic()
    {
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var obj = NewButton(engine, "Btn", canvas.SceneObject, Vector2.Zero, new Vector2(10f, 10f));
        var button = obj.GetComponent<Button>()!;
        Assert.Same(obj.GetComponent<Image>(), button.TargetGraphic);

        var other = new SceneObject(engine, "Frame", obj).AddComponent<Image>();
        button.TargetGraphic = other;
        Assert.Same(other, button.TargetGraphic);
    }

    // ---- scrolling ------------------------------------------------------------------------------------

    [Theory]
    // vertical pointer movement in screen pixels (negative: up) => offset, whether the row is clicked
    [InlineData(-10f, 0f, true)]
    [InlineData(12f, 0f, true)]
    [InlineData(-13f, 26f, false)]
    [InlineData(-100f, 200f, false)]
    [InlineData(-2000f, 980f, false)]
    [InlineData(100f, 0f, false)]
    public void ADragInsideTheListScrollsAndCancelsTheClick(float moveY, float offset, bool clicked)
    {
        // Movement of up to 12 pixels stays a click and leaves the list still; 13 turns it into a
        // scroll. The offset is then the whole distance since the press over the map scale of 0.5,
        // with nothing taken off for the threshold: 13 pixels give 26 units. 2000 pixels would
        // give 4000 and stop at 980. Dragging down at offset 0 moves nothing but still cancels the
        // click.
        var list = new ListFixture();
        var row = list.Rows[1];
        var probe = row.SceneObject.AddComponent<PointerProbe>();
        var start = list.RowCentre(1);

        Pointer(list.Engine, true, start);
        // Goes halfway first, so the total must be measured from the press: for −13 neither 6.5
        // pixel step passes the threshold alone.
        Pointer(list.Engine, true, start + new Vector2(0f, moveY / 2f));
        Pointer(list.Engine, true, start + new Vector2(3f, moveY));
        Assert.Equal(clicked, row.IsPressed);
        Pointer(list.Engine, false, start + new Vector2(3f, moveY));

        Assert.Equal(offset, list.Scroll.Offset, 3);
        Assert.Equal(clicked ? 1 : 0, row.ClickCount);
        // The release is delivered even when the scroll has cancelled the click, so a behaviour
        // that reacted to the press can undo it.
        Assert.Equal(new[] { "down", "up" }, probe.Calls);
    }

    /// <summary>
    /// The first three names are wheel movements and the others keys; the test's two switches turn
    /// them into input.
    /// </summary>
    public enum ScrollInput { WheelDown, WheelUp, WheelFarDown, KeyDown, KeyUp, PageDown, PageUp, Home, End }

    /// <summary>
    /// A negative wheel amount scrolls down. Results are held within 0 and 980: ten notches would
    /// reach 1600, and the down key from 900 would reach 1060, and both stop at 980.
    /// </summary>
    [Theory]
    // from offset => to offset; the list can scroll 1980 − 1000 = 980 units, 160 per notch or arrow key
    [InlineData(ScrollInput.WheelDown, 0f, 160f)]
    [InlineData(ScrollInput.WheelUp, 0f, 0f)]
    [InlineData(ScrollInput.WheelUp, 500f, 340f)]
    [InlineData(ScrollInput.WheelFarDown, 0f, 980f)]
    [InlineData(ScrollInput.KeyDown, 900f, 980f)]
    [InlineData(ScrollInput.KeyUp, 500f, 340f)]
    [InlineData(ScrollInput.PageDown, 0f, 980f)]
    [InlineData(ScrollInput.PageUp, 900f, 0f)]
    [InlineData(ScrollInput.Home, 500f, 0f)]
    [InlineData(ScrollInput.End, 0f, 980f)]
    public void WheelAndKeysScrollTheListWithinItsEnds(ScrollInput action, float from, float to)
    {
        var list = new ListFixture();
        // The arrows scroll a list with nothing to focus; where there is a focus they move it instead.
        foreach (var row in list.Rows) row.Navigable = false;
        list.Scroll.Offset = from;
        var input = list.Engine.Input;
        // The wheel acts on the list under the pointer, so the pointer has to rest inside the
        // viewport, with no button down.
        input.SetPointer(false, list.ViewportCentre);
        switch (action)
        {
            case ScrollInput.WheelDown: input.AddWheel(-1f); break;
            case ScrollInput.WheelUp: input.AddWheel(1f); break;
            case ScrollInput.WheelFarDown: input.AddWheel(-10f); break;
            default:
                input.SetKey(action switch
                {
                    ScrollInput.KeyDown => Key.Down,
                    ScrollInput.KeyUp => Key.Up,
                    ScrollInput.PageDown => Key.PageDown,
                    ScrollInput.PageUp => Key.PageUp,
                    ScrollInput.Home => Key.Home,
                    _ => Key.End,
                }, true);
                break;
        }

        list.Engine.Frame(Dt);
        Assert.Equal(to, list.Scroll.Offset, 3);

        // A key held on does not repeat.
        list.Engine.Frame(Dt);
        // The wheel cases run through here as well: their movement is used up by the first frame
        // and must not be applied twice.
        Assert.Equal(to, list.Scroll.Offset, 3);
    }

    /// <summary>
    /// Canvas y 200 is below the viewport's bottom edge at 400, so the notch has no list to act on.
    /// </summary>
    [Fact]
    public void TheWheelOutsideTheViewportLeavesTheListAlone()
    {
        var list = new ListFixture();
        list.Engine.Input.SetPointer(false, ScreenOf(list.Engine, list.Canvas, 540f, 200f));
        list.Engine.Input.AddWheel(-1f);

        list.Engine.Frame(Dt);

        Assert.Equal(0f, list.Scroll.Offset);
    }

    /// <summary>
    /// Assigning an offset clamps it at once, as the reads after 5000 and −5 show. When the content
    /// shrinks to 1200 nothing is assigned, so after a frame the offset must have dropped by itself
    /// to the new maximum, 1200 − 1000 = 200.
    /// </summary>
    [Fact]
    public void TheOffsetIsClampedAgainWhenTheContentShrinks()
    {
        var list = new ListFixture();
        list.Scroll.Offset = 5000f;
        Assert.Equal(980f, list.Scroll.Offset);
        list.Scroll.Offset = -5f;
        Assert.Equal(0f, list.Scroll.Offset);
        list.Scroll.Offset = 980f;

        list.Content.SetSize(new Vector2(1080f, 1200f));
        list.Engine.Frame(Dt);

        Assert.Equal(200f, list.Scroll.Offset);
    }

    [Fact]
    public void ARowBelowTheViewportIsNotHitUntilScrolledIntoIt()
    {
        var list = new ListFixture();
        var hidden = list.Rows[5];
        // Row 5 spans y 80..300 at offset 0, below the viewport's bottom at 400.
        var point = ScreenOf(list.Engine, list.Canvas, 540f, 190f);

        Assert.Null(list.Engine.UI.HitTest(point));
        Tap(list.Engine, point);
        Assert.Equal(0, hidden.ClickCount);
        Assert.True(list.Engine.UI.TryGetScreenClip(hidden.SceneObject, out var clip));
        // The clip is the viewport in screen pixels: canvas y 1400 becomes (1920 − 1400) / 2 =
        // 260, and 1080 × 1000 halves to 540 × 500. It applies to a row that lies wholly outside
        // it too.
        Assert.Equal(new Rect(0f, 260f, 540f, 500f), clip);

        // Lifts row 5 to y 520 to 740, well inside the viewport, with its centre at 630.
        list.Scroll.Offset = 440f;
        Tap(list.Engine, ScreenOf(list.Engine, list.Canvas, 540f, 190f + 440f));
        Assert.Equal(1, hidden.ClickCount);
    }

    // ---- drawing order --------------------------------------------------------------------------------

    [Fact]
    public void TheWalkListsShownObjectsParentsFirstSiblingsInOrder()
    {
        var engine = NewEngine();
        var canvas = NewCanvas(engine);
        var a = new SceneObject(engine, "A", canvas.SceneObject);
        _ = new SceneObject(engine, "A1", a);
        _ = new SceneObject(engine, "A2", a);
        var hidden = new SceneObject(engine, "Hidden", canvas.SceneObject);
        _ = new SceneObject(engine, "UnderHidden", hidden);
        // Hides the whole branch: UnderHidden is active itself but must be left out with its
        // parent.
        hidden.SetActive(false);
        _ = new SceneObject(engine, "B", canvas.SceneObject);
        var nested = new SceneObject(engine, "Nested", canvas.SceneObject);
        // A canvas inside another is not part of the outer one's walk.
        nested.AddComponent<Canvas>();
        // Starts with an entry in it to show that Walk clears the list it is given before filling
        // it.
        var order = new List<SceneObject> { a };

        engine.UI.Walk(canvas, order);

        Assert.Equal(new[] { "Canvas", "A", "A1", "A2", "B" }, order.Select(o => o.Name));
        // A disabled canvas shows nothing, and the names from the previous walk must be gone as
        // well.
        canvas.Enabled = false;
        engine.UI.Walk(canvas, order);
        Assert.Empty(order);
    }

    [Fact]
    public void DestroyedCanvasesAndScrollViewsAreDropped()
    {
        var list = new ListFixture();
        var other = NewCanvas(list.Engine, 3, "Other");
        // Sorted from the lowest order, 0, to the highest, 3.
        Assert.Equal(new[] { list.Canvas, other }, list.Engine.UI.SortedCanvases);

        // Destroying the canvas's object takes its children along, so the scroll view must vanish
        // from the UI's list as well as the canvas. The frame runs before either list is checked.
        list.Engine.Destroy(list.Canvas.SceneObject);
        list.Engine.Frame(Dt);

        Assert.Equal(new[] { other }, list.Engine.UI.Canvases);
        Assert.Empty(list.Engine.UI.ScrollViews);
    }

    [Fact]
    public void PointerDispatchAndLayoutAllocateNothingOnceRunning()
    {
        var list = new ListFixture();
        var engine = list.Engine;
        var input = engine.Input;
        var start = list.RowCentre(2);

        // One press, drag and release: the pointer is down for steps 0 to 8, moves up 4 pixels a
        // step and lets go at step 9. Step 4 reaches 16 pixels, past the 12 that still count as a
        // click, so the scrolling path is measured too.
        void Session()
        {
            for (int i = 0; i < 10; i++)
            {
                input.SetPointer(i < 9, start + new Vector2(0f, -4f * i));
                if (i == 5) input.AddWheel(1f);
                // Commit and DispatchPointer are called directly instead of through Frame, so the
                // measurement covers only input and UI work. Commit comes first because it makes
                // the new pointer state current.
                input.Commit();
                engine.UI.DispatchPointer();
                _ = list.Rows[7].GetComponent<LayoutRect>()!.Rect;
                _ = engine.UI.GetScreenRect(list.Rows[7].SceneObject);
            }
        }

        // A first run outside the measurement lets one-time costs, such as compiling methods and
        // growing lists, happen before counting.
        Session();
        // Counts this thread's allocations only, so tests running on other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Session();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
