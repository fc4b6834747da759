using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Desktop;

/// <summary>
/// Where the player's music comes from, gathered into one <see cref="MusicLibrary"/>: the folders kept in
/// settings.json's music.folders, the folders and the file given on the command line, and whatever is
/// dropped onto the window. All are scanned in the background at start; a dropped folder is also added
/// to music.folders, so it is there on the next start. Everything here is called on the frame thread;
/// the file work happens on the scanner's threads, and settings.json is the settings service's to write.
/// </summary>
public sealed class MusicSources : IDisposable
{
    // Tracks moved into the library per frame at most: a first scan of thousands of files fills the
    // list over a few frames instead of stalling one.
    public const int TracksPerFrame = 256;

    private readonly LibraryScanner scanner;
    private readonly Action<LogLevel, string> log;
    private readonly ISettingsService settings;
    private readonly List<string> savedFolders;

    /// <summary>Scans the folders of music.folders in <paramref name="settings"/>, and keeps that list
    /// from now on: a dropped folder is written there, and a folder the settings screen adds is scanned at
    /// once.</summary>
    public MusicSources(ISettingsService settings, Action<LogLevel, string> log, int? hashThreads = null)
    {
        this.settings = settings;
        savedFolders = [.. settings.GetList(SettingNames.MusicFolders)];
        this.log = log;
        scanner = new LibraryScanner(log, hashThreads);
        foreach (var folder in savedFolders) AddFolder(folder);
        settings.Changed += FoldersChanged;
    }

    public MusicLibrary Library { get; } = new();

    /// <summary>The scanner behind the library (tests and benchmarks wait on it).</summary>
    public LibraryScanner Scanner => scanner;

    /// <summary>The sources for a run of the game: music.folders, then --music and --song.</summary>
    public static MusicSources Open(DesktopPlatform platform, Options options)
    {
        var log = platform.Log;
        var sources = new MusicSources(platform.SettingsService, log.Write);
        foreach (var folder in options.Music) sources.AddFolder(folder);
        if (options.SongFile != null) sources.AddFile(options.SongFile);
        return sources;
    }

    private void FoldersChanged(string name)
    {
        if (name != SettingNames.MusicFolders) return;
        var now = settings.GetList(name);
        foreach (var folder in savedFolders)
            if (!now.Contains(folder)) RemoveFolder(folder);
        foreach (var folder in now)
            if (!savedFolders.Contains(folder)) AddFolder(folder);
        savedFolders.Clear();
        savedFolders.AddRange(now);
    }

    /// <summary>A folder whose music is in use this run (not written to the settings).</summary>
    public void AddFolder(string folder)
    {
        string full = FullPath(folder);
        removed.Remove(full);
        if (Library.AddFolder(full)) scanner.Add(full);
    }

    /// <summary>A folder no longer in use: its tracks leave the library, and what a scan of it still hands
    /// over is let go.</summary>
    public void RemoveFolder(string folder)
    {
        string full = FullPath(folder);
        if (!Library.RemoveFolder(full)) return;
        removed.Add(full);
        log(LogLevel.Info, $"Music: folder {full} removed");
    }

    // Folders taken out this run, whose files a scan still under way may yet find.
    private readonly List<string> removed = [];

    private bool Removed(string path)
    {
        foreach (var folder in removed)
            if (MusicLibrary.IsUnder(path, folder)) return !Library.InFolder(path);
        return false;
    }

    /// <summary>One music file for the library.</summary>
    public void AddFile(string file) => scanner.Add(FullPath(file));

    /// <summary>Files and folders dropped onto the window: each goes into the library, and a folder into
    /// music.folders as well.</summary>
    public void Drop(IReadOnlyList<string> paths)
    {
        foreach (var path in paths)
        {
            string full = FullPath(path);
            if (!Directory.Exists(full))
            {
                scanner.Add(full);
                continue;
            }
            // A folder dropped again is scanned again, which is how new files in it are picked up.
            if (Library.AddFolder(full)) log(LogLevel.Info, $"Music: folder {full} added");
            scanner.Add(full);
            if (savedFolders.Any(f => FullPath(f) == full)) continue;
            savedFolders.Add(full);
            settings.SetList(SettingNames.MusicFolders, [.. savedFolders]);
        }
    }

    /// <summary>Moves what the scanner found into the library; once per frame, on the frame thread.</summary>
    public void Update()
    {
        for (int i = 0; i < TracksPerFrame && scanner.TryTake(out var entry); i++)
            if (removed.Count == 0 || !Removed(entry.Path)) Library.Put(entry);
        Library.Scanning = scanner.Busy || scanner.HasFound;
    }

    /// <summary>A path as the library keeps it: "~" for the home folder, made absolute, no trailing
    /// separator.</summary>
    public static string FullPath(string path)
    {
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
            path = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..];
        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
    }

    public void Dispose()
    {
        settings.Changed -= FoldersChanged;
        scanner.Dispose();
    }
}
