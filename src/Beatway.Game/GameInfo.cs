using System.Reflection;

namespace Beatway.Game;

public static class GameInfo
{
    public const string Title = "Beatway";

    /// <summary>The game's version as the build stamped it (one number for every part of the game), e.g.
    /// "1.0.0".</summary>
    public static string Version { get; } =
        typeof(GameInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
