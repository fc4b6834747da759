namespace Beatway.Game.Tests;

/// <summary>A store holding values no ride could have made, as a hand-edited or damaged file leaves it.</summary>
public class RobustStoreTests
{
    [Theory]
    [InlineData(-40, "-40")]
    [InlineData(int.MinValue, "-2147483648")]
    public void A_negative_best_shows_as_it_is_beside_three_stars_for_rank_99_and_the_next_ride_replaces_it(int best, string shown)
    {
        var store = FlowTests.FirstRunDone();
        store.SetInt("higscore1", best);
        store.SetInt("rank1", 99);
        store.SetInt("musicplay", 1);
        var s = new Session(store).Launch();

        var row = s.Row(1).GetComponent<ItemSong>()!;
        Assert.Equal(shown, row.txtScore!.Text);
        Assert.All(row.rank, star => Assert.Same(UISprites.StarRank, star!.GetComponent<Image>()!.Sprite));

        s.Click("btnCenter");
        Assert.True(s.Until(() => s.Scene == GameScenes.Game, 2.5f));
        s.Step();
        s.TapToStart();
        Assert.True(s.Until(() => s.Screens.score > 0, 10f, bot: true), "no beat scored");
        // Any score beats a negative best, so the first beat is saved; the stars are never lowered.
        Assert.Equal(s.Screens.score, s.Store.GetInt("higscore1"));
        Assert.Equal(99, s.Store.GetInt("rank1"));
        Assert.Equal(0, s.Engine.ExceptionCount);
    }
}
