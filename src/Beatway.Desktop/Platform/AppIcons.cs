using Beatway.Game;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>The game's icon, painted by the game at the sizes a desktop asks for: written as PNG files for
/// the release packages, and set on the game's window.</summary>
internal static unsafe class AppIcons
{
    /// <summary>The icon's file under <paramref name="folder"/> for one size, laid out as a freedesktop
    /// icon theme folder wants it ("48x48/apps/beatway.png"), so the folder can be copied into one.</summary>
    public static string PathOf(string folder, int size) => Path.Combine(folder, $"{size}x{size}", "apps", "beatway.png");

    /// <summary>Writes every size of the icon; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        // raylib notes each file it saves on the console; only its warnings are worth showing here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var written = new List<string>();
        foreach (int size in UISprites.AppIconSizes)
        {
            string file = PathOf(folder, size);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            fixed (byte* p = UISprites.AppIcon(size).GetPixels())
            {
                if (!Raylib.ExportImage(ImageOf(p, size), file)) throw new IOException($"cannot write {file}");
            }
            written.Add(file);
        }
        return written;
    }

    /// <summary>Puts the icon on the open window (its title bar, the task bar, the window switcher).</summary>
    public static void SetOnWindow()
    {
        // The window manager scales it; 64 px reads well from a title bar to a switcher.
        const int size = 64;
        fixed (byte* p = UISprites.AppIcon(size).GetPixels()) Raylib.SetWindowIcon(ImageOf(p, size));
    }

    private static Image ImageOf(byte* pixels, int size) => new()
    {
        Data = pixels,
        Width = size,
        Height = size,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
