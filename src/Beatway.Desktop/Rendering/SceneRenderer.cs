using System.Numerics;
using Beatway.Runtime;
using Raylib_cs;
using EColor = Beatway.Runtime.Color;
using RColor = Raylib_cs.Color;

namespace Beatway.Desktop;

/// <summary>
/// Draws the world from the main camera: the meshes (one cached raylib mesh per shape, lit and fogged
/// by <see cref="LitShader"/>), then the world sprites by their order, then the particles as glowing
/// camera-facing quads. Meshes outside the camera's view are skipped. Allocates nothing per frame.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Dictionary<MeshShape, Mesh> meshes = new();
    private readonly LitShader lit;
    private readonly TextureCache textures;
    private readonly Texture2D dot;
    private readonly List<WorldSprite> spriteOrder = new(64);
    private Material material;

    public SceneRenderer(TextureCache textures)
    {
        this.textures = textures;
        meshes[MeshShape.Box] = Raylib.GenMeshCube(1f, 1f, 1f);
        meshes[MeshShape.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 20);
        meshes[MeshShape.Sphere] = Raylib.GenMeshSphere(0.5f, 14, 18);
        meshes[MeshShape.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);
        lit = new LitShader();
        material = Raylib.LoadMaterialDefault();
        if (lit.IsValid) material.Shader = lit.Shader;
        dot = TextureCache.FromPixels(SoftDot(32), 32, 32, mipmaps: false);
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
    public void Draw(Engine engine, int width, int height)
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

        var t = camera.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        float near = Math.Max(0.01f, camera.NearClip);
        float far = Math.Max(near + 0.1f, camera.FarClip);
        var view = new View(position, rotation, camera, width, height, near, far);

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(WorldAxes.Camera(position, rotation, camera.FieldOfView, camera.Orthographic, camera.OrthographicSize));
        try { DrawWorld(engine, view, position); }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
        }
    }

    private void DrawWorld(Engine engine, in View view, Vector3 position)
    {
        var settings = engine.Rendering.Settings;
        var fog = settings.FogColor;
        var ambient = settings.Ambient;
        lit.SetScene(WorldAxes.ToRaylib(settings.LightDirection), new Vector3(ambient.R, ambient.G, ambient.B),
            WorldAxes.ToRaylib(position), settings.Fog, new Vector3(fog.R, fog.G, fog.B), settings.FogStart, settings.FogEnd);

        var list = engine.Rendering.Meshes;
        // Opaque meshes first, then the see-through ones over them.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Count; i++)
            {
                var m = list[i];
                if (!m.Visible) continue;
                bool opaque = m.Color.A >= 0.999f;
                if (opaque != (pass == 0)) continue;
                DrawMesh(m, view);
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawSprites(engine.Rendering.Sprites);
        DrawParticles(engine.Animation.Effects, view);
    }

    private void DrawMesh(MeshRenderer m, in View view)
    {
        var t = m.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        var size = m.Size;
        var center = m.Center;
        var worldCenter = pos + Vector3.Transform(MathX.Multiply(scale, center), rot);
        float radius = 0.5f * MathX.Multiply(scale, size).Length();
        if (!view.MayShow(worldCenter, radius))
        {
            MeshesCulled++;
            return;
        }
        // The cylinder mesh stands on its base; the engine's is centred.
        if (m.Shape == MeshShape.Cylinder) center -= new Vector3(0f, 0.5f * size.Y, 0f);
        var matrix = WorldAxes.ModelMatrix(pos, rot, scale, center, size);
        SetAlbedo(ref material, ToRaylib(m.Color));
        lit.SetEmission(Math.Clamp(m.Emission, 0f, 1f));
        Raylib.DrawMesh(meshes[m.Shape], material, matrix);
        MeshesDrawn++;
    }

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

    private void DrawParticles(IReadOnlyList<ParticleEffect> effects, in View view)
    {
        if (effects.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            if (effect.IsDestroyed || !effect.SceneObject.ActiveInHierarchy) continue;
            var particles = effect.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (p.Size <= 0f || p.Color.A <= 0f) continue;
                var right = view.Right * (0.5f * p.Size);
                var up = view.Up * (0.5f * p.Size);
                var c = p.Position;
                Quad(dot.Id, WorldAxes.ToRaylib(c - right + up), WorldAxes.ToRaylib(c - right - up),
                    WorldAxes.ToRaylib(c + right - up), WorldAxes.ToRaylib(c + right + up), ToRaylib(p.Color));
            }
        }
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    // Corners from the top-left, going round; the texture's top row is at the first corner.
    private static void Quad(uint texture, Vector3 topLeft, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, RColor color)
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

    private static byte[] SoftDot(int size)
    {
        var p = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            int i = (y * size + x) * 4;
            p[i] = p[i + 1] = p[i + 2] = 255;
            p[i + 3] = (byte)(a * a * 255f);
        }
        return p;
    }

    /// <summary>The camera's view, in engine space, for skipping what it cannot see.</summary>
    private readonly struct View
    {
        private readonly Vector3 eye, forward;
        private readonly float near, far, tanX, tanY, secX, secY, halfWidth, halfHeight;
        private readonly bool orthographic;

        public View(Vector3 eye, Quaternion rotation, Camera camera, int width, int height, float near, float far)
        {
            this.eye = eye;
            forward = Vector3.Transform(Vector3.UnitZ, rotation);
            Right = Vector3.Transform(Vector3.UnitX, rotation);
            Up = Vector3.Transform(Vector3.UnitY, rotation);
            this.near = near;
            this.far = far;
            float aspect = height > 0 ? (float)width / height : 1f;
            orthographic = camera.Orthographic;
            tanY = MathF.Tan(0.5f * Math.Clamp(camera.FieldOfView, 1f, 179f) * MathX.Deg2Rad);
            tanX = tanY * aspect;
            secX = MathF.Sqrt(1f + tanX * tanX);
            secY = MathF.Sqrt(1f + tanY * tanY);
            halfHeight = camera.OrthographicSize;
            halfWidth = halfHeight * aspect;
        }

        public Vector3 Right { get; }
        public Vector3 Up { get; }

        public bool MayShow(Vector3 center, float radius)
        {
            var d = center - eye;
            float z = Vector3.Dot(d, forward);
            if (z < near - radius || z > far + radius) return false;
            float x = MathF.Abs(Vector3.Dot(d, Right));
            float y = MathF.Abs(Vector3.Dot(d, Up));
            if (orthographic) return x <= halfWidth + radius && y <= halfHeight + radius;
            return x - z * tanX <= radius * secX && y - z * tanY <= radius * secY;
        }
    }

    public void Dispose()
    {
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m);
        meshes.Clear();
        lit.Dispose();
        Raylib.UnloadTexture(dot);
    }
}
