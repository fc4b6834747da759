using System.Numerics;
using Beatway.Engine;
using Raylib_cs;
using EColor = Beatway.Engine.Color;
using EImage = Beatway.Engine.Image;
using RColor = Raylib_cs.Color;

namespace Beatway.Desktop;

/// <summary>
/// Draws the canvases over the world, bottom to top by sort order, each scaled from its reference size
/// to the window and letterboxed by the engine's canvas mapping. Within a canvas, objects are drawn in the
/// engine's walk order: images (sprite or plain colour, tinted, filled horizontally, vertically or
/// radially, nine-sliced), then text labels (size, alignment, colour, glow). A pressed button darkens
/// its target graphic and a disabled one greys it; objects inside scroll views are clipped to the
/// viewports that hold them. The focus of the keys and the gamepad is a ring around its button, drawn
/// while the player uses them. Allocates nothing per frame once the texts and textures are known.
/// </summary>
internal sealed class UIRenderer
{
    private const float PressedShade = 0.78f;
    private const float DisabledShade = 0.6f;

    private readonly Painter painter;
    private readonly TextureCache textures;
    private readonly List<SceneObject> walk = new(512);
    private readonly Dictionary<Graphic, float> shades = new(ReferenceEqualityComparer.Instance);
    private bool scissorOn;
    private Rect scissor;

    public UIRenderer(Painter painter, TextureCache textures)
    {
        this.painter = painter;
        this.textures = textures;
    }

    public int GraphicsDrawn { get; private set; }

