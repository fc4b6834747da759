using System.Collections.Concurrent;

namespace Beatway.Game;

/// <summary>
/// Pictures of the screens, painted in code. Each is painted at the size it is shown on the 1080 × 1920
/// reference canvas, so a widget that takes its picture's natural size comes out right. White pictures
/// are tinted by their image's colour; the coloured ones carry the neon look themselves. Pixels are
/// painted once, the first time a picture is drawn.
/// </summary>
public static partial class UISprites
{
    private static readonly ConcurrentDictionary<string, Sprite> made = new();

    private static readonly Color Cyan = Palette.Accent;
    private static readonly Color Magenta = Palette.EdgeGlow;
    private static readonly Color Gold = Color.FromHex(0xFFD84D);
    private static readonly Color Night = Color.FromHex(0x140F26);

    private static Sprite Once(string name, int w, int h, Action<Layers> paint, int slice = 0) =>
        made.GetOrAdd(name, _ => new Sprite(name, w, h, (px, pw, ph) =>
        {
            var layers = new Layers(pw, ph);
            paint(layers);
            layers.WriteTo(px);
        }) { SliceBorder = slice });

    // ---- plain shapes, tinted by the image ------------------------------------------------------------

    public static Sprite White => Once("white", 4, 4, l => l.Fill((_, _) => -1f, Color.White));

    /// <summary>A soft-edged disc.</summary>
    public static Sprite Circle => Once("circle", 128, 128, l => l.Fill(Sdf.Circle(64, 64, 62), Color.White));

    /// <summary>A thick ring, for timers.</summary>
    public static Sprite Ring => Once("ring", 128, 128, l => l.Fill(Sdf.Ring(64, 64, 55, 8), Color.White));

    /// <summary>The ring around the continue button that drains while the offer waits.</summary>
    public static Sprite CountdownRing => Once("countdown-ring", 440, 440, l =>
    {
        l.Glow(Sdf.Ring(220, 220, 200, 9), Color.White.WithAlpha(0.55f), 14);
        l.Fill(Sdf.Ring(220, 220, 200, 9), Color.White);
    });

    /// <summary>A glowing disc, the backing of round buttons.</summary>
    public static Sprite Orb => Once("orb", 200, 200, l =>
    {
        l.Glow(Sdf.Circle(100, 100, 80), Color.White.WithAlpha(0.6f), 18);
        l.Fill(Sdf.Circle(100, 100, 80), (x, y) => Color.Lerp(Color.White, Color.White.WithAlpha(0.78f), y / 200f));
    });

    /// <summary>A soft halo, drawn behind the song that is playing.</summary>
    public static Sprite Halo => Once("halo", 200, 200, l =>
    {
        l.Glow(Sdf.Circle(100, 100, 70), Color.White.WithAlpha(0.7f), 26);
        l.Fill(Sdf.Ring(100, 100, 80, 4), Color.White);
    });

    // The sliced pictures below are painted at their reference size too: their corners are drawn at the
    // canvas's scale, so a frame keeps its shape in any window.

    /// <summary>A rounded panel that stretches without distorting its corners.</summary>
    public static Sprite Panel => Once("panel", 192, 192, l => l.Fill(Sdf.Box(96, 96, 94, 94, 52), Color.White), slice: 64);

    /// <summary>A dark glass card with a neon rim, for dialogs and the result panel.</summary>
    public static Sprite Card => CardIn("card", Cyan);

    /// <summary>The same card with a hot rim, for the crash.</summary>
    public static Sprite CardHot => CardIn("card-hot", Palette.Siren);

    private static Sprite CardIn(string name, Color rim) => Once(name, 256, 256, l =>
    {
        var box = Sdf.Box(128, 128, 112, 112, 72);
        l.Glow(box, rim.WithAlpha(0.45f), 14);
        l.Fill(box, (x, y) => Color.Lerp(Night.WithAlpha(0.97f), Color.FromHex(0x0A0716, 0.97f), y / 256f));
        l.Fill(Sdf.Shell(box, 6f), rim.WithAlpha(0.95f));
    }, slice: 96);

    /// <summary>Song row backgrounds: an unlocked song and one that a video unlocks.</summary>
    public static Sprite RowFree => RowIn("row-free", Cyan, Color.FromHex(0x191335));
    public static Sprite RowVideo => RowIn("row-video", Magenta, Color.FromHex(0x2A0F33));

