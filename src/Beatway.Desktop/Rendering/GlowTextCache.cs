using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Beatway.Desktop;

/// <summary>
/// Glowing texts that stand still (the ride's big score, titles), drawn once with their glow into a
/// picture of their own and then shown as that one picture while text, size, colours and place stay the
/// same: the glow is four extra copies of the text, and for a large label those copies were a tenth of a
/// software renderer's frame. A text that changes or moves every frame (a fading or rising label) is
/// drawn directly, as a picture made for a single frame would only add work. The picture holds the
/// blended result with its colour already weighted by coverage, so showing it over the frame gives the
/// same pixels as drawing the copies one by one.
/// </summary>
internal sealed class GlowTextCache : IDisposable
{
    // Labels with a glow on one screen at once, with room for a changing one beside the still ones.
    private const int Slots = 8;

    // Uses of the same label in a row before it earns a picture: a label that changes each frame never does.
    private const int UsesBeforePicture = 2;

    // Picture sizes are rounded up to this many pixels, so a score that grows by a digit reuses its picture.
    private const int SizeStep = 64;

    // GL blend factors: colour blended as usual, coverage summed as "over" does.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly Painter painter;
    private readonly Slot[] slots = new Slot[Slots];
    private long uses;

    public GlowTextCache(Painter painter)
    {
        this.painter = painter;
        for (int i = 0; i < Slots; i++) slots[i] = new Slot();
    }

    /// <summary>Pictures made so far (each a render of a label into its own texture).</summary>
    public int Renders { get; private set; }

    /// <summary>What decides a glowing label's pixels; colours packed as RGBA.</summary>
    public readonly record struct Key(string Text, float Size, bool Bold, uint Color, uint Glow, float WrapWidth, float Align, Vector2 TopLeft);

    public static uint Pack(RColor c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    private static RColor Unpack(uint c) => new((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c);

    /// <summary>Shows the label from its picture when it has one or has earned one; false when the caller
    /// should draw it directly this time. <paramref name="clipped"/> says a scissor rectangle is on.</summary>
    public bool TryDraw(in Key key, bool clipped)
    {
        uses++;
        var slot = Find(key);
        slot.LastUse = uses;
        if (slot.Key != key)
        {
            slot.Key = key;
            slot.Uses = 1;
            slot.Ready = false;
            return false;
        }
        if (!slot.Ready)
        {
            if (++slot.Uses < UsesBeforePicture) return false;
            Render(slot, key, clipped);
        }
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Only the part the label covers: every pixel of the quad costs a software renderer, empty or not.
        // A render texture's rows run bottom-up, so the part is taken from its bottom, flipped.
        Raylib.DrawTextureRec(slot.Target.Texture, new Rectangle(0, slot.Height - slot.UsedHeight, slot.UsedWidth, -slot.UsedHeight), slot.Origin, RColor.White);
        Raylib.EndBlendMode();
        return true;
    }

    // The slot holding this label, else the one used longest ago.
    private Slot Find(in Key key)
    {
        Slot oldest = slots[0];
        foreach (var s in slots)
        {
            if (s.Key == key) return s;
            if (s.LastUse < oldest.LastUse) oldest = s;
        }
        return oldest;
    }

    private void Render(Slot slot, in Key key, bool clipped)
    {
        var extent = painter.MeasureText(key.Text, key.Size, key.Bold, key.WrapWidth);
        float reach = Painter.GlowReach(key.Size);
        // Whole pixels on screen, so the picture lands on the same pixel grid the direct drawing used.
        float pad = MathF.Ceiling(reach) + 2f;
        var origin = new Vector2(MathF.Floor(key.TopLeft.X - pad), MathF.Floor(key.TopLeft.Y - pad));
        slot.UsedWidth = (int)MathF.Ceiling(extent.X + 2f * pad + 1f);
        slot.UsedHeight = (int)MathF.Ceiling(extent.Y + 2f * pad + 1f);
        int w = RoundUp(slot.UsedWidth), h = RoundUp(slot.UsedHeight);
        if (slot.Width < w || slot.Height < h)
        {
            if (slot.Width > 0) Raylib.UnloadRenderTexture(slot.Target);
            slot.Width = Math.Max(slot.Width, w);
            slot.Height = Math.Max(slot.Height, h);
            slot.Target = Raylib.LoadRenderTexture(slot.Width, slot.Height);
        }
        slot.Origin = origin;
        if (clipped) Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(slot.Target);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        painter.DrawGlowAndText(key.Text, key.TopLeft - origin, key.Size, key.Bold, Unpack(key.Color), Unpack(key.Glow), key.WrapWidth, key.Align);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (clipped) Rlgl.EnableScissorTest();
        slot.Ready = true;
        Renders++;
    }

    private static int RoundUp(int pixels) => (pixels + SizeStep - 1) / SizeStep * SizeStep;

    public void Dispose()
    {
        foreach (var s in slots)
        {
            if (s.Width > 0) Raylib.UnloadRenderTexture(s.Target);
            s.Width = s.Height = 0;
            s.Ready = false;
        }
    }

    private sealed class Slot
    {
        public Key Key;
        public int Uses;
        public bool Ready;
        public long LastUse;
        public RenderTexture2D Target;
        public int Width, Height, UsedWidth, UsedHeight;
        public Vector2 Origin;
    }
}
