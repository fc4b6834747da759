/*
 * Works out by arithmetic what the cameras would see, without drawing a frame. The first two tests
 * start a ride and read camera, sky and fog values from its controller and render settings; the
 * third needs no game and compares the pixel arrays that Backgrounds.Picture returns. The camera
 * names in the test data are mapped to the controller's two cameras inside the tests.
 */
using Beatway.Game;
using Beatway.Engine;

namespace Beatway.Game.Tests;

/// <summary>The ride's picture holds together: the skies fill every view above the road, the road's far
/// end disappears into fog of the skies' own colour, and the four skies differ.</summary>
public class LookTests
{
    /// <summary>
    /// Gives twelve cases: for each of three aspects, the follow camera at three sideways positions
    /// and the other camera at the centre.
    /// </summary>
    public static TheoryData<string, float, float> Views()
    {
        var views = new TheoryData<string, float, float>();
        foreach (float aspect in new[] { 9f / 16f, 1f, 16f / 9f })
        {
            // The follow camera rides sideways with the vehicle, out to the road's bounds.
            foreach (float x in new[] { -24.5f, 0f, 24.5f }) views.Add("CamPlayer", aspect, x);
            views.Add("CamDie", aspect, 0f);
        }
        return views;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_ray_of_a_view_meets_the_ground_or_the_skies_within_the_far_clip(string name, float aspect, float x)
    {
        var game = new Game().Ride(0);
        var gc = game.Controller;
        var cameraObject = name == "CamPlayer" ? gc.CamPlayer! : gc.CamDie!;
        var camera = cameraObject.GetComponent<Camera>()!;
        // Replaces X only; height and depth stay those of the ride as it starts.
        var eye = cameraObject.Transform.Position with { X = x };
        var rotation = cameraObject.Transform.Rotation;
        var sky = gc.BgArray[0]!;
        var skyCenter = sky.Transform.Position;
        // Half the view's height and width at depth 1: a 60° field of view gives 0.577 up and, at
        // 16:9, 1.026 sideways.
        float tanY = MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad), tanX = tanY * aspect;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);

        for (int i = 0; i <= 20; i++)
        for (int j = 0; j <= 20; j++)
        {
            // The factors run from -1 to 1 in 21 steps, so the view's edges and corners are
            // tested. The ray is left unnormalised: its part along forward is 1, which makes any
            // multiple of it a depth along the view.
            var ray = forward + right * (tanX * (i / 10f - 1f)) + up * (tanY * (j / 10f - 1f));
            float toSky = (skyCenter.Z - eye.Z) / ray.Z;
            // The ground is the plane at height 0; a level or rising ray never meets it.
            float toGround = ray.Y < 0f ? -eye.Y / ray.Y : float.PositiveInfinity;
            // A ray that reaches the ground first needs no sky behind it.
            if (toGround < toSky) continue;
            var hit = eye + ray * toSky;
            Assert.True(MathF.Abs(hit.X - skyCenter.X) <= sky.Size.X / 2f && MathF.Abs(hit.Y - skyCenter.Y) <= sky.Size.Y / 2f,
                $"{name} at x {x}, aspect {aspect}: a ray meets the skies' plane at ({hit.X:F0}, {hit.Y:F0}), off the picture");
            // Depth along the view, which the far clip bounds.
            Assert.True(toSky < camera.FarClip, $"{name}: the skies lie beyond the far clip");
        }
    }

    [Theory]
    [InlineData("CamPlayer")]
    [InlineData("CamDie")]
    public void The_road_is_lost_in_the_fog_before_it_reaches_the_skies(string name)
    {
        var game = new Game().Ride(0);
        var gc = game.Controller;
        var eye = (name == "CamPlayer" ? gc.CamPlayer! : gc.CamDie!).Transform.Position;
        var settings = game.Engine.Rendering.Settings;
        // Takes the nearest sky, so the check holds for the others as well.
        float skyZ = gc.BgArray.Min(s => s!.Transform.Position.Z);
        Assert.True(settings.Fog);
        Assert.True(Vector3.Distance(eye, new Vector3(0f, 0f, skyZ)) >= settings.FogEnd);
    }

    [Fact]
    public void Each_sky_is_the_fog_colour_below_its_horizon_and_unlike_the_others_above_it()
    {
        var pictures = Enumerable.Range(0, Backgrounds.Count).Select(i => Backgrounds.Picture(i)).ToArray();
        var fog = Palette.Fog;
        // Adding 0.5 before the cast rounds to the nearest byte: 0.5 becomes 128, not 127.
        byte Channel(float c) => (byte)(MathX.Clamp01(c) * 255f + 0.5f);
        foreach (var p in pictures)
        {
            var px = p.GetPixels();
            // Rows count downwards from the top. Rounding up leaves out a row that the horizon
            // cuts through, which may hold colours from both sides.
            int horizonRow = (int)MathF.Ceiling(Backgrounds.Top / Backgrounds.Height * p.Height);
            for (int y = horizonRow; y < p.Height; y++)
            for (int x = 0; x < p.Width; x += 7)
            {
                // Four bytes per pixel, red, green, blue, alpha, row after row; every seventh
                // column is enough of a sample.
                int i = (y * p.Width + x) * 4;
                Assert.Equal((Channel(fog.R), Channel(fog.G), Channel(fog.B), (byte)255), (px[i], px[i + 1], px[i + 2], px[i + 3]));
            }
        }
        // Above the horizon any two skies differ on average by more than a tenth of the full range.
        int skyRows = (int)(Backgrounds.Top / Backgrounds.Height * pictures[0].Height * 0.9f);
        for (int a = 0; a < pictures.Length; a++)
        for (int b = a + 1; b < pictures.Length; b++)
        {
            var pa = pictures[a].GetPixels();
            var pb = pictures[b].GetPixels();
            long sum = 0, count = 0;
            // Looks at every 13th pixel and skips alpha. Count grows once per pixel while sum
            // takes three channels, hence the division by 3 × count; 25.5 is a tenth of 255.
            for (int i = 0; i < skyRows * pictures[a].Width * 4; i += 4 * 13, count++)
                sum += Math.Abs(pa[i] - pb[i]) + Math.Abs(pa[i + 1] - pb[i + 1]) + Math.Abs(pa[i + 2] - pb[i + 2]);
            Assert.True(sum / (3.0 * count) > 25.5, $"skies {a} and {b} look alike");
        }
    }
}
