using System.Numerics;
using System.Runtime.CompilerServices;
using Beatway.Engine;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>
/// The neon glow, as light added around every solid mesh that shines (emission of 0.9 or more): a soft
/// strip along long thin parts (lying on the surface for flat ones such as lane lines, turned to the eye
/// for posts and rails) and a soft round halo around compact ones (lamps, pickups). See-through glowing
/// meshes (emission of 0.5 or more) are light themselves, drawn the same way as soft glows that fill
/// their own shape: beams, pools of light on the road, columns. Everything fades in the fog like the
/// meshes. A post-processing bloom would look smoother but costs a full-window pass or more, which a
/// software renderer cannot afford; these are a few hundred batched quads.
/// </summary>
internal sealed class GlowHalos : IDisposable
{
    public const float MinEmission = 0.9f;

    // Share of a shining mesh's colour its halo adds at the centre.
    private const float Strength = 0.5f;

    // World units a halo reaches beyond its part.
    private const float Reach = 0.8f;

    private readonly List<MeshRenderer> shining = new(512);
    private readonly Texture2D round, bar;

    public GlowHalos()
    {
        round = TextureCache.FromPixels(Paint(64, 64, RoundAlpha), 64, 64, mipmaps: true);
        bar = TextureCache.FromPixels(Paint(32, 64, BarAlpha), 32, 64, mipmaps: true);
        Raylib.SetTextureFilter(round, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(bar, TextureFilter.Bilinear);
    }

    /// <summary>The soft round dot, also used for particles.</summary>
    public Texture2D Round => round;

    /// <summary>A see-through glowing mesh, drawn as soft light rather than as a solid.</summary>
    public static bool IsLight(MeshRenderer m) => m.Emission >= 0.5f && m.Color.A < 0.999f;

    public void Clear() => shining.Clear();

    /// <summary>Notes a mesh that shows this frame; only shining solid ones and lights get a glow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Consider(MeshRenderer m)
    {
        if (m.Emission >= MinEmission || IsLight(m)) shining.Add(m);
    }

    /// <summary>Adds the glows of the meshes noted since <see cref="Clear"/>; additive blending is set by
    /// the caller.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Vector3 eye, RenderSettings settings)
    {
        float fogSpan = MathF.Max(settings.FogEnd - settings.FogStart, 0.001f);
        // Strips first, then the round ones, so each texture is one batch.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < shining.Count; i++)
            {
                var m = shining[i];
                var t = m.Transform;
                var rot = t.Rotation;
                var scale = t.LossyScale;
                var center = t.Position + Vector3.Transform(MathX.Multiply(scale, m.Center), rot);
                float fog = settings.Fog ? Math.Clamp((Vector3.Distance(center, eye) - settings.FogStart) / fogSpan, 0f, 1f) : 0f;
                if (fog >= 0.999f) continue;
                var full = MathX.Multiply(scale, m.Size);
                var a = Vector3.Transform(Vector3.UnitX, rot) * full.X;
                var b = Vector3.Transform(Vector3.UnitY, rot) * full.Y;
                var c = Vector3.Transform(Vector3.UnitZ, rot) * full.Z;
                Order(ref a, ref b, ref c);
                float la = a.Length(), lb = b.Length(), lc = c.Length();
                bool elongated = la >= 3f * lb;
                if (elongated != (pass == 0)) continue;
                bool light = IsLight(m);
                // A light fills its shape with soft edges; a halo reaches beyond its part.
                float grow = light ? 1.25f : 1.8f, reach = light ? 0f : Reach;
                var color = SceneRenderer.ToRaylib(m.Color with { A = 1f }, (light ? m.Color.A : Strength) * (1f - fog));
                var toEye = eye - center;
                Vector3 along, across;
                if (lb >= 3f * lc)
                {
                    // Flat: lying on the part's face that looks at the eye.
                    var normal = lc > 1e-6f ? c / lc : Vector3.UnitY;
                    if (Vector3.Dot(normal, toEye) < 0f) normal = -normal;
                    center += normal * (0.5f * lc + 0.03f);
                    along = a * (0.5f * (elongated ? 1f : grow) + reach / MathF.Max(la, 0.001f));
                    across = b / MathF.Max(lb, 0.001f) * (0.5f * (elongated ? 2f : grow) * lb + reach);
                }
                else
                {
                    float thick = MathF.Max(lb, lc);
                    float dist = toEye.Length();
                    if (dist < 0.001f) continue;
                    var eyeDir = toEye / dist;
                    if (elongated)
                    {
                        var axis = a / la;
                        var side = Vector3.Cross(axis, eyeDir);
                        float sl = side.Length();
                        if (sl < 0.001f) continue;
                        along = a * (0.5f + reach / la);
                        across = side / sl * ((light ? 0.8f : 1f) * thick + reach);
                    }
                    else
                    {
                        var right = Vector3.Cross(Vector3.UnitY, eyeDir);
                        if (right.LengthSquared() < 1e-6f) right = Vector3.UnitX;
                        right = Vector3.Normalize(right);
                        var up = Vector3.Cross(eyeDir, right);
                        float r = 0.5f * grow * la + reach;
                        along = up * r;
                        across = right * r;
                    }
                    // In front of the part, so the part itself does not hide its glow.
                    if (!light) center += eyeDir * MathF.Min(0.5f * la, 1.5f);
                }
                SceneRenderer.Quad(elongated ? bar.Id : round.Id,
                    WorldAxes.ToRaylib(center - across + along), WorldAxes.ToRaylib(center - across - along),
                    WorldAxes.ToRaylib(center + across - along), WorldAxes.ToRaylib(center + across + along), color);
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    // Longest axis first.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Order(ref Vector3 a, ref Vector3 b, ref Vector3 c)
    {
        if (b.LengthSquared() > a.LengthSquared()) (a, b) = (b, a);
        if (c.LengthSquared() > a.LengthSquared()) (a, c) = (c, a);
        if (c.LengthSquared() > b.LengthSquared()) (b, c) = (c, b);
    }

    // A bright core inside a soft falloff that reaches zero at the rim.
    private static float RoundAlpha(float u, float v)
    {
        float dx = u * 2f - 1f, dy = v * 2f - 1f;
        float r2 = dx * dx + dy * dy;
        float rim = Math.Clamp(1f - r2, 0f, 1f);
        return 0.55f * rim * rim + 0.45f * MathF.Exp(-r2 * 14f) * rim;
    }

    // Soft across (u), even along (v) but for its ends.
    private static float BarAlpha(float u, float v)
    {
        float d = u * 2f - 1f;
        float across = Math.Clamp(1f - d * d, 0f, 1f);
        float ends = MathX.Clamp01(MathF.Min(v, 1f - v) / 0.12f);
        return across * across * ends;
    }

    private static byte[] Paint(int w, int h, Func<float, float, float> alpha)
    {
        var p = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            p[i] = p[i + 1] = p[i + 2] = 255;
            p[i + 3] = (byte)(Math.Clamp(alpha((x + 0.5f) / w, (y + 0.5f) / h), 0f, 1f) * 255f + 0.5f);
        }
        return p;
    }

    public void Dispose()
    {
        Raylib.UnloadTexture(round);
        Raylib.UnloadTexture(bar);
    }
}
