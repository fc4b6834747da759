namespace Beatway.Desktop;

/// <summary>
/// What happens to an exception nothing else caught: the engine reports and survives everything thrown by
/// the game's own callbacks, so one that reaches here is a fault of the host or the engine. It is written
/// to the log with its stack, for whoever reads <c>beatway.log</c> after the crash, and the program exits
/// with <see cref="ExitCode"/> (or, from another thread, the runtime ends it with its own failure code).
/// </summary>
public static class LastResort
{
    /// <summary>The exit code of a run that ended on an unhandled exception (software fault).</summary>
    public const int ExitCode = 70;

    /// <summary>Logs exceptions that end the process from any thread.</summary>
    public static void Install(HostLog log) =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Write(log, e.ExceptionObject as Exception);

    /// <summary>Logs an exception that reached the program's top and returns the exit code.</summary>
    public static int Fail(HostLog log, Exception e)
    {
        Write(log, e);
        return ExitCode;
    }

    private static void Write(HostLog log, Exception? e)
    {
        var text = e == null ? "unknown" : $"{e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}";
        try { log.Write(LogLevel.Error, "Beatway stopped on an unhandled exception: " + text); }
        catch (Exception) { /* the log itself failed; the exit code still tells */ }
        // A windowed program started without a console would otherwise just vanish: say so in a box there.
        try { StartFailure.Report(Stopped(e, log.Path), error: null); }
        catch (Exception) { /* nothing more can be told */ }
    }

    internal static string Stopped(Exception? e, string? logPath) =>
        $"stopped on an unexpected fault ({e?.GetType().Name ?? "unknown"})" + (logPath != null ? $"; what happened is written in {logPath}" : "");
}
