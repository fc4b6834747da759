using System.Globalization;

namespace Beatway.Game;

/// <summary>How a song is unlocked.</summary>
public enum TypeSong
{
    /// <summary>Unlocked on the very first run.</summary>
    Default = 0,

    /// <summary>Locked until a rewarded video is watched for it.</summary>
    Ad = 1,

    /// <summary>Locked like <see cref="Ad"/>.</summary>
    Currency_Soft = 2,
}

/// <summary>One record of the song catalogue.</summary>
public sealed class Song
{
    /// <summary>Equals the record's position in the catalogue; keys the song's saved progress.</summary>
    public int id;

    /// <summary>Display name.</summary>
    public string s_Name = "";

    public string name_bin = "";
    public TypeSong typeSong;
    public string s_TimeBeat = "";
    public string s_TimeBeatNhiphan = "";

    /// <summary>The music; a song without one can be neither previewed nor played.</summary>
    public AudioClip? audio;

    public float timePerfect;
    public string link = "";
}

/// <summary>The song catalogue, in catalogue order.</summary>
public sealed class DataSong
{
    public Song[] songs = Array.Empty<Song>();
}

/// <summary>Builds the game's catalogue of eight songs, each with its clip rendered on first use.</summary>
public static class SongCatalogue
{
    public const int SongCount = 8;

    private static readonly (string Title, string Slug)[] Titles =
    {
        ("Midnight Overpass", "midnight-overpass"),
        ("Slow Burn Skyline", "slow-burn-skyline"),
        ("Red Light Refusal", "red-light-refusal"),
        ("Signal from the Dunes", "signal-from-the-dunes"),
        ("Tandem Hearts", "tandem-hearts"),
        ("Chrome Riot", "chrome-riot"),
        ("Ember Avenue", "ember-avenue"),
        ("Starlight Drift", "starlight-drift"),
    };

    /// <summary>Songs 0 to 2 come free, 3 to 5 are unlocked by a video, 6 and 7 likewise but billed as premium.</summary>
    public static TypeSong TypeOf(int position) =>
        position <= 2 ? TypeSong.Default : position <= 5 ? TypeSong.Ad : TypeSong.Currency_Soft;

    /// <summary>A fresh catalogue whose clips render (or load from <paramref name="cache"/>) when first played.</summary>
    public static DataSong Create(IClipCache cache)
    {
        var songs = new Song[SongCount];
        for (int i = 0; i < SongCount; i++)
        {
            var (title, slug) = Titles[i];
            string field = BeatTableData.FieldNames[i];
            double bpm = 60 / SongStyles.All[i].Tempo[0].Period;
            var clip = SongSynth.CreateClip(i, title, cache);
            songs[i] = new Song
            {
                id = i,
                s_Name = title,
                name_bin = slug + ".bin",
                typeSong = TypeOf(i),
                s_TimeBeat = bpm.ToString("F2", CultureInfo.InvariantCulture),
                s_TimeBeatNhiphan = field + ".f32",
                audio = clip,
                timePerfect = clip.Length,
                link = "https://beatway.example/songs/" + slug,
            };
        }
        return new DataSong { songs = songs };
    }
}
