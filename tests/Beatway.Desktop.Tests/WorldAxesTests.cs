/*
 * Checks that WorldAxes carries engine points, cameras and model matrices over to raylib with
 * left, right, up and down intact. The camera tests go through OnScreen, which converts both the
 * camera and the point and lets raylib project them, so the two conversions have to agree. The
 * matrix test works out mesh corners by the engine's own steps and compares them with where the
 * converted matrix puts them.
 */
using System.Numerics;
using Beatway.Engine;
using Raylib_cs;

namespace Beatway.Desktop.Tests;

public class WorldAxesTests
{
    private const int Width = 540, Height = 960;

    /// <summary>Where raylib's own camera maths puts an engine point on a 540 x 960 screen.</summary>
    private static Vector2 OnScreen(Vector3 point, Vector3 eye, Quaternion rotation)
    {
        var camera = WorldAxes.Camera(eye, rotation, 60f, false, 5f);
        return Raylib.GetWorldToScreenEx(WorldAxes.ToRaylib(point), camera, Width, Height);
    }

    [Theory]
    [InlineData(5f, 0f, 20f, 1, 0)]
    [InlineData(-5f, 0f, 20f, -1, 0)]
    [InlineData(0f, 5f, 20f, 0, -1)]
    [InlineData(0f, -5f, 20f, 0, 1)]
    public void A_camera_looking_ahead_sees_right_as_right_and_up_as_up(float x, float y, float z, int side, int vertical)
    {
        var p = OnScreen(new Vector3(x, y, z), Vector3.Zero, Quaternion.Identity);
        // Rounding to whole pixels first makes a tiny float error at the centre count as 0. Screen
        // y grows downwards, so a point above the eye gives -1.
        Assert.Equal(side, Math.Sign(MathF.Round(p.X - Width / 2f)));
        Assert.Equal(vertical, Math.Sign(MathF.Round(p.Y - Height / 2f)));
    }

    [Fact]
    public void A_turned_camera_sees_its_own_right()
    {
        // Yawed 90 degrees the camera looks along +x, and its right is the engine's −z.
        var rotation = MathX.Euler(0f, 90f, 0f);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        Assert.Equal(-1f, right.Z, 4);
        var ahead = OnScreen(new Vector3(20f, 0f, 0f), Vector3.Zero, rotation);
        var toRight = OnScreen(new Vector3(20f, 0f, -5f), Vector3.Zero, rotation);
        Assert.Equal(Width / 2f, ahead.X, 1);
        // Ten pixels of margin keep rounding noise from passing as "to the right".
        Assert.True(toRight.X > Width / 2f + 10f);
    }

    [Fact]
    public void A_camera_pitched_down_sees_the_road_below_the_middle()
    {
        var rotation = MathX.Euler(20f, 0f, 0f);
        var p = OnScreen(new Vector3(0f, 0f, 30f), new Vector3(0f, 10f, 0f), rotation);
        // A point at the eye's own height stands in for the horizon; a larger screen y is lower
        // down.
        var horizonish = OnScreen(new Vector3(0f, 10f, 300f), new Vector3(0f, 10f, 0f), rotation);
        Assert.True(p.Y > horizonish.Y);
    }

    [Fact]
    public void The_model_matrix_puts_every_corner_where_the_engine_has_it()
    {
        var rng = new Random(9);
        for (int n = 0; n < 50; n++)
        {
            var position = new Vector3(R(rng, 50), R(rng, 50), R(rng, 50));
            var rotation = MathX.Euler(R(rng, 180), R(rng, 180), R(rng, 180));
            // Scales stay positive (0.5 to 3.5), so a negative determinant below could only come
            // from the axis conversion.
            var scale = new Vector3(0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3, 0.5f + rng.NextSingle() * 3);
            var center = new Vector3(R(rng, 2), R(rng, 2), R(rng, 2));
            var size = new Vector3(1 + rng.NextSingle(), 1 + rng.NextSingle(), 1 + rng.NextSingle());
            // raylib applies its matrix as column vectors: transpose back to System.Numerics' row form.
            var m = Matrix4x4.Transpose(WorldAxes.ModelMatrix(position, rotation, scale, center, size));
            foreach (var corner in new[] { new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.25f) })
            {
                // The engine's view of the same corner of the unit mesh (which raylib holds mirrored).
                var engineLocal = center + MathX.Multiply(size, WorldAxes.ToRaylib(corner));
                // The order matters: scale in the object's own axes, then rotate, then move.
                var engineWorld = position + Vector3.Transform(MathX.Multiply(scale, engineLocal), rotation);
                var drawn = Vector3.Transform(corner, m);
                Assert.True(Vector3.Distance(WorldAxes.ToRaylib(engineWorld), drawn) < 1e-3f, $"{engineWorld} drawn at {drawn}");
            }
            Assert.True(m.GetDeterminant() > 0f, "mirroring twice keeps the winding of faces");
        }
    }

    private static float R(Random rng, float range) => (rng.NextSingle() * 2 - 1) * range;
}
