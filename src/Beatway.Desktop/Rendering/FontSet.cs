using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>
/// The UI's fonts: the system's sans-serif (regular and bold), found by <see cref="SystemFonts"/> and rasterised once
/// at a large size with mipmaps so they stay crisp at any scale; raylib's own font when none is found.
/// raylib reads a font file without bounds checks (a cut-short file crashes the process), so each
/// candidate is checked to be whole first (<see cref="FontFile"/>), and a bad one is reported and passed over.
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
        var regularPath = FirstWhole(SystemFonts.Candidates(bold: false, HostEnvironment.Current, log), log);
        var boldPath = FirstWhole(SystemFonts.Candidates(bold: true, HostEnvironment.Current, log), log);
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

    // Candidates tried before raylib's own font.
    private const int CandidatesTried = 8;

    /// <summary>The first of the files that is a whole font, each bad one reported; null when none is.</summary>
    internal static string? FirstWhole(IEnumerable<string> candidates, HostLog log)
    {
        foreach (var path in candidates.Take(CandidatesTried))
        {
            var problem = FontFile.Problem(path);
            if (problem == null) return path;
            log.Write(LogLevel.Warning, $"Fonts: {path} cannot be used ({problem}); trying the next");
        }
        return null;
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
