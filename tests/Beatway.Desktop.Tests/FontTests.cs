/*
 * Checks that a font file cut short is recognised and passed over, first on bytes in memory and
 * then by opening the real window. The window test gives fontconfig a private folder and cache,
 * lets it index a whole font and cuts the file only afterwards, so fontconfig goes on offering a
 * file that is no longer whole. Font supplies the bytes here and to the host system tests.
 */
namespace Beatway.Desktop.Tests;

/// <summary>The window's fonts when the system's font file is cut short.</summary>
[Collection(WindowTests.Name)]
public class FontTests
{
    private const string SystemFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// A missing font throws with the package to install, so the tests fail with a clear reason
    /// instead of passing unproved.
    /// </summary>
    internal static byte[] Font()
    {
        if (!File.Exists(SystemFont))
            throw new InvalidOperationException($"{SystemFont} is missing: the font tests need fonts-dejavu-core (.ci/run installs it)");
        return File.ReadAllBytes(SystemFont);
    }

    [Fact]
    public void A_font_is_whole_only_when_every_table_it_lists_is_in_the_file()
    {
        var font = Font();
        Assert.Null(FontFile.Problem(font));
        // Cuts at many depths: nothing at all, 11 bytes where a TrueType header needs 12, and down
        // to a file that lacks only its last byte.
        foreach (int length in new[] { 0, 11, 100, 400, font.Length / 2, font.Length - 1 })
            Assert.NotNull(FontFile.Problem(font.AsSpan(0, length)));
        var garbage = new byte[4096];
        new Random(3).NextBytes(garbage);
        Assert.NotNull(FontFile.Problem(garbage));
    }

    [Fact]
    public void A_font_cut_short_after_fontconfig_indexed_it_is_passed_over_and_the_window_opens()
    {
        // Before, raylib read past the end of the cut-short file and the window died at start (exit 139).
        var dir = TempDir.Make();
        var fonts = Directory.CreateDirectory(Path.Combine(dir, "fonts")).FullName;
        var cut = Path.Combine(fonts, "DejaVuSans.ttf");
        File.WriteAllBytes(cut, Font());
        // The bold face stays whole, so there is a usable font left to fall back on.
        File.Copy(Path.Combine(Path.GetDirectoryName(SystemFont)!, "DejaVuSans-Bold.ttf"), Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        var conf = Path.Combine(dir, "fonts.conf");
        File.WriteAllText(conf, $"<?xml version=\"1.0\"?><fontconfig><dir>{fonts}</dir><cachedir>{dir}/fc-cache</cachedir></fontconfig>");
        var env = new Dictionary<string, string> { ["FONTCONFIG_FILE"] = conf };
        // fontconfig indexes the whole file; the cut comes after, as a failing disk or an interrupted update leaves it.
        var indexed = ProgramTests.Run("fc-match", ["-f", "%{file}", "sans-serif"], env);
        // Unless fontconfig picks the very file about to be cut, the rest would prove nothing.
        Assert.Equal(cut, indexed.Output);
        using (var f = new FileStream(cut, FileMode.Open)) f.SetLength(f.Length / 2);

        var data = Path.Combine(dir, "data");
        var run = WindowTests.Run(["--data-dir", data, "--frames", "5", "--screenshot", Path.Combine(dir, "shot.png")], env);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Errors}");
        Assert.Contains(LogFile.Messages(Path.Combine(data, "beatway.log")), m => m.StartsWith($"Fonts: {cut} cannot be used (cut short"));
        // A blank window would have few colours; more than 50 means that the scene was really
        // drawn.
        Assert.True(Png.Read(Path.Combine(dir, "shot.png")).DistinctColours() > 50);
    }
}
