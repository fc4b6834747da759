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
