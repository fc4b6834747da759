namespace Beatway.Game;

public static class GameInfo
{
    public const string Title = "Beatway";
}
