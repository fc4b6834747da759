namespace Beatway.Game;

/// <summary>The catalogue as the screens read it: a position outside it is no song, never a crash.</summary>
internal static class SongBook
{
    public static Song[] All
    {
        get
        {
            var player = SoundManager.Instance;
            return player.IsAlive() ? player.dataSong.songs : Array.Empty<Song>();
        }
    }

    public static Song? At(int index)
    {
        var songs = All;
        return index >= 0 && index < songs.Length ? songs[index] : null;
    }

    /// <summary>Whether the song exists and has music (a song without one can be neither previewed nor played).</summary>
    public static bool HasClip(int index) => At(index)?.audio != null;
}
