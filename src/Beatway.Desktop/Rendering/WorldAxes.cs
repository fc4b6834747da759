using System.Numerics;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>
/// The one place where the engine's world meets raylib's. The engine is left-handed (x right, y up,
/// z ahead); raylib is right-handed (x right, y up, z towards the viewer). Mirroring z maps one onto the
/// other: a point (x, y, z) becomes (x, y, −z), a rotation q = (x, y, z, w) becomes (−x, −y, z, w) (the
/// same turn seen in the mirror), and a transform M becomes S·M·S with S = diag(1, 1, −1), which keeps
/// its handedness so faces keep their winding. raylib wants its matrices transposed relative to
/// System.Numerics' row-vector layout.
/// </summary>
public static class WorldAxes
{
    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);

    public static Quaternion ToRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>The raylib model matrix of an object at <paramref name="position"/> with
    /// <paramref name="rotation"/> and <paramref name="scale"/> (engine values), for a mesh built around
    /// <paramref name="localCenter"/> with <paramref name="localSize"/>.</summary>
    public static Matrix4x4 ModelMatrix(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 localCenter, Vector3 localSize)
    {
        // Row-vector order: size, then offset within the object, then the object's scale, turn and place.
        var m = Matrix4x4.CreateScale(localSize)
            * Matrix4x4.CreateTranslation(ToRaylib(localCenter))
            * Matrix4x4.CreateScale(scale)
            * Matrix4x4.CreateFromQuaternion(ToRaylib(rotation))
            * Matrix4x4.CreateTranslation(ToRaylib(position));
        return Matrix4x4.Transpose(m);
    }

    /// <summary>A raylib camera at an engine pose.</summary>
    public static Camera3D Camera(Vector3 position, Quaternion rotation, float fieldOfView, bool orthographic, float orthographicSize)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        return new Camera3D
        {
            Position = ToRaylib(position),
            Target = ToRaylib(position + forward),
            Up = ToRaylib(up),
            // raylib's orthographic view is fovy units high; the engine's size is half the height.
            FovY = orthographic ? 2f * orthographicSize : fieldOfView,
            Projection = orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }
}
