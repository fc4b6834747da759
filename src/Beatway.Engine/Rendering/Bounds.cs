using System.Numerics;

namespace Beatway.Engine;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>Overlap with a positive volume (touching faces do not count).</summary>
    public bool Intersects(in Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X < b1.X && a1.X > b0.X && a0.Y < b1.Y && a1.Y > b0.Y && a0.Z < b1.Z && a1.Z > b0.Z;
    }

    /// <summary>The world AABB of a box of <paramref name="localSize"/> around <paramref name="localCenter"/>
    /// under a transform.</summary>
    public static Bounds OfBox(Transform t, Vector3 localCenter, Vector3 localSize)
    {
        t.GetWorld(out var position, out var rot, out var scale);
        var offset = MathX.Multiply(scale, localCenter);
        // Most boxes are not turned (the road, pickups, zones).
        bool turned = rot != Quaternion.Identity;
        var center = position + (turned ? Vector3.Transform(offset, rot) : offset);
        var half = MathX.Multiply(scale, localSize) * 0.5f;
        half = new Vector3(MathF.Abs(half.X), MathF.Abs(half.Y), MathF.Abs(half.Z));
        if (!turned) return new Bounds(center, half * 2f);
        var m = Matrix4x4.CreateFromQuaternion(rot);
        // Extent of a rotated box along each world axis: sum of |rotated half axes|.
        var ext = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(center, ext * 2f);
    }
}
