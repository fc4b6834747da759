using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Beatway.Engine;
using Beatway.Game;

namespace Beatway.Desktop;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The player's settings, kept in settings.json in the data folder. A missing file is written with the
/// defaults; an entry that is damaged, of the wrong type or absurd is reported in one line and falls back
/// to its default (numbers outside their range are brought into it), so a hand-edited file never stops
/// the game.
/// </summary>
public sealed class DesktopSettings
{
    /// <summary>The name the game reads the privacy-policy address by.</summary>
    public const string PrivacyPolicyUrlSetting = "privacy_policy_url";

    public const string DefaultPrivacyPolicyUrl = "https://example.com/beatway/privacy";

    public WindowSize Window { get; set; } = new(540, 960);
    public bool Fullscreen { get; set; }
    public bool Vsync { get; set; } = true;

    /// <summary>Frames a second the window draws at most while vsync is off; 0 draws as fast as it can.</summary>
    public int FrameCap { get; set; } = GetFPS.DefaultFrameCap;

    /// <summary>Volume of the music group, 0 to 1.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Volume of the effects group, 0 to 1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Milliseconds the heard audio lags the reported play position (positive: heard later).</summary>
    public int AudioOffsetMs { get; set; }

    /// <summary>Milliseconds the picture is seen later than it is drawn (positive: seen later).</summary>
    public int VisualOffsetMs { get; set; }

    public bool ShowFps { get; set; }

    public bool ReduceFlashing { get; set; }
    public bool ScreenShake { get; set; } = true;
    public bool ColourBlindPalette { get; set; }

    /// <summary>Size of the screens' widgets, <see cref="SettingNames.MinUiScale"/> to <see cref="SettingNames.MaxUiScale"/>.</summary>
    public float UiScale { get; set; } = 1f;
    public LogLevel LogLevel { get; set; } = LogLevel.Info;
    public string PrivacyPolicyUrl { get; set; } = DefaultPrivacyPolicyUrl;

    /// <summary>Seconds the local ad network takes to "load" an ad.</summary>
    public float AdLoadDelaySeconds { get; set; } = LocalAdNetwork.DefaultLoadDelay;

    /// <summary>Share of ad loads that succeed, 0 to 1.</summary>
    public float AdFillRate { get; set; } = LocalAdNetwork.DefaultFillRate;

    // The ad ids default to the ad network's published test ids, which never pay and never charge.
    public string AppIdAndroid { get; set; } = AdSettings.TestAppIdAndroid;
    public string InterstitialAndroid { get; set; } = AdSettings.TestInterstitialAndroid;
    public string RewardedAndroid { get; set; } = AdSettings.TestRewardedAndroid;
    public string AppIdIos { get; set; } = AdSettings.TestAppIdIos;
    public string InterstitialIos { get; set; } = AdSettings.TestInterstitialIos;
    public string RewardedIos { get; set; } = AdSettings.TestRewardedIos;
    public string GiftRewardedAndroid { get; set; } = AdSettings.TestRewardedAndroid;
    public string GiftRewardedIos { get; set; } = AdSettings.TestRewardedIos;
    public string FullVideoInterstitial { get; set; } = AdSettings.TestInterstitialAndroid;

    /// <summary>Folders of the player's own music, as written in the file (see <see cref="MusicFoldersSetting"/>).</summary>
    public IReadOnlyList<string> MusicFolders { get; set; } = [];

    public const string MusicFoldersSetting = "music.folders";

    /// <summary>The keys of each rebindable action (names as <see cref="Key"/> has them).</summary>
    public Dictionary<InputAction, Key[]> Keys { get; } = KeyBindings.Rebindable.ToDictionary(a => a, KeyBindings.DefaultsOf);

    /// <summary>Steering keys step one beat lane per press.</summary>
    public bool LaneSnap { get; set; }

    /// <summary>Share of the gamepad stick's travel that counts as centred.</summary>
    public float StickDeadZone { get; set; } = InputSettings.DefaultDeadZone;

    // ---- the entries: name in the file (and in the game's settings), how to read, write and show it -----

    private abstract class Entry(string key)
    {
        public string Key { get; } = key;

