namespace Beatway.Desktop;

/// <summary>The systems the game ships for, as far as where its files live and how it opens things.</summary>
public enum HostSystem { Linux, Windows, MacOS }

/// <summary>
/// The machine as the game asks about it: which system it is, its environment variables and its known
/// folders. The data folder, the fonts, the browser and the start-up messages read it here, so a test can
/// give them another system on this one.
/// </summary>
public sealed class HostEnvironment(HostSystem system, Func<string, string?> variable, Func<Environment.SpecialFolder, string>? knownFolder = null)
{
    public static HostEnvironment Current { get; } = new(
        OperatingSystem.IsWindows() ? HostSystem.Windows : OperatingSystem.IsMacOS() ? HostSystem.MacOS : HostSystem.Linux,
        Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    public HostSystem System { get; } = system;

    /// <summary>An environment variable; null when unset or blank.</summary>
    public string? Variable(string name) => variable(name) is { } v && !string.IsNullOrWhiteSpace(v) ? v : null;

    /// <summary>A known folder of the system (the user's profile, the local application data ...); null when
    /// the system has none.</summary>
    public string? KnownFolder(Environment.SpecialFolder folder) =>
        knownFolder?.Invoke(folder) is { } path && !string.IsNullOrWhiteSpace(path) ? path : null;

    /// <summary>The user's home: $HOME, else the system's user profile folder.</summary>
    public string? Home => Variable("HOME") ?? KnownFolder(Environment.SpecialFolder.UserProfile);
}
