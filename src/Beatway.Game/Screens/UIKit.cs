namespace Beatway.Game;

/// <summary>Where a widget stands: at <paramref name="Anchor"/> of its parent (fractions, y up), moved by
/// <paramref name="Position"/>, of <paramref name="Size"/>, turning about <paramref name="Pivot"/> (the centre when
/// null). Canvas units of the 1080 × 1920 reference.</summary>
public readonly record struct Place(Vector2 Anchor, Vector2 Position, Vector2 Size, Vector2? Pivot = null);

/// <summary>How a label's text looks: the game's text colour, centred, without glow unless given.</summary>
public readonly record struct TextStyle(float FontSize, Color? Color = null, bool Bold = false, TextAlign Align = TextAlign.Center,
    Color? Glow = null);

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
    public static SceneObject Box(SceneObject parent, string name, Place place)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<LayoutRect>().Place(place.Anchor, place.Position, place.Size, place.Pivot ?? Centre);
        return o;
    }

    /// <summary>An empty widget filling its parent, inset by margins (left, bottom, right, top).</summary>
    public static SceneObject Stretch(SceneObject parent, string name, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<LayoutRect>().Stretch(left, bottom, right, top);
        return o;
    }

    public static Image Picture(SceneObject parent, string name, Sprite? sprite, Color color, Place place)
    {
        var image = Box(parent, name, place).AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    public static TextLabel Text(SceneObject parent, string name, string text, TextStyle style, Place place)
    {
        var label = Box(parent, name, place).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = style.FontSize;
        label.Color = style.Color ?? Palette.Text;
        label.Bold = style.Bold;
        label.Alignment = style.Align;
        label.Glow = style.Glow ?? Color.Clear;
        return label;
    }

    /// <summary>A pressable picture with the press animation.</summary>
    public static Button Button(SceneObject parent, string name, Sprite? sprite, Color color, Place place)
    {
        var image = Picture(parent, name, sprite, color, place);
        image.RaycastTarget = true;
        var button = image.SceneObject.AddComponent<Button>();
        image.SceneObject.AddComponent<BtnClickPlaySound>();
        return button;
    }

    /// <summary>Name of an icon button's icon.</summary>
    public const string IconName = "icon";

    /// <summary>A round glowing button with a white icon.</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite icon, Color color, Vector2 anchor, Vector2 position, float diameter,
        Color? iconColor = null)
    {
        var button = Button(parent, name, UISprites.Orb, color, new Place(anchor, position, new Vector2(diameter, diameter)));
        Picture(button.SceneObject, IconName, icon, iconColor ?? Palette.Shoulder,
            new Place(Centre, Vector2.Zero, new Vector2(diameter * 0.5f, diameter * 0.5f)));
        return button;
    }

    /// <summary>A rounded button with a caption.</summary>
    public static Button TextButton(SceneObject parent, string name, string caption, Color color, Vector2 anchor, Vector2 position, Vector2 size,
        Color? textColor = null, float fontSize = 48f)
    {
        var button = Button(parent, name, UISprites.Panel, color, new Place(anchor, position, size));
        Text(button.SceneObject, "caption", caption, new TextStyle(fontSize, Color: textColor ?? Palette.Shoulder, Bold: true),
            new Place(Centre, Vector2.Zero, size));
        return button;
    }

    /// <summary>A dark card with a neon rim.</summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 position, Vector2 size, Sprite? look = null)
    {
        var card = Picture(parent, name, look ?? UISprites.Card, Color.White, new Place(Centre, position, size));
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
        Picture(layer, "backdrop", UISprites.Backdrop(picture), Color.White,
            new Place(Bottom, new Vector2(0f, -260f), new Vector2(4200f, 2500f), Bottom));
        Picture(layer, "veil", UISprites.Veil, Color.White, new Place(Centre, Vector2.Zero, new Vector2(4200f, 2600f)));
    }

    /// <summary>A horizontal progress bar: a dim track and a fill that grows from the left.</summary>
    public static Image Bar(SceneObject parent, string name, Vector2 anchor, Vector2 position, int width, int height, float trackAlpha = 0.16f)
    {
        var bar = Box(parent, name, new Place(anchor, position, new Vector2(width, height)));
        Picture(bar, "track", UISprites.BarTrack(width, height), new Color(1f, 1f, 1f, trackAlpha),
            new Place(Centre, Vector2.Zero, new Vector2(width, height)));
        var fill = Picture(bar, "fill", UISprites.BarFill(width, height), Color.White,
            new Place(Centre, Vector2.Zero, new Vector2(width, height)));
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        return fill;
    }

    /// <summary>The frame-rate counter in a corner; its label shows only when the setting asks for it.</summary>
    public static GetFPS FpsCounter(EngineCore e, SceneObject layer, Vector2 position)
    {
        var counter = Box(layer, "GetFPS", new Place(TopLeft, position, new Vector2(360f, 56f), TopLeft));
        var fps = counter.AddComponent<GetFPS>();
        var label = Text(counter, "TextFPS", "", new TextStyle(36f, Color: Palette.Beat, Align: TextAlign.Left),
            new Place(Centre, Vector2.Zero, new Vector2(360f, 56f)));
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
