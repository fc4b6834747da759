namespace Beatway.Game;

/// <summary>One record of the song catalogue.</summary>
public sealed class Song
{
    /// <summary>Equals the record's position in the catalogue; keys the song's saved progress.</summary>
    public int id;

    /// <summary>Display name.</summary>
    public string s_Name = "";

    /// <summary>Who made the music, as the tap-to-start screen shows it; empty when unknown.</summary>
    public string s_Artist = "";

    public string name_bin = "";
    public TypeSong typeSong;
    public string s_TimeBeat = "";
    public string s_TimeBeatNhiphan = "";

    /// <summary>The music; a song without one can be neither previewed nor played.</summary>
    public AudioClip? audio;

    public float timePerfect;
    public string link = "";
}
