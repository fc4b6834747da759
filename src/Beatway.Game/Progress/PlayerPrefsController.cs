using System.Globalization;

namespace Beatway.Game;

/// <summary>
/// The one place that knows the progress keys. Every accessor reads or writes the store at once; there is
/// no cache. Per-song keys are a prefix followed by the song id in decimal.
/// </summary>
public static class PlayerPrefsController
{
    public const string MusicPlayKey = "musicplay";
    public const string TypeSongPrefix = "typeSong";
    public const string HighScorePrefix = "higscore";
    public const string RankPrefix = "rank";
    public const string LikePrefix = "Like";
    public const string FirstRunKey = "firtRunapp";
    public const string TutorialKey = "Tutorial";
    public const string MapGameKey = "MapGame";
    public const string IpadKey = "IsIpad_Iphone4";

    /// <summary>The vehicle model of the next ride, 0 to <see cref="CarModels"/> - 1.</summary>
    public const string CarModelKey = "randomCar";
    public const int CarModels = 3;

    /// <summary>Gift videos still allowed today, and the day of the month the allowance was last reset on.</summary>
    public const string GiftsLeftKey = "NumberWatchDay";
    public const string GiftDayKey = "DayNow";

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
        get => Store.GetInt(MusicPlayKey);
        set => Store.SetInt(MusicPlayKey, value);
    }

    public static bool getTypeMusic(int idmusic) => Store.GetInt(Key(TypeSongPrefix, idmusic)) > 0;
    public static void setTypeMusic(int idmusic, int vl) => Store.SetInt(Key(TypeSongPrefix, idmusic), vl);

    public static int getHigScoreMusic(int idmusic) => Store.GetInt(Key(HighScorePrefix, idmusic));

    /// <summary>Stores the score only when it beats the stored best; the store compares again as it
    /// writes, so a best another copy of the game saved meanwhile is never lowered.</summary>
    public static void setScoreMusic(int idmusic, int score)
    {
        if (getHigScoreMusic(idmusic) < score) Store.SetMax(Key(HighScorePrefix, idmusic), score);
    }

    public static int getRankMusic(int idmusic) => Store.GetInt(Key(RankPrefix, idmusic));

    /// <summary>Stores the rank only when it beats the stored one: a worse ride never lowers the stars.</summary>
    public static void setRankMusic(int idmusic, int rank)
    {
        if (getRankMusic(idmusic) < rank) Store.SetMax(Key(RankPrefix, idmusic), rank);
    }

    public static bool getLikeMusic(int idmusic) => Store.GetInt(Key(LikePrefix, idmusic)) > 0;
    public static void setLikeMusic(int idmusic, int like) => Store.SetInt(Key(LikePrefix, idmusic), like);

    public static bool firtApp() => Store.GetInt(FirstRunKey) <= 0;
    public static void setFirtApp(int vl) => Store.SetInt(FirstRunKey, vl);

    public static bool Tutorial() => Store.GetInt(TutorialKey) <= 0;
    public static void setTutorial(int vl) => Store.SetInt(TutorialKey, vl);

    public static int MapGame
    {
        get => Store.GetInt(MapGameKey);
        set => Store.SetInt(MapGameKey, value);
    }

    public static bool IsIpad_Iphone4 => Store.GetInt(IpadKey) > 0;
    public static void setIpad_Iphone4(int vl) => Store.SetInt(IpadKey, vl);

    /// <summary>The vehicle model for this ride, moving the stored one on to the next model. A stored value
    /// that is no model is returned as <c>Stored</c> and the ride takes model 0.</summary>
    public static (int Model, int Stored) TakeCarModel(IKeyValueStore store)
    {
        if (!store.HasKey(CarModelKey)) store.SetInt(CarModelKey, 0);
        int stored = store.GetInt(CarModelKey);
        int model = stored is < 0 or >= CarModels ? 0 : stored;
        store.SetInt(CarModelKey, (model + 1) % CarModels);
        return (model, stored);
    }

    /// <summary>Gift videos still allowed today; reading it first starts a fresh allowance of
    /// <paramref name="perDay"/> when the stored day of the month is not <paramref name="today"/>.</summary>
    public static int GiftsLeft(IKeyValueStore store, int today, int perDay)
    {
        if (!store.HasKey(GiftsLeftKey) || store.GetInt(GiftDayKey) != today)
        {
            store.SetInt(GiftsLeftKey, perDay);
            store.SetInt(GiftDayKey, today);
        }
        return store.GetInt(GiftsLeftKey);
    }

    public static void SetGiftsLeft(IKeyValueStore store, int left) => store.SetInt(GiftsLeftKey, left);
}
