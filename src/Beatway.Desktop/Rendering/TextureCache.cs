using Beatway.Engine;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>One GPU texture per engine sprite, made from its RGBA pixels on first use and kept for the
/// run (the game's sprites are a fixed, small set).</summary>
internal sealed unsafe class TextureCache(HostLog log) : IDisposable
{
    // Small pictures (the screens' icons and panels) are drawn shrunk and keep their edges smooth with
    // mipmaps; large ones (the skies) are drawn near their own size, where mipmaps would only cost: a
    // software renderer spent over a millisecond a frame on the four skies' mipmaps.
    private const int MipmappedSize = 256;

    private readonly Dictionary<Sprite, Texture2D> textures = new(ReferenceEqualityComparer.Instance);

    public int Count => textures.Count;

    public Texture2D Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var t)) return t;
        byte[] pixels;
        try { pixels = sprite.GetPixels(); }
        catch (Exception e)
        {
            // A picture that cannot be painted shows as nothing rather than stopping the game.
            log.Write(LogLevel.Warning, $"Sprite {sprite.Name}: could not be painted ({e.GetType().Name}: {e.Message})");
            t = FromPixels(new byte[4], 1, 1, mipmaps: false);
            textures[sprite] = t;
            return t;
        }
        t = FromPixels(pixels, sprite.Width, sprite.Height, mipmaps: Math.Max(sprite.Width, sprite.Height) <= MipmappedSize);
        textures[sprite] = t;
        return t;
    }

    /// <summary>A texture from straight RGBA pixels, top row first.</summary>
    public static Texture2D FromPixels(byte[] pixels, int width, int height, bool mipmaps)
    {
        Texture2D t;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps && width > 1 && height > 1)
        {
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        textures.Clear();
    }
}
