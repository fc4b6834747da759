namespace Beatway.Engine;

/// <summary>
/// A picture with a natural size in pixels. Its pixels are painted by code on first use (the game's
/// sprites are procedural), as straight RGBA bytes, row by row from the top.
/// </summary>
public sealed class Sprite
{
    private readonly Action<Span<byte>, int, int>? painter;
    private readonly Lock painting = new();
    private volatile byte[]? pixels;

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

    /// <summary>Whether the pixels have been painted.</summary>
    public bool IsPainted => pixels != null;

    /// <summary>RGBA pixels, Width × Height × 4 bytes, painted once. A host may paint ahead on another
    /// thread; a caller asking meanwhile waits for that painting rather than painting twice.</summary>
    public byte[] GetPixels()
    {
        var done = pixels;
        if (done != null) return done;
        lock (painting)
        {
            if (pixels != null) return pixels;
            var p = new byte[Width * Height * 4];
            painter?.Invoke(p, Width, Height);
            pixels = p;
            return p;
        }
    }

    /// <summary>Lets go of the painted pixels (a host that has uploaded them keeps its own copy); the next
    /// <see cref="GetPixels"/> paints them again. The four skies alone hold 16 MB.</summary>
    public void ReleasePixels()
    {
        if (painter == null) return;
        lock (painting) pixels = null;
    }

    public override string ToString() => Name;
}
