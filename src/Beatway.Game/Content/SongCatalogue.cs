using System.Globalization;

namespace Beatway.Game;

/// <summary>Builds the game's catalogue of eight songs, each with its clip rendered on first use.</summary>
public static class SongCatalogue
{
    /// <summary>The catalogue as the game reads it: the music player's, or none while there is no player.</summary>
    public static Song[] All
    {
        get
        {
            var player = SoundManager.Instance;
            return player.IsAlive() ? player.dataSong.songs : Array.Empty<Song>();
        }
    }

    /// <summary>The song at a position; a position outside the catalogue is no song, never a crash.</summary>
    public static Song? At(int index)
    {
        var songs = All;
        return index >= 0 && index < songs.Length ? songs[index] : null;
    }

    /// <summary>Whether the song exists and has music (a song without one can be neither previewed nor played).</summary>
    public static bool HasClip(int index) => At(index)?.audio != null;

    public const int SongCount = 8;

    /// <summary>The band credited with the built-in songs' music, which the game makes itself.</summary>
    public const string Artist = "The Beatway Band";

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
                s_Artist = Artist,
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