        /// <summary>Applies the value; returns a problem to report, or null. A reported entry may still
        /// have been applied (clamped).</summary>
        public abstract string? Read(JsonElement value, DesktopSettings s);

        /// <summary>The value as the file holds it: the one way an entry is written, for the file and the game.</summary>
        public abstract void Write(Utf8JsonWriter w, DesktopSettings s);

        /// <summary>The value in the game's form (see <see cref="ISettingsService"/>): its JSON.</summary>
        public virtual string Show(DesktopSettings s) => Json(w => Write(w, s));

        /// <summary>The JSON that text in the game's form stands for.</summary>
        public virtual string JsonOf(string text) => text;

        /// <summary>Whether <see cref="Read"/> takes the value even when it reports a problem (a number
        /// brought into range, a list with a bad item left out).</summary>
        public virtual bool TakesDespiteProblem(JsonElement value) => false;
    }

    private sealed class BoolEntry(string key, Func<DesktopSettings, bool> get, Action<DesktopSettings, bool> set) : Entry(key)
    {
        public override string? Read(JsonElement v, DesktopSettings s)
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"expected true or false, found {Describe(v)}";
            set(s, v.GetBoolean());
            return null;
        }

        public override void Write(Utf8JsonWriter w, DesktopSettings s) => w.WriteBooleanValue(get(s));
    }

    private sealed class NumberEntry(string key, double min, double max, bool whole,
        Func<DesktopSettings, double> get, Action<DesktopSettings, double> set) : Entry(key)
    {
        public override string? Read(JsonElement v, DesktopSettings s)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
                return $"expected a number from {Format(min)} to {Format(max)}, found {Describe(v)}";
            if (whole && d != Math.Floor(d)) return $"expected a whole number, found {Describe(v)}";
            if (d < min || d > max)
            {
                double c = Math.Clamp(d, min, max);
                set(s, c);
                return $"{Format(d)} is outside {Format(min)} to {Format(max)}, using {Format(c)}";
            }
            set(s, d);
            return null;
        }

        public override bool TakesDespiteProblem(JsonElement v) =>
            v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && (!whole || d == Math.Floor(d));

        public override void Write(Utf8JsonWriter w, DesktopSettings s)
        {
            if (whole) w.WriteNumberValue((long)get(s));
            else w.WriteNumberValue(Math.Round(get(s), 4));
        }
    }

    private sealed class ChoiceEntry(string key, int[] choices, Func<DesktopSettings, int> get, Action<DesktopSettings, int> set) : Entry(key)
    {
        public override string? Read(JsonElement v, DesktopSettings s)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n) || Array.IndexOf(choices, n) < 0)
                return $"expected one of {string.Join(", ", choices)}, found {Describe(v)}";
            set(s, n);
            return null;
        }

        public override void Write(Utf8JsonWriter w, DesktopSettings s) => w.WriteNumberValue(get(s));
    }

    private sealed class TextEntry(string key, Func<string, string?> check, Func<DesktopSettings, string> get,
        Action<DesktopSettings, string> set) : Entry(key)
    {
        public override string? Read(JsonElement v, DesktopSettings s)
        {
            if (v.ValueKind != JsonValueKind.String) return $"expected text, found {Describe(v)}";
            string text = v.GetString() ?? "";
            var problem = check(text);
            if (problem != null) return problem;
            set(s, text);
            return null;
        }

        public override void Write(Utf8JsonWriter w, DesktopSettings s) => w.WriteStringValue(get(s));

        // The game's form of text is the text itself, not quoted.
        public override string Show(DesktopSettings s) => get(s);
        public override string JsonOf(string text) => Json(w => w.WriteStringValue(text));
    }

    // A list of folder paths; a bad item is reported and left out, the good ones beside it still count.
    private sealed class FolderListEntry(string key) : Entry(key)
    {
        public override string? Read(JsonElement v, DesktopSettings s)
        {
            if (v.ValueKind != JsonValueKind.Array) return $"expected a list of folders, found {Describe(v)}";
            var folders = new List<string>();
            string? problem = null;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(item.GetString()))
                {
                    if (!folders.Contains(item.GetString()!)) folders.Add(item.GetString()!);
                }
                else problem ??= $"{Describe(item)} is not a folder and is left out";
            }
            s.MusicFolders = folders;
            return problem;
        }

        public override bool TakesDespiteProblem(JsonElement v) => v.ValueKind == JsonValueKind.Array;

        public override void Write(Utf8JsonWriter w, DesktopSettings s) => WriteList(w, s.MusicFolders);
    }

    // The keys of one action: a list of one to three key names.
    private sealed class KeyListEntry(InputAction action) : Entry(InputSettings.KeysOf(action))
    {
        public override string? Read(JsonElement v, DesktopSettings s)
        {
            if (!InputSettings.TryReadKeys(v, out var keys, out var problem)) return problem;
            s.Keys[action] = keys;
            return null;
        }

        public override void Write(Utf8JsonWriter w, DesktopSettings s) => WriteList(w, s.Keys[action].Select(k => k.ToString()));
    }

    private static void WriteList(Utf8JsonWriter w, IEnumerable<string> items)
    {
        w.WriteStartArray();
        foreach (var item in items) w.WriteStringValue(item);
        w.WriteEndArray();
    }

    /// <summary>What <paramref name="write"/> writes, as compact JSON.</summary>
    private static string Json(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var w = new Utf8JsonWriter(buffer)) write(w);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static readonly Entry[] Entries =
    [
        new TextEntry("window", t => WindowSize.TryParse(t, out _) ? null
                : $"{Quote(t)} is not WxH with sides from {WindowSize.Min} to {WindowSize.Max}",
            s => s.Window.ToString(), (s, t) => { WindowSize.TryParse(t, out var w); s.Window = w; }),
        new BoolEntry("fullscreen", s => s.Fullscreen, (s, v) => s.Fullscreen = v),
        new BoolEntry("vsync", s => s.Vsync, (s, v) => s.Vsync = v),
        new ChoiceEntry(GetFPS.FrameCapSetting, GetFPS.FrameCaps, s => s.FrameCap, (s, v) => s.FrameCap = v),
        new NumberEntry("audio.music_volume", 0, 1, false, s => s.MusicVolume, (s, v) => s.MusicVolume = (float)v),
        new NumberEntry("audio.effects_volume", 0, 1, false, s => s.EffectsVolume, (s, v) => s.EffectsVolume = (float)v),
        new NumberEntry("audio.offset_ms", -1000, 1000, true, s => s.AudioOffsetMs, (s, v) => s.AudioOffsetMs = (int)v),
        new NumberEntry(SettingNames.VisualOffset, -SettingNames.MaxOffsetMs, SettingNames.MaxOffsetMs, true, s => s.VisualOffsetMs, (s, v) => s.VisualOffsetMs = (int)v),
        new BoolEntry("show_fps", s => s.ShowFps, (s, v) => s.ShowFps = v),
        new BoolEntry(SettingNames.ReduceFlashing, s => s.ReduceFlashing, (s, v) => s.ReduceFlashing = v),
        new BoolEntry(SettingNames.ScreenShake, s => s.ScreenShake, (s, v) => s.ScreenShake = v),
        new BoolEntry(SettingNames.ColourBlindPalette, s => s.ColourBlindPalette, (s, v) => s.ColourBlindPalette = v),
        new NumberEntry(SettingNames.UiScale, SettingNames.MinUiScale, SettingNames.MaxUiScale, false, s => s.UiScale, (s, v) => s.UiScale = (float)v),
        new TextEntry("log_level", t => TryLevel(t, out _) ? null : $"{Quote(t)} is not one of debug, info, warning, error",
            s => s.LogLevel.ToString().ToLowerInvariant(), (s, t) => { TryLevel(t, out var l); s.LogLevel = l; }),
        new TextEntry(PrivacyPolicyUrlSetting, t => UrlRule.IsWebAddress(t, out _) ? null : $"{Quote(t)} is not an http or https address",
            s => s.PrivacyPolicyUrl, (s, t) => s.PrivacyPolicyUrl = t),
        new NumberEntry(LocalAdNetwork.LoadDelaySetting, 0, 30, false, s => s.AdLoadDelaySeconds, (s, v) => s.AdLoadDelaySeconds = (float)v),
        new NumberEntry(LocalAdNetwork.FillRateSetting, 0, 1, false, s => s.AdFillRate, (s, v) => s.AdFillRate = (float)v),
        AdId(AdSettings.AppIdAndroid, s => s.AppIdAndroid, (s, t) => s.AppIdAndroid = t),
        AdId(AdSettings.InterstitialAndroid, s => s.InterstitialAndroid, (s, t) => s.InterstitialAndroid = t),
        AdId(AdSettings.RewardedAndroid, s => s.RewardedAndroid, (s, t) => s.RewardedAndroid = t),
        AdId(AdSettings.AppIdIos, s => s.AppIdIos, (s, t) => s.AppIdIos = t),
        AdId(AdSettings.InterstitialIos, s => s.InterstitialIos, (s, t) => s.InterstitialIos = t),
        AdId(AdSettings.RewardedIos, s => s.RewardedIos, (s, t) => s.RewardedIos = t),
        AdId(AdSettings.GiftRewardedAndroid, s => s.GiftRewardedAndroid, (s, t) => s.GiftRewardedAndroid = t),
        AdId(AdSettings.GiftRewardedIos, s => s.GiftRewardedIos, (s, t) => s.GiftRewardedIos = t),
        AdId(AdSettings.FullVideoInterstitial, s => s.FullVideoInterstitial, (s, t) => s.FullVideoInterstitial = t),
        new FolderListEntry(MusicFoldersSetting),
        new KeyListEntry(InputAction.SteerLeft),
        new KeyListEntry(InputAction.SteerRight),
        new KeyListEntry(InputAction.Pause),
        new KeyListEntry(InputAction.Restart),
        new KeyListEntry(InputAction.Back),
        new BoolEntry(InputSettings.LaneSnap, s => s.LaneSnap, (s, v) => s.LaneSnap = v),
        new NumberEntry(InputSettings.StickDeadZone, 0, 0.9, false, s => s.StickDeadZone, (s, v) => s.StickDeadZone = (float)v),
    ];

    /// <summary>The names of every setting, in file order.</summary>
    public static IEnumerable<string> Names => Entries.Select(e => e.Key);

    private static TextEntry AdId(string key, Func<DesktopSettings, string> get, Action<DesktopSettings, string> set) =>
        new(key, CheckAdId, get, set);

    private static string? CheckAdId(string t)
    {
        if (t.Length == 0 || t.Length > 200) return "expected an ad id of 1 to 200 characters";
        foreach (char c in t)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return "an ad id has no spaces or control characters";
        return null;
    }

    private static bool TryLevel(string text, out LogLevel level)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "debug": level = LogLevel.Debug; return true;
            case "info": level = LogLevel.Info; return true;
            case "warning": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            default: level = LogLevel.Info; return false;
        }
    }

    // ---- loading and saving -----------------------------------------------------------------------------

    /// <summary>Reads settings from JSON text; every problem is one line in <paramref name="problems"/>.</summary>
    public static DesktopSettings Parse(string json, List<string> problems)
    {
        var s = new DesktopSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            problems.Add($"settings.json: not readable as JSON ({FirstLine(e.Message)}); using the defaults");
            return s;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"settings.json: expected an object of settings, found {Describe(doc.RootElement)}; using the defaults");
                return s;
            }
            // The last of repeated entries counts; each problem is named once, and unknown entries only
            // by the first few, so a file of millions of entries still makes a handful of lines.
            var last = new Dictionary<Entry, JsonElement>();
            var repeated = new HashSet<Entry>();
            var order = new List<Entry>();
            int unknown = 0;
            var unknownLines = new List<string>();
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                var entry = Array.Find(Entries, e => e.Key == prop.Name);
                if (entry == null)
                {
                    if (++unknown <= UnknownNamed) unknownLines.Add($"settings.json: unknown entry {Quote(prop.Name)} ignored");
                    continue;
                }
                if (!last.ContainsKey(entry)) order.Add(entry);
                else if (repeated.Add(entry)) problems.Add($"settings.json: '{prop.Name}' appears more than once; the last one counts");
                last[entry] = prop.Value;
            }
            foreach (var entry in order)
            {
                var problem = entry.Read(last[entry], s);
                if (problem != null) problems.Add($"settings.json: {entry.Key}: {problem}; using {entry.Show(s)}");
            }
            problems.AddRange(unknownLines);
            if (unknown > UnknownNamed) problems.Add($"settings.json: and {unknown - UnknownNamed:N0} more unknown entries ignored");
        }
        return s;
    }

    // Unknown entries a problem line names; the rest are counted.
    private const int UnknownNamed = 3;

    /// <summary>Largest settings file read: the defaults take about 1 KB.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Reads the settings file, writing the defaults when it is missing. A file that is not a
    /// regular one (a FIFO would block the start) or is far too large is moved aside and made again.
    /// Never throws.</summary>
    public static DesktopSettings Load(string path, List<string> problems)
    {
        try
        {
            var unfit = DataFolder.Unfit(path, MaxFileBytes);
            if (unfit != null)
            {
                var aside = DataFolder.MoveAside(path, unfit, null);
                problems.Add(aside != null
                    ? $"settings.json: the file is {unfit}; moved it to {Path.GetFileName(aside)} and wrote the defaults"
                    : $"settings.json: the file is {unfit} and cannot be moved aside; using the defaults");
                if (aside == null) return new DesktopSettings();
            }
            if (!File.Exists(path))
            {
                var defaults = new DesktopSettings();
                var problem = SettingsFile.Write(path, defaults.ToNodes());
                if (problem != null) problems.Add($"settings.json: {problem}");
                return defaults;
            }
            return Parse(File.ReadAllText(path, Encoding.UTF8), problems);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"settings.json: could not be read ({e.Message}); using the defaults");
            return new DesktopSettings();
        }
    }

    /// <summary>Every entry as the file holds it, in file order.</summary>
    public Dictionary<string, JsonNode?> ToNodes() => Entries.ToDictionary(e => e.Key, ToNode, StringComparer.Ordinal);

    private JsonNode? ToNode(Entry e) => JsonNode.Parse(Json(w => e.Write(w, this)));

    /// <summary>The whole file as <see cref="SettingsFile"/> writes it.</summary>
    public string ToJson() => Encoding.UTF8.GetString(SettingsFile.Merge(null, ToNodes()));

    /// <summary>Changes one setting from text in the game's form, by the rules reading the file follows (a
    /// number out of range is brought into it). Returns the entry's value as the file would hold it, or
    /// null when the name is unknown or the text is no value of it (then nothing changed).</summary>
    public JsonNode? Change(string key, string text)
    {
        var entry = Array.Find(Entries, e => e.Key == key);
        if (entry == null) return null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(entry.JsonOf(text)); }
        catch (JsonException) { return null; }
        using (doc)
        {
            var trial = (DesktopSettings)MemberwiseClone();
            if (entry.Read(doc.RootElement, trial) != null && !entry.TakesDespiteProblem(doc.RootElement)) return null;
            entry.Read(doc.RootElement, this);
        }
        return ToNode(entry);
    }

    /// <summary>One setting's text in the game's form, or null for a name no entry has.</summary>
    public string? Get(string key) => Array.Find(Entries, e => e.Key == key)?.Show(this);

    /// <summary>Every setting by its file name, as text (numbers in invariant form), for the game.</summary>
    public IReadOnlyDictionary<string, string> ToDictionary()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in Entries) d[e.Key] = e.Show(this);
        return d;
    }

    // Longest piece of a value from the file that a problem line repeats.
    private const int QuotedLength = 80;

    /// <summary>Text from the file as a problem line shows it: quoted, control characters escaped so the
    /// line stays one line, and cut short when long.</summary>
    private static string Quote(string? text)
    {
        text ??= "";
        var b = new StringBuilder(Math.Min(text.Length, QuotedLength) + 8).Append('\'');
        for (int i = 0; i < text.Length && i < QuotedLength; i++)
        {
            char c = text[i];
            if (char.IsControl(c)) b.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else b.Append(c);
        }
        if (text.Length > QuotedLength) b.Append("...");
        return b.Append('\'').ToString();
    }

    private static string Cut(string text) => text.Length <= QuotedLength ? text : text[..QuotedLength] + "...";

    private static string Format(double d) => Cut(d.ToString("0.####", CultureInfo.InvariantCulture));

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl].TrimEnd();
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => Quote(v.GetString()),
        JsonValueKind.Number => Cut(v.GetRawText()),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => v.ValueKind.ToString(),
    };
}
