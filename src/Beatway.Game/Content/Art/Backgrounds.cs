namespace Beatway.Game;

/// <summary>
/// The four stacked night skies behind the road, painted in code: a synthwave sunset with a striped sun
/// over neon mountains, a city skyline under a crescent moon, a ringed moon over violet ranges, and a
/// starfield over a distant city. Each picture spans <see cref="Width"/> by <see cref="Height"/> world
/// units with the horizon <see cref="Top"/> units below its top edge; below the horizon every picture
/// is the fog colour, so the road's fogged far end runs into it without a seam. Painted once per run.
/// </summary>
public static class Backgrounds
{
    public const int Count = 4;

    /// <summary>World units across and up the picture; the horizon lies <see cref="Top"/> below its top.</summary>
    public const float Width = 1800f;
    public const float Height = 280f;
    public const float Top = 240f;

    private const int PixelsWide = 2048, PixelsHigh = 512;

    // Height in world units over which the horizon's haze gives way to the sky.
    private const float Haze = 28f;

    private static readonly Sprite?[] pictures = new Sprite?[Count];

    /// <summary>The picture at <paramref name="index"/> (0 lies on top and fades first).</summary>
    public static Sprite Picture(int index)
    {
        index = ((index % Count) + Count) % Count;
        return pictures[index] ??= new Sprite("background" + index, PixelsWide, PixelsHigh, (px, w, h) => Paint(px, w, h, index));
    }

    private sealed record Look(uint Top, uint Middle, uint Low, uint Silhouette, uint Edge, uint Light);

    private static readonly Look[] looks =
    {
        new(0x12042A, 0x5B0E6B, 0xE0306E, 0x1C0733, 0xFF4FD8, 0xFFE66D),
        new(0x020817, 0x0A2747, 0x148A9A, 0x040E1C, 0x2FE6FF, 0xCFF8FF),
        new(0x0D0526, 0x3B137A, 0xA044D8, 0x180A38, 0x6BFFE4, 0xF3E6FF),
        new(0x03010C, 0x14206A, 0xB0307E, 0x07061A, 0xB66BFF, 0xFFB0E8),
    };

    private static void Paint(Span<byte> px, int w, int h, int index)
    {
        var canvas = new Canvas(w, h);
        var look = looks[index];
        canvas.Gradient(Color.FromHex(look.Top), Color.FromHex(look.Middle), Color.FromHex(look.Low));
        var rng = new RandomSource(4100 + index * 31);
        switch (index)
        {
            case 0:
                canvas.Stars(rng, 260, 70f, 0.8f);
                canvas.StripedSun(0f, 66f, 82f, Color.FromHex(0xFFE66D), Color.FromHex(0xFF2E88));
                canvas.Range(rng, 0.0045f, 12f, 62f, Color.FromHex(look.Silhouette), Color.FromHex(look.Edge), 0.35f);
                canvas.Range(rng, 0.011f, 3f, 28f, Color.FromHex(0x0E0420), Color.FromHex(0xFF7BE5), 0.0f);
                break;
            case 1:
                canvas.Stars(rng, 160, 90f, 0.6f);
                canvas.Crescent(150f, 168f, 20f, Color.FromHex(look.Light));
                canvas.Skyline(rng, 6f, 34f, Color.FromHex(0x0A1E33), Color.FromHex(0x5FA8C8), 0.5f, towers: false);
                canvas.Skyline(rng, 10f, 92f, Color.FromHex(look.Silhouette), Color.FromHex(look.Edge), 1f, towers: true);
                break;
            case 2:
                canvas.Stars(rng, 320, 60f, 0.9f);
                canvas.Aurora(rng, Color.FromHex(0x3DFFC8), Color.FromHex(0x8A5CFF));
                canvas.RingedMoon(-90f, 96f, 64f, Color.FromHex(look.Light), Color.FromHex(0xB68CFF));
                canvas.Range(rng, 0.006f, 16f, 58f, Color.FromHex(0x2A1458), Color.FromHex(0x9E7BFF), 0.15f);
                canvas.Range(rng, 0.013f, 4f, 26f, Color.FromHex(look.Silhouette), Color.FromHex(look.Edge), 0.0f);
                break;
            default:
                canvas.MilkyWay(rng, Color.FromHex(0x6A5BC8), Color.FromHex(0xFFB0E8));
                canvas.Stars(rng, 900, 20f, 1f);
                canvas.Range(rng, 0.003f, 6f, 34f, Color.FromHex(0x140E36), Color.FromHex(0x5B7BFF), 0.0f);
                canvas.Skyline(rng, 4f, 30f, Color.FromHex(look.Silhouette), Color.FromHex(look.Edge), 0.8f, towers: true);
                break;
        }
        canvas.HorizonHaze(Palette.Fog);
        canvas.CopyTo(px);
    }

