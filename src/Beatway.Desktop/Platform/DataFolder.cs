namespace Beatway.Desktop;

/// <summary>The folder that holds everything the game keeps between runs.</summary>
public sealed class DataFolder
{
    public DataFolder(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }
    public string Settings => Path.Combine(Root, "settings.json");
    public string Progress => Path.Combine(Root, "progress.db");
    public string Log => Path.Combine(Root, "beatway.log");
    public string Analytics => Path.Combine(Root, "analytics.jsonl");
    public string Cache => Path.Combine(Root, "cache");

    /// <summary>--data-dir when given, else $XDG_DATA_HOME/beatway, else ~/.local/share/beatway.</summary>
    public static string DefaultRoot(string? dataDir, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return dataDir;
        // The XDG rules ignore a relative XDG_DATA_HOME.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "beatway");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "beatway");
    }

    /// <summary>Makes the folder (and its cache folder) when missing.</summary>
    public static DataFolder Create(string root)
    {
        var folder = new DataFolder(root);
        Directory.CreateDirectory(folder.Root);
        Directory.CreateDirectory(folder.Cache);
        return folder;
    }
}
