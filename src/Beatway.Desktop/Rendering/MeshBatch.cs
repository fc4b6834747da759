using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Beatway.Engine;
using Raylib_cs;
using EColor = Beatway.Engine.Color;

namespace Beatway.Desktop;

/// <summary>
/// The world's primitives, lit on the CPU and written straight into vertex buffers of our own (one upload
/// and one draw call for each run of meshes), so a frame of several hundred boxes is a handful of draw
/// calls instead of one call (and its uniforms) per mesh, and no native call per corner. Each corner gets one directional
/// light plus ambient light and a self-lit share of its colour (the neon glow); a small shader then adds,
/// per pixel, a sheen at grazing angles that mirrors the horizon's colour (wet asphalt, and the road's
/// far end melting into the sky) and the fog, which corners far apart could not carry across a face.
/// Faces turned away from the eye are skipped here, so the batch draws with culling off.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    // Raylib's vertex batch hands over positions, colours and texture coordinates; the first texture
    // coordinate carries how strongly a face shows the sheen.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 worldPosition;
        out vec4 shade;
        out float sheenWeight;
        void main()
        {
            worldPosition = vertexPosition;
            shade = vertexColor;
            sheenWeight = vertexTexCoord.x;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 worldPosition;
        in vec4 shade;
        in float sheenWeight;
        uniform vec3 eye;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 toEye = eye - worldPosition;
            float dist = length(toEye);
            float grazing = 1.0 - clamp(toEye.y / max(dist, 0.001), 0.0, 1.0);
            grazing *= grazing;
            vec3 color = shade.rgb + fogColor * (sheenWeight * grazing * grazing);
            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog), shade.a);
        }
        """;

    private readonly Shader shader;
    private readonly int eyeLoc, fogColorLoc, fogRangeLoc;

    private const int Slices = 16;
    private const int Rings = 8;
    private const float SheenStrength = 0.6f;
    private const float EmissionBoost = 1.3f;

    // Unit shapes, four corners a face (a triangle repeats its last corner): positions and normals.
    private readonly Shape box = Shape.Box(), cylinder = Shape.Cylinder(Slices), sphere = Shape.Sphere(Rings, Slices), plane = Shape.Plane();

    private Vector3 eye, toLight, ambient, fogColor, lookBack;
    private bool orthographic;

    // The run being written: corners in raylib space, the sheen weight, the lit colour.
    private readonly float[] positions = new float[3 * QuadBuffer.Corners];
    private readonly float[] texCoords = new float[2 * QuadBuffer.Corners];
    private readonly byte[] colors = new byte[4 * QuadBuffer.Corners];
    private int quads, vertex;
    private readonly List<QuadBuffer> chunks = new();
    private int chunk;
    private readonly Material material;

    public MeshBatch()
    {
        shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // A frame's two runs (solid and see-through) get their buffers now rather than on the first ride frame.
        for (int i = 0; i < 2; i++) chunks.Add(new QuadBuffer(material));
        eyeLoc = Raylib.GetShaderLocation(shader, "eye");
        fogColorLoc = Raylib.GetShaderLocation(shader, "fogColor");
        fogRangeLoc = Raylib.GetShaderLocation(shader, "fogRange");
    }

    /// <summary>Scene-wide values, once per frame (engine space): the eye, which way it looks, and whether
    /// its view is orthographic (then every face turned against the view direction shows).</summary>
    public void SetScene(Vector3 eyePosition, Vector3 viewForward, bool orthographicView, RenderSettings settings)
    {
        chunk = 0;
        eye = eyePosition;
        lookBack = -viewForward;
        orthographic = orthographicView;
        var l = settings.LightDirection;
        toLight = l.LengthSquared() > 1e-12f ? -Vector3.Normalize(l) : Vector3.UnitY;
        ambient = new Vector3(settings.Ambient.R, settings.Ambient.G, settings.Ambient.B);
        fogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        Raylib.SetShaderValue(shader, eyeLoc, WorldAxes.ToRaylib(eyePosition), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        // Without fog the range lies beyond anything drawn.
        var range = settings.Fog ? new Vector2(settings.FogStart, settings.FogEnd) : new Vector2(1e9f, 2e9f);
        Raylib.SetShaderValue(shader, fogRangeLoc, range, ShaderUniformDataType.Vec2);
    }

    /// <summary>Starts a run of meshes.</summary>
    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        quads = 0;
    }

    /// <summary>Draws what was added.</summary>
    public void End() => Flush();

    // Sends the run's corners up and draws them. Each flush of a frame uses a buffer of its own, so no
    // buffer is rewritten while a draw of the same frame may still read it.
    private void Flush()
    {
        if (quads == 0) return;
        if (chunk == chunks.Count) chunks.Add(new QuadBuffer(material));
        chunks[chunk++].Draw(quads, positions, texCoords, colors);
        quads = 0;
    }

    /// <summary>Adds a quad with no area, which draws nothing but sets up the run's drawing state.</summary>
    public void AddNothing()
    {
        Reserve(4);
        vertex = quads * 4;
        for (int k = 0; k < 4; k++) Corner(Vector3.Zero, Vector3.Zero, 255, 0f);
        quads = vertex / 4;
    }

    private void Reserve(int corners)
    {
        if (quads * 4 + corners > QuadBuffer.Corners) Flush();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Corner(Vector3 enginePosition, Vector3 rgb, byte alpha, float sheen)
    {
        int v = vertex++;
        var r = WorldAxes.ToRaylib(enginePosition);
        positions[3 * v] = r.X;
        positions[3 * v + 1] = r.Y;
        positions[3 * v + 2] = r.Z;
        texCoords[2 * v] = sheen;
        texCoords[2 * v + 1] = 0f;
        colors[4 * v] = ToByte(rgb.X);
        colors[4 * v + 1] = ToByte(rgb.Y);
        colors[4 * v + 2] = ToByte(rgb.Z);
        colors[4 * v + 3] = alpha;
    }

    /// <summary>Adds one mesh to the run begun last. The caller has checked it may show.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(MeshRenderer m)
    {
        var shape = m.Shape switch
        {
            MeshShape.Cylinder => cylinder,
            MeshShape.Sphere => sphere,
            MeshShape.Plane => plane,
            _ => box,
        };
        var t = m.Transform;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        var full = MathX.Multiply(scale, m.Size);
        var origin = t.Position + Vector3.Transform(MathX.Multiply(scale, m.Center), rot);
        // The shape's axes in the world, and their inverses for turning normals.
        var ax = Vector3.Transform(Vector3.UnitX, rot) * full.X;
        var ay = Vector3.Transform(Vector3.UnitY, rot) * full.Y;
        var az = Vector3.Transform(Vector3.UnitZ, rot) * full.Z;
        var nx = Inverse(ax);
        var ny = Inverse(ay);
        var nz = Inverse(az);
        var c = m.Color;
        var color = new Vector3(c.R, c.G, c.B);
        float emission = Math.Clamp(m.Emission, 0f, 1f);
        byte alpha = (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f);

        var corners = shape.Positions;
        var normals = shape.Normals;
        var faces = shape.FaceNormals;
        Reserve(corners.Length);
        vertex = quads * 4;
        for (int f = 0; f < faces.Length; f++)
        {
            int v0 = f * 4;
            var fn = faces[f];
            var faceNormal = nx * fn.X + ny * fn.Y + nz * fn.Z;
            var p0 = Place(origin, ax, ay, az, corners[v0]);
            if (Vector3.Dot(faceNormal, orthographic ? lookBack : eye - p0) <= 0f) continue;
            for (int k = 0; k < 4; k++)
            {
                var lp = corners[v0 + k];
                var ln = normals[v0 + k];
                var p = k == 0 ? p0 : Place(origin, ax, ay, az, lp);
                var n = nx * ln.X + ny * ln.Y + nz * ln.Z;
                float nl = n.Length();
                n = nl > 1e-12f ? n / nl : Vector3.UnitY;
                var rgb = Shade(p, n, color, emission, out float sheen);
                Corner(p, rgb, alpha, sheen);
            }
        }
        quads = vertex / 4;
    }

    // The colour of a corner, and the sheen left to the shader: faces looking up (the road, the
    // plain, roofs) leave it to the shader, which gets it right across faces of any size; the others
    // are small enough to take it here.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Vector3 Shade(Vector3 p, Vector3 n, Vector3 color, float emission, out float sheenWeight)
    {
        float diffuse = MathF.Max(Vector3.Dot(n, toLight), 0f);
        var lit = color * Vector3.Min(ambient + new Vector3(diffuse), Vector3.One);
        float strength = SheenStrength * (1f - emission);
        if (n.Y > 0.7f)
        {
            sheenWeight = strength;
            return Vector3.Lerp(lit, color * EmissionBoost, emission);
        }
        sheenWeight = 0f;
        var toEye = eye - p;
        float dist = toEye.Length();
        float facing = dist > 1e-4f ? MathF.Max(Vector3.Dot(n, toEye) / dist, 0f) : 1f;
        float sheen = 1f - facing;
        sheen *= sheen;
        return Vector3.Lerp(lit, color * EmissionBoost, emission) + fogColor * (sheen * sheen * strength);
    }

    private static Vector3 Place(Vector3 origin, Vector3 ax, Vector3 ay, Vector3 az, Vector3 local) =>
        origin + ax * local.X + ay * local.Y + az * local.Z;

    // A normal given along a scaled axis is divided by that scale (the inverse transpose of the shape's
    // own stretch); a flattened axis keeps the normals it would have had at unit size.
    private static Vector3 Inverse(Vector3 axis)
    {
        float l2 = axis.LengthSquared();
        return l2 > 1e-12f ? axis / l2 : Vector3.Zero;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        foreach (var c in chunks) c.Dispose();
        chunks.Clear();
        Raylib.UnloadShader(shader);
    }

    /// <summary>A vertex buffer of quads (corner positions, texture coordinates and colours, rewritten each
    /// frame) with fixed indices splitting each quad into two triangles the way raylib's batch does.</summary>
    private sealed class QuadBuffer : IDisposable
    {
        /// <summary>Corners one buffer holds: a ride's solid run fits in one (about 6,000); a larger run
        /// goes on in the next buffer.</summary>
        public const int Corners = 16384;

        private Mesh mesh;
        private readonly Material material;

        public QuadBuffer(Material material)
        {
            this.material = material;
            mesh = new Mesh
            {
                VertexCount = Corners,
                TriangleCount = Corners / 2,
                Vertices = (float*)NativeMemory.AllocZeroed((nuint)(3 * Corners), sizeof(float)),
                TexCoords = (float*)NativeMemory.AllocZeroed((nuint)(2 * Corners), sizeof(float)),
                Colors = (byte*)NativeMemory.AllocZeroed((nuint)(4 * Corners), 1),
                Indices = (ushort*)NativeMemory.AllocZeroed((nuint)(6 * Corners / 4), sizeof(ushort)),
            };
            for (int q = 0; q < Corners / 4; q++)
            {
                int v = 4 * q, i = 6 * q;
                mesh.Indices[i] = (ushort)v;
                mesh.Indices[i + 1] = (ushort)(v + 1);
                mesh.Indices[i + 2] = (ushort)(v + 2);
                mesh.Indices[i + 3] = (ushort)v;
                mesh.Indices[i + 4] = (ushort)(v + 2);
                mesh.Indices[i + 5] = (ushort)(v + 3);
            }
            Raylib.UploadMesh(ref mesh, true);
        }

        public void Draw(int quads, float[] positions, float[] texCoords, byte[] colors)
        {
            int corners = 4 * quads;
            fixed (float* p = positions) Raylib.UpdateMeshBuffer(mesh, 0, p, 3 * corners * sizeof(float), 0);
            fixed (float* t = texCoords) Raylib.UpdateMeshBuffer(mesh, 1, t, 2 * corners * sizeof(float), 0);
            fixed (byte* c = colors) Raylib.UpdateMeshBuffer(mesh, 3, c, 4 * corners, 0);
            var drawn = mesh;
            drawn.TriangleCount = 2 * quads;
            Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
        }

        public void Dispose() => Raylib.UnloadMesh(mesh);
    }

    /// <summary>A unit primitive as four-cornered faces, corners in drawing order.</summary>
    private sealed class Shape
    {
        public required Vector3[] Positions;
        public required Vector3[] Normals;
        public required Vector3[] FaceNormals;

        public static Shape Box()
        {
            var p = new List<Vector3>();
            var n = new List<Vector3>();
            var f = new List<Vector3>();
            void Face(Vector3 normal, Vector3 u, Vector3 v)
            {
                var c = normal * 0.5f;
                p.Add(c - u * 0.5f - v * 0.5f);
                p.Add(c + u * 0.5f - v * 0.5f);
                p.Add(c + u * 0.5f + v * 0.5f);
                p.Add(c - u * 0.5f + v * 0.5f);
                for (int i = 0; i < 4; i++) n.Add(normal);
                f.Add(normal);
            }
            Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
            Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
            Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
            Face(-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
            Face(Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
            Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
            return new Shape { Positions = p.ToArray(), Normals = n.ToArray(), FaceNormals = f.ToArray() };
        }

        public static Shape Plane() => new()
        {
            Positions = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)],
            Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
            FaceNormals = [Vector3.UnitY],
        };

        /// <summary>Diameter 1 and height 1, centred, its axis along y.</summary>
        public static Shape Cylinder(int slices)
        {
            var p = new List<Vector3>();
            var n = new List<Vector3>();
            var f = new List<Vector3>();
            for (int i = 0; i < slices; i++)
            {
                float a0 = MathF.Tau * i / slices, a1 = MathF.Tau * (i + 1) / slices;
                var r0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
                var r1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
                var mid = Vector3.Normalize(r0 + r1);
                p.Add(r0 * 0.5f + new Vector3(0, -0.5f, 0));
                p.Add(r1 * 0.5f + new Vector3(0, -0.5f, 0));
                p.Add(r1 * 0.5f + new Vector3(0, 0.5f, 0));
                p.Add(r0 * 0.5f + new Vector3(0, 0.5f, 0));
                n.Add(r0); n.Add(r1); n.Add(r1); n.Add(r0);
                f.Add(mid);
                foreach (float y in new[] { 0.5f, -0.5f })
                {
                    var cap = new Vector3(0, y, 0);
                    p.Add(cap);
                    p.Add(r0 * 0.5f + cap);
                    p.Add(r1 * 0.5f + cap);
                    p.Add(r1 * 0.5f + cap);
                    var up = new Vector3(0, MathF.Sign(y), 0);
                    for (int k = 0; k < 4; k++) n.Add(up);
                    f.Add(up);
                }
            }
            return new Shape { Positions = p.ToArray(), Normals = n.ToArray(), FaceNormals = f.ToArray() };
        }

        /// <summary>Diameter 1, centred.</summary>
        public static Shape Sphere(int rings, int slices)
        {
            var p = new List<Vector3>();
            var n = new List<Vector3>();
            var f = new List<Vector3>();
            Vector3 At(int ring, int slice)
            {
                float lat = MathF.PI * ring / rings - MathF.PI / 2f;
                float lon = MathF.Tau * slice / slices;
                return new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
            }
            for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                var a = At(r, s);
                var b = At(r, s + 1);
                var c = At(r + 1, s + 1);
                var d = At(r + 1, s);
                p.Add(a * 0.5f); p.Add(b * 0.5f); p.Add(c * 0.5f); p.Add(d * 0.5f);
                n.Add(a); n.Add(b); n.Add(c); n.Add(d);
                f.Add(Vector3.Normalize(a + b + c + d));
            }
            return new Shape { Positions = p.ToArray(), Normals = n.ToArray(), FaceNormals = f.ToArray() };
        }
    }
}
