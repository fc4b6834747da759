using Beatway.Engine;

namespace Beatway.Desktop.Tests;

public class SlicedPictureTests
{
    // Before, the corners were drawn at the picture's own size in every window: at 320 x 480 a row's card
    // was lower than its two corners, and raylib squeezed them into points.
    [Theory]
    [InlineData(1f, 960f, 130f, 40f)]     // a list row's card at the reference size: corners as painted
    [InlineData(0.5f, 480f, 65f, 20f)]    // 540 x 960: half
    [InlineData(0.25f, 240f, 32.5f, 10f)] // 270 x 480: a quarter, still square and rounded
    [InlineData(1f, 200f, 30f, 15f)]      // a frame lower than its corners: they shrink, never squeeze
    public void A_sliced_frame_keeps_square_corners_scaled_with_the_canvas(float scale, float width, float height, float corner)
    {
        var pieces = new (Rect Source, Rect Dest)[9];
        int n = UIRenderer.SlicePieces(new Rect(10f, 20f, width, height), 160, 160, 40, scale, pieces);

        var corners = pieces.Take(n).Where(p => p.Source.Width == 40f && p.Source.Height == 40f).ToArray();
        Assert.Equal(4, corners.Length);
        Assert.All(corners, c => Assert.Equal((corner, corner), (c.Dest.Width, c.Dest.Height)));
        // The pieces tile the frame exactly.
        Assert.Equal(width * height, pieces.Take(n).Sum(p => p.Dest.Width * p.Dest.Height), 2);
        Assert.Equal(10f, pieces.Take(n).Min(p => p.Dest.X));
        Assert.Equal(20f + height, pieces.Take(n).Max(p => p.Dest.YMax), 3);
    }
}