    /// <summary>A floating-point picture addressed in world units: x across from the centre, y up from
    /// the horizon.</summary>
    private sealed class Canvas
    {
        private readonly int w, h;
        private readonly Vector3[] rgb;
        private readonly float unitX, unitY;   // world units per pixel

        public Canvas(int w, int h)
        {
            this.w = w;
            this.h = h;
            rgb = new Vector3[w * h];
            unitX = Width / w;
            unitY = Height / h;
        }

        private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

        private float WorldX(int x) => ((x + 0.5f) / w - 0.5f) * Width;
        private float WorldY(int y) => Top - (y + 0.5f) / h * Height;
        private float PixelX(float wx) => (wx / Width + 0.5f) * w - 0.5f;
        private float PixelY(float wy) => (Top - wy) / Height * h - 0.5f;

        private void Blend(int x, int y, Color c, float amount)
        {
            if (amount <= 0f || (uint)x >= (uint)w || (uint)y >= (uint)h) return;
            ref var p = ref rgb[y * w + x];
            p = Vector3.Lerp(p, Rgb(c), MathF.Min(amount, 1f));
        }

        private void Add(int x, int y, Color c, float amount)
        {
            if (amount <= 0f || (uint)x >= (uint)w || (uint)y >= (uint)h) return;
            rgb[y * w + x] += Rgb(c) * amount;
        }

        /// <summary>Top colour at the picture's top, the middle one at 110 units up, the low one just
        /// over the haze.</summary>
        public void Gradient(Color top, Color middle, Color low)
        {
            Parallel.For(0, h, y =>
            {
                float wy = WorldY(y);
                var c = wy > 110f
                    ? Color.Lerp(middle, top, Smooth((wy - 110f) / (Top - 110f)))
                    : Color.Lerp(low, middle, Smooth(MathF.Max(wy - 10f, 0f) / 100f));
                Array.Fill(rgb, Rgb(c), y * w, w);
            });
        }

        /// <summary>Soft round stars above <paramref name="lowest"/> units, fewer near the horizon.</summary>
        public void Stars(RandomSource rng, int count, float lowest, float brightness)
        {
            for (int s = 0; s < count; s++)
            {
                float wx = rng.Range(-Width / 2f, Width / 2f);
                float wy = rng.Range(lowest, Top);
                if (rng.Range(0f, 1f) > (wy - lowest) / (Top - lowest) + 0.35f) continue;
                float size = rng.Range(0f, 1f);
                float radius = 0.6f + size * size * 1.6f;            // pixels
                float glow = brightness * (0.35f + 0.65f * size);
                var tint = Color.Lerp(Color.White, rng.Range(0, 3) == 0 ? Color.FromHex(0xFFB0E8) : Color.FromHex(0xA8E8FF), rng.Range(0f, 0.5f));
                Splat(PixelX(wx), PixelY(wy), radius, tint, glow);
            }
        }

        private void Splat(float cx, float cy, float radius, Color c, float amount)
        {
            int r = (int)MathF.Ceiling(radius * 2f);
            for (int y = (int)cy - r; y <= (int)cy + r; y++)
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
            {
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / radius;
                Add(x, y, c, amount * MathF.Exp(-d * d * 1.6f));
            }
        }

        /// <summary>The synthwave sun: a disc shading from <paramref name="top"/> to
        /// <paramref name="bottom"/>, cut by bands that widen towards the horizon, in a soft glow.</summary>
        public void StripedSun(float cx, float cy, float radius, Color top, Color bottom)
        {
            Disc(cx, cy, radius, 1.6f, (wx, wy) =>
            {
                float k = MathX.Clamp01((cy + radius - wy) / (2f * radius));
                var c = Color.Lerp(top, bottom, k);
                float band = (cy - wy) / radius;       // 0 at the centre, 1 at the bottom
                if (band <= -0.15f) return (c, 1f);
                float period = radius * 0.16f;
                float phase = ((cy - wy) % period + period) % period / period;
                float gap = MathX.Clamp01(0.08f + band * 0.55f);
                // Antialiased edges of the gap, one pixel wide.
                float edge = unitY / period;
                float open = Smooth(MathX.Clamp01((phase - (1f - gap)) / edge + 0.5f)) * Smooth(MathX.Clamp01((1f - phase) / edge + 0.5f));
                return (c, 1f - open);
            }, bottom, 0.6f);
        }