    private static Sprite RowIn(string name, Color rim, Color fill) => Once(name, 192, 192, l =>
    {
        var box = Sdf.Box(96, 96, 88, 88, 60);
        l.Glow(box, rim.WithAlpha(0.3f), 8);
        l.Fill(box, (x, y) => Color.Lerp(fill.WithAlpha(0.93f), fill.WithAlpha(0.8f), y / 192f));
        l.Fill(Sdf.Shell(box, 5f), rim.WithAlpha(0.85f));
    }, slice: 80);

    /// <summary>A dim veil from top to bottom that keeps text readable over the sky pictures.</summary>
    public static Sprite Veil => Once("veil", 4, 256, l => l.Fill((_, _) => -1f, (x, y) =>
    {
        float t = y / 256f;
        float a = t < 0.35f ? 0.62f - t * 0.9f : 0.3f + (t - 0.35f) * 0.75f;
        return Color.Black.WithAlpha(a);
    }));

    /// <summary>The sky pictures of the ride, shared by the menu screens.</summary>
    public static Sprite Backdrop(int index) => made.GetOrAdd("backdrop" + index, _ => Backgrounds.Picture(index));

    // ---- bars -----------------------------------------------------------------------------------------

    /// <summary>The track of a progress bar, tinted by the image.</summary>
    public static Sprite BarTrack(int w, int h) => Once($"bar-track-{w}x{h}", w, h, l =>
        l.Fill(Sdf.Box(w / 2f, h / 2f, w / 2f - 1, h / 2f - 1, h / 2f - 1), Color.White));

    /// <summary>The fill of a progress bar: cyan into magenta along its length.</summary>
    public static Sprite BarFill(int w, int h) => Once($"bar-fill-{w}x{h}", w, h, l =>
        l.Fill(Sdf.Box(w / 2f, h / 2f, w / 2f - 1, h / 2f - 1, h / 2f - 1), (x, y) =>
            Color.Lerp(Color.Lerp(Cyan, Magenta, x / w), Color.White, y < h * 0.35f ? 0.25f : 0f)));

    // ---- song row pictures ----------------------------------------------------------------------------

    /// <summary>Play a song (a row's play button, an offered song shown as free to play).</summary>
    public static Sprite PlayButton => PillIn("btn-play", Color.FromHex(0x6FF5FF), Color.FromHex(0x1597CF), Cyan, l =>
        l.Fill(Sdf.Polygon((78, 32), (78, 72), (112, 52)), Color.FromHex(0x07243A)));

    /// <summary>Unlock a song by watching a video.</summary>
    public static Sprite VideoButton => PillIn("btn-video", Color.FromHex(0xFF7AD4), Color.FromHex(0xB0177E), Magenta, l =>
        PaintCamera(l, 90, 52, 1.05f, Color.White));

    private static Sprite PillIn(string name, Color top, Color bottom, Color glow, Action<Layers> icon) => Once(name, 180, 104, l =>
    {
        var pill = Sdf.Box(90, 52, 80, 42, 42);
        l.Glow(pill, glow.WithAlpha(0.55f), 9);
        l.Fill(pill, (x, y) => Color.Lerp(top, bottom, (y - 10) / 84f));
        l.Fill(Sdf.Shell(Sdf.Box(90, 49, 74, 35, 35), 1.5f), Color.White.WithAlpha(0.25f));
        icon(l);
    });

    /// <summary>The record of an unlocked song; it spins while the song previews.</summary>
    public static Sprite Disc => DiscIn("disc", Cyan, locked: false);

    /// <summary>The record of a locked song.</summary>
    public static Sprite DiscLocked => DiscIn("disc-locked", Magenta, locked: true);

