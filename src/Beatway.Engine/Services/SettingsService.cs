using System.Globalization;

namespace Beatway.Engine;

/// <summary>
/// The player's settings as the game reads and changes them while it runs. Every value is kept as the
/// text the settings file shows for it: "true"/"false", numbers in invariant form ("0.8", "-35"), plain
/// text ("540x960") and lists as a JSON array of strings. A change applies at once: the service keeps
/// the value (brought into range, as reading the file would), saves it, and raises <see cref="Changed"/>
/// on the caller's thread.
/// </summary>
public interface ISettingsService
{
    /// <summary>The setting's text, or null for a name the service does not know.</summary>
    string? Get(string name);

    /// <summary>Changes a setting; returns its text as kept (a number out of range is brought into it),
    /// or null when the name is unknown or the text is no value of it, in which case nothing changes.</summary>
    string? Set(string name, string text);

    /// <summary>Raised with the setting's name after each change that altered its value.</summary>
    event Action<string>? Changed;
}

/// <summary>Typed reading and writing of settings kept as text.</summary>
public static class SettingsServiceExtensions
{
    public static bool GetBool(this ISettingsService s, string name, bool fallback) => s.Get(name) switch
    {
        "true" => true,
        "false" => false,
        _ => fallback,
    };

    public static float GetFloat(this ISettingsService s, string name, float fallback) =>
        float.TryParse(s.Get(name), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : fallback;

    public static int GetInt(this ISettingsService s, string name, int fallback) =>
        int.TryParse(s.Get(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    public static string? Set(this ISettingsService s, string name, bool value) => s.Set(name, value ? "true" : "false");

    public static string? Set(this ISettingsService s, string name, float value) =>
        s.Set(name, value.ToString("0.####", CultureInfo.InvariantCulture));

    public static string? Set(this ISettingsService s, string name, int value) => s.Set(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>A list setting's items; empty when it is missing or not a list.</summary>
    public static IReadOnlyList<string> GetList(this ISettingsService s, string name) => TextList.Parse(s.Get(name));

    public static string? SetList(this ISettingsService s, string name, IEnumerable<string> items) => s.Set(name, TextList.Format(items));
}

/// <summary>A list of strings as one JSON array of strings, the form list settings take as text.</summary>
public static class TextList
{
    /// <summary>The items of a JSON array of strings; anything else gives an empty list.</summary>
    public static IReadOnlyList<string> Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Array) return [];
            var items = new List<string>();
            foreach (var item in doc.RootElement.EnumerateArray())
                if (item.ValueKind == System.Text.Json.JsonValueKind.String) items.Add(item.GetString()!);
            return items;
        }
        catch (System.Text.Json.JsonException)
        {
            return [];
        }
    }

    public static string Format(IEnumerable<string> items)
    {
        using var buffer = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var item in items) w.WriteStringValue(item);
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>Settings held in memory (tests, and a game without a settings file): any name is accepted;
/// a number given a range with <see cref="Range"/> is brought into it. <see cref="Saved"/> counts the
/// changes a file would have taken.</summary>
public sealed class MemorySettings : ISettingsService
{
    private readonly Dictionary<string, string> values;
    private readonly Dictionary<string, (double Min, double Max)> ranges = new(StringComparer.Ordinal);

    public MemorySettings(IReadOnlyDictionary<string, string>? initial = null) =>
        values = initial == null ? new(StringComparer.Ordinal) : new(initial, StringComparer.Ordinal);

    public event Action<string>? Changed;

    /// <summary>Changes that altered a value, in order.</summary>
    public List<(string Name, string Value)> Saved { get; } = new();

    public IReadOnlyDictionary<string, string> Values => values;

    /// <summary>Keeps the numbers of a setting within [min, max].</summary>
    public MemorySettings Range(string name, double min, double max)
    {
        ranges[name] = (min, max);
        return this;
    }

    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;

    public string? Set(string name, string text)
    {
        if (ranges.TryGetValue(name, out var range))
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d)) return null;
            text = Math.Clamp(d, range.Min, range.Max).ToString("0.####", CultureInfo.InvariantCulture);
        }
        if (values.TryGetValue(name, out var old) && old == text) return text;
        values[name] = text;
        Saved.Add((name, text));
        Changed?.Invoke(name);
        return text;
    }
}
