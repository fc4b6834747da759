using System.Runtime.InteropServices;

namespace Beatway.Desktop;

internal enum FileKind { Missing, Regular, Directory, Special, Loop, Denied, Unreadable }

/// <summary>What a path is, following links: its kind, and for a folder an identity that stays the same
/// by whatever path (and links) it is reached, so a walk can tell it has been there before.</summary>
internal readonly record struct ProbedFile(FileKind Kind, long Size, DateTime ModifiedUtc, (ulong Device, ulong Node, string Path) Id, string? Error);

/// <summary>
/// Asks the file system what a path is without opening it: opening a named pipe waits for a writer
/// forever, and a device file is no music. On Linux this is one statx call (type, size, time and the
/// device and inode that identify a folder); elsewhere the managed file information, where a folder is
/// identified by its path with the links resolved.
/// </summary>
internal static unsafe class FileProbe
{
    private const int AtFdCwd = -100;
    private const uint StatxBasicStats = 0x7ff;
    private const int ENOENT = 2, ENOTDIR = 20, EACCES = 13, EPERM = 1, ELOOP = 40;
    private const int TypeMask = 0xF000, TypeDirectory = 0x4000, TypeRegular = 0x8000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);

    private static bool statxWorks = OperatingSystem.IsLinux();

    public static ProbedFile Probe(string path)
    {
        if (statxWorks)
        {
            try { return ProbeLinux(path); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { statxWorks = false; }
        }
        return ProbeManaged(path);
    }

    private static ProbedFile ProbeLinux(string path)
    {
        // struct statx is 256 bytes with the same layout on every Linux architecture.
        byte* b = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxBasicStats, b) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var kind = errno switch
            {
                ENOENT or ENOTDIR => FileKind.Missing,
                ELOOP => FileKind.Loop,
                EACCES or EPERM => FileKind.Denied,
                _ => FileKind.Unreadable,
            };
            return new ProbedFile(kind, 0, default, default, Marshal.GetPInvokeErrorMessage(errno));
        }
        int mode = *(ushort*)(b + 28) & TypeMask;
        ulong node = *(ulong*)(b + 32);
        long size = *(long*)(b + 40);
        long seconds = *(long*)(b + 112);
        uint nanos = *(uint*)(b + 120);
        ulong device = ((ulong)*(uint*)(b + 136) << 32) | *(uint*)(b + 140);
        var modified = DateTime.UnixEpoch.AddTicks(seconds * TimeSpan.TicksPerSecond + nanos / 100);
        var kindOf = mode switch { TypeDirectory => FileKind.Directory, TypeRegular => FileKind.Regular, _ => FileKind.Special };
        return new ProbedFile(kindOf, size, modified, (device, node, ""), null);
    }

    private static ProbedFile ProbeManaged(string path)
    {
        try
        {
            var dir = new DirectoryInfo(path);
            if (dir.Exists)
            {
                string real = dir.LinkTarget != null ? dir.ResolveLinkTarget(true)?.FullName ?? dir.FullName : dir.FullName;
                return new ProbedFile(FileKind.Directory, 0, dir.LastWriteTimeUtc, (0, 0, Path.TrimEndingDirectorySeparator(real)), null);
            }
            var file = new FileInfo(path);
            if (!file.Exists) return new ProbedFile(FileKind.Missing, 0, default, default, "not found");
            return new ProbedFile(FileKind.Regular, file.Length, file.LastWriteTimeUtc, default, null);
        }
        catch (IOException e) { return new ProbedFile(FileKind.Loop, 0, default, default, e.Message); }
        catch (UnauthorizedAccessException e) { return new ProbedFile(FileKind.Denied, 0, default, default, e.Message); }
    }
}
