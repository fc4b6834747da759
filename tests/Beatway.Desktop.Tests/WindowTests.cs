namespace Beatway.Desktop.Tests;

/// <summary>Tests that open a real window run one at a time: `xvfb-run -a` started at once by two of them can
/// pick the same display number and fail to start.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTests
{
    public const string Name = "Window";
}
