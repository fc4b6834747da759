namespace Beatway.Game;

/// <summary>The song catalogue, in catalogue order.</summary>
public sealed class DataSong
{
    public Song[] songs = Array.Empty<Song>();
}