    private static Sprite DiscIn(string name, Color label, bool locked) => Once(name, 130, 130, l =>
    {
        const float c = 65;
        l.Glow(Sdf.Circle(c, c, 60), label.WithAlpha(0.45f), 5);
        l.Fill(Sdf.Circle(c, c, 61), Color.FromHex(0x0E0C16));
        for (float r = 30; r < 58; r += 5.5f) l.Fill(Sdf.Ring(c, c, r, 0.8f), Color.FromHex(0x2B2540));
        // Two bright wedges of sheen, so the spin shows.
        l.Fill(Sdf.Max(Sdf.Circle(c, c, 59), Sdf.Min(Sdf.Wedge(c, c, 20, 60), Sdf.Wedge(c, c, 200, 240))), Color.White.WithAlpha(0.13f));
        l.Fill(Sdf.Ring(c, c, 61, 1.5f), label.WithAlpha(0.9f));
        l.Fill(Sdf.Circle(c, c, 25), (x, y) => Color.Lerp(label, Color.Lerp(label, Color.Black, 0.45f), (y - 40) / 50f));
        if (locked) PaintLock(l, c, c + 1, 0.42f, Color.White);
        else l.Fill(Sdf.Ring(c, c, 14, 1.2f), Color.White.WithAlpha(0.5f));
        l.Cut(Sdf.Circle(c, c, 4.5f));
    });

    /// <summary>The like button: a filled heart when liked, an outline when not.</summary>
    public static Sprite HeartLike => Once("heart-like", 88, 88, l =>
    {
        var heart = Sdf.Heart(44, 70, 54);
        l.Glow(heart, Color.FromHex(0xFF3B7A, 0.6f), 7);
        l.Fill(heart, (x, y) => Color.Lerp(Color.FromHex(0xFF6E9C), Color.FromHex(0xE0185A), y / 88f));
    });

    public static Sprite HeartNoLike => Once("heart-nolike", 88, 88, l =>
        l.Fill(Sdf.Shell(Sdf.Heart(44, 70, 54), 2.5f), Color.White.WithAlpha(0.8f)));

    /// <summary>A star of a song's rank on its row: earned, and the one the row starts with.</summary>
    public static Sprite StarRank => StarIn("star-rank", 46, lit: true);
    public static Sprite StarRankDim => StarIn("star-rank-dim", 46, lit: false);

    /// <summary>The marks along a progress bar: reached and not yet reached.</summary>
    public static Sprite StarMarkLit => StarIn("star-mark-lit", 64, lit: true);
    public static Sprite StarMarkUnlit => StarIn("star-mark-unlit", 64, lit: false);

    /// <summary>The big stars of the result panel, and their empty places.</summary>
    public static Sprite StarBig => StarIn("star-big", 190, lit: true);
    public static Sprite StarBigDim => StarIn("star-big-dim", 190, lit: false);

    private static Sprite StarIn(string name, int size, bool lit) => Once(name, size, size, l =>
    {
        float c = size / 2f, r = size * 0.42f;
        var star = Sdf.Star(c, c + size * 0.03f, r, 0.46f);
        if (lit)
        {
            l.Glow(star, Gold.WithAlpha(0.6f), size * 0.07f);
            l.Fill(star, (x, y) => Color.Lerp(Color.FromHex(0xFFF2A6), Color.FromHex(0xFFAA1F), y / size));
            l.Fill(Sdf.Shell(star, size * 0.012f + 0.5f), Color.FromHex(0xFFF8D6, 0.9f));
        }
        else
        {
            l.Fill(star, Color.FromHex(0x2A2540, 0.85f));
            l.Fill(Sdf.Shell(star, size * 0.012f + 0.6f), Color.White.WithAlpha(0.35f));
        }
    });

    // ---- icons (white, tinted by the image) -----------------------------------------------------------

    public static Sprite IconPlay => Icon("icon-play", l => l.Fill(Sdf.Round(Sdf.Polygon((34, 22), (34, 74), (78, 48)), 3), Color.White));

    public static Sprite IconPause => Icon("icon-pause", l =>
        l.Fill(Sdf.Min(Sdf.Box(34, 48, 9, 26, 4), Sdf.Box(62, 48, 9, 26, 4)), Color.White));

    public static Sprite IconHome => Icon("icon-home", l =>
    {
        var roof = Sdf.Round(Sdf.Polygon((48, 14), (84, 46), (12, 46)), 3);
        var body = Sdf.Box(48, 60, 25, 20, 3);
        l.Fill(Sdf.Minus(Sdf.Min(roof, body), Sdf.Box(48, 68, 7, 13, 2)), Color.White);
    });

