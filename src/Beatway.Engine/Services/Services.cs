namespace Beatway.Engine;

/// <summary>Integer values under text keys that outlive the process.</summary>
public interface IKeyValueStore
{
    void SetInt(string key, int value);

    /// <summary>The stored value, or 0 when the key is absent.</summary>
    int GetInt(string key);

    bool HasKey(string key);

    /// <summary>Stores the value only where it is higher than the stored one. A store shared with other
    /// processes compares inside the write itself, so a higher value another one wrote is never lowered.</summary>
    void SetMax(string key, int value)
    {
        if (GetInt(key) < value) SetInt(key, value);
    }

    /// <summary>Whether what is set now outlives the process (false: shown this run, then forgotten).</summary>
    bool Saving => true;
}

/// <summary>The debug log. Each line carries exactly the text given, with no level or prefix.</summary>
public interface ILog
{
    void Write(string line);

    /// <summary>A line only worth keeping while hunting a fault, such as one written every physics step;
    /// a log with levels keeps it out of its default level.</summary>
    void WriteDebug(string line) => Write(line);
}

public interface IAnalytics
{
    void LogEvent(string name, string parameterName, string value);

    /// <summary>Logs one event with its parameters in the given order.</summary>
    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);
}

public interface IVibrator
{
    void Vibrate(long milliseconds);
}

/// <summary>The device's local calendar.</summary>
public interface ILocalDate
{
    DateTime Now { get; }
}

public interface IBrowser
{
    void OpenUrl(string url);
}

public interface IApplication
{
    void Quit();
    bool QuitRequested { get; }
}

/// <summary>The services a game reaches through the engine. Tests use the in-memory set.</summary>
public sealed class EngineServices
{
    public required IKeyValueStore Store { get; init; }
    public required ILog Log { get; init; }
    public required IAnalytics Analytics { get; init; }
    public required IAdsSdk Ads { get; init; }
    public required IVibrator Vibrator { get; init; }
    public required ILocalDate Date { get; init; }
    public required IBrowser Browser { get; init; }
    public required IApplication Application { get; init; }

    /// <summary>Where rendered audio is kept between runs.</summary>
    public IClipCache ClipCache { get; init; } = new MemoryClipCache();

    /// <summary>Settings the game reads by name (ad ids, the privacy-policy address); empty by default. A
    /// host whose settings change while it runs gives a dictionary that is also the
    /// <see cref="ISettingsService"/>, so whatever copies these services carries the live settings along.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    private ISettingsService? settingsService;

    /// <summary>The settings as they stand now, which the settings screen changes: the service given, else
    /// <see cref="Settings"/> when it is one, else a copy of them held in memory.</summary>
    public ISettingsService SettingsService
    {
        get => settingsService ??= Settings as ISettingsService ?? new MemorySettings(Settings);
        init => settingsService = value;
    }

    /// <summary>A setting's text as it stands now, or <paramref name="fallback"/> when it is missing or empty.</summary>
    public string Setting(string name, string fallback) =>
        SettingsService.Get(name) is { Length: > 0 } v ? v : fallback;

    public static EngineServices InMemory(IKeyValueStore? store = null, IAdsSdk? ads = null, ILog? log = null) => new()
    {
        Store = store ?? new MemoryStore(),
        Log = log ?? new MemoryLog(),
        Analytics = new MemoryAnalytics(),
        Ads = ads ?? new NoAdNetwork(),
        Vibrator = new MemoryVibrator(),
        Date = new FixedDate(new DateTime(2026, 1, 15, 12, 0, 0)),
        Browser = new MemoryBrowser(),
        Application = new MemoryApplication(),
    };

    internal IEnumerable<object> All()
    {
        yield return Store;
        yield return Log;
        yield return Analytics;
        yield return Ads;
        yield return Vibrator;
        yield return Date;
        yield return Browser;
        yield return Application;
    }
}

public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, int> values = new();

    public void SetInt(string key, int value) => values[key] = value;
    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;
    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> Values => values;

    /// <summary>Whether the store stands for one that saves; false plays a store that cannot write.</summary>
    public bool Saving { get; set; } = true;
}

public sealed class MemoryLog : ILog
{
    private readonly List<string> lines = new();
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Also forwards each line, for tests that want to watch the log.</summary>
    public Action<string>? Echo { get; set; }

    public void Write(string line)
    {
        // Keep memory bounded in long headless runs; tests look at recent lines.
        if (lines.Count >= 100_000) lines.RemoveRange(0, 50_000);
        lines.Add(line);
        Echo?.Invoke(line);
    }

    public bool Contains(string line) => lines.Contains(line);
    public int Count(string line) => lines.Count(l => l == line);
    public void Clear() => lines.Clear();
}

/// <summary>A log that keeps nothing, for benchmarks that measure the game and not a test's memory log.</summary>
public sealed class NullLog : ILog
{
    public void Write(string line) { }
}

public sealed class MemoryAnalytics : IAnalytics
{
    public sealed record Event(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters);

    private readonly List<Event> events = new();
    public IReadOnlyList<Event> Events => events;

    public void LogEvent(string name, string parameterName, string value) =>
        events.Add(new Event(name, new[] { new KeyValuePair<string, string>(parameterName, value) }));

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
        events.Add(new Event(name, parameters.ToArray()));
}

public sealed class MemoryVibrator : IVibrator
{
    private readonly List<long> requests = new();
    public IReadOnlyList<long> Requests => requests;
    public void Vibrate(long milliseconds) => requests.Add(milliseconds);
}

public sealed class FixedDate : ILocalDate
{
    public FixedDate(DateTime now) => Now = now;
    public DateTime Now { get; set; }
}

public sealed class MemoryBrowser : IBrowser
{
    private readonly List<string> opened = new();
    public IReadOnlyList<string> Opened => opened;
    public void OpenUrl(string url) => opened.Add(url);
}

public sealed class MemoryApplication : IApplication
{
    public bool QuitRequested { get; private set; }
    public int QuitCount { get; private set; }

    public void Quit()
    {
        QuitRequested = true;
        QuitCount++;
    }
}
