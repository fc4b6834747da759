using System.Runtime.InteropServices;

namespace Beatway.Desktop.Decoding;

/// <summary>Whether a path is a regular file, asked without opening it: opening a named pipe for reading
/// waits for a writer forever, and a device such as /dev/zero never ends.</summary>
internal static partial class FileKind
{
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    private const int TypeMask = 0xF000, Regular = 0x8000;

    /// <summary>True for a regular file (after symbolic links), false for anything else or a missing path.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!File.Exists(path)) return false;
        if (!OperatingSystem.IsLinux()) return (File.GetAttributes(path) & (FileAttributes.Device | FileAttributes.Directory)) == 0;
        // statx's buffer has one layout on every Linux architecture (unlike stat's): the mode is 16 bits at 28.
        Span<byte> buffer = stackalloc byte[256];
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0) return false;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return true; // a libc without statx: fall back on the checks File.Exists made
        }
        int mode = BitConverter.ToUInt16(buffer[28..]);
        return (mode & TypeMask) == Regular;
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, ref byte buffer);
}
