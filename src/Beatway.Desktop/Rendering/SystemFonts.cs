using System.Diagnostics;
using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>
/// The font files the system offers for the UI's sans-serif, best first: on Linux what fontconfig
/// (fc-match) matches, or without it the usual faces in the usual folders; on Windows and macOS, which have no fontconfig, the usual faces looked up by name in
/// the system's font folders. Only .ttf and .otf files are offered: raylib reads no font collection (.ttc).
/// </summary>
internal static class SystemFonts
{
    // Windows: Segoe UI (its own UI face since Vista), then the faces every Windows has carried for longer.
    private static readonly string[] WindowsRegular = ["segoeui.ttf", "arial.ttf", "tahoma.ttf", "verdana.ttf"];
    private static readonly string[] WindowsBold = ["segoeuib.ttf", "arialbd.ttf", "tahomabd.ttf", "verdanab.ttf"];

    // macOS: its own faces (San Francisco, Helvetica) come only as collections or variable fonts without a
    // bold file; Arial, Verdana and Tahoma ship as single files with every system the game runs on.
    private static readonly string[] MacRegular = ["Arial.ttf", "Verdana.ttf", "Tahoma.ttf", "Trebuchet MS.ttf"];
    private static readonly string[] MacBold = ["Arial Bold.ttf", "Verdana Bold.ttf", "Tahoma Bold.ttf", "Trebuchet MS Bold.ttf"];

    public static List<string> Candidates(bool bold, HostEnvironment host, HostLog log) => host.System switch
    {
        HostSystem.Windows => InFolders(bold ? WindowsBold : WindowsRegular, WindowsFolders(host)),
        HostSystem.MacOS => InFolders(bold ? MacBold : MacRegular, MacFolders(host)),
        _ => FontConfig(bold ? "sans-serif:bold" : "sans-serif", log) is { Count: > 0 } matched ? matched : LinuxFaces(bold, host),
    };

    // Linux without fontconfig's tool: the sans-serif faces most systems carry, in the folders the
    // distributions put them in (Debian, Fedora, Arch), the machine's first, then the user's.
    private static readonly string[] LinuxRegular = ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf"];
    private static readonly string[] LinuxBold = ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf"];
    private static readonly string[] LinuxSubfolders =
        ["", "truetype/dejavu", "dejavu", "dejavu-sans-fonts", "TTF", "truetype/liberation", "truetype/liberation2",
         "liberation-sans", "truetype/noto", "noto", "google-noto", "opentype/noto"];

    private static readonly string[] LinuxSystemFonts = ["/usr/share/fonts", "/usr/local/share/fonts"];

    internal static List<string> LinuxFaces(bool bold, HostEnvironment host, IEnumerable<string>? systemFolders = null)
    {
        var roots = new List<string>(systemFolders ?? LinuxSystemFonts);
        if (host.Home is { } home) roots.AddRange([Path.Combine(home, ".local", "share", "fonts"), Path.Combine(home, ".fonts")]);
        return InFolders(bold ? LinuxBold : LinuxRegular, roots.SelectMany(r => LinuxSubfolders.Select(sub => Path.Combine(r, sub))));
    }

    /// <summary>The system's fonts, then those one user installed (Windows 10 puts them apart).</summary>
    private static IEnumerable<string> WindowsFolders(HostEnvironment host)
    {
        var windows = host.Variable("WINDIR") ?? host.Variable("SystemRoot");
        if (windows != null) yield return Path.Combine(windows, "Fonts");
        else if (host.KnownFolder(Environment.SpecialFolder.Fonts) is { } fonts) yield return fonts;
        if ((host.KnownFolder(Environment.SpecialFolder.LocalApplicationData) ?? host.Variable("LOCALAPPDATA")) is { } local)
            yield return Path.Combine(local, "Microsoft", "Windows", "Fonts");
    }

    /// <summary>The system's, the machine's and the user's font folders, in the order macOS itself prefers
    /// a face of one name.</summary>
    private static IEnumerable<string> MacFolders(HostEnvironment host)
    {
        yield return "/System/Library/Fonts/Supplemental";
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
        if (host.Home is { } home) yield return Path.Combine(home, "Library", "Fonts");
    }

    /// <summary>Every face in order of preference, each in the first folder that has it.</summary>
    private static List<string> InFolders(string[] faces, IEnumerable<string> folders)
    {
        var where = folders.Where(Path.IsPathRooted).ToList();
        var found = new List<string>();
        foreach (var face in faces)
            foreach (var folder in where)
            {
                var path = Path.Combine(folder, face);
                if (FileEntry.Of(path, follow: false).Kind == FileKind.Missing) continue;
                found.Add(path);
                break;
            }
        return found;
    }

    /// <summary>The files fontconfig offers for a pattern, best first. The pattern is a fixed text of ours.</summary>
    private static List<string> FontConfig(string pattern, HostLog log)
    {
        var none = new List<string>();
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add("-s");
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}\n");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p == null) return none;
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return none;
            }
            return output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .Distinct().ToList();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Write(LogLevel.Debug, $"Fonts: fc-match is not available ({e.Message})");
            return none;
        }
    }
}
