using System.Runtime.InteropServices;

namespace Beatway.Desktop;

/// <summary>
/// On Windows the game is a windowed program, so a double-click opens no console beside its window; but
/// a windowed program started from a console gets none of it either. This hands the console it was
/// started from (if any) to the standard streams nothing else was given to, so --help, --version,
/// --analyse, a ride's JSON line and the error lines print there. Output sent to a file or a pipe keeps
/// its handle.
/// Nothing to do elsewhere: on Linux and macOS a program always has the streams it was started with.
/// </summary>
internal static partial class ParentConsole
{
    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint GenericRead = 0x80000000, GenericWrite = 0x40000000, ShareWrite = 2, OpenExisting = 3;

    /// <summary>Whether what the game writes to standard error reaches anyone: false only on Windows, when
    /// <see cref="Attach"/> found neither a console nor a file or pipe for it.</summary>
    public static bool ErrorsSeen { get; private set; } = true;

    /// <summary>Call first thing, before anything reads <see cref="Console"/>: .NET takes the handles when a
    /// stream is first used.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows()) return;
        // Standard input is left alone: the game reads nothing from it, and the console's shell reads its
        // keys again once a windowed program is started.
        int[] streams = [StdOutput, StdError];
        var handles = streams.Select(GetStdHandle).ToArray();
        if (handles.All(Usable)) return;
        // Started from Explorer or a shortcut there is no console to attach to: output goes nowhere, as a
        // windowed program's does; the log keeps the game's own account.
        if (!AttachConsole(AttachParentProcess))
        {
            ErrorsSeen = Usable(handles[1]);
            return;
        }
        for (int i = 0; i < streams.Length; i++)
        {
            // A file or a pipe it was given stays its stream, whatever attaching did to the handle.
            if (Usable(handles[i])) SetStdHandle(streams[i], handles[i]);
            else if (!Usable(GetStdHandle(streams[i])))
            {
                // Older Windows leave a windowed program's empty handles empty even once attached.
                nint console = CreateFileW("CONOUT$", GenericRead | GenericWrite, ShareWrite, 0, OpenExisting, 0, 0);
                if (Usable(console)) SetStdHandle(streams[i], console);
            }
        }
        ErrorsSeen = Usable(GetStdHandle(StdError));
    }

    // A handle that leads somewhere: a file, a console or a pipe. A windowed program's empty handles are 0.
    private static bool Usable(nint handle) => handle != 0 && handle != -1 && GetFileType(handle) != 0;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int stream);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int stream, nint handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
