using System.Buffers.Binary;

namespace Beatway.Game;

/// <summary>The eight songs' beat tables: ascending beat times in seconds from the start of each song's clip,
/// kept as packed little-endian float32 files (Content/Beats/&lt;field name&gt;.f32, made by tools/BeatTables)
/// and embedded in this assembly.</summary>
public static class BeatTableData
{
    /// <summary>The tables' field names, in catalogue order (song 0 first).</summary>
    public static readonly string[] FieldNames =
    {
        "arrConcord",
        "arrMonody",
        "arrNonono",
        "arrTheCalling",
        "arrStickTogether",
        "arrPandemonium",
        "arrKobeSteak",
        "arrIamFallingForYou",
    };

    public static string ResourceName(string fieldName) => "Beatway.Beats." + fieldName + ".f32";

    /// <summary>A new array with the table named <paramref name="fieldName"/>; an empty one for a name
    /// without a table.</summary>
    public static float[] Load(string fieldName)
    {
        using var stream = typeof(BeatTableData).Assembly.GetManifestResourceStream(ResourceName(fieldName));
        if (stream == null) return new float[0];
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var table = new float[bytes.Length / sizeof(float)];
        for (int i = 0; i < table.Length; i++)
        {
            table[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(i * sizeof(float)));
        }
        return table;
    }

    /// <summary>A new array with song <paramref name="song"/>'s table; empty outside 0 to 7.</summary>
    public static float[] LoadSong(int song) =>
        song >= 0 && song < FieldNames.Length ? Load(FieldNames[song]) : new float[0];
}
