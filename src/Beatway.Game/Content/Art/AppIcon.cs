namespace Beatway.Game;

public static partial class UISprites
{
    /// <summary>The sizes in pixels a desktop asks an application's icon for, smallest first.</summary>
    public static readonly int[] AppIconSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>
    /// The game's icon, <paramref name="size"/> pixels square: a rounded tile of the ride's neon night, the
    /// sun sinking behind the road, the four lanes and a beat pickup coming down them. Drawn on a 512-unit
    /// tile and scaled; lines keep at least about a pixel's width so the small sizes still show the road.
    /// </summary>
    public static Sprite AppIcon(int size) => Once($"app-icon-{size}", size, size, l =>
    {
        float k = size / 512f;
        float P(float v) => v * k;
        float Line(float v) => MathF.Max(v * k, 0.55f);

        const float horizon = 262f;
        var tile = Sdf.Box(P(256), P(256), P(236), P(236), P(100));
        l.Fill(tile, (x, y) =>
        {
            float t = y / P(horizon);
            return t < 1f ? Color.Lerp(Palette.Sky, Palette.Fog, t * t) : Palette.Shoulder;
        });

        // The sun above the horizon, gold into magenta, with the bands of a night sun cut across it.
        Func<float, float, float> sun = Sdf.Max(Sdf.Circle(P(256), P(250), P(118)), (_, y) => y - P(horizon));
        if (size >= 48) sun = Sdf.Minus(sun, Sdf.Min(Sdf.Box(P(256), P(214), P(130), P(5), 0), Sdf.Box(P(256), P(240), P(130), P(8), 0)));
        l.Glow(sun, Palette.EdgeGlow.WithAlpha(0.45f), P(40));
        l.Fill(sun, (_, y) => Color.Lerp(Gold, Palette.EdgeGlow, (y - P(132)) / P(130)));

        // The road from the horizon to the bottom edge: dark asphalt, magenta kerbs, cyan lane lines.
        (float X, float Y) farLeft = (P(226), P(horizon)), farRight = (P(286), P(horizon));
        (float X, float Y) nearLeft = (P(42), P(512)), nearRight = (P(470), P(512));
        l.Fill(Sdf.Polygon(farLeft, farRight, nearRight, nearLeft), (_, y) =>
            Color.Lerp(Palette.Fog, Palette.Asphalt, MathX.Clamp01((y - P(horizon)) / P(90))));
        l.Fill(Sdf.Segment(P(30), P(horizon), P(482), P(horizon), Line(3)), Palette.EdgeGlow.WithAlpha(0.8f));
        for (int i = 1; i < 4; i++)
        {
            float far = farLeft.X + (farRight.X - farLeft.X) * i / 4f, near = nearLeft.X + (nearRight.X - nearLeft.X) * i / 4f;
            var lane = Sdf.Segment(far, P(horizon), near, P(512), Line(4));
            l.Glow(lane, Palette.LaneGlow.WithAlpha(0.5f), Line(14));
            l.Fill(lane, Palette.LaneGlow);
        }
        foreach (var (far, near) in new[] { (farLeft, nearLeft), (farRight, nearRight) })
        {
            var kerb = Sdf.Segment(far.X, far.Y, near.X, near.Y, Line(8));
            l.Glow(kerb, Palette.EdgeGlow.WithAlpha(0.7f), Line(22));
            l.Fill(kerb, Palette.EdgeGlow);
        }

        // A beat pickup on the third lane, gold with its white core.
        var beat = Sdf.Circle(P(296), P(398), P(48));
        l.Glow(beat, Palette.Beat.WithAlpha(0.75f), P(46));
        l.Fill(beat, (_, y) => Color.Lerp(Color.FromHex(0xFFF2A6), Color.FromHex(0xFFAA1F), (y - P(350)) / P(96)));
        l.Fill(Sdf.Circle(P(296), P(392), P(20)), Palette.BeatCore.WithAlpha(0.9f));

        // Nothing outside the tile: the glows stop at its rounded edge.
        l.Cut((x, y) => -tile(x, y));
        l.Fill(Sdf.Shell(tile, Line(3)), Palette.Accent.WithAlpha(0.55f));
    });
}
