using System.Text.Json.Nodes;
using Beatway.Engine;

namespace Beatway.Desktop;

/// <summary>
/// The settings as the game changes them while it runs, over <see cref="DesktopSettings"/> and
/// settings.json. A change is checked by the rules reading the file follows, kept, announced through
/// <see cref="Changed"/> on the frame thread, and written off the frame thread with
/// <see cref="SettingsFile.Write"/> (a new file renamed over the old one, every entry the change does not
/// touch kept as it stood). Changes that come faster than the disk (a slider dragged) are written
/// together: the writer always writes what is pending when it gets to it, and what the file refused goes
/// again with the next change. This is the file's one queue of writes. It is also the settings as a
/// dictionary of texts (<see cref="EngineServices.Settings"/>), as they stand now.
/// </summary>
public sealed class DesktopSettingsService : ISettingsService, IReadOnlyDictionary<string, string>, IDisposable
{
    private readonly DesktopSettings settings;
    private readonly string path;
    private readonly Action<LogLevel, string> log;
    private readonly object gate = new();
    private readonly Dictionary<string, JsonNode?> pending = new(StringComparer.Ordinal);
    // Every setting's text, kept as it changes: the ride reads some each frame, which must not allocate.
    private readonly Dictionary<string, string> texts;
    private Task writer = Task.CompletedTask;
    private bool writing;
    private bool warned;

    public DesktopSettingsService(DesktopSettings settings, string path, Action<LogLevel, string> log)
    {
        this.settings = settings;
        this.path = path;
        this.log = log;
        texts = new Dictionary<string, string>(settings.ToDictionary(), StringComparer.Ordinal);
    }

    public event Action<string>? Changed;

    /// <summary>The settings as they stand now.</summary>
    public DesktopSettings Settings => settings;

    /// <summary>Finishes when every change made so far is on disk (or failed with a line in the log).</summary>
    public Task Written
    {
        get { lock (gate) return writer; }
    }

    public string? Get(string name) => texts.TryGetValue(name, out var text) ? text : null;

    public string? Set(string name, string text)
    {
        if (!texts.TryGetValue(name, out var before)) return null;
        var node = settings.Change(name, text);
        if (node == null)
        {
            log(LogLevel.Warning, $"Settings: {name} cannot be {text}");
            return null;
        }
        string after = settings.Get(name)!;
        if (after == before) return after;
        texts[name] = after;
        Save(name, node);
        Changed?.Invoke(name);
        return after;
    }

    private void Save(string name, JsonNode? node)
    {
        lock (gate)
        {
            pending[name] = node;
            WriteLater();
        }
    }

    // Under the gate: starts the writer unless it is running (it then takes what is pending).
    private void WriteLater()
    {
        if (writing) return;
        writing = true;
        writer = writer.ContinueWith(_ => WritePending(), TaskScheduler.Default);
    }

    private void WritePending()
    {
        while (true)
        {
            Dictionary<string, JsonNode?> changes;
            lock (gate)
            {
                if (pending.Count == 0)
                {
                    writing = false;
                    return;
                }
                changes = new Dictionary<string, JsonNode?>(pending, StringComparer.Ordinal);
                pending.Clear();
            }
            var problem = SettingsFile.Write(path, changes);
            if (problem == null)
            {
                warned = false;
                continue;
            }
            if (!warned)
            {
                warned = true;
                log(LogLevel.Warning, $"settings.json {problem}; the changed settings hold until the game closes");
            }
            // Tried again with the next change, so a file that takes writes again gets them all; a newer
            // value set meanwhile stays.
            lock (gate)
            {
                foreach (var (name, node) in changes) pending.TryAdd(name, node);
                writing = false;
                return;
            }
        }
    }

    // ---- the settings as texts by name --------------------------------------------------------------------

    public string this[string key] => texts[key];
    public IEnumerable<string> Keys => texts.Keys;
    public IEnumerable<string> Values => texts.Values;
    public int Count => texts.Count;
    public bool ContainsKey(string key) => texts.ContainsKey(key);
    public bool TryGetValue(string key, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out string value) => texts.TryGetValue(key, out value);
    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => texts.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Waits a moment for the last changes to reach the disk, so a quick quit keeps them. Changes a
    /// failed write left waiting are tried once more: the file may have been held only a moment (by an
    /// editor or a virus scanner).</summary>
    public void Dispose()
    {
        var within = TimeSpan.FromSeconds(2);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            if (!Written.Wait(within)) return;
            lock (gate)
            {
                if (pending.Count == 0) return;
                WriteLater();
            }
            var left = within - clock.Elapsed;
            if (left > TimeSpan.Zero) Written.Wait(left);
        }
        catch (AggregateException) { }
    }
}