        public void Crescent(float cx, float cy, float radius, Color light)
        {
            Disc(cx, cy, radius, 4f, (wx, wy) =>
            {
                float dx = wx - (cx + radius * 0.45f), dy = wy - (cy + radius * 0.2f);
                float shadow = MathX.Clamp01((MathF.Sqrt(dx * dx + dy * dy) - radius * 0.85f) / (unitX * 1.5f) + 0.5f);
                return (light, shadow);
            }, light, 0.35f);
        }

        public void RingedMoon(float cx, float cy, float radius, Color light, Color shade)
        {
            Disc(cx, cy, radius, 1.6f, (wx, wy) =>
            {
                float u = (wx - cx) / radius, v = (wy - cy) / radius;
                float bands = 0.5f + 0.5f * MathF.Sin(v * 9f + MathF.Sin(u * 3f) * 0.6f);
                // Lit from the upper right: the far limb and the lower left fall into shade.
                float rim = MathF.Sqrt(MathX.Clamp01(1f - u * u - v * v));
                float lit = MathX.Clamp01(0.35f + 0.65f * (0.55f * u + 0.45f * v + 0.75f * rim));
                var c = Color.Lerp(shade, light, lit * (0.75f + 0.25f * bands));
                return (c, 1f);
            }, shade, 0.5f);
            // A thin tilted ring across the disc.
            int x0 = Math.Max(0, (int)PixelX(cx - radius * 2.1f)), x1 = Math.Min(w - 1, (int)PixelX(cx + radius * 2.1f) + 1);
            int y0 = Math.Max(0, (int)PixelY(cy + radius * 0.6f)), y1 = Math.Min(h - 1, (int)PixelY(cy - radius * 0.6f) + 1);
            Parallel.For(y0, y1 + 1, y =>
            {
                float wy = WorldY(y);
                for (int x = x0; x <= x1; x++)
                {
                    float wx = WorldX(x);
                    float u = (wx - cx) / (radius * 1.9f), v = (wy - cy + (wx - cx) * 0.18f) / (radius * 0.32f);
                    float r = MathF.Sqrt(u * u + v * v);
                    float d = (r - 1f) / 0.05f;
                    if (d * d > 12f) continue;
                    float ring = MathF.Exp(-d * d);
                    bool behind = v > 0f && (wx - cx) * (wx - cx) + (wy - cy) * (wy - cy) < radius * radius;
                    if (!behind) Add(x, y, light, ring * 0.55f);
                }
            });
        }

        // A disc whose colour and cover come from <paramref name="shade"/>, edged over one pixel and
        // lit around by a glow <paramref name="reach"/> radii wide.
        private void Disc(float cx, float cy, float radius, float reach, Func<float, float, (Color Color, float Cover)> shade, Color glow, float glowAmount)
        {
            float outer = radius * (1f + reach);
            int x0 = Math.Max(0, (int)PixelX(cx - outer)), x1 = Math.Min(w - 1, (int)PixelX(cx + outer) + 1);
            int y0 = Math.Max(0, (int)PixelY(cy + outer)), y1 = Math.Min(h - 1, (int)PixelY(cy - outer) + 1);
            Parallel.For(y0, y1 + 1, y =>
            {
                float wy = WorldY(y);
                for (int x = x0; x <= x1; x++)
                {
                    float wx = WorldX(x);
                    float d = MathF.Sqrt((wx - cx) * (wx - cx) + (wy - cy) * (wy - cy));
                    if (d > radius)
                    {
                        float k = (d - radius) / (radius * reach);
                        Add(x, y, glow, glowAmount * MathF.Exp(-k * 4f) * (1f - MathX.Clamp01(k)));
                    }
                    float cover = MathX.Clamp01((radius - d) / unitX + 0.5f);
                    if (cover <= 0f) continue;
                    var (c, amount) = shade(wx, wy);
                    Blend(x, y, c, cover * amount);
                }
            });
        }

