/*
 * Decides whether a bounding sphere can appear in the camera's view, from axes and slopes the
 * constructor works out once, so each test needs only dot products and comparisons.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>The camera's view, in engine space, for skipping what it cannot see.</summary>
internal readonly struct ViewVolume
{
    private readonly Vector3 eye, forward;
    private readonly float near, far, tanX, tanY, secX, secY, halfWidth, halfHeight;
    private readonly bool orthographic;

    public ViewVolume(Vector3 eye, Quaternion rotation, Camera camera, int width, int height, float near, float far)
    {
        this.eye = eye;
        forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Forward = forward;
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        this.near = near;
        this.far = far;
        // A height of zero gives a square view instead of a division by zero.
        float aspect = height > 0 ? (float)width / height : 1f;
        orthographic = camera.Orthographic;
        // The clamp keeps the half angle's tangent positive and finite; 90 degrees gives 1.
        tanY = MathF.Tan(0.5f * Math.Clamp(camera.FieldOfView, 1f, 179f) * MathX.Deg2Rad);
        tanX = tanY * aspect;
        secX = MathF.Sqrt(1f + tanX * tanX);
        secY = MathF.Sqrt(1f + tanY * tanY);
        halfHeight = camera.OrthographicSize;
        halfWidth = halfHeight * aspect;
    }

    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public Vector3 Forward { get; }
    public bool Orthographic => orthographic;

    /// <summary>
    /// Rejects a sphere only when it lies wholly beyond one plane, so one just outside a corner may
    /// still pass.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool MayShow(Vector3 center, float radius)
    {
        var d = center - eye;
        float z = Vector3.Dot(d, forward);
        if (z < near - radius || z > far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, Right));
        float y = MathF.Abs(Vector3.Dot(d, Up));
        if (orthographic) return x <= halfWidth + radius && y <= halfHeight + radius;
        // The distance past a side plane is (x - z * tan) / sec, here multiplied through by sec:
        // with tanX 1, z 10 and radius 1, x passes up to about 11.41.
        return x - z * tanX <= radius * secX && y - z * tanY <= radius * secY;
    }
}
