using System.Diagnostics;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>
/// The UI's fonts: the system's sans-serif (regular and bold), found with fontconfig and rasterised once
/// at a large size with mipmaps so they stay crisp at any scale; raylib's own font when none is found.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public const int BaseSize = 96;

    private readonly bool ownsRegular, ownsBold;

    private FontSet(Font regular, bool ownsRegular, Font bold, bool ownsBold, string source)
    {
        Regular = regular;
        Bold = bold;
        this.ownsRegular = ownsRegular;
        this.ownsBold = ownsBold;
        Source = source;
    }

    public Font Regular { get; }
    public Font Bold { get; }

    /// <summary>Where the fonts came from, for the log.</summary>
    public string Source { get; }

    public static FontSet Load(HostLog log)
    {
        var fallback = Raylib.GetFontDefault();
        var regularPath = FindSystemFont("sans-serif", log);
        var boldPath = FindSystemFont("sans-serif:bold", log);
        var regular = regularPath != null ? TryLoad(regularPath) : null;
        var bold = boldPath != null ? TryLoad(boldPath) : null;
        if (regular == null && bold == null)
        {
            log.Write(LogLevel.Info, "Fonts: no system font found; using raylib's own font");
            return new FontSet(fallback, false, fallback, false, "raylib");
        }
        var r = regular ?? bold!.Value;
        var b = bold ?? r;
        log.Write(LogLevel.Debug, $"Fonts: {regularPath ?? boldPath} and {boldPath ?? regularPath}");
        return new FontSet(r, true, b, bold != null && regular != null, boldPath ?? regularPath!);
    }

    /// <summary>The file fontconfig picks for a pattern, or null. The pattern is a fixed text of ours.</summary>
    private static string? FindSystemFont(string pattern, HostLog log)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            string path = output.Result.Trim();
            return path.Length > 0 && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write(LogLevel.Debug, $"Fonts: fc-match is not available ({e.Message})");
            return null;
        }
    }

    private static Font? TryLoad(string path)
    {
        var codepoints = Codepoints();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) return null;
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return font;
    }

    // Latin-1 plus the few symbols a menu uses.
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2192, 0x2605, 0x2606, 0x2665, 0x2713, 0x25B6, 0x23F8]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (ownsRegular) Raylib.UnloadFont(Regular);
        if (ownsBold) Raylib.UnloadFont(Bold);
    }
}
