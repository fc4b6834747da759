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

    // Uploads per frame stop once this many milliseconds have gone, so a loading screen keeps moving.
    private const double UploadBudgetMs = 4;

    // Preloads handed to the painter, and looked at for upload, so far.
    private int painted, uploaded;
    private Task painter = Task.CompletedTask;

    public int Count => textures.Count;

    /// <summary>The first picture asked for ahead once every one of them is uploaded, else null.</summary>
    public Texture2D? PreloadedPicture(IReadOnlyList<Sprite> wanted) =>
        wanted.Count > 0 && uploaded == wanted.Count && textures.TryGetValue(wanted[0], out var t) ? t : null;

    /// <summary>Paints the pictures of <paramref name="wanted"/> not yet seen on a worker thread, in order,
    /// and uploads those painted, in order, within a small budget of the frame. Call once a frame; the
    /// list only grows (a shorter one is a new engine's, looked at from its start).</summary>
    public void Preload(IReadOnlyList<Sprite> wanted)
    {
        if (wanted.Count < uploaded) painted = uploaded = 0;
        if (painted < wanted.Count)
        {
            var next = new Sprite[wanted.Count - painted];
            for (int i = 0; i < next.Length; i++) next[i] = wanted[painted + i];
            painted = wanted.Count;
            painter = painter.ContinueWith(_ =>
            {
                // A picture that fails to paint is reported when it is uploaded.
                foreach (var s in next)
                {
                    try { s.GetPixels(); }
                    catch (Exception) { }
                }
            }, TaskScheduler.Default);
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (uploaded < wanted.Count && (wanted[uploaded].IsPainted || painter.IsCompleted))
        {
            Get(wanted[uploaded++]);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= UploadBudgetMs) break;
        }
    }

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
        // The texture is kept for the run; the pixels were only needed to make it.
        sprite.ReleasePixels();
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
