using System.Globalization;
using System.Text.Json;

namespace Beatway.Engine;

/// <summary>
/// The settings of the controls, by the names they carry in the settings file and in
/// <see cref="EngineServices.Settings"/>: the keys of each rebindable action (a list of key names, e.g.
/// ["Left", "A"]), lane-snap steering and the gamepad stick's dead zone. The host checks the file's
/// entries; this applies their text forms to an engine's input.
/// </summary>
public static class InputSettings
{
    public const string LaneSnap = "controls.lane_snap";
    public const string StickDeadZone = "gamepad.dead_zone";
    public const float DefaultDeadZone = 0.2f;

    /// <summary>The setting that holds an action's keys.</summary>
    public static string KeysOf(InputAction action) => action switch
    {
        InputAction.SteerLeft => "keys.steer_left",
        InputAction.SteerRight => "keys.steer_right",
        InputAction.Pause => "keys.pause",
        InputAction.Restart => "keys.restart",
        InputAction.Back => "keys.back",
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "not a rebindable action"),
    };

    /// <summary>Sets bindings, lane snap and dead zone from the settings' text forms; an entry that is
    /// missing or unreadable leaves what the input has.</summary>
    public static void Apply(InputState input, IReadOnlyDictionary<string, string> settings)
    {
        foreach (var action in KeyBindings.Rebindable)
            if (settings.TryGetValue(KeysOf(action), out var text) && TryParseKeys(text, out var keys, out _))
                input.Bindings.Set(action, keys);
        if (settings.TryGetValue(LaneSnap, out var snap) && bool.TryParse(snap, out bool on)) input.LaneSnap = on;
        if (settings.TryGetValue(StickDeadZone, out var zone)
            && float.TryParse(zone, NumberStyles.Float, CultureInfo.InvariantCulture, out float z))
            input.StickDeadZone = z;
    }

    /// <summary>Reads a list of key names (a JSON list of texts, as the settings file holds it). False, with
    /// the reason, for anything but one to <see cref="KeyBindings.MaxKeys"/> known key names.</summary>
    public static bool TryParseKeys(string json, out Key[] keys, out string? problem)
    {
        keys = [];
        try
        {
            using var doc = JsonDocument.Parse(json);
            return TryReadKeys(doc.RootElement, out keys, out problem);
        }
        catch (JsonException)
        {
            problem = "expected a list of key names";
            return false;
        }
    }

    /// <summary>As <see cref="TryParseKeys"/>, from an element of a parsed file.</summary>
    public static bool TryReadKeys(JsonElement list, out Key[] keys, out string? problem)
    {
        keys = [];
        if (list.ValueKind != JsonValueKind.Array)
        {
            problem = "expected a list of key names";
            return false;
        }
        var found = new List<Key>();
        foreach (var item in list.EnumerateArray())
        {
            string? name = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (name == null || !TryKey(name, out var key))
            {
                problem = $"{(name != null ? "'" + Cut(name) + "'" : "an item that is not text")} is not a key name (names are like Left, A, Digit1, F5, Escape)";
                return false;
            }
            if (!found.Contains(key)) found.Add(key);
        }
        if (found.Count == 0 || found.Count > KeyBindings.MaxKeys)
        {
            problem = $"expected 1 to {KeyBindings.MaxKeys} keys, found {found.Count}";
            return false;
        }
        keys = found.ToArray();
        problem = null;
        return true;
    }

    /// <summary>The keys as the settings file writes them: a JSON list of names.</summary>
    public static string FormatKeys(IEnumerable<Key> keys)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var k in keys) w.WriteStringValue(k.ToString());
            w.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    // One name only: the parser would also take a number, or a list such as "A, B" as the two values or-ed.
    private static bool TryKey(string name, out Key key) =>
        Enum.TryParse(name.Trim(), ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key)
        && !int.TryParse(name, out _) && !name.Contains(',');

    private static string Cut(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
