using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>
/// Everything the game reaches on this machine: the data folder with its settings, log, progress store,
/// analytics log and song cache, plus the browser, the calendar, the vibrator and quitting.
/// Disposing closes the store and the files cleanly.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    private readonly FileStream folderLock;

    private DesktopPlatform(DataFolder folder, FileStream folderLock, DesktopSettings settings, HostLog log)
    {
        this.folderLock = folderLock;
        Folder = folder;
        Settings = settings;
        Log = log;
        Application = new DesktopApplication();
        Vibrator = new RecordingVibrator(log);
        Analytics = new JsonLinesAnalytics(folder.Analytics, log);
        ClipCache = new FileClipCache(folder.Cache, log);
        ClipCache.RemoveStaleTemporaries();
        Browser = new SystemBrowser(log);
        Store = SqliteStore.Open(folder.Progress, log);
        SettingsService = new DesktopSettingsService(settings, folder.Settings, log.Write);
    }

    public DataFolder Folder { get; }
    public DesktopSettings Settings { get; }

    /// <summary>The settings as the game changes them; <see cref="Settings"/> is the same object.</summary>
    public DesktopSettingsService SettingsService { get; }
    public HostLog Log { get; }
    public SqliteStore Store { get; }
    public JsonLinesAnalytics Analytics { get; }
    public FileClipCache ClipCache { get; }
    public SystemBrowser Browser { get; }
    public DesktopApplication Application { get; }
    public RecordingVibrator Vibrator { get; }

    /// <summary>Opens the data folder and everything in it. Throws <see cref="DataFolderInUseException"/>
    /// when another game has the folder, <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// only when the folder itself cannot be made.</summary>
    public static DesktopPlatform Open(Options options, TextWriter console, HostEnvironment? host = null)
    {
        var place = DataFolder.Choose(options.DataDir, host ?? HostEnvironment.Current);
        var folder = DataFolder.Create(place.Root);
        var folderLock = folder.Lock();
        var problems = new List<string>();
        var settings = DesktopSettings.Load(folder.Settings, problems);
        if (options.Window is { } size) settings.Window = size;
        if (options.Fullscreen) settings.Fullscreen = true;
        var log = new HostLog(folder.Log, settings.LogLevel, console);
        if (place.Note != null) log.Write(LogLevel.Info, place.Note);
        foreach (var p in problems) log.Write(LogLevel.Warning, p);
        return new DesktopPlatform(folder, folderLock, settings, log);
    }

    /// <summary>The services as the engine takes them, with the settings the game reads by name; the
    /// system browser unless another is given, and the settings file's service unless
    /// <paramref name="keepSettings"/> is false (then changes are held in memory only).</summary>
    public EngineServices CreateServices(IAdsSdk ads, IBrowser? browser = null, bool keepSettings = true) => new()
    {
        Store = Store,
        Log = Log,
        Analytics = Analytics,
        Ads = ads,
        Vibrator = Vibrator,
        Date = new SystemDate(),
        Browser = browser ?? Browser,
        Application = Application,
        ClipCache = ClipCache,
        // The live settings, which the game also changes through them; a copy when they are not to be kept.
        Settings = keepSettings ? SettingsService : Settings.ToDictionary(),
    };

    public void Dispose()
    {
        SettingsService.Dispose();
        Store.Dispose();
        Analytics.Dispose();
        Log.Write(LogLevel.Info, "Beatway closed");
        Log.Dispose();
        folderLock.Dispose();
    }
}
