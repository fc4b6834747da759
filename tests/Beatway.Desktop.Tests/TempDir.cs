namespace Beatway.Desktop.Tests;

internal static class TempDir
{
    public static string Make()
    {
        var dir = Path.Combine(Path.GetTempPath(), "beatway-tests", Guid.NewGuid().ToString("N"));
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
