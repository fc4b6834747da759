using System.Numerics;
using Beatway.Desktop;
using Beatway.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Beatway.Bench;

/// <summary>
/// The scene drawn as an experienced raylib user would draw it: every frame it reads the engine's
/// camera, meshes and world sprites and draws the meshes in view with raylib's own batched primitives
/// (<c>DrawCube</c>, <c>DrawCylinder</c>, <c>DrawSphereEx</c>, <c>DrawPlane</c> under
/// <c>rlPushMatrix</c>/<c>rlMultMatrixf</c>) through one small fog shader, solid ones first, then the
/// sprites as textured quads (unfogged, as the host draws them), then the see-through meshes; same geometry, camera, fog, clip planes and
/// window. It leaves out what the game adds on top (lighting, glow, particles, the UI), so the host
/// drawing the whole picture at the baseline's rate is doing its extra work for free.
/// </summary>
internal sealed class BaselineLoop : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 worldPosition;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            worldPosition = vertexPosition;
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 worldPosition;
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform vec3 eye;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, uv) * tint;
            float fog = clamp((distance(eye, worldPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c.rgb, fogColor, fog), c.a);
        }
        """;

    private readonly EngineCore engine;
    private readonly Shader fog;
    private readonly int eyeLoc, fogColorLoc, fogRangeLoc;
    private readonly TextureCache textures = new(new HostLog(null, LogLevel.Error, TextWriter.Null));
    private readonly List<WorldSprite> sprites = new(64);

    public BaselineLoop(EngineCore engine)
    {
        this.engine = engine;
        fog = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        eyeLoc = Raylib.GetShaderLocation(fog, "eye");
        fogColorLoc = Raylib.GetShaderLocation(fog, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(fog, "fogRange");
    }

    /// <summary>Meshes drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    public void Frame() => Frame(null);

    /// <summary>One frame; with a <paramref name="screenshot"/> path the picture is written there as PNG.</summary>
    public void Frame(string? screenshot)
    {
        var cam = engine.Rendering.MainCamera!;
        var t = cam.Transform;
        var settings = engine.Rendering.Settings;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(SceneRenderer.ToRaylib(cam.Background with { A = 1f }));
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.NearClip), Math.Max(Math.Max(0.01f, cam.NearClip) + 0.1f, cam.FarClip));
        Raylib.BeginMode3D(WorldAxes.Camera(t.Position, t.Rotation, cam.FieldOfView, cam.Orthographic, cam.OrthographicSize));
        Raylib.SetShaderValue(fog, eyeLoc, WorldAxes.ToRaylib(t.Position), ShaderUniformDataType.Vec3);
        var fc = settings.FogColor;
        Raylib.SetShaderValue(fog, fogColorLoc, new Vector3(fc.R, fc.G, fc.B), ShaderUniformDataType.Vec3);
        var range = settings.Fog ? new Vector2(settings.FogStart, settings.FogEnd) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(fog, fogRangeLoc, range, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(fog);
        float near = Math.Max(0.01f, cam.NearClip);
        var view = new ViewVolume(t.Position, t.Rotation, cam, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), near, Math.Max(near + 0.1f, cam.FarClip));

        Drawn = 0;
        var meshes = engine.Rendering.Meshes;
        for (int i = 0; i < meshes.Count; i++)
            if (meshes[i].Visible && meshes[i].Color.A >= 0.999f) Draw(meshes[i], view);
        // The skies are pictures of the distance, unfogged.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        DrawSprites();
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(fog);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < meshes.Count; i++)
            if (meshes[i].Visible && meshes[i].Color.A < 0.999f) Draw(meshes[i], view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Raylib.EndShaderMode();
        Raylib.EndMode3D();
        if (screenshot != null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
        }
        Raylib.EndDrawing();
    }

    private void Draw(MeshRenderer m, in ViewVolume view)
    {
        // Only what the camera can see, as any scene of this size needs.
        if (!SceneRenderer.MayShow(m, view)) return;
        var t = m.Transform;
        var color = SceneRenderer.ToRaylib(m.Color);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(WorldAxes.ModelMatrix(t.Position, t.Rotation, t.LossyScale, m.Center, m.Size));
        switch (m.Shape)
        {
            case MeshShape.Cylinder: Raylib.DrawCylinder(new Vector3(0f, -0.5f, 0f), 0.5f, 0.5f, 1f, 16, color); break;
            case MeshShape.Sphere: Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 8, 16, color); break;
            case MeshShape.Plane: Raylib.DrawPlane(Vector3.Zero, Vector2.One, color); break;
            default: Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, color); break;
        }
        Rlgl.PopMatrix();
        Drawn++;
    }

    private void DrawSprites()
    {
        sprites.Clear();
        foreach (var s in engine.Rendering.Sprites)
            if (s.Visible) sprites.Add(s);
        sprites.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        foreach (var s in sprites)
        {
            var t = s.Transform;
            var scale = t.LossyScale;
            var right = Vector3.Transform(Vector3.UnitX, t.Rotation) * (0.5f * s.Size.X * scale.X);
            var up = Vector3.Transform(Vector3.UnitY, t.Rotation) * (0.5f * s.Size.Y * scale.Y);
            var c = t.Position;
            uint texture = s.Sprite != null ? textures.Get(s.Sprite).Id : Rlgl.GetTextureIdDefault();
            var color = SceneRenderer.ToRaylib(s.Color);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Corner(0f, 0f, c - right + up);
            Corner(0f, 1f, c - right - up);
            Corner(1f, 1f, c + right - up);
            Corner(1f, 0f, c + right + up);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Corner(float u, float v, Vector3 p)
    {
        Rlgl.TexCoord2f(u, v);
        var r = WorldAxes.ToRaylib(p);
        Rlgl.Vertex3f(r.X, r.Y, r.Z);
    }

    public void Dispose()
    {
        Raylib.UnloadShader(fog);
        textures.Dispose();
    }
}
