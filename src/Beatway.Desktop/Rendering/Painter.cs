using System.Numerics;
using System.Text;
using Raylib_cs;
using EColor = Beatway.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Beatway.Desktop;

/// <summary>
/// Screen-space drawing for the UI, the overlays and the host's own labels: text in the UI fonts and
/// filled rectangles, in window pixels (origin top-left). Text is kept as UTF-8 per distinct string, so
/// drawing an unchanged label allocates nothing.
/// </summary>
public sealed unsafe class Painter
{
    private sealed class CachedText
    {
        public required byte[] Utf8;
        public byte[]? Wrapped;
        public bool WrappedBold;
        // The wrapped lines stand for every width-to-size ratio in [WrapLow, WrapHigh): text widths grow in
        // proportion to the size, so a label that pulses or scales keeps its lines without wrapping again.
        public float WrapLow;
        public float WrapHigh;
    }

    private const int CacheLimit = 1024;
    private readonly Dictionary<string, CachedText> cache = new(StringComparer.Ordinal);
    private readonly FontSet fonts;

    internal Painter(FontSet fonts) => this.fonts = fonts;

    /// <summary>Line height as a share of the font size.</summary>
    public const float LineHeight = 1.15f;

    public static RColor ToRaylib(EColor c, float alpha = 1f) => SceneRenderer.ToRaylib(c, alpha);

    public void FillRect(float x, float y, float width, float height, RColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(x, y, width, height), color);

    /// <summary>Width and height of <paramref name="text"/> at <paramref name="size"/> pixels; when
    /// <paramref name="wrapWidth"/> is positive, words wrap onto new lines to stay within it.</summary>
    public Vector2 MeasureText(string text, float size, bool bold, float wrapWidth = 0f)
    {
        if (text.Length == 0 || size <= 0f) return Vector2.Zero;
        fixed (byte* p = Bytes(text, size, bold, wrapWidth)) return Measure(p, size, bold);
    }

    /// <summary>Draws text with its top-left corner at <paramref name="topLeft"/>; lines of a block are
    /// aligned inside the block's width by <paramref name="align"/> (0 left, 0.5 centre, 1 right).</summary>
    public void DrawText(string text, Vector2 topLeft, float size, bool bold, RColor color, float wrapWidth = 0f, float align = 0f)
    {
        if (text.Length == 0 || size <= 0f || color.A == 0) return;
        var bytes = Bytes(text, size, bold, wrapWidth);
        var font = bold ? fonts.Bold : fonts.Regular;
        Raylib.SetTextLineSpacing((int)MathF.Round(size * LineHeight));
        fixed (byte* p = bytes)
        {
            if (align <= 0f || Array.IndexOf(bytes, (byte)'\n') < 0)
            {
                Raylib.DrawTextEx(font, (sbyte*)p, topLeft, size, Spacing(size), color);
                return;
            }
            // Several lines: each one placed on its own inside the block.
            float blockWidth = Measure(p, size, bold).X;
            int start = 0;
            float y = topLeft.Y;
            for (int i = 0; i <= bytes.Length; i++)
            {
                if (i < bytes.Length && bytes[i] != (byte)'\n' && bytes[i] != 0) continue;
                byte saved = i < bytes.Length ? bytes[i] : (byte)0;
                if (i < bytes.Length) bytes[i] = 0;
                float w = Raylib.MeasureTextEx(font, (sbyte*)(p + start), size, Spacing(size)).X;
                Raylib.DrawTextEx(font, (sbyte*)(p + start), new Vector2(topLeft.X + (blockWidth - w) * align, y), size, Spacing(size), color);
                if (i < bytes.Length) bytes[i] = saved;
                y += size * LineHeight;
                start = i + 1;
                if (saved == 0) break;
            }
        }
    }

    /// <summary>Text with a soft halo of <paramref name="glow"/> behind it.</summary>
    public void DrawTextGlow(string text, Vector2 topLeft, float size, bool bold, RColor color, RColor glow, float wrapWidth = 0f, float align = 0f)
    {
        if (glow.A > 0)
        {
            // Four offset copies make the halo: enough to read as a glow, cheap enough for big titles.
            float r = MathF.Max(1f, size * 0.05f);
            var halo = new RColor(glow.R, glow.G, glow.B, (byte)(glow.A * 0.5f));
            for (int k = 0; k < 4; k++)
            {
                float a = MathF.PI / 4f + k * MathF.PI / 2f;
                DrawText(text, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, size, bold, halo, wrapWidth, align);
            }
        }
        DrawText(text, topLeft, size, bold, color, wrapWidth, align);
    }

    private Vector2 Measure(byte* p, float size, bool bold)
    {
        Raylib.SetTextLineSpacing((int)MathF.Round(size * LineHeight));
        var v = Raylib.MeasureTextEx(bold ? fonts.Bold : fonts.Regular, (sbyte*)p, size, Spacing(size));
        return v;
    }

    private static float Spacing(float size) => size * 0.02f;

    // The text's zero-terminated UTF-8, wrapped to the width when one is given.
    private byte[] Bytes(string text, float size, bool bold, float wrapWidth)
    {
        if (!cache.TryGetValue(text, out var entry))
        {
            if (cache.Count >= CacheLimit) cache.Clear();
            entry = new CachedText { Utf8 = Terminated(text) };
            cache[text] = entry;
        }
        if (wrapWidth <= 0f || text.IndexOf(' ') < 0) return entry.Utf8;
        float ratio = wrapWidth / size;
        if (entry.Wrapped == null || entry.WrappedBold != bold || ratio < entry.WrapLow || ratio >= entry.WrapHigh)
        {
            entry.Wrapped = Terminated(Wrap(text, size, bold, ratio, out entry.WrapLow, out entry.WrapHigh));
            entry.WrappedBold = bold;
        }
        return entry.Wrapped;
    }

    // Wraps at a width of ratio x size, and gives the span of ratios that would wrap the text the same:
    // each line break stands while the ratio stays under the width (per unit of size) of the line it
    // refused, and each word kept on its line while the ratio stays at or over that line's width.
    private string Wrap(string text, float size, bool bold, float ratio, out float low, out float high)
    {
        var font = bold ? fonts.Bold : fonts.Regular;
        low = 0f;
        high = float.PositiveInfinity;
        var result = new StringBuilder(text.Length + 8);
        foreach (var paragraph in text.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                float perSize = line.Length == 0 ? 0f : Raylib.MeasureTextEx(font, candidate, size, Spacing(size)).X / size;
                if (perSize > ratio)
                {
                    high = MathF.Min(high, perSize);
                    result.Append(line).Append('\n');
                    line.Clear().Append(word);
                }
                else
                {
                    low = MathF.Max(low, perSize);
                    line.Clear().Append(candidate);
                }
            }
            result.Append(line);
        }
        return result.ToString();
    }

    private static byte[] Terminated(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
