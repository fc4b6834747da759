using System.Runtime.InteropServices;

namespace Beatway.Desktop;

/// <summary>
/// A start that fails before the window opens (a wrong option, a data folder in use or unusable, no window)
/// says why in one line on standard error. On Windows the game is a windowed program: started by a
/// double-click or a shortcut it has no console, and the line would go nowhere, so there it is shown in a
/// message box too (as is a crash, see <see cref="LastResort"/>). On Linux and macOS standard error is
/// wherever the player started it from, as ever.
/// </summary>
internal static partial class StartFailure
{
    /// <summary>Writes "beatway: MESSAGE" to <paramref name="error"/> (null when the log has already
    /// printed it) and shows it where it would otherwise go unseen.</summary>
    public static void Report(string message, TextWriter? error) =>
        Report(message, error, HostEnvironment.Current.System, ParentConsole.ErrorsSeen, ShowBox);

    internal static void Report(string message, TextWriter? error, HostSystem system, bool errorsSeen, Action<string> box)
    {
        error?.WriteLine("beatway: " + message);
        if (system == HostSystem.Windows && !errorsSeen) box(message.Length == 0 ? message : char.ToUpperInvariant(message[0]) + message[1..]);
    }

    private const uint IconError = 0x10, SetForeground = 0x10000;

    private static void ShowBox(string text)
    {
        if (!OperatingSystem.IsWindows()) return;
        // No window of the game's own yet: the box stands alone, brought to the front.
        try { _ = MessageBoxW(0, text, "Beatway", IconError | SetForeground); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* no desktop to show it on */ }
    }

    [LibraryImport("user32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);
}
