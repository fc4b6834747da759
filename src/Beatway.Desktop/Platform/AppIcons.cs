using Beatway.Game;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>The game's icon, painted by the game at the sizes a desktop asks for: written as PNG files and
/// as Windows' and macOS's icon files for the release packages, and set on the game's window.</summary>
internal static unsafe class AppIcons
{
    /// <summary>The icon's file under <paramref name="folder"/> for one size, laid out as a freedesktop
    /// icon theme wants it ("hicolor/48x48/apps/beatway.png"), so the theme folder can be copied into one.</summary>
    public static string PathOf(string folder, int size) => Path.Combine(folder, "hicolor", $"{size}x{size}", "apps", "beatway.png");

    /// <summary>Windows' icon file under <paramref name="folder"/>, built into the Windows executable.</summary>
    public static string IcoPath(string folder) => Path.Combine(folder, "beatway.ico");

    /// <summary>macOS's icon file under <paramref name="folder"/>, the application bundle's icon.</summary>
    public static string IcnsPath(string folder) => Path.Combine(folder, "beatway.icns");

    /// <summary>Writes every size of the icon as a PNG, and the Windows and macOS icon files made of the
    /// same pictures; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        // raylib notes each picture it encodes on the console; only its warnings are worth showing here.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var pngs = new Dictionary<int, byte[]>();
        byte[] Png(int size) => pngs.TryGetValue(size, out var png) ? png : pngs[size] = Encode(size);

        var written = new List<string>();
        void Save(string file, byte[] bytes)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            written.Add(file);
        }
        foreach (int size in UISprites.AppIconSizes) Save(PathOf(folder, size), Png(size));
        Save(IcoPath(folder), IconFiles.Ico([.. IconFiles.IcoSizes.Select(size => (size, Png(size)))]));
        Save(IcnsPath(folder), IconFiles.Icns([.. IconFiles.IcnsEntries.Select(e => (e.Type, Png(e.Size)))]));
        return written;
    }

    private static byte[] Encode(int size)
    {
        int length = 0;
        byte* png;
        fixed (byte* p = UISprites.AppIcon(size).GetPixels())
        fixed (byte* type = ".png\0"u8)
        {
            png = Raylib.ExportImageToMemory(ImageOf(p, size), (sbyte*)type, &length);
        }
        if (png == null || length <= 0) throw new IOException($"the {size} px icon could not be encoded as a PNG");
        try { return new ReadOnlySpan<byte>(png, length).ToArray(); }
        finally { Raylib.MemFree(png); }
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