        /// <summary>A mountain range: a ridge of layered waves between <paramref name="low"/> and
        /// <paramref name="high"/> units, filled dark and traced with a glowing edge; a share of grid
        /// lines down its slopes.</summary>
        public void Range(RandomSource rng, float frequency, float low, float high, Color fill, Color edge, float grid)
        {
            var ridge = new float[w];
            float p1 = rng.Range(0f, 100f), p2 = rng.Range(0f, 100f), p3 = rng.Range(0f, 100f);
            for (int x = 0; x < w; x++)
            {
                float wx = WorldX(x);
                float n = 0.55f * Peaks(wx * frequency + p1) + 0.3f * Peaks(wx * frequency * 2.3f + p2) + 0.15f * Peaks(wx * frequency * 5.1f + p3);
                ridge[x] = low + (high - low) * n;
            }
            Parallel.For(0, h, y =>
            {
                float wy = WorldY(y);
                if (wy > high + 8f) return;
                for (int x = 0; x < w; x++)
                {
                    float below = (ridge[x] - wy) / unitY;   // pixels under the ridge
                    if (below > -4f && below < 4f) Add(x, y, edge, 0.9f * MathF.Exp(-below * below * 0.35f));
                    float cover = MathX.Clamp01(below + 0.5f);
                    if (cover <= 0f) continue;
                    var c = fill;
                    if (grid > 0f)
                    {
                        float wx = WorldX(x);
                        float line = MathF.Abs(((wx + (ridge[x] - wy) * 0.8f * MathF.Sign(wx)) % 24f + 24f) % 24f - 12f);
                        c = Color.Lerp(c, edge, grid * MathX.Clamp01(1f - line / (unitX * 1.2f)) * MathX.Clamp01(1f - (ridge[x] - wy) / 30f));
                    }
                    Blend(x, y, c, cover);
                }
            });
        }

        // Smooth rounded peaks in [0, 1].
        private static float Peaks(float t)
        {
            float s = MathF.Sin(t) * 0.6f + MathF.Sin(t * 1.7f + 1.3f) * 0.4f;
            return 0.5f + 0.5f * s;
        }

        /// <summary>A row of buildings up to <paramref name="tallest"/> units with lit windows; towers add
        /// antennas with red lamps.</summary>
        public void Skyline(RandomSource rng, float shortest, float tallest, Color fill, Color lights, float windows, bool towers)
        {
            var top = new float[w];
            var seed = new int[w];
            float wx0 = -Width / 2f;
            int id = 0;
            while (wx0 < Width / 2f)
            {
                float width = rng.Range(7f, 26f);
                float roll = rng.Range(0f, 1f);
                float height = shortest + (tallest - shortest) * roll * roll * (1f - 0.5f * MathF.Abs(wx0) / (Width / 2f));
                int a = Math.Max(0, (int)PixelX(wx0)), b = Math.Min(w - 1, (int)PixelX(wx0 + width));
                id++;
                for (int x = a; x <= b; x++)
                {
                    top[x] = height;
                    seed[x] = id;
                }
                if (towers && height > tallest * 0.55f && rng.Range(0, 3) == 0)
                {
                    float ax = wx0 + width / 2f;
                    int px = (int)PixelX(ax);
                    for (int x = px - 1; x <= px; x++) if ((uint)x < (uint)w) top[x] = height + 10f;
                    Splat(PixelX(ax), PixelY(height + 10.5f), 1.6f, Color.FromHex(0xFF3B3B), 1.4f);
                }
                wx0 += width + rng.Range(0f, 4f);
            }
            Parallel.For(0, h, y =>
            {
                float wy = WorldY(y);
                if (wy > tallest + 12f) return;
                for (int x = 0; x < w; x++)
                {
                    float cover = MathX.Clamp01((top[x] - wy) / unitY + 0.5f);
                    if (cover <= 0f) continue;
                    var c = fill;
                    if (windows > 0f && top[x] - wy > 2f && wy > 1f)
                    {
                        float wx = WorldX(x);
                        int col = (int)MathF.Floor(wx / 2.2f), row = (int)MathF.Floor(wy / 2.6f);
                        float fx = wx / 2.2f - col, fy = wy / 2.6f - row;
                        uint hash = Hash((uint)(col * 7919 + row * 104729 + seed[x] * 31337));
                        if ((hash & 7) < 3 && fx > 0.25f && fx < 0.75f && fy > 0.3f && fy < 0.75f)
                        {
                            var tint = (hash >> 3) % 4 == 0 ? Color.FromHex(0xFFD98A) : (hash >> 3) % 4 == 1 ? Color.FromHex(0xFF7BE5) : lights;
                            c = Color.Lerp(c, tint, windows * (0.45f + 0.4f * ((hash >> 6) & 3) / 3f));
                        }
                    }
                    Blend(x, y, c, cover);
                }
            });
        }

