using System.Runtime.InteropServices;

namespace Beatway.Desktop;

public enum FileKind { Missing, Regular, Directory, Link, Fifo, Device, Socket, Other, Loop, Denied, Unreadable }

public static class FileKinds
{
    /// <summary>What a path that is not a regular file is, in the words of a message: "a folder", "a FIFO".</summary>
    public static string Words(this FileKind kind) => kind switch
    {
        FileKind.Link => "a symbolic link",
        FileKind.Directory => "a folder",
        FileKind.Fifo => "a FIFO",
        FileKind.Device => "a device",
        FileKind.Socket => "a socket",
        _ => "not a regular file",
    };
}

/// <summary>What a path is: its kind, size and time, and for a folder an identity that stays the same by
/// whatever path (and links) it is reached, so a walk can tell it has been there before.</summary>
internal readonly record struct ProbedFile(FileKind Kind, long Size, DateTime ModifiedUtc, (ulong Device, ulong Node, string Path) Id, string? Error);

/// <summary>
/// Asks the file system what a path is without opening it: opening a named pipe waits for a writer
/// forever, and a device such as /dev/zero never ends. On Linux this is one statx call (type, size, time
/// and the device and inode that identify a folder); elsewhere the managed file information, which cannot
/// tell a FIFO from a file and identifies a folder by its path with the links resolved.
/// </summary>
internal static unsafe class FileProbe
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxBasicStats = 0x7ff;
    private const int ENOENT = 2, ENOTDIR = 20, EACCES = 13, EPERM = 1, ELOOP = 40;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    private static bool statxWorks = OperatingSystem.IsLinux();

    /// <param name="follow">False to describe a symbolic link itself rather than what it leads to.</param>
    public static ProbedFile Probe(string path, bool follow = true)
    {
        if (statxWorks)
        {
            try { return ProbeLinux(path, follow); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { statxWorks = false; }
        }
        return ProbeManaged(path, follow);
    }

    private static ProbedFile ProbeLinux(string path, bool follow)
    {
        // struct statx is 256 bytes with the same layout on every Linux architecture.
        byte* b = stackalloc byte[256];
        if (Statx(AtFdCwd, path, follow ? 0 : AtSymlinkNoFollow, StatxBasicStats, b) != 0)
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
        int mode = *(ushort*)(b + 28) & 0xF000;
        ulong node = *(ulong*)(b + 32);
        long size = *(long*)(b + 40);
        long seconds = *(long*)(b + 112);
        uint nanos = *(uint*)(b + 120);
        ulong device = ((ulong)*(uint*)(b + 136) << 32) | *(uint*)(b + 140);
        var modified = DateTime.UnixEpoch.AddTicks(seconds * TimeSpan.TicksPerSecond + nanos / 100);
        var kindOf = mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Fifo,
            0x2000 or 0x6000 => FileKind.Device,
            0xC000 => FileKind.Socket,
            _ => FileKind.Other,
        };
        return new ProbedFile(kindOf, size, modified, (device, node, ""), null);
    }

    private static ProbedFile ProbeManaged(string path, bool follow)
    {
        try
        {
            var dir = new DirectoryInfo(path);
            if (!follow && dir.LinkTarget != null) return new ProbedFile(FileKind.Link, 0, dir.LastWriteTimeUtc, default, null);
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

/// <summary>What a path names, in short: its kind and size, without opening it. A path that cannot be
/// looked at is reported as missing.</summary>
public readonly record struct FileEntry(FileKind Kind, long Size)
{
    public static FileEntry Of(string path, bool follow)
    {
        var probed = FileProbe.Probe(path, follow);
        return probed.Kind is FileKind.Loop or FileKind.Denied or FileKind.Unreadable
            ? new FileEntry(FileKind.Missing, 0)
            : new FileEntry(probed.Kind, probed.Size);
    }
}
