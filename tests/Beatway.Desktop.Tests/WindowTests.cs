namespace Beatway.Desktop.Tests;

/// <summary>Tests that open a real window run one at a time: `xvfb-run -a` started at once by two of them can
/// pick the same display number and fail to start.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTests
{
    public const string Name = "Window";

    /// <summary>Runs the program with <paramref name="args"/> in a window: under a virtual X server when there
    /// is one, on the developer's own display without it.</summary>
    internal static ProgramTests.Result Run(string[] args, IReadOnlyDictionary<string, string>? environment = null)
    {
        string[] program = [Dotnet.Host, ProgramTests.DesktopDll, .. args];
        if (ProgramTests.FindOnPath("xvfb-run") is string xvfb)
            return ProgramTests.Run(xvfb, ["-a", "-s", "-screen 0 1280x1024x24", .. program], environment);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("xvfb-run is not on PATH and there is no display: the window tests need Xvfb (apt-get install xvfb xauth; .ci/run installs it)");
        return ProgramTests.Run(program[0], program[1..], environment);
    }
}
