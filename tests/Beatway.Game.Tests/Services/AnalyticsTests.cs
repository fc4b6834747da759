/*
 * Checks the event names and parameter lists that the static SendEventFirebase helpers hand to
 * analytics. Run gives each test a fresh in-memory engine, makes it current, performs the send and
 * returns the recorder; Pairs then flattens an event into "key=value" strings, so one comparison
 * covers keys, values and order.
 */
namespace Beatway.Game.Tests;

public class AnalyticsTests
{
    private static MemoryAnalytics Run(Action send)
    {
        var services = EngineServices.InMemory();
        var engine = new EngineCore(services);
        // The senders take no engine argument and find analytics through the current engine, so
        // this has to happen before send runs.
        engine.MakeCurrent();
        send();
        return (MemoryAnalytics)services.Analytics;
    }

    private static string[] Pairs(MemoryAnalytics.Event e)
    {
        var list = new List<string>();
        // Keeps the recorded order, and a null value prints as nothing after the equals sign.
        foreach (var p in e.Parameters) list.Add($"{p.Key}={p.Value}");
        return list.ToArray();
    }

    [Fact]
    public void A_click_event_carries_one_parameter_named_like_the_event()
    {
        var analytics = Run(() => SendEventFirebase.sendEvent1Param("button_click", "btnPlayMusicClick_idsong_4"));

        var e = Assert.Single(analytics.Events);
        Assert.Equal("button_click", e.Name);
        Assert.Equal(new[] { "button_click=btnPlayMusicClick_idsong_4" }, Pairs(e));
    }

    /// <summary>
    /// The song id is sent as "level" and the type's enum name as "unlock". An empty song name is
    /// still sent, as "name=".
    /// </summary>
    [Theory]
    [InlineData(TypeSong.Currency_Soft, 6, "Neon Drift", "Currency_Soft", "6")]
    [InlineData(TypeSong.Default, 0, "First Light", "Default", "0")]
    [InlineData(TypeSong.Ad, 3, "", "Ad", "3")]
    public void Song_start_and_end_report_name_level_and_unlock_as_text(
        TypeSong type, int id, string name, string unlock, string level)
    {
        var analytics = Run(() =>
        {
            SendEventFirebase.song_start(name, id, type);
            SendEventFirebase.song_end(name, id, type);
        });

        Assert.Equal(new[] { "song_start", "song_end" }, analytics.Events.Select(e => e.Name));
        foreach (var e in analytics.Events)
            Assert.Equal(new[] { $"name={name}", $"level={level}", $"unlock={unlock}" }, Pairs(e));
    }

    /// <summary>
    /// Only score and currency follow the two last arguments (125 and -7); progress, challenge and
    /// obstacle come out as constant texts.
    /// </summary>
    [Fact]
    public void Song_fail_appends_its_fixed_texts_after_the_song()
    {
        var analytics = Run(() => SendEventFirebase.song_fail("Night Run", 2, TypeSong.Default, 125, -7));

        var e = Assert.Single(analytics.Events);
        Assert.Equal("song_fail", e.Name);
        Assert.Equal(new[]
        {
            "name=Night Run", "level=2", "unlock=Default", "progress=%", "score=125", "currency=-7",
            "challenge=null", "obstacle=platfrom_name",
        }, Pairs(e));
    }

    [Fact]
    public void Many_params_keep_their_order_and_turn_each_value_into_its_plain_text()
    {
        // The keys are deliberately out of alphabetical order to expose any sorting, and the null
        // entry must stay as an empty text, not vanish.
        var list = new List<ParamEvent>
        {
            new("z", -12345),
            new("a", TypeSong.Ad),
            new("m", "text as it is"),
            new("n", null),
        };

        var analytics = Run(() => SendEventFirebase.sendEventManyParams("custom", list));

        var e = Assert.Single(analytics.Events);
        Assert.Equal(new[] { "z=-12345", "a=Ad", "m=text as it is", "n=" }, Pairs(e));
    }
}
