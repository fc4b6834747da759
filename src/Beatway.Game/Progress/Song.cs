namespace Beatway.Game;

/// <summary>How a song is unlocked.</summary>
public enum TypeSong
{
    Default = 0,
    Ad = 1,
    Currency_Soft = 2,
}

/// <summary>One record of the song catalogue.</summary>
public sealed class Song
{
    public int id;
    public string s_Name = "";
    public string name_bin = "";
    public TypeSong typeSong;
    public string s_TimeBeat = "";
    public string s_TimeBeatNhiphan = "";
    public AudioClip? audio;
    public float timePerfect;
    public string link = "";
}

/// <summary>The song catalogue: songs in catalogue order, each addressed by its position.</summary>
public sealed class DataSong
{
    public Song[] songs = Array.Empty<Song>();
}
