using System.Numerics;
using Beatway.Runtime;
using Raylib_cs;
using EColor = Beatway.Runtime.Color;

namespace Beatway.Desktop;

/// <summary>How a mesh is laid over what is already drawn.</summary>
internal enum LitMode
{
    /// <summary>Solid: written as it stands.</summary>
    Opaque,

    /// <summary>See-through, mixed over what lies behind by its alpha.</summary>
    Blended,

    /// <summary>Light: added to what lies behind, fading out in the fog rather than into it.</summary>
    Additive,
}

/// <summary>
/// The world's primitives, lit on the CPU and sent through raylib's vertex batch, so a frame of several
/// hundred boxes is a handful of draw calls instead of one call (and its uniforms) per mesh; on a
/// software renderer the calls, not the pixels, were most of the cost. Each corner gets one directional
/// light plus ambient light, a sheen at grazing angles that mirrors the horizon's colour (wet asphalt,
/// and the road's far end melting into the sky), a self-lit share of its colour (the neon glow) and fog.
/// Faces turned away from the eye are skipped here, so the batch draws with culling off.
/// </summary>
internal sealed class MeshBatch
{
    private const int Slices = 16;
    private const int Rings = 8;
    private const float SheenStrength = 0.6f;
    private const float EmissionBoost = 1.3f;

    // Unit shapes, four corners a face (a triangle repeats its last corner): positions and normals.
    private readonly Shape box = Shape.Box(), cylinder = Shape.Cylinder(Slices), sphere = Shape.Sphere(Rings, Slices), plane = Shape.Plane();

    private Vector3 eye, toLight, ambient, fogColor;
    private float fogStart, fogScale;
    private bool fog;

    /// <summary>Scene-wide values, once per frame (engine space).</summary>
    public void SetScene(Vector3 eyePosition, RenderSettings settings)
    {
        eye = eyePosition;
        var l = settings.LightDirection;
        toLight = l.LengthSquared() > 1e-12f ? -Vector3.Normalize(l) : Vector3.UnitY;
        ambient = new Vector3(settings.Ambient.R, settings.Ambient.G, settings.Ambient.B);
        fogColor = new Vector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        fog = settings.Fog;
        fogStart = settings.FogStart;
        fogScale = 1f / MathF.Max(settings.FogEnd - settings.FogStart, 0.001f);
    }

    /// <summary>Adds one mesh to the batch. The caller has checked it may show.</summary>
    public void Add(MeshRenderer m, LitMode mode)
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

        var positions = shape.Positions;
        var normals = shape.Normals;
        var faces = shape.FaceNormals;
        Rlgl.CheckRenderBatchLimit(positions.Length);
        Rlgl.Begin(DrawMode.Quads);
        for (int f = 0; f < faces.Length; f++)
        {
            int v0 = f * 4;
            var fn = faces[f];
            var faceNormal = nx * fn.X + ny * fn.Y + nz * fn.Z;
            var p0 = Place(origin, ax, ay, az, positions[v0]);
            if (Vector3.Dot(faceNormal, eye - p0) <= 0f) continue;
            for (int k = 0; k < 4; k++)
            {
                var lp = positions[v0 + k];
                var ln = normals[v0 + k];
                var p = k == 0 ? p0 : Place(origin, ax, ay, az, lp);
                var n = nx * ln.X + ny * ln.Y + nz * ln.Z;
                float nl = n.Length();
                n = nl > 1e-12f ? n / nl : Vector3.UnitY;
                var rgb = Shade(p, n, color, emission, mode);
                Rlgl.Color4ub(ToByte(rgb.X), ToByte(rgb.Y), ToByte(rgb.Z), alpha);
                var r = WorldAxes.ToRaylib(p);
                Rlgl.Vertex3f(r.X, r.Y, r.Z);
            }
        }
        Rlgl.End();
    }

    private Vector3 Shade(Vector3 p, Vector3 n, Vector3 color, float emission, LitMode mode)
    {
        var toEye = eye - p;
        float dist = toEye.Length();
        float facing = dist > 1e-4f ? MathF.Max(Vector3.Dot(n, toEye) / dist, 0f) : 1f;
        float diffuse = MathF.Max(Vector3.Dot(n, toLight), 0f);
        float sheen = 1f - facing;
        sheen *= sheen;
        var lit = color * Vector3.Min(ambient + new Vector3(diffuse), Vector3.One) + fogColor * (sheen * sheen * SheenStrength);
        var shade = Vector3.Lerp(lit, color * EmissionBoost, emission);
        if (!fog) return shade;
        float f = Math.Clamp((dist - fogStart) * fogScale, 0f, 1f);
        return mode == LitMode.Additive ? shade * (1f - f) : Vector3.Lerp(shade, fogColor, f);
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
