namespace Beatway.Game;

/// <summary>
/// Builders for the screens' widgets in the game's neon-night look. Positions and sizes are canvas units of
/// the 1080 × 1920 reference; anchors are fractions of the parent with y up.
/// </summary>
public static class UIKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public static readonly Color Dim = new(1f, 1f, 1f, 0.62f);
    public static readonly Color Hot = Palette.EdgeGlow;
    public static readonly Color Gold = Color.FromHex(0xFFD84D);

    /// <summary>The setting that shows the frame-rate counter.</summary>
    public const string ShowFpsSetting = "show_fps";

    public static SceneObject Layer(EngineCore e, string name, int order)
    {
        var layer = new SceneObject(e, name);
        layer.AddComponent<Canvas>().SortOrder = order;
        return layer;
    }

    /// <summary>An empty widget of a fixed size at an anchor of its parent.</summary>
    public static SceneObject Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<LayoutRect>().Place(anchor, position, size, pivot ?? Centre);
        return o;
    }

    /// <summary>An empty widget filling its parent, inset by margins (left, bottom, right, top).</summary>
    public static SceneObject Stretch(SceneObject parent, string name, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<LayoutRect>().Stretch(left, bottom, right, top);
        return o;
    }

    public static Image Picture(SceneObject parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        Vector2? pivot = null)
    {
        var image = Box(parent, name, anchor, position, size, pivot).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static TextLabel Text(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 box,
        Color? color = null, bool bold = false, TextAlign align = TextAlign.Center, Color? glow = null, Vector2? pivot = null)
    {
        var label = Box(parent, name, anchor, position, box, pivot).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? Palette.Text;
        label.Bold = bold;
        label.Alignment = align;
        label.Glow = glow ?? Color.Clear;
        return label;
    }

    /// <summary>A pressable picture with the press animation.</summary>
    public static Button Button(SceneObject parent, string name, Sprite? sprite, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        Vector2? pivot = null)
    {
        var image = Picture(parent, name, sprite, color, anchor, position, size, pivot);
        image.RaycastTarget = true;
        var button = image.SceneObject.AddComponent<Button>();
        image.SceneObject.AddComponent<BtnClickPlaySound>();
        return button;
    }

    /// <summary>A round glowing button with a white icon.</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite icon, Color color, Vector2 anchor, Vector2 position, float diameter,
        Color? iconColor = null)
    {
        var button = Button(parent, name, UISprites.Orb, color, anchor, position, new Vector2(diameter, diameter));
        Picture(button.SceneObject, "icon", icon, iconColor ?? Palette.Shoulder, Centre, Vector2.Zero, new Vector2(diameter * 0.5f, diameter * 0.5f));
        return button;
    }

    /// <summary>A rounded button with a caption.</summary>
    public static Button TextButton(SceneObject parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        Color? textColor = null, float fontSize = 48f)
    {
        var button = Button(parent, name, UISprites.Panel, color, anchor, position, size);
        Text(button.SceneObject, "caption", caption, fontSize, Centre, Vector2.Zero, size, textColor ?? Palette.Shoulder, bold: true);
        return button;
    }

    /// <summary>A dark card with a neon rim.</summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 position, Vector2 size, Sprite? look = null)
    {
        var card = Picture(parent, name, look ?? UISprites.Card, Color.White, Centre, position, size);
        card.RaycastTarget = true;
        return card.SceneObject;
    }

    /// <summary>A veil over the whole window that takes the clicks meant for what lies under it.</summary>
    public static Image Veil(SceneObject parent, string name, float alpha)
    {
        var veil = Stretch(parent, name, -2000f, -2000f, -2000f, -2000f).AddComponent<Image>();
        veil.Color = new Color(0.02f, 0.01f, 0.06f, alpha);
        return veil;
    }

    /// <summary>The screen layer of a menu scene over one of the ride's sky pictures.</summary>
    public static SceneObject MenuLayer(EngineCore e, int picture)
    {
        var layer = Layer(e, "Canvas", 0);
        Backdrop(layer, picture);
        return layer;
    }

    /// <summary>One of the ride's sky pictures behind a menu screen, larger than the canvas so a window
    /// of another shape shows no edge, with a veil that keeps the text readable.</summary>
    public static void Backdrop(SceneObject layer, int picture)
    {
        Picture(layer, "backdrop", UISprites.Backdrop(picture), Color.White, Bottom, new Vector2(0f, -260f), new Vector2(4200f, 2500f), Bottom);
        Picture(layer, "veil", UISprites.Veil, Color.White, Centre, Vector2.Zero, new Vector2(4200f, 2600f));
    }

    /// <summary>A horizontal progress bar: a dim track and a fill that grows from the left.</summary>
    public static Image Bar(SceneObject parent, string name, Vector2 anchor, Vector2 position, int width, int height)
    {
        var bar = Box(parent, name, anchor, position, new Vector2(width, height));
        Picture(bar, "track", UISprites.BarTrack(width, height), new Color(1f, 1f, 1f, 0.16f), Centre, Vector2.Zero, new Vector2(width, height));
        var fill = Picture(bar, "fill", UISprites.BarFill(width, height), Color.White, Centre, Vector2.Zero, new Vector2(width, height));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        return fill;
    }

    /// <summary>The frame-rate counter in a corner; its label shows only when the setting asks for it.</summary>
    public static GetFPS FpsCounter(EngineCore e, SceneObject layer, Vector2 position)
    {
        var counter = Box(layer, "GetFPS", TopLeft, position, new Vector2(360f, 56f), TopLeft);
        var fps = counter.AddComponent<GetFPS>();
        var label = Text(counter, "TextFPS", "", 36f, Centre, Vector2.Zero, new Vector2(360f, 56f), Palette.Beat, align: TextAlign.Left);
        fps.TextFPS = label;
        label.SceneObject.SetActive(e.Services.Setting(ShowFpsSetting, "false") == "true");
        return fps;
    }

    /// <summary>A gentle breathing of a button's glow, started by its press animation after a random delay.</summary>
    public static AnimationController Breathe(SceneObject button, SceneObject glow)
    {
        var anim = button.AddComponent<AnimationController>();
        anim.AddState(AnimStates.Idle, 1.6f, (_, t) =>
            glow.Transform.LocalScale = Vector3.One * (1f + 0.08f * MathF.Sin(t / 1.6f * MathF.Tau)), loop: true);
        anim.Enabled = false;
        return anim;
    }
}
