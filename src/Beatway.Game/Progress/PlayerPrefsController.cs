using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// The one place that knows the progress keys. Every accessor reads or writes the store at once; there is
/// no cache. Per-song keys are a prefix followed by the song id in decimal.
/// </summary>
public static class PlayerPrefsController
{
    private static IKeyValueStore Store => EngineCore.Current.Services.Store;

    // Keys are looked up on every score of a ride, so the keys of the catalogue's songs are made once.
    private static readonly Dictionary<string, string[]> keys = new();

    private static string Key(string prefix, int id)
    {
        if (id < 0 || id >= 64) return prefix + id.ToString(CultureInfo.InvariantCulture);
        if (!keys.TryGetValue(prefix, out var row)) keys[prefix] = row = new string[64];
        return row[id] ??= prefix + id.ToString(CultureInfo.InvariantCulture);
    }

    public static int MusicPlay
    {
        get => Store.GetInt("musicplay");
        set => Store.SetInt("musicplay", value);
    }

    public static bool getTypeMusic(int idmusic) => Store.GetInt(Key("typeSong", idmusic)) > 0;
    public static void setTypeMusic(int idmusic, int vl) => Store.SetInt(Key("typeSong", idmusic), vl);

    public static int getHigScoreMusic(int idmusic) => Store.GetInt(Key("higscore", idmusic));

    /// <summary>Stores the score only when it beats the stored best.</summary>
    public static void setScoreMusic(int idmusic, int score)
    {
        if (getHigScoreMusic(idmusic) < score) Store.SetInt(Key("higscore", idmusic), score);
    }

    public static int getRankMusic(int idmusic) => Store.GetInt(Key("rank", idmusic));

    /// <summary>Stores the rank only when it beats the stored one: a worse ride never lowers the stars.</summary>
    public static void setRankMusic(int idmusic, int rank)
    {
        if (getRankMusic(idmusic) < rank) Store.SetInt(Key("rank", idmusic), rank);
    }

    public static bool getLikeMusic(int idmusic) => Store.GetInt(Key("Like", idmusic)) > 0;
    public static void setLikeMusic(int idmusic, int like) => Store.SetInt(Key("Like", idmusic), like);

    public static bool firtApp() => Store.GetInt("firtRunapp") <= 0;
    public static void setFirtApp(int vl) => Store.SetInt("firtRunapp", vl);

    public static bool Tutorial() => Store.GetInt("Tutorial") <= 0;
    public static void setTutorial(int vl) => Store.SetInt("Tutorial", vl);

    public static int MapGame
    {
        get => Store.GetInt("MapGame");
        set => Store.SetInt("MapGame", value);
    }

    public static bool IsIpad_Iphone4 => Store.GetInt("IsIpad_Iphone4") > 0;
    public static void setIpad_Iphone4(int vl) => Store.SetInt("IsIpad_Iphone4", vl);
}
