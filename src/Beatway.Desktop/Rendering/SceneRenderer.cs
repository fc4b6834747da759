using System.Numerics;
using System.Runtime.CompilerServices;
using Beatway.Engine;
using Raylib_cs;
using EColor = Beatway.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Beatway.Desktop;

/// <summary>
/// Draws the world from the main camera: the solid meshes (lit and fogged by <see cref="MeshBatch"/>),
/// then the world sprites by their order as backdrops, then the see-through meshes, then the glow around
/// shining meshes (<see cref="GlowHalos"/>) and the particles as soft camera-facing dots smeared along
/// their motion. Meshes outside the camera's view are skipped. Allocates nothing per frame. The code run
/// per mesh (here, in the batch, the view's test and the halos) is compiled optimised at once rather than
/// first in a quick, slower form, which made the first ride's frames about 0.5 ms dearer than later ones.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly MeshBatch batch = new();
    private readonly TextureCache textures;
    private readonly GlowHalos halos;
    private readonly List<WorldSprite> spriteOrder = new(64);

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        halos = new GlowHalos();
    }

    /// <summary>Meshes drawn and skipped in the last frame.</summary>
    public int MeshesDrawn { get; private set; }
    public int MeshesCulled { get; private set; }

    public static RColor ToRaylib(EColor c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    /// <summary>The colour a material's meshes are drawn in.</summary>
    internal static void SetAlbedo(ref Material material, RColor color) =>
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;

    /// <summary>Clears to the camera's background and draws the world; nothing but the clear without a
    /// main camera.</summary>
    public void Draw(EngineCore engine, int width, int height)
    {
        MeshesDrawn = 0;
        MeshesCulled = 0;
        var camera = engine.Rendering.MainCamera;
        if (camera == null)
        {
            Raylib.ClearBackground(RColor.Black);
            return;
        }
        Raylib.ClearBackground(ToRaylib(camera.Background with { A = 1f }));
        DrawView(engine, camera, width, height);
    }

    private void DrawView(EngineCore engine, Camera camera, int width, int height)
    {
        var t = camera.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        float near = Math.Max(0.01f, camera.NearClip);
        float far = Math.Max(near + 0.1f, camera.FarClip);
        var view = new ViewVolume(position, rotation, camera, width, height, near, far);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(WorldAxes.Camera(position, rotation, camera.FieldOfView, camera.Orthographic, camera.OrthographicSize));
        try { DrawWorld(engine, view, position); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndBlendMode();
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawWorld(EngineCore engine, in ViewVolume view, Vector3 position)
    {
        var settings = engine.Rendering.Settings;
        batch.SetScene(position, view.Forward, view.Orthographic, settings);
        var list = engine.Rendering.Meshes;

        // Solid meshes need no blending, which saves reading back every pixel they cover. The batch
        // skips the faces turned away itself.
        halos.Clear();
        Rlgl.DisableBackfaceCulling();
        batch.Begin();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (m.Visible && m.Color.A >= 0.999f && DrawMesh(m, view)) halos.Consider(m);
        }
        batch.End();
        Rlgl.EnableColorBlend();

        // The backdrops lie behind everything solid.
        DrawSprites(engine.Rendering.Sprites);
        Rlgl.DrawRenderBatchActive();

        // See-through meshes over them, without hiding one another. Glowing ones are light, drawn as
        // soft glows filling their shapes with the halos.
        Rlgl.DisableDepthMask();
        batch.Begin();
        for (int i = 0; i < list.Count; i++)
        {
            var m = list[i];
            if (!m.Visible || m.Color.A >= 0.999f) continue;
            if (GlowHalos.IsLight(m))
            {
                if (MayShow(m, view)) halos.Consider(m);
            }
            else DrawMesh(m, view);
        }
        batch.End();

        Raylib.BeginBlendMode(BlendMode.Additive);
        halos.Draw(position, settings);
        DrawParticles(engine.Animation.Effects, view, position);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Draws nothing visible once in each of the world's drawing states (solid, pictures, see-through,
    /// glow), with <paramref name="picture"/> as the pictures' texture, so the GL driver has them ready
    /// before the first ride: a software renderer builds each state on first use, several milliseconds
    /// of the frame that first needs it.
    /// </summary>
    public void Prepare(uint picture)
    {
        Rlgl.DrawRenderBatchActive();
        // The scene's values and clip planes are set again by every frame that draws a world; setting them
        // here once readies the calls that pass them.
        batch.SetScene(Vector3.Zero, -Vector3.UnitZ, false, new RenderSettings());
        Rlgl.SetClipPlanes(Rlgl.GetCullDistanceNear(), Rlgl.GetCullDistanceFar());
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.UnitZ, Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective });
        Rlgl.DisableBackfaceCulling();
        batch.Begin();
        Rlgl.DisableColorBlend();
        batch.AddNothing();
        batch.End();
        Rlgl.EnableColorBlend();
        Quad(picture, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        batch.Begin();
        batch.AddNothing();
        batch.End();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Quad(halos.Round.Id, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    /// <summary>Whether a mesh's bounding sphere reaches into the view.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static bool MayShow(MeshRenderer m, in ViewVolume view)
    {
        var t = m.Transform;
        var scale = t.LossyScale;
        var worldCenter = t.Position + Vector3.Transform(MathX.Multiply(scale, m.Center), t.Rotation);
        return view.MayShow(worldCenter, 0.5f * MathX.Multiply(scale, m.Size).Length());
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool DrawMesh(MeshRenderer m, in ViewVolume view)
    {
        if (!MayShow(m, view))
        {
            MeshesCulled++;
            return false;
        }
        batch.Add(m);
        MeshesDrawn++;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawSprites(List<WorldSprite> sprites)
    {
        spriteOrder.Clear();
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.Visible) continue;
            // Insertion keeps equal orders in creation order.
            int at = spriteOrder.Count;
            while (at > 0 && spriteOrder[at - 1].Order > s.Order) at--;
            spriteOrder.Insert(at, s);
        }
        for (int i = 0; i < spriteOrder.Count; i++)
        {
            var s = spriteOrder[i];
            var t = s.Transform;
            var scale = t.LossyScale;
            var rot = t.Rotation;
            var right = Vector3.Transform(Vector3.UnitX, rot) * (0.5f * s.Size.X * scale.X);
            var up = Vector3.Transform(Vector3.UnitY, rot) * (0.5f * s.Size.Y * scale.Y);
            var c = t.Position;
            uint texture = s.Sprite != null ? textures.Get(s.Sprite).Id : Rlgl.GetTextureIdDefault();
            Quad(texture, WorldAxes.ToRaylib(c - right + up), WorldAxes.ToRaylib(c - right - up),
                WorldAxes.ToRaylib(c + right - up), WorldAxes.ToRaylib(c + right + up), ToRaylib(s.Color));
        }
    }

    // Seconds of motion each particle leaves behind it as a trail, so fast sparks and speed lines draw
    // as streaks.
    private const float Streak = 1f / 30f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void DrawParticles(IReadOnlyList<ParticleEffect> effects, in ViewVolume view, Vector3 eye)
    {
        if (effects.Count == 0) return;
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            if (effect.IsDestroyed || !effect.SceneObject.ActiveInHierarchy) continue;
            var particles = effect.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0f || p.Color.A <= 0f) continue;
                float half = 0.5f * p.Size;
                var center = p.Position;
                var trail = p.Velocity * Streak;
                float length = trail.Length();
                var toEye = view.Orthographic ? -view.Forward : eye - center;
                var sideways = Vector3.Cross(trail, toEye);
                float sl = sideways.Length();
                Vector3 along, side;
                // A trail in the world from where the particle was to where it is, turned to the eye
                // about its own line; a slow particle, or one flying at the eye, stays a dot.
                if (length > half && sl > 0.05f * length * toEye.Length())
                {
                    side = sideways / sl * half;
                    along = trail / length * (0.5f * length + half);
                    center -= trail * 0.5f;
                }
                else
                {
                    along = view.Up * half;
                    side = view.Right * half;
                }
                Quad(halos.Round.Id, WorldAxes.ToRaylib(center - side + along), WorldAxes.ToRaylib(center - side - along),
                    WorldAxes.ToRaylib(center + side - along), WorldAxes.ToRaylib(center + side + along), ToRaylib(p.Color));
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    // Corners from the top-left, going round; the texture's top row is at the first corner.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Quad(uint texture, Vector3 topLeft, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, RColor color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(topLeft.X, topLeft.Y, topLeft.Z);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(bottomLeft.X, bottomLeft.Y, bottomLeft.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(bottomRight.X, bottomRight.Y, bottomRight.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(topRight.X, topRight.Y, topRight.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        batch.Dispose();
        halos.Dispose();
    }
}