    public static Sprite IconReplay => Icon("icon-replay", l =>
    {
        l.Fill(Sdf.Arc(48, 50, 26, 5.5f, 60, 350), Color.White);
        l.Fill(Sdf.Round(Sdf.Polygon((62, 8), (78, 32), (52, 34)), 2), Color.White);
    });

    public static Sprite IconShare => Icon("icon-share", l =>
    {
        var lines = Sdf.Min(Sdf.Segment(30, 48, 66, 26, 3.5f), Sdf.Segment(30, 48, 66, 70, 3.5f));
        var dots = Sdf.Min(Sdf.Circle(30, 48, 11), Sdf.Min(Sdf.Circle(66, 24, 11), Sdf.Circle(66, 72, 11)));
        l.Fill(Sdf.Min(lines, dots), Color.White);
    });

    public static Sprite IconGift => Icon("icon-gift", l =>
    {
        var box = Sdf.Min(Sdf.Box(48, 62, 26, 20, 3), Sdf.Box(48, 38, 31, 8, 3));
        var ribbon = Sdf.Min(Sdf.Box(48, 55, 5, 28, 0), Sdf.Box(48, 38, 31, 2.5f, 0));
        l.Fill(Sdf.Minus(box, ribbon), Color.White);
        l.Fill(Sdf.Min(Sdf.Ring(38, 22, 8, 3f), Sdf.Ring(58, 22, 8, 3f)), Color.White);
    });

    public static Sprite IconPower => Icon("icon-power", l =>
    {
        l.Fill(Sdf.Arc(48, 52, 27, 5.5f, -55, 235), Color.White);
        l.Fill(Sdf.Segment(48, 14, 48, 44, 5.5f), Color.White);
    });


    public static Sprite IconSettings => Icon("icon-settings", l =>
    {
        // A cog: a thick ring with eight square teeth.
        var cog = Sdf.Ring(48, 48, 20, 9f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            cog = Sdf.Min(cog, Sdf.Segment(48 + 24 * MathF.Cos(a), 48 + 24 * MathF.Sin(a), 48 + 34 * MathF.Cos(a), 48 + 34 * MathF.Sin(a), 5.5f));
        }
        l.Fill(cog, Color.White);
    });

    public static Sprite IconVideo => Icon("icon-video", l => PaintCamera(l, 48, 48, 1.2f, Color.White));

    public static Sprite IconPolicy => Icon("icon-policy", l =>
    {
        var shield = Sdf.Round(Sdf.Polygon((48, 12), (78, 24), (74, 56), (48, 84), (22, 56), (18, 24)), 3);
        l.Fill(Sdf.Minus(shield, Sdf.Min(Sdf.Segment(34, 48, 44, 58, 4), Sdf.Segment(44, 58, 62, 36, 4))), Color.White);
    });

    /// <summary>An open ring that spins while a ride loads.</summary>
    public static Sprite Spinner => Once("spinner", 140, 140, l =>
    {
        l.Glow(Sdf.Arc(70, 70, 52, 7, 0, 280), Color.White.WithAlpha(0.5f), 8);
        l.Fill(Sdf.Arc(70, 70, 52, 7, 0, 280), Color.White);
    });

    private static Sprite Icon(string name, Action<Layers> paint) => Once(name, 96, 96, paint);

    private static void PaintLock(Layers l, float cx, float cy, float k, Color color)
    {
        l.Fill(Sdf.Arc(cx, cy - 10 * k, 14 * k, 4.5f * k, 180, 360), color);
        l.Fill(Sdf.Segment(cx - 14 * k, cy - 10 * k, cx - 14 * k, cy + 2 * k, 4.5f * k), color);
        l.Fill(Sdf.Segment(cx + 14 * k, cy - 10 * k, cx + 14 * k, cy + 2 * k, 4.5f * k), color);
        l.Fill(Sdf.Minus(Sdf.Box(cx, cy + 12 * k, 22 * k, 17 * k, 5 * k), Sdf.Circle(cx, cy + 11 * k, 4.5f * k)), color);
    }

    private static void PaintCamera(Layers l, float cx, float cy, float k, Color color)
    {
        l.Fill(Sdf.Box(cx - 6 * k, cy, 20 * k, 15 * k, 4 * k), color);
        l.Fill(Sdf.Round(Sdf.Polygon((cx + 12 * k, cy - 3 * k), (cx + 28 * k, cy - 12 * k), (cx + 28 * k, cy + 12 * k), (cx + 12 * k, cy + 3 * k)), 2 * k), color);
    }

