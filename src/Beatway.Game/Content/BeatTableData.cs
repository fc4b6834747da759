namespace Beatway.Game;

/// <summary>Reads the songs' beat tables, packed little-endian float32 files embedded in the game.</summary>
public static class BeatTableData
{
    public static readonly string[] FieldNames =
    {
        "arrConcord", "arrMonody", "arrNonono", "arrTheCalling",
        "arrStickTogether", "arrPandemonium", "arrKobeSteak", "arrIamFallingForYou",
    };

    /// <summary>A new array with the table's beat times, or an empty one when the table is missing.</summary>
    public static float[] Load(string fieldName)
    {
        using var stream = typeof(BeatTableData).Assembly.GetManifestResourceStream($"Beatway.Beats.{fieldName}.f32");
        if (stream == null) return Array.Empty<float>();
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var values = new float[bytes.Length / 4];
        for (int i = 0; i < values.Length; i++)
            values[i] = BitConverter.ToSingle(BitConverter.IsLittleEndian ? bytes.AsSpan(i * 4, 4) : bytes.AsSpan(i * 4, 4).ToArray().Reverse().ToArray());
        return values;
    }
}
