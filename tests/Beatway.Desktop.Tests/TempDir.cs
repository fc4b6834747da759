namespace Beatway.Desktop.Tests;

internal static class TempDir
{
    // The folders of one test run, removed when the run ends; a run that was killed leaves its own, which
    // the next run removes once they are a day old.
    private static readonly string Shared = Path.Combine(Path.GetTempPath(), "beatway-tests");
    private static readonly string Run = MakeRun();

    private static string MakeRun()
    {
        if (Directory.Exists(Shared))
        {
            foreach (var old in Directory.GetDirectories(Shared))
                if (Directory.GetLastWriteTimeUtc(old) < DateTime.UtcNow.AddDays(-1)) TryDelete(old);
        }
        var run = Path.Combine(Shared, "run-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(run);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(run);
        return run;
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static string Make()
    {
        var dir = Path.Combine(Run, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}

internal static class Dotnet
{
    /// <summary>The dotnet executable running the tests, to start the program's assemblies with.</summary>
    public static string Host
    {
        get
        {
            var self = Environment.ProcessPath;
            return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        }
    }
}

internal static class LogFile
{
    /// <summary>The messages of a log file, without the time and level each line starts with.</summary>
    public static string[] Messages(string path) => File.ReadAllLines(path).Select(HostLog.MessageOf).ToArray();
}
