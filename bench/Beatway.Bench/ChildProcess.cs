using System.Diagnostics;

namespace Beatway.Bench;

/// <summary>Runs one benchmark again in a process of its own (under xvfb-run when there is no display)
/// and hands back its result line.</summary>
internal static class ChildProcess
{
    /// <summary>Set in the child, so it measures instead of starting another child.</summary>
    public const string Variable = "BEATWAY_BENCH_CHILD";

    public static bool IsChild => Environment.GetEnvironmentVariable(Variable) == "1";

    public static string Run(string name, bool underXvfb)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var info = new ProcessStartInfo(underXvfb ? "xvfb-run" : self)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment[Variable] = "1";
        if (underXvfb) foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", self }) info.ArgumentList.Add(a);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        info.ArgumentList.Add(name);
        try
        {
            using var p = Process.Start(info)!;
            var errors = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            var line = output.Split('\n').FirstOrDefault(l => l.Contains($"\"bench\":\"{name}\""));
            return line ?? Measure.Json("bench", name, "error", $"no result from the child process (exit {p.ExitCode}): {errors.Result.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return Measure.Json("bench", name, "error", underXvfb ? "no DISPLAY and no xvfb-run (apt-get install xvfb)" : "the benchmark could not start itself again");
        }
    }
}
