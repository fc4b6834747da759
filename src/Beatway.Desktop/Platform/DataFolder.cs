using System.Globalization;
using System.Runtime.InteropServices;
using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>The folder that holds everything the game keeps between runs.</summary>
public sealed class DataFolder
{
    public DataFolder(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }
    public string Settings => Path.Combine(Root, "settings.json");
    public string Progress => Path.Combine(Root, "progress.db");
    public string Library => Path.Combine(Root, "library.db");
    public string Log => Path.Combine(Root, "beatway.log");
    public string Analytics => Path.Combine(Root, "analytics.jsonl");
    public string Cache => Path.Combine(Root, "cache");
    public string LockFile => Path.Combine(Root, "beatway.lock");
    public string Replays => Path.Combine(Root, "replays");

    /// <summary>
    /// Where the folder is: --data-dir when given, else the system's place for an application's own data:
    /// Linux $XDG_DATA_HOME/beatway (an absolute one), else ~/.local/share/beatway; Windows
    /// %LOCALAPPDATA%\Beatway; macOS ~/Library/Application Support/Beatway. Earlier versions used the
    /// Linux place on every system; where that folder holds a store and the system's place does not, the
    /// game stays with it, with a note for the log, rather than moving it: the store's files are open
    /// databases with journals beside them, a move between volumes is a copy that can stop halfway, and an
    /// older copy of the game may still be running on it.
    /// </summary>
    public static DataFolderChoice Choose(string? dataDir, HostEnvironment host)
    {
        if (!string.IsNullOrWhiteSpace(dataDir)) return new(dataDir, null);
        var earlier = LinuxRoot(host);
        var usual = host.System switch
        {
            HostSystem.Windows => WindowsRoot(host),
            HostSystem.MacOS => host.Home is { } home ? Path.Combine(home, "Library", "Application Support", "Beatway") : null,
            _ => earlier,
        };
        if (usual == null) return new(earlier, null);
        if (usual != earlier && HoldsStore(earlier) && !HoldsStore(usual))
            return new(earlier, $"Data folder: keeping {earlier}, where an earlier version kept the progress " +
                $"(this system's place is {usual}: quit the game and move the folder there to use it)");
        return new(usual, null);
    }

    // The XDG rules ignore a relative XDG_DATA_HOME.
    private static string LinuxRoot(HostEnvironment host) =>
        host.Variable("XDG_DATA_HOME") is { } xdg && Path.IsPathRooted(xdg)
            ? Path.Combine(xdg, "beatway")
            : Path.Combine(host.Home ?? "", ".local", "share", "beatway");

    private static string? WindowsRoot(HostEnvironment host)
    {
        var local = host.KnownFolder(Environment.SpecialFolder.LocalApplicationData) ?? host.Variable("LOCALAPPDATA");
        return local != null && Path.IsPathRooted(local) ? Path.Combine(local, "Beatway") : null;
    }

    // Saved progress of either kind: the rides' store or the own music's.
    private static bool HoldsStore(string root) =>
        FileEntry.Of(Path.Combine(root, "progress.db"), follow: false).Kind != FileKind.Missing
        || FileEntry.Of(Path.Combine(root, "library.db"), follow: false).Kind != FileKind.Missing;

    /// <summary>Makes the folder (and its cache folder) when missing.</summary>
    public static DataFolder Create(string root)
    {
        var folder = new DataFolder(root);
        Directory.CreateDirectory(folder.Root);
        Directory.CreateDirectory(folder.Cache);
        return folder;
    }

    /// <summary>
    /// Takes the folder for this process: one game per data folder, or two would overwrite each other's
    /// progress. The lock is the system's (flock on beatway.lock, which .NET takes for an unshared open), so
    /// it goes when the process does, however it ends. Throws <see cref="DataFolderInUseException"/> while
    /// another process holds it.
    /// </summary>
    public FileStream Lock()
    {
        var unfit = Unfit(LockFile, 4096);
        if (unfit != null) MoveAside(LockFile, unfit, null);
        try
        {
            var stream = new FileStream(LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // For a person looking: which process holds it.
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            return stream;
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException && File.Exists(LockFile))
        {
            throw new DataFolderInUseException(Root, e);
        }
    }

    /// <summary>
    /// Whether the game may open the file at <paramref name="path"/>: null when it is absent or a regular
    /// file (a symbolic link is judged by what it leads to) of at most <paramref name="maxBytes"/>;
    /// otherwise why not. Opening a FIFO blocks until someone writes to it, and reading a device or a huge
    /// file never ends, so nothing in the folder is opened before it passes this check.
    /// </summary>
    public static string? Unfit(string path, long maxBytes)
    {
        var entry = FileEntry.Of(path, follow: true);
        if (entry.Kind == FileKind.Missing)
            return FileEntry.Of(path, follow: false).Kind == FileKind.Missing ? null : "a link to nothing";
        if (entry.Kind != FileKind.Regular) return entry.Kind.Words();
        if (entry.Size > maxBytes) return $"{entry.Size:N0} bytes, more than the {maxBytes:N0} it can plausibly be";
        return null;
    }

    /// <summary>Renames a file the game cannot use (the entry itself: a link is moved, never followed) to
    /// NAME.damaged-TIME beside it; returns the new name, or null with a logged line when it cannot. A
    /// folder is left where it is: it may hold anything.</summary>
    public static string? MoveAside(string path, string why, HostLog? log)
    {
        if (FileEntry.Of(path, follow: false).Kind == FileKind.Directory)
        {
            log?.Write(LogLevel.Warning, $"{Path.GetFileName(path)} is {why}; a folder is left where it is");
            return null;
        }
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; FileEntry.Of(target, follow: false).Kind != FileKind.Missing; n++) target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            log?.Write(LogLevel.Warning, $"{Path.GetFileName(path)} is {why}; moved it to {Path.GetFileName(target)}");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Warning, $"{Path.GetFileName(path)} is {why} and cannot be moved aside ({e.Message})");
            return null;
        }
    }
}

/// <summary>Where the data folder is, and a line for the log when it is not the system's usual place.</summary>
public readonly record struct DataFolderChoice(string Root, string? Note);

/// <summary>Another process holds the data folder's lock.</summary>
public sealed class DataFolderInUseException(string root, Exception inner)
    : IOException($"Beatway is already running with the data folder {root}", inner);
