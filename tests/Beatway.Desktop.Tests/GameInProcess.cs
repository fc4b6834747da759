namespace Beatway.Desktop.Tests;

/// <summary>Tests that run the game's scenes in this process, whose class-wide values (the ride's
/// controller, its beat lists, ...) one game at a time may hold: they run one after the other.</summary>
[CollectionDefinition(Name)]
public sealed class GameInProcess
{
    public const string Name = "game in this process";
}
