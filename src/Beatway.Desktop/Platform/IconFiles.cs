using System.Buffers.Binary;
using System.Text;

namespace Beatway.Desktop;

/// <summary>
/// The icon files Windows and macOS want, built around the PNGs the game paints: both formats take a
/// PNG as one of their pictures unchanged, so the pictures are the same on every desktop.
/// </summary>
internal static class IconFiles
{
    /// <summary>The sizes in pixels a Windows icon holds: its lists and title bars up to the large tiles.
    /// 256 is the largest an icon file can name.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The pictures of a macOS icon, by the four-letter type that says which size it is for:
    /// 16 and 32 points at single and double density, then 128 to 512 points (the last at double density).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    /// <summary>An ICO file of the given PNGs: a six-byte header, one sixteen-byte entry per picture, then
    /// the pictures. Each entry says its size (0 meaning 256), 32-bit colour and where its bytes are.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        const int header = 6, entry = 16;
        using var file = new MemoryStream();
        var bytes = new byte[header + entry * pictures.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), (ushort)pictures.Count);
        int offset = bytes.Length;
        for (int i = 0; i < pictures.Count; i++)
        {
            var (size, png) = pictures[i];
            if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(pictures), $"an icon file holds 1 to 256 px, not {size}");
            var e = bytes.AsSpan(header + entry * i, entry);
            e[0] = e[1] = (byte)(size == 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            offset += png.Length;
        }
        file.Write(bytes);
        foreach (var (_, png) in pictures) file.Write(png);
        return file.ToArray();
    }

    /// <summary>An ICNS file of the given PNGs: "icns" and the file's length, then per picture its type and
    /// its length with this eight-byte header counted, all big-endian.</summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> pictures)
    {
        using var file = new MemoryStream();
        var head = new byte[8];
        void Head(string type, int length)
        {
            Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), length);
            file.Write(head);
        }
        Head("icns", 8 + pictures.Sum(p => 8 + p.Png.Length));
        foreach (var (type, png) in pictures)
        {
            if (type.Length != 4) throw new ArgumentException($"an icns type has four letters, not '{type}'", nameof(pictures));
            Head(type, 8 + png.Length);
            file.Write(png);
        }
        return file.ToArray();
    }
}
