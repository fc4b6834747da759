namespace Beatway.Engine;

/// <summary>
/// A picture with a natural size in pixels. Its pixels are painted by code on first use (the game's
/// sprites are procedural), as straight RGBA bytes, row by row from the top.
/// </summary>
public sealed class Sprite
{
    private readonly Action<Span<byte>, int, int>? painter;
    private byte[]? pixels;

    public Sprite(string name, int width, int height, Action<Span<byte>, int, int>? painter)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        this.painter = painter;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Border in pixels kept unstretched when the picture is drawn larger (0: stretch all).</summary>
    public int SliceBorder { get; init; }

    /// <summary>RGBA pixels, Width × Height × 4 bytes, painted once.</summary>
    public byte[] GetPixels()
    {
        if (pixels != null) return pixels;
        var p = new byte[Width * Height * 4];
        painter?.Invoke(p, Width, Height);
        pixels = p;
        return p;
    }

    public override string ToString() => Name;
}
