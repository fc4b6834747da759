namespace Beatway.Game;

/// <summary>The four stacked pictures behind the road, painted in code: each a night sky with its own
/// colours and skyline, so fading one uncovers the next.</summary>
public static class Backgrounds
{
    private static readonly (uint Top, uint Bottom, uint Sun, uint City)[] looks =
    {
        (0x0B0221, 0x3A0CA3, 0xFF2E88, 0x12002A),
        (0x050A30, 0x0E5E6F, 0x2FE6FF, 0x02111B),
        (0x1A0B2E, 0x8A2BE2, 0xFFB347, 0x120622),
        (0x000814, 0x1B263B, 0x7CFF6B, 0x000A12),
    };

    public static Sprite Picture(int index) => new("background" + index, 512, 256, (px, w, h) => Paint(px, w, h, index));

    private static void Paint(Span<byte> px, int w, int h, int index)
    {
        var look = looks[index % looks.Length];
        var top = Color.FromHex(look.Top);
        var bottom = Color.FromHex(look.Bottom);
        var sun = Color.FromHex(look.Sun);
        var city = Color.FromHex(look.City);
        var rng = new RandomSource(100 + index);
        var skyline = new int[w];
        int x0 = 0;
        while (x0 < w)
        {
            int width = rng.Range(8, 28);
            int height = rng.Range(h / 10, h / 3);
            for (int x = x0; x < Math.Min(w, x0 + width); x++) skyline[x] = height;
            x0 += width;
        }
        float sunX = w * (0.3f + 0.13f * index), sunY = h * 0.55f, sunR = h * 0.22f;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = Color.Lerp(top, bottom, y / (float)h);
                float d = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
                if (d < sunR && ((int)(y - sunY + sunR) / 6) % 3 != 0 || d < sunR * 0.6f) c = Color.Lerp(sun, c, y / (float)h * 0.4f);
                else if (d < sunR * 1.6f) c = Color.Lerp(c, sun, 0.25f * (1f - (d - sunR) / (sunR * 0.6f)));
                if (h - y < skyline[x])
                {
                    c = city;
                    if (((x * 7 + y * 13) % 23 == 0) && rng.Range(0, 4) == 0) c = Color.FromHex(0xFFE9A8);
                }
                int i = (y * w + x) * 4;
                px[i] = (byte)(MathX.Clamp01(c.R) * 255);
                px[i + 1] = (byte)(MathX.Clamp01(c.G) * 255);
                px[i + 2] = (byte)(MathX.Clamp01(c.B) * 255);
                px[i + 3] = 255;
            }
        }
    }
}
