using System.Buffers.Binary;

namespace Beatway.Desktop;

/// <summary>
/// Whether a TrueType or OpenType file is whole enough for raylib's font reader, which trusts every offset
/// in it: the table directory and every table it lists lie inside the file, and the tables the reader needs
/// are there (cmap, head, hhea, hmtx, maxp, and the outlines as glyf with loca, or CFF).
/// </summary>
internal static class FontFile
{
    // Fonts of a menu's alphabet are well under this; a bigger "font" is something else.
    private const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>Null for a usable font file, else why not.</summary>
    public static string? Problem(string path)
    {
        var unfit = DataFolder.Unfit(path, MaxBytes);
        if (unfit != null) return "it is " + unfit;
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return Problem(data);
    }

    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return "cut short";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565)) return "not a TrueType or OpenType font";
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (12 + 16L * tables > data.Length) return "cut short in its table directory";
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < tables; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            string tag = System.Text.Encoding.ASCII.GetString(record[..4]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) return $"cut short: its table '{tag.TrimEnd()}' ends past the end of the file";
            found.Add(tag);
        }
        foreach (var needed in new[] { "cmap", "head", "hhea", "hmtx", "maxp" })
            if (!found.Contains(needed)) return $"its table '{needed}' is missing";
        if (!(found.Contains("glyf") && found.Contains("loca")) && !found.Contains("CFF ")) return "it has no outlines";
        return null;
    }
}
