/*
 * Compiles a GLSL program that lights a mesh per pixel, and feeds it its uniforms. The constructor
 * looks up the uniform locations once, and both setters write through them. SetScene comes first
 * in a frame, then SetEmission before each draw whose glow differs, since a uniform keeps its
 * value until it is set again. Construction, setters and Dispose all need a live GL context.
 */
using System.Numerics;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>The shader of the world's meshes: one directional light plus ambient light, a self-lit share
/// of the colour (the neon glow), and fog that blends towards the fog colour with distance.</summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Raylib fills in mvp, matModel and matNormal by name when it draws a mesh, so renaming them
    /// would break the link. The normal's w of 0 leaves out translation.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPosition;
        out vec3 worldNormal;
        void main()
        {
            worldPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Emission 0 gives the lit colour alone; emission 1 ignores light and gives 1.35 times the
    /// diffuse colour. Fog grows linearly: with a range of 10 to 50, a point 30 away is half fog
    /// colour. The 0.001 floor avoids dividing by zero when both ends are equal.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec3 worldPosition;
        in vec3 worldNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 ambient;
        uniform float emission;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            float diffuse = max(dot(normalize(worldNormal), -lightDirection), 0.0);
            vec3 lit = colDiffuse.rgb * min(ambient + vec3(diffuse), vec3(1.0));
            vec3 color = mix(lit, colDiffuse.rgb, emission) + colDiffuse.rgb * emission * 0.35;
            float fog = clamp((distance(worldPosition, viewPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), colDiffuse.a);
        }
        """;

    private readonly int lightLoc, ambientLoc, emissionLoc, viewLoc, fogColorLoc, fogRangeLoc;
    private float lastEmission = float.NaN;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // These strings must match the uniform names in Fragment; an unknown name yields -1, and
        // GL ignores writes to that location.
        lightLoc = Raylib.GetShaderLocation(Shader, "lightDirection");
        ambientLoc = Raylib.GetShaderLocation(Shader, "ambient");
        emissionLoc = Raylib.GetShaderLocation(Shader, "emission");
        viewLoc = Raylib.GetShaderLocation(Shader, "viewPosition");
        fogColorLoc = Raylib.GetShaderLocation(Shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(Shader, "fogRange");
    }

    public Shader Shader { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    /// <summary>Scene-wide values, once per frame (raylib space).</summary>
    public void SetScene(Vector3 lightDirection, Vector3 ambient, Vector3 viewPosition, bool fog, Vector3 fogColor, float fogStart, float fogEnd)
    {
        // This is the way the light travels; the shader negates it, so (0, -1, 0) lights upward
        // faces fully.
        Raylib.SetShaderValue(Shader, lightLoc, Vector3.Normalize(lightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, ambientLoc, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewLoc, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        // Without fog the range lies beyond anything drawn.
        var range = fog ? new Vector2(fogStart, fogEnd) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(Shader, fogRangeLoc, range, ShaderUniformDataType.Vec2);
        // NaN equals nothing, itself included, so the next SetEmission is sure to upload.
        lastEmission = float.NaN;
    }

    public void SetEmission(float emission)
    {
        // Meshes in a row with the same emission share one upload.
        if (emission == lastEmission) return;
        lastEmission = emission;
        Raylib.SetShaderValue(Shader, emissionLoc, emission, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
