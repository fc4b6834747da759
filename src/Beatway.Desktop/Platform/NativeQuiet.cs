using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Beatway.Desktop;

/// <summary>
/// Keeps the native libraries' chatter off the console: raylib's own log goes to the debug log (its
/// notes at debug level, its warnings at info level), and ALSA's complaints about missing sound cards,
/// which it prints straight to stderr while the audio backend looks for a device, are dropped.
/// </summary>
internal static unsafe class NativeQuiet
{
    private static HostLog? target;

    public static void RouteRaylibLog(HostLog log)
    {
        target = log;
        Raylib.SetTraceLogLevel(log.IsEnabled(LogLevel.Debug) ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnRaylibLog);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* text, sbyte* args)
    {
        var log = target;
        if (log == null) return;
        try
        {
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var ours = level >= (int)TraceLogLevel.Error ? LogLevel.Warning
                : level >= (int)TraceLogLevel.Warning ? LogLevel.Info
                : LogLevel.Debug;
            log.Write(ours, "raylib: " + message);
        }
        catch (Exception)
        {
            // A log line that cannot be formatted is not worth a crash on a native thread.
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = SetAlsaErrorHandler(&IgnoreAlsa); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
