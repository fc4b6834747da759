using System.Globalization;

namespace Beatway.Game;

/// <summary>The game's analytics events: button clicks on the song screens, and a song's start, end and
/// failure. Each call sends at once; nothing is kept, retried or read back.</summary>
public static class SendEventFirebase
{
    private static IAnalytics Analytics => EngineCore.Current.Services.Analytics;

    /// <summary>One event whose single parameter carries the event's own name.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060", Justification = "The signature the game's callers are written against; the SDK's success callback is not used")]
    public static void sendEvent1Param(string name_event, string value, object? success = null) =>
        Analytics.LogEvent(name_event ?? "", name_event ?? "", value ?? "");

    public static void sendEventManyParams(string nameVent, IReadOnlyList<ParamEvent> arrParam)
    {
        var pairs = new List<KeyValuePair<string, string>>(arrParam.Count);
        for (int i = 0; i < arrParam.Count; i++)
        {
            var p = arrParam[i];
            pairs.Add(new KeyValuePair<string, string>(p.paramName ?? "", TextOf(p.paramValue)));
        }
        Analytics.LogEvent(nameVent ?? "", pairs);
    }

    public static void song_start(string namesong, int idsong, TypeSong typeSong) =>
        sendEventManyParams("song_start", SongParams(namesong, idsong, typeSong));

    public static void song_end(string namesong, int idsong, TypeSong typeSong) =>
        sendEventManyParams("song_end", SongParams(namesong, idsong, typeSong));

    public static void song_fail(string namesong, int idsong, TypeSong typeSong, int score, int curency)
    {
        var list = SongParams(namesong, idsong, typeSong);
        list.Add(new ParamEvent("progress", "%"));
        list.Add(new ParamEvent("score", score));
        list.Add(new ParamEvent("currency", curency));
        list.Add(new ParamEvent("challenge", "null"));
        list.Add(new ParamEvent("obstacle", "platfrom_name"));
        sendEventManyParams("song_fail", list);
    }

    private static List<ParamEvent> SongParams(string namesong, int idsong, TypeSong typeSong) => new()
    {
        new ParamEvent("name", namesong),
        new ParamEvent("level", idsong),
        new ParamEvent("unlock", typeSong),
    };

    /// <summary>A value's plain text: a number in invariant decimal, an enum member by its name, a text as
    /// it is, nothing as an empty text.</summary>
    internal static string TextOf(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