    /// <summary>Layers of colour painted over each other with antialiased edges. Coordinates are pixels
    /// from the top-left corner; shapes are signed distances in pixels (negative inside).</summary>
    private sealed class Layers
    {
        private readonly int w, h;
        private readonly float[] rgba; // premultiplied

        public Layers(int w, int h)
        {
            this.w = w;
            this.h = h;
            rgba = new float[w * h * 4];
        }

        public void Fill(Func<float, float, float> shape, Color color) => Fill(shape, (_, _) => color);

        public void Fill(Func<float, float, float> shape, Func<float, float, Color> shade) =>
            Paint((x, y) => MathX.Clamp01(0.5f - shape(x, y)), shade);

        /// <summary>A soft light falling off over <paramref name="radius"/> pixels outside the shape.</summary>
        public void Glow(Func<float, float, float> shape, Color color, float radius) =>
            Paint((x, y) =>
            {
                float d = shape(x, y);
                if (d <= 0f) return 1f;
                float t = MathX.Clamp01(1f - d / radius);
                return t * t;
            }, (_, _) => color);

        /// <summary>Erases everything inside the shape (a hole).</summary>
        public void Cut(Func<float, float, float> shape)
        {
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float keep = MathX.Clamp01(0.5f + shape(x + 0.5f, y + 0.5f));
                int i = (y * w + x) * 4;
                for (int k = 0; k < 4; k++) rgba[i + k] *= keep;
            }
        }

