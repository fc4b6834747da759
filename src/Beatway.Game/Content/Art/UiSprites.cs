namespace Beatway.Game;

/// <summary>Pictures of the screens, painted in code.</summary>
public static class UiSprites
{
    private static Sprite? circle, ring, panel, white;

    public static Sprite White => white ??= new Sprite("white", 4, 4, (px, w, h) => Fill(px, (_, _) => 1f));

    /// <summary>A soft-edged disc.</summary>
    public static Sprite Circle => circle ??= new Sprite("circle", 128, 128, (px, w, h) =>
        Fill(px, (x, y) => Edge(0.5f - Distance(x, y, w, h), w)));

    /// <summary>A thick ring, for timers.</summary>
    public static Sprite Ring => ring ??= new Sprite("ring", 128, 128, (px, w, h) =>
        Fill(px, (x, y) =>
        {
            float d = Distance(x, y, w, h);
            return MathF.Min(Edge(0.5f - d, w), Edge(d - 0.36f, w));
        }));

    /// <summary>A rounded panel that stretches without distorting its corners.</summary>
    public static Sprite Panel => panel ??= new Sprite("panel", 96, 96, (px, w, h) =>
        Fill(px, (x, y) => Edge(RoundedBox(x, y, w, h, 0.28f), w))) { SliceBorder = 32 };

    private static float Distance(int x, int y, int w, int h)
    {
        float fx = (x + 0.5f) / w - 0.5f, fy = (y + 0.5f) / h - 0.5f;
        return MathF.Sqrt(fx * fx + fy * fy);
    }

    // Signed distance inside a rounded box, in fractions of the picture (positive inside).
    private static float RoundedBox(int x, int y, int w, int h, float r)
    {
        float fx = MathF.Abs((x + 0.5f) / w - 0.5f), fy = MathF.Abs((y + 0.5f) / h - 0.5f);
        float qx = fx - (0.5f - r), qy = fy - (0.5f - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return -(outside + MathF.Min(MathF.Max(qx, qy), 0) - r);
    }

    // Antialiased edge: one pixel of soft falloff.
    private static float Edge(float signedDistance, int size) => MathX.Clamp01(signedDistance * size + 0.5f);

    private static void Fill(Span<byte> px, Func<int, int, float> alpha)
    {
        int n = px.Length / 4;
        int w = (int)MathF.Sqrt(n);
        for (int i = 0; i < n; i++)
        {
            int x = i % w, y = i / w;
            px[i * 4] = 255;
            px[i * 4 + 1] = 255;
            px[i * 4 + 2] = 255;
            px[i * 4 + 3] = (byte)(MathX.Clamp01(alpha(x, y)) * 255);
        }
    }
}