        /// <summary>Curtains of light hanging from the upper sky.</summary>
        public void Aurora(RandomSource rng, Color a, Color b)
        {
            float p = rng.Range(0f, 50f);
            // What depends on x alone: the curtain's lower edge and its rays.
            var curve = new float[w];
            var rays = new float[w];
            for (int x = 0; x < w; x++)
            {
                float wx = WorldX(x);
                curve[x] = 150f + 30f * MathF.Sin(wx * 0.006f + p) + 12f * MathF.Sin(wx * 0.017f + p * 2f);
                float ray = 0.5f + 0.5f * MathF.Sin(wx * 0.13f + MathF.Sin(wx * 0.021f + p) * 3f + MathF.Sin(wx * 0.047f) * 1.5f);
                rays[x] = 0.35f + 0.65f * ray * ray * ray;
            }
            Parallel.For(0, h, y =>
            {
                float wy = WorldY(y);
                if (wy < 70f) return;
                for (int x = 0; x < w; x++)
                {
                    float k = (wy - curve[x]) / 60f;
                    if (k < -2f || k > 1.6f) continue;
                    float fall = MathF.Exp(-k * k * 3f) * (k < 0f ? MathF.Exp(k * 2f) : 1f);
                    Add(x, y, Color.Lerp(a, b, MathX.Clamp01(k + 0.5f)), 0.28f * fall * rays[x]);
                }
            });
        }

        /// <summary>A band of faint clouds of stars across the sky.</summary>
        public void MilkyWay(RandomSource rng, Color cloud, Color core)
        {
            float p = rng.Range(0f, 50f);
            // Each wave sin(ax + by + c) splits into tables by column and by row:
            // sin(ax + c) cos(by) + cos(ax + c) sin(by).
            var waves = new (float A, float B, float C)[]
            {
                (0.023f + 0.013f, -0.041f, p), (-0.023f + 0.013f, 0.041f, -p + MathF.PI),
                (0.061f, 0.037f + 0.089f, p * 1.7f + 2.1f), (0.061f, 0.037f - 0.089f, p * 1.7f - 2.1f + MathF.PI),
                (0.149f, -0.113f, p * 0.3f),
            };
            float[] weight = { 0.5f, 0.5f, 0.25f, 0.25f, 0.25f };
            var colSin = new float[waves.Length * w];
            var colCos = new float[waves.Length * w];
            var rowSin = new float[waves.Length * h];
            var rowCos = new float[waves.Length * h];
            for (int k = 0; k < waves.Length; k++)
            {
                for (int x = 0; x < w; x++)
                {
                    float t = waves[k].A * WorldX(x) + waves[k].C;
                    colSin[k * w + x] = MathF.Sin(t);
                    colCos[k * w + x] = MathF.Cos(t);
                }
                for (int y = 0; y < h; y++)
                {
                    float t = waves[k].B * WorldY(y);
                    rowSin[k * h + y] = MathF.Sin(t);
                    rowCos[k * h + y] = MathF.Cos(t);
                }
            }
            Parallel.For(0, h, y =>
            {
                float wy = WorldY(y);
                for (int x = 0; x < w; x++)
                {
                    float wx = WorldX(x);
                    float d = (wy - (130f + wx * 0.12f)) / 38f;
                    if (d * d > 6f) continue;
                    float band = MathF.Exp(-d * d);
                    // Products of sines are sums of these waves (sin u sin v = (cos(u - v) - cos(u + v)) / 2),
                    // folded into the phases above.
                    float n = 0f;
                    for (int k = 0; k < waves.Length; k++)
                        n += weight[k] * (colSin[k * w + x] * rowCos[k * h + y] + colCos[k * w + x] * rowSin[k * h + y]);
                    float clouds = MathX.Clamp01(0.55f + 0.45f * n);
                    Add(x, y, Color.Lerp(cloud, core, band * band), 0.3f * band * clouds);
                }
            });
        }

        /// <summary>Everything melts into the fog colour towards and below the horizon.</summary>
        public void HorizonHaze(Color fog)
        {
            Parallel.For(0, h, y =>
            {
                float wy = WorldY(y);
                float k = wy <= 0f ? 1f : MathF.Pow(1f - MathX.Clamp01(wy / Haze), 2.2f);
                if (k <= 0f) return;
                for (int x = 0; x < w; x++) Blend(x, y, fog, k);
            });
        }

        public void CopyTo(Span<byte> px)
        {
            for (int i = 0; i < rgb.Length; i++)
            {
                var c = rgb[i];
                var p = px.Slice(i * 4, 4);
                p[0] = ToByte(c.X);
                p[1] = ToByte(c.Y);
                p[2] = ToByte(c.Z);
                p[3] = 255;
            }
        }

        private static byte ToByte(float v) => (byte)(MathX.Clamp01(v) * 255f + 0.5f);

        private static float Smooth(float t)
        {
            t = MathX.Clamp01(t);
            return t * t * (3f - 2f * t);
        }

        private static uint Hash(uint x)
        {
            x ^= x >> 16;
            x *= 0x7FEB352Du;
            x ^= x >> 15;
            x *= 0x846CA68Bu;
            x ^= x >> 16;
            return x;
        }
    }
}