        private void Paint(Func<float, float, float> coverage, Func<float, float, Color> shade)
        {
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float cover = coverage(px, py);
                if (cover <= 0f) continue;
                var c = shade(px, py);
                float a = MathX.Clamp01(c.A * cover);
                int i = (y * w + x) * 4;
                rgba[i] = c.R * a + rgba[i] * (1f - a);
                rgba[i + 1] = c.G * a + rgba[i + 1] * (1f - a);
                rgba[i + 2] = c.B * a + rgba[i + 2] * (1f - a);
                rgba[i + 3] = a + rgba[i + 3] * (1f - a);
            }
        }

        public void WriteTo(Span<byte> px)
        {
            for (int i = 0; i < w * h; i++)
            {
                float a = rgba[i * 4 + 3];
                float inv = a > 1e-5f ? 1f / a : 0f;
                px[i * 4] = ToByte(rgba[i * 4] * inv);
                px[i * 4 + 1] = ToByte(rgba[i * 4 + 1] * inv);
                px[i * 4 + 2] = ToByte(rgba[i * 4 + 2] * inv);
                px[i * 4 + 3] = ToByte(a);
            }
        }

        private static byte ToByte(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);
    }

    /// <summary>Signed distances of shapes, in pixels, negative inside; y grows downwards.</summary>
    private static class Sdf
    {
        public static Func<float, float, float> Circle(float cx, float cy, float r) =>
            (x, y) => Length(x - cx, y - cy) - r;

        public static Func<float, float, float> Ring(float cx, float cy, float r, float halfWidth) =>
            (x, y) => MathF.Abs(Length(x - cx, y - cy) - r) - halfWidth;

        /// <summary>A box of half sizes (hw, hh) with corners rounded by r.</summary>
        public static Func<float, float, float> Box(float cx, float cy, float hw, float hh, float r) => (x, y) =>
        {
            float qx = MathF.Abs(x - cx) - hw + r, qy = MathF.Abs(y - cy) - hh + r;
            return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        };

        public static Func<float, float, float> Segment(float ax, float ay, float bx, float by, float halfWidth) => (x, y) =>
        {
            float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
            float t = MathX.Clamp01((px * ex + py * ey) / (ex * ex + ey * ey));
            return Length(px - ex * t, py - ey * t) - halfWidth;
        };

        /// <summary>A ring from angle <paramref name="from"/> to <paramref name="to"/> (degrees, clockwise
        /// on screen from the right), with round ends.</summary>
        public static Func<float, float, float> Arc(float cx, float cy, float r, float halfWidth, float from, float to) => (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx) * MathX.Rad2Deg;
            float span = to - from;
            float rel = ((a - from) % 360f + 360f) % 360f;
            if (rel <= span) return MathF.Abs(Length(x - cx, y - cy) - r) - halfWidth;
            float d1 = End(from), d2 = End(to);
            return MathF.Min(d1, d2) - halfWidth;

            float End(float deg)
            {
                float rad = deg * MathX.Deg2Rad;
                return Length(x - (cx + r * MathF.Cos(rad)), y - (cy + r * MathF.Sin(rad)));
            }
        };

        /// <summary>The angular sector between two angles (degrees, clockwise from the right), unbounded.</summary>
        public static Func<float, float, float> Wedge(float cx, float cy, float from, float to) => (x, y) =>
        {
            float a = MathF.Atan2(y - cy, x - cx) * MathX.Rad2Deg;
            float rel = ((a - from) % 360f + 360f) % 360f;
            float dist = Length(x - cx, y - cy);
            float mid = (to - from) / 2f;
            float off = MathF.Abs(rel - mid) - mid;
            return off * MathX.Deg2Rad * MathF.Max(dist, 1f);
        };

        /// <summary>Any simple polygon (even-odd rule).</summary>
        public static Func<float, float, float> Polygon(params (float X, float Y)[] v) => (x, y) =>
        {
            float d = (x - v[0].X) * (x - v[0].X) + (y - v[0].Y) * (y - v[0].Y);
            float s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                float ex = v[j].X - v[i].X, ey = v[j].Y - v[i].Y;
                float wx = x - v[i].X, wy = y - v[i].Y;
                float t = MathX.Clamp01((wx * ex + wy * ey) / (ex * ex + ey * ey));
                float bx = wx - ex * t, by = wy - ey * t;
                d = MathF.Min(d, bx * bx + by * by);
                bool c1 = y >= v[i].Y, c2 = y < v[j].Y, c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        };

        /// <summary>A five-pointed star pointing up, outer radius r, inner radius r × inner.</summary>
        public static Func<float, float, float> Star(float cx, float cy, float r, float inner)
        {
            var points = new (float X, float Y)[10];
            for (int i = 0; i < 10; i++)
            {
                float rad = (-90f + 36f * i) * MathX.Deg2Rad;
                float rr = i % 2 == 0 ? r : r * inner;
                points[i] = (cx + rr * MathF.Cos(rad), cy + rr * MathF.Sin(rad));
            }
            return Round(Polygon(points), r * 0.04f);
        }

        /// <summary>A heart whose tip is at (cx, tipY), about <paramref name="size"/> pixels tall.</summary>
        public static Func<float, float, float> Heart(float cx, float tipY, float size) => (x, y) =>
        {
            float s = size / 1.1f;
            float px = MathF.Abs(x - cx) / s, py = (tipY - y) / s;
            float d;
            if (py + px > 1f) d = Length(px - 0.25f, py - 0.75f) - MathF.Sqrt(2f) / 4f;
            else
            {
                float m = 0.5f * MathF.Max(px + py, 0f);
                d = MathF.Sqrt(MathF.Min((px * px) + (py - 1f) * (py - 1f), (px - m) * (px - m) + (py - m) * (py - m)))
                    * MathF.Sign(px - py);
            }
            return d * s;
        };

        /// <summary>The outline of a shape, <paramref name="halfWidth"/> either side of its edge.</summary>
        public static Func<float, float, float> Shell(Func<float, float, float> shape, float halfWidth) =>
            (x, y) => MathF.Abs(shape(x, y)) - halfWidth;

        public static Func<float, float, float> Round(Func<float, float, float> shape, float r) => (x, y) => shape(x, y) - r;

        public static Func<float, float, float> Min(Func<float, float, float> a, Func<float, float, float> b) =>
            (x, y) => MathF.Min(a(x, y), b(x, y));

        public static Func<float, float, float> Max(Func<float, float, float> a, Func<float, float, float> b) =>
            (x, y) => MathF.Max(a(x, y), b(x, y));

        /// <summary>Shape <paramref name="a"/> with <paramref name="b"/> taken out.</summary>
        public static Func<float, float, float> Minus(Func<float, float, float> a, Func<float, float, float> b) =>
            (x, y) => MathF.Max(a(x, y), -b(x, y));

        private static float Length(float x, float y) => MathF.Sqrt(x * x + y * y);
    }
}
