using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace Beatway.Game;

/// <summary>
/// The game's class-wide values (flags, speeds, timers: every static field of a number, a flag, a text or
/// an enum), which outlive a scene: a ride that follows another starts from what that one left (the
/// police's state, the last lane change, the victory flag). A recorded ride keeps them as they stood when
/// its scene loaded, and its replay sets them so. The ride clock's song seconds stand with them.
/// </summary>
public static class ClassWideFields
{
    private const string SongSeconds = "RideClock.SongSeconds";

    private static readonly FieldInfo[] fields = FindFields();

    // The released build keeps the game's assembly whole (a trimmer root), so every type and static field
    // the reflection looks for is there.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The game's assembly is a trimmer root.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "The game's assembly is a trimmer root.")]
    private static FieldInfo[] FindFields() => typeof(ClassWideFields).Assembly.GetTypes()
        .Where(t => !t.IsGenericTypeDefinition)
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsInitOnly && !f.IsLiteral && (f.FieldType.IsPrimitive || f.FieldType.IsEnum || f.FieldType == typeof(string)))
        .OrderBy(f => f.DeclaringType!.FullName, StringComparer.Ordinal).ThenBy(f => f.Name, StringComparer.Ordinal)
        .ToArray();

    private static string NameOf(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    /// <summary>Every value by its field's name, as invariant text.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Capture()
    {
        var values = new List<KeyValuePair<string, string>>(fields.Length + 1);
        foreach (var f in fields)
            values.Add(new(NameOf(f), Convert.ToString(f.GetValue(null), CultureInfo.InvariantCulture) ?? ""));
        values.Add(new(SongSeconds, RideClock.Ride.SongSeconds.ToString(CultureInfo.InvariantCulture)));
        return values;
    }

    /// <summary>Sets every value captured; names this build does not have are passed over.</summary>
    public static void Restore(IReadOnlyList<KeyValuePair<string, string>> values)
    {
        var byName = fields.ToDictionary(NameOf);
        foreach (var (name, text) in values)
        {
            if (name == SongSeconds)
            {
                RideClock.Ride.SongSeconds = float.Parse(text, CultureInfo.InvariantCulture);
                continue;
            }
            if (!byName.TryGetValue(name, out var f)) continue;
            object value = f.FieldType == typeof(string) ? text
                : f.FieldType.IsEnum ? Enum.Parse(f.FieldType, text)
                : Convert.ChangeType(text, f.FieldType, CultureInfo.InvariantCulture);
            f.SetValue(null, value);
        }
    }
}