    public void Draw(EngineCore engine)
    {
        GraphicsDrawn = 0;
        var ui = engine.UI;
        var canvases = ui.SortedCanvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.Visible) continue;
            ui.Walk(canvas, walk);
            CollectShades();
            for (int i = 0; i < walk.Count; i++) DrawObject(ui, walk[i]);
            if (ui.FocusVisible && ui.CanvasOf(ui.Focused!.SceneObject) == canvas) DrawFocus(engine, ui.Focused);
            EndScissor();
        }
        walk.Clear();
    }

    // Canvas units the focus ring stands off its button, and its thickness.
    private const float FocusMargin = 14f;
    private const float FocusThickness = 10f;

    /// <summary>The focus of the keys and the gamepad: a ring that breathes around the focused button, over
    /// its layer and under the layers above it.</summary>
    private void DrawFocus(EngineCore engine, Button focused)
    {
        var obj = focused.SceneObject;
        var rect = engine.UI.GetScreenRect(obj);
        if (engine.UI.TryGetScreenClip(obj, out var clip)) BeginScissor(clip);
        else EndScissor();
        float unit = engine.UI.GetScreenScale(obj);
        float margin = FocusMargin * unit, thick = MathF.Max(2f, FocusThickness * unit);
        float breathe = 0.5f + 0.5f * MathF.Sin((float)engine.Time.UnscaledTime * 5f);
        var ring = new Rectangle(rect.X - margin, rect.Y - margin, rect.Width + 2f * margin, rect.Height + 2f * margin);
        float roundness = MathF.Min(1f, 0.35f * MathF.Max(ring.Width, ring.Height) / MathF.Min(ring.Width, ring.Height));
        var glow = new Rectangle(ring.X - thick, ring.Y - thick, ring.Width + 2f * thick, ring.Height + 2f * thick);
        Raylib.DrawRectangleRoundedLinesEx(glow, roundness, 16, thick * 2f, new RColor(47, 230, 255, (int)(50 + 50 * breathe)));
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, 16, thick, new RColor(255, 255, 255, (int)(200 + 55 * breathe)));
    }

    // Buttons tint their target graphic, which may sit on another object.
    private void CollectShades()
    {
        shades.Clear();
        for (int i = 0; i < walk.Count; i++)
        {
            var b = walk[i].GetComponent<Button>();
            if (b == null) continue;
            float shade = !b.Interactable ? DisabledShade : b.IsPressed ? PressedShade : 1f;
            if (shade < 1f && b.TargetGraphic is { } g) shades[g] = shade;
        }
    }

    private void DrawObject(UISystem ui, SceneObject obj)
    {
        var components = obj.Components;
        bool any = false;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Visible: true }) { any = true; break; }
        if (!any) return;

        var rect = ui.GetScreenRect(obj);
        if (ui.TryGetScreenClip(obj, out var clip))
        {
            if (clip.Width <= 0f || clip.Height <= 0f) return;
            if (!Overlaps(rect, clip)) return;
            BeginScissor(clip);
        }
        else EndScissor();

        float angle = ScreenAngle(obj);
        var pivot = PivotOf(obj, rect);
        float scale = ui.GetScreenScale(obj) * MathF.Abs(ui.GetScale(obj).Y);
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case EImage { Visible: true } image:
                    DrawImage(image, rect, pivot, angle, scale, Shade(image));
                    GraphicsDrawn++;
                    break;
                case TextLabel { Visible: true } label:
                    DrawLabel(label, rect, scale, Shade(label));
                    GraphicsDrawn++;
                    break;
            }
        }
    }

    private float Shade(Graphic g) => shades.TryGetValue(g, out float s) ? s : 1f;

    private static RColor Tint(EColor c, float shade) => shade >= 1f
        ? SceneRenderer.ToRaylib(c)
        : SceneRenderer.ToRaylib(new EColor(c.R * shade, c.G * shade, c.B * shade, shade <= DisabledShade ? c.A * 0.75f : c.A));

    // The object's turn on screen in degrees (counter-clockwise positive, as the canvas's y points up):
    // the z turns of it and its ancestors below the canvas.
    private static float ScreenAngle(SceneObject obj)
    {
        float angle = 0f;
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() != null) break;
            var q = o.Transform.LocalRotation;
            if (q == Quaternion.Identity) continue;
            angle += 2f * MathF.Atan2(q.Z, q.W) * MathX.Rad2Deg;
        }
        return angle;
    }

    private static Vector2 PivotOf(SceneObject obj, Rect screenRect)
    {
        var pivot = obj.GetComponent<LayoutRect>()?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new Vector2(screenRect.X + pivot.X * screenRect.Width, screenRect.Y + (1f - pivot.Y) * screenRect.Height);
    }

    private void DrawImage(EImage image, Rect rect, Vector2 pivot, float angle, float scale, float shade)
    {
        var color = Tint(image.Color, shade);
        if (color.A == 0 || rect.Width <= 0f || rect.Height <= 0f) return;
        var sprite = image.Sprite;
        if (sprite != null && image.PreserveAspect) rect = FitAspect(rect, (float)sprite.Width / sprite.Height);
        float rotation = -angle;
        float fill = image.FillMethod == FillMethod.None ? 1f : image.FillAmount;
        if (fill <= 0f) return;

        if (sprite == null)
        {
            var part = FillPart(rect, image, fill, out _);
            if (image.FillMethod == FillMethod.Radial360 && fill < 1f)
                DrawRadial(Rlgl.GetTextureIdDefault(), rect, pivot, rotation, fill, image.FillOrigin, color);
            else
                Raylib.DrawRectanglePro(new Rectangle(pivot.X, pivot.Y, part.Width, part.Height), pivot - new Vector2(part.X, part.Y), rotation, color);
            return;
        }

        var texture = textures.Get(sprite);
        if (image.FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(texture.Id, rect, pivot, rotation, fill, image.FillOrigin, color);
            return;
        }
        if (sprite.SliceBorder > 0 && image.FillMethod == FillMethod.None)
        {
            Span<(Rect Source, Rect Dest)> pieces = stackalloc (Rect, Rect)[9];
            int n = SlicePieces(rect, sprite.Width, sprite.Height, sprite.SliceBorder, scale, pieces);
            for (int i = 0; i < n; i++)
            {
                var (from, to) = pieces[i];
                Raylib.DrawTexturePro(texture, new Rectangle(from.X, from.Y, from.Width, from.Height),
                    new Rectangle(pivot.X, pivot.Y, to.Width, to.Height), pivot - new Vector2(to.X, to.Y), rotation, color);
            }
            return;
        }
        var dst = FillPart(rect, image, fill, out var src);
        var source = new Rectangle(src.X * sprite.Width, src.Y * sprite.Height, src.Width * sprite.Width, src.Height * sprite.Height);
        Raylib.DrawTexturePro(texture, source, new Rectangle(pivot.X, pivot.Y, dst.Width, dst.Height),
            pivot - new Vector2(dst.X, dst.Y), rotation, color);
    }

    /// <summary>
    /// The nine pieces of a sliced picture drawn over <paramref name="rect"/> (screen pixels): the corners
    /// keep their shape, scaled with the canvas (<paramref name="scale"/> screen pixels per reference pixel,
    /// as the picture is painted at its reference size) and never larger than half the rectangle's smaller
    /// side, so a rounded frame stays rounded in the smallest window; the edges and the middle stretch.
    /// Returns how many pieces were written (empty ones are left out).
    /// </summary>
    internal static int SlicePieces(Rect rect, int width, int height, int border, float scale, Span<(Rect Source, Rect Dest)> pieces)
    {
        float b = MathF.Min(border, MathF.Min(width, height) / 2f);
        float d = MathF.Min(b * MathF.Max(scale, 0f), MathF.Min(rect.Width, rect.Height) / 2f);
        Span<float> sx = stackalloc float[] { 0f, b, width - b, width };
        Span<float> sy = stackalloc float[] { 0f, b, height - b, height };
        Span<float> dx = stackalloc float[] { rect.X, rect.X + d, rect.XMax - d, rect.XMax };
        Span<float> dy = stackalloc float[] { rect.Y, rect.Y + d, rect.YMax - d, rect.YMax };
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var dst = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (dst.Width <= 0f || dst.Height <= 0f) continue;
                pieces[n++] = (new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]), dst);
            }
        }
        return n;
    }

    /// <summary>The shown part of a horizontally or vertically filled image, in screen pixels, and the
    /// same part of the picture as fractions (top-left origin).</summary>
    internal static Rect FillPart(Rect rect, EImage image, float fill, out Rect source)
    {
        source = new Rect(0f, 0f, 1f, 1f);
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                if (image.FillOrigin == 0)
                {
                    source = new Rect(0f, 0f, fill, 1f);
                    return rect with { Width = rect.Width * fill };
                }
                source = new Rect(1f - fill, 0f, fill, 1f);
                return new Rect(rect.XMax - rect.Width * fill, rect.Y, rect.Width * fill, rect.Height);
            case FillMethod.Vertical:
                if (image.FillOrigin == 0)
                {
                    // From the bottom: the lower part of the picture, at the bottom of the rectangle.
                    source = new Rect(0f, 1f - fill, 1f, fill);
                    return new Rect(rect.X, rect.YMax - rect.Height * fill, rect.Width, rect.Height * fill);
                }
                source = new Rect(0f, 0f, 1f, fill);
                return rect with { Height = rect.Height * fill };
            default:
                return rect;
        }
    }

    // A clockwise sweep of the picture from the origin side (0 top, 1 right, 2 bottom, 3 left), as a fan
    // of triangles around the centre.
    private static void DrawRadial(uint texture, Rect rect, Vector2 pivot, float rotation, float fill, int origin, RColor color)
    {
        const int Steps = 48;
        var center = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        float start = -MathF.PI / 2f + (origin & 3) * MathF.PI / 2f;
        float sweep = fill * 2f * MathF.PI;
        int steps = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        float rot = rotation * MathX.Deg2Rad;
        float cos = MathF.Cos(rot), sin = MathF.Sin(rot);

        // Quads with a doubled corner draw the fan's triangles; quads keep the texture the way raylib's
        // own textured drawing sets it (a change of mode would drop it).
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = Edge(start);
        for (int i = 1; i <= steps; i++)
        {
            Rlgl.CheckRenderBatchLimit(4);
            var next = Edge(start + sweep * i / steps);
            // Screen y grows downwards, so a clockwise sweep has the centre, then the later point.
            Vertex(center);
            Vertex(next);
            Vertex(prev);
            Vertex(prev);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        // The point where a ray from the centre at this angle (screen space, clockwise from +x) leaves
        // the rectangle.
        Vector2 Edge(float a)
        {
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            float hx = rect.Width * 0.5f, hy = rect.Height * 0.5f;
            float tx = MathF.Abs(dx) > 1e-6f ? hx / MathF.Abs(dx) : float.MaxValue;
            float ty = MathF.Abs(dy) > 1e-6f ? hy / MathF.Abs(dy) : float.MaxValue;
            float t = MathF.Min(tx, ty);
            return center + new Vector2(dx, dy) * t;
        }

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
            var d = p - pivot;
            Rlgl.Vertex2f(pivot.X + d.X * cos - d.Y * sin, pivot.Y + d.X * sin + d.Y * cos);
        }
    }

    private void DrawLabel(TextLabel label, Rect rect, float pixelsPerUnit, float shade)
    {
        var text = label.Text;
        if (string.IsNullOrEmpty(text)) return;
        var color = Tint(label.Color, shade);
        if (color.A == 0) return;
        float size = label.FontSize * pixelsPerUnit;
        if (size < 1f) return;
        var measured = painter.MeasureText(text, size, label.Bold, rect.Width);
        float align = label.Alignment switch { TextAlign.Left => 0f, TextAlign.Right => 1f, _ => 0.5f };
        float x = rect.X + (rect.Width - measured.X) * align;
        float y = rect.Y + (rect.Height - measured.Y) * (1f - Math.Clamp(label.VerticalAlign, 0f, 1f));
        var glow = label.Glow;
        if (glow.A > 0f)
            painter.DrawTextGlow(text, new Vector2(x, y), size, label.Bold, color, SceneRenderer.ToRaylib(glow), rect.Width, align);
        else
            painter.DrawText(text, new Vector2(x, y), size, label.Bold, color, rect.Width, align);
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (aspect <= 0f) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    private void BeginScissor(Rect clip)
    {
        if (scissorOn && clip == scissor) return;
        scissor = clip;
        scissorOn = true;
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.XMax) - x, (int)MathF.Ceiling(clip.YMax) - y);
    }

    private void EndScissor()
    {
        if (!scissorOn) return;
        scissorOn = false;
        Raylib.EndScissorMode();
    }
}
