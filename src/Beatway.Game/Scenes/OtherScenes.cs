/*
 * Builds scenes from the shared persistent objects alone, each Build passing its engine and setup
 * straight to GameScenes.BuildPersistent.
 */
namespace Beatway.Game;

public static class LoadingScene
{
    public static void Build(Engine e, GameSetup setup) => GameScenes.BuildPersistent(e, setup);
}

public static class ListSongScene
{
    public static void Build(Engine e, GameSetup setup) => GameScenes.BuildPersistent(e, setup);
}

public static class ThankyouScene
{
    public static void Build(Engine e, GameSetup setup) => GameScenes.BuildPersistent(e, setup);
}
