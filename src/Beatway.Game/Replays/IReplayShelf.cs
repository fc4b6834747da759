namespace Beatway.Game;

/// <summary>The host's kept replays, as the screens offer them: the best ride of each song and of each own track, and the ride
/// just ridden. Asking to watch one ends this game's scene; the host plays the replay, then comes back to
/// the song list.</summary>
public interface IReplayShelf
{
    bool HasBest(int song);

    /// <summary>The ride just ridden is kept (it is recorded once its result panel is up, or at once when
    /// asked to watch it).</summary>
    bool HasLast { get; }

    void WatchBest(int song);

    /// <summary>The best ride of one of the player's own tracks, by the track's hash.</summary>
    bool HasBestOfTrack(string hash);

    void WatchBestOfTrack(string hash);

    void WatchLast();
}
